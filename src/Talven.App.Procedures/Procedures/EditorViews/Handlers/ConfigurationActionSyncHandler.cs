using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Configuration actions: the manipulation runs from the action's start to its end, and image and material actions may be redirected to a renderer.</summary>
public class ConfigurationActionSyncHandler<T> : TypeSyncHandler<T> where T : ConfigurationAction
{
    private const string RedirectTopic = "TransformReferenceDragTargetWithIconHints";

    public ConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public ProcedureReferenceManager? ReferenceManager => Sync.ReferenceManager;

    protected override void OnSelect(TypeInstanceTracker handlerTracker, T? value, List<TypeInstanceTracker> childTrackers)
    {
        var chain = handlerTracker.Window?.UndoStack?.GetObjectChain(handlerTracker.GetUndoIdChain(), null, false);
        var end = GetEditableTime(chain, false);
        var start = end is null ? null : new DetailedStateTarget(end) { ActionPhase = 0 };
        var info = new TrackerInfo(handlerTracker, true);
        if (childTrackers.Count > 0 && childTrackers[0].LocalId is "Scale" or "IsRelativeScale") info.ScaleOnly = true;
        Sync.SetTransformManipulationContext(info, start, end).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnRefresh(T? updatedObject, DetailedStateTarget? timeTarget)
    {
        Log.Info("[ConfigurationActionSyncHandler] OnRefresh " + GetType().Name);
        base.OnRefresh(updatedObject, timeTarget);
        OperationSyncHandler<Operation>.ReplayTo(Sync, timeTarget).Forget("[EditView]", "Replaying the preview");
    }

    public override List<Component>? ListFocusObjects(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker>? childTrackers) =>
        OperationSyncHandler<Operation>.FocusOfLastField(this, childTrackers);

    public override string? Validate(TypeInstanceTracker tracker) =>
        ValidateReferenceField(tracker, "Target", out _, false) ?? ValidateReferenceField(tracker, "Parent", out _, false);

    /// <summary>
    /// Finds the renderer an image or material action acts on: the target's own, or else its first descendant's, whose
    /// reference then replaces the target. True when the target or the sub-mesh index changed.
    /// </summary>
    public bool TryFindRenderer(string? target, int? subMeshIndex, out string? newTarget, out int? newSubMeshIndex)
    {
        newTarget = null;
        newSubMeshIndex = null;
        if (ReferenceManager?.GetGameObject(target) is not { } targetObject) return false;
        if (targetObject.GetComponent<Renderer>() is { } own) return ValidateSubMeshIndex(subMeshIndex, own, out newSubMeshIndex);
        if (targetObject.GetComponentInChildren<Renderer>() is not { } child) return false;
        if (ReferenceManager.GetReference(child.SceneObject) is not { } childReference) return false;
        Log.Info("[" + RedirectTopic + "] Changing to first child with Renderer attached: " + childReference);
        newTarget = childReference;
        ValidateSubMeshIndex(subMeshIndex, child, out newSubMeshIndex);
        return true;
    }

    /// <summary>
    /// An edit of the target of an image or material action that finds the renderer elsewhere (on a child) or past the
    /// index becomes one record that sets the whole action with the adjusted target and index; null keeps the plain set.
    /// </summary>
    protected ActionRecord? RedirectToRenderer<TAction>(ActionRecord oldRecord, List<string> handledNames, TAction? action, object? newValue,
        List<string> childNames, Func<TAction, int?> subMesh, Func<TAction, TAction> clone, Action<TAction, string, int?> apply) where TAction : ConfigurationAction
    {
        if (action is null || childNames.Count != 1 || childNames[0] != "Target" || newValue is not string { Length: > 0 } entered) return null;
        if (!TryFindRenderer(entered, subMesh(action), out var newTarget, out var newSubMesh)) return null;
        var copy = clone(action);
        apply(copy, newTarget ?? entered, newSubMesh);
        return new SetActionRecord(oldRecord.Window, handledNames, typeof(TAction), action, copy);
    }

    /// <summary>Brings an index past the renderer's materials back to its last material; true when it changed.</summary>
    public bool ValidateSubMeshIndex(int? subMeshIndex, Renderer renderer, out int? newSubMeshIndex)
    {
        newSubMeshIndex = subMeshIndex;
        int count = renderer.SharedMaterials.Length;
        if (count == 0 || subMeshIndex is not { } index || index <= count - 1) return false;
        newSubMeshIndex = count - 1;
        Log.Info(string.Format("[{0}] Changing to SubMeshIndex {1} to fit within number of materials on the selected object", RedirectTopic, newSubMeshIndex));
        return true;
    }
}
