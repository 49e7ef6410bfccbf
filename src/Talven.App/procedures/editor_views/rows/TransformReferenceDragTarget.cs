using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A drop zone that writes the procedure reference of a dropped scene object into its field.</summary>
public class TransformReferenceDragTarget : TransformRecipient
{
    public override void ApplyTransformDrag(Transform liveTransform, TypeInstanceTracker target)
    {
        string? reference = _referenceManager?.GetReference(liveTransform.SceneObject);
        if (!string.IsNullOrEmpty(reference)) target.RecordAndPerformSetAction(reference, false);
    }
}
