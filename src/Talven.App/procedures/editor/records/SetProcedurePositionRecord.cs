/*
 * Moves the procedure between two stored poses. The constructor reads the current pose and flag
 * into _before and takes the requested ones into _after; Do and Undo both go through Apply, which
 * writes one of the two and then calls the change callback.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// A move of the whole procedure: its root to a world pose and its elements to a local position, with its free
/// placement flag; undo puts all three back.
/// </summary>
public class SetProcedurePositionRecord : ActionRecord
{
    private readonly Transform? _root;
    private readonly Transform? _elements;
    private readonly Procedure? _procedure;
    private readonly Action? _changed;
    private readonly List<string>? _address;
    private readonly (Vector3 Position, Quaternion Rotation, Vector3 Elements, bool Free) _before;
    private readonly (Vector3 Position, Quaternion Rotation, Vector3 Elements, bool Free) _after;

    public SetProcedurePositionRecord(TypeInstanceTracker? tracker, Transform? root, Transform? elements, Procedure? procedure, bool freePlacement,
        Action? changed, Vector3 position, Quaternion rotation, Vector3 elementsLocalPosition) : base(tracker?.Window?.Manager.Editor?.CurrentWindowSetup)
    {
        _root = root;
        _elements = elements;
        _procedure = procedure;
        _changed = changed;
        _window = tracker?.Window;
        _address = tracker?.GetUndoIdChain();
        if (root is null || procedure is null) return;
        // Read from the scene at construction, so the record has to be created before the root is
        // moved, or undo would return to the moved pose. The zero for missing elements is never
        // applied, because Apply skips them.
        _before = (root.Position, root.Rotation, elements?.LocalPosition ?? Vector3.Zero, procedure.FreeBoundsPlacement);
        _after = (position, rotation, elementsLocalPosition, freePlacement);
        _valid = true;
    }

    public override void Do() => Apply(_after);

    public override void Undo() => Apply(_before);

    public override List<string>? GetElementAddress() => _address;

    private void Apply((Vector3 Position, Quaternion Rotation, Vector3 Elements, bool Free) pose)
    {
        if (_root is null || _procedure is null) return;
        _root.SetPositionAndRotation(pose.Position, pose.Rotation);
        // When the elements transform is the root itself, writing its local position would
        // overwrite the world position set just above.
        if (_elements is not null && !ReferenceEquals(_elements, _root)) _elements.LocalPosition = pose.Elements;
        _procedure.FreeBoundsPlacement = pose.Free;
        // Comes last so that the callback sees the pose and the flag already updated.
        _changed?.Invoke();
    }
}
