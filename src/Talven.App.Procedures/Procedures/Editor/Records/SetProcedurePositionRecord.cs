using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// A move of the whole procedure together with its placement-mode flag: the viewer's root goes to a world pose and
/// the player's elements to a local position, then the flag is set; undo puts all of it back.
/// </summary>
public class SetProcedurePositionRecord : SetActionRecord
{
    private readonly Vector3 _oldPosition;
    private readonly Vector3 _newPosition;
    private readonly Quaternion _oldRotation;
    private readonly Quaternion _newRotation;
    private readonly Vector3 _oldElementsPosition;
    private readonly Vector3 _newElementsPosition;
    private readonly ProcedureViewer? _viewer;
    private readonly ProcedurePlayer? _player;
    private readonly Action? _changeTriggered;

    public SetProcedurePositionRecord(TypeInstanceTracker? tracker, bool newMode, Action? changeTriggered, Vector3 newPosition, Quaternion newRotation,
        Vector3 newElementsPosition) : base(tracker, newMode, tracker?.Window?.Manager.Editor?.CurrentWindowSetup)
    {
        (_changeTriggered, _newPosition, _newRotation, _newElementsPosition) = (changeTriggered, newPosition, newRotation, newElementsPosition);
        if (!Valid) return;
        _viewer = CopyCutPasteHandler.CurrentViewer;
        if (_viewer is null || !_viewer)
        {
            // Without a viewer there is nothing to move, and a flag set alone would say the procedure moved.
            Log.Error("[Editor] No procedure viewer to move");
            _valid = false;
            return;
        }
        _player = _viewer.procedurePlayer;
        var root = _viewer.GetViewerRootTransform();
        (_oldPosition, _oldRotation) = (root.Position, root.Rotation);
        _oldElementsPosition = ElementsParent()?.LocalPosition ?? Vector3.Zero;
    }

    public override void Do()
    {
        Place(_newPosition, _newRotation, _newElementsPosition);
        base.Do();
    }

    public override void Undo()
    {
        Place(_oldPosition, _oldRotation, _oldElementsPosition);
        base.Undo();
    }

    private Transform? ElementsParent() => _player is not null && _player && _player.ProcedureElementsParent is { } parent && parent ? parent : null;

    private void Place(Vector3 position, Quaternion rotation, Vector3 elementsPosition)
    {
        if (_viewer is null || !_viewer) return;
        _viewer.GetViewerRootTransform().SetPositionAndRotation(position, rotation);
        if (ElementsParent() is { } elements) elements.LocalPosition = elementsPosition;
        _changeTriggered?.Invoke();
    }
}
