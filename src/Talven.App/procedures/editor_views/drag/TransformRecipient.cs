using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// A drop target that takes a dragged scene transform, a content instance (as its scene object) or a hierarchy
/// entry and turns it into a value of the row it belongs to.
/// </summary>
public class TransformRecipient : Component
{
    private ProcedureReferenceManager? _referenceManager;

    /// <summary>The live player's references, taken on first use.</summary>
    protected ProcedureReferenceManager? ReferenceManager =>
        _referenceManager ??= TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer?.procedurePlayer?.ReferenceManager;

    /// <summary>For tests and callers that hold the references already.</summary>
    public void SetReferenceManager(ProcedureReferenceManager manager) => _referenceManager = manager;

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
            case HierarchyTransformTarget hierarchy when hierarchy.TargetTransform is { } transform:
                if (ReferenceManager?.GetReference(transform.SceneObject) is { Length: > 0 } path) target.RecordAndPerformSetAction(path, false);
                break;
            default:
                Log.Warning("[Editor] Could not apply drag for type " + (dragged?.GetType().Name ?? "null"));
                break;
        }
    }

    public virtual void ApplyTransformDrag(Transform transform, TypeInstanceTracker target)
    {
    }
}
