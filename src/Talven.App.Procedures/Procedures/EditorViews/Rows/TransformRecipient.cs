using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// A drop zone that turns a dropped transform, content instance or content-hierarchy node into a value of its
/// target field. Subclasses decide what of a live transform is written.
/// </summary>
public class TransformRecipient : ChildDragRecipient
{
    internal ProcedureReferenceManager? _referenceManager;

    /// <summary>The live player's references: given, or the builder's current viewer's, taken on first use.</summary>
    protected ProcedureReferenceManager? ReferenceManager =>
        _referenceManager ??= TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer?.procedurePlayer?.ReferenceManager;

    /// <summary>For tests and callers that hold the references already.</summary>
    public void SetReferenceManager(ProcedureReferenceManager manager) => _referenceManager = manager;

    /// <summary>A dragged value that is no inspector row: a scene transform or a content instance.</summary>
    public void ApplyDrag(object? dragged, TypeInstanceTracker target)
    {
        switch (dragged)
        {
            case Transform transform:
                ApplyTransformDrag(transform, target);
                break;
            case ContentInstance instance when ReferenceManager?.GetGameObject(ProcedureIDSet.RemovePrefix(instance.UID), true) is { } so:
                ApplyTransformDrag(so.Transform, target);
                break;
            default:
                Log.Warning("[Editor] Could not apply drag for type " + (dragged?.GetType().Name ?? "null"));
                break;
        }
    }

    public override bool IsTypeSupported(Type type) =>
        typeof(Transform).IsAssignableFrom(type) || type == typeof(ContentInstance) || type == typeof(HierarchyTransformTarget);

    public override void ApplyDrag(TypeInstanceTracker dragged, TypeInstanceTracker target)
    {
        _referenceManager ??= FindReferenceManager(dragged) ?? ReferenceManager;
        if (_referenceManager is null) return;
        switch (dragged.Value)
        {
            case Transform transform:
                ApplyTransformDrag(transform, target);
                break;
            case ContentInstance instance:
                string? key = ProcedureIDSet.RemovePrefix(instance.UID);
                if (string.IsNullOrEmpty(key)) return;
                // Not silent: a reference the manager does not hold is its own error to report.
                if (_referenceManager.GetGameObject(key) is { } found) ApplyTransformDrag(found.Transform, target);
                break;
            case HierarchyTransformTarget:
                string path = HierarchyPath(dragged);
                if (path.Length > 0) target.RecordAndPerformSetAction(path, false);
                break;
            default:
                Log.Info("[Inspector] Could not apply drag for type " + dragged.Value?.GetType().Name);
                break;
        }
    }

    /// <summary>Writes what the subclass takes of a live transform into the target field.</summary>
    public virtual void ApplyTransformDrag(Transform liveTransform, TypeInstanceTracker target)
    {
    }

    private static ProcedureReferenceManager? FindReferenceManager(TypeInstanceTracker dragged)
    {
        var manager = dragged.Window?.Manager;
        if (manager is null || !manager.IsAttached) return null;
        var player = manager.GetComponent<ProcedureEditor>()?.LivePlayer;
        return player is null || !player ? null : player.ReferenceManager;
    }

    /// <summary>The target path of a dropped hierarchy node: the names from just below the root down to it, joined by "/".</summary>
    public static string HierarchyPath(TypeInstanceTracker dragged)
    {
        string prefix = Address(dragged.Parent);
        return (prefix.Length > 0 ? prefix + "/" : "") + NodeName(dragged);
    }

    private static string Address(TypeInstanceTracker? tracker)
    {
        if (tracker?.Parent is null) return "";
        string parent = Address(tracker.Parent);
        return (parent.Length > 0 ? parent + "/" : "") + NodeName(tracker);
    }

    private static string NodeName(TypeInstanceTracker tracker) =>
        tracker.Value is HierarchyTransformTarget { TargetTransform: { } t } && t ? t.Name : "";
}
