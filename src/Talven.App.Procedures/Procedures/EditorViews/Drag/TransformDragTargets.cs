using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A dropped object gives its local position.</summary>
public class TransformPositionDragTarget : TransformRecipient
{
    public override void ApplyTransformDrag(Transform transform, TypeInstanceTracker target) => target.RecordAndPerformSetAction(transform.LocalPosition, false);
}

/// <summary>A dropped object gives its local Euler angles in degrees.</summary>
public class TransformRotationDragTarget : TransformRecipient
{
    public override void ApplyTransformDrag(Transform transform, TypeInstanceTracker target) => target.RecordAndPerformSetAction(transform.LocalEulerAngles, false);
}

/// <summary>A dropped object gives its local scale.</summary>
public class TransformScaleDragTarget : TransformRecipient
{
    public override void ApplyTransformDrag(Transform transform, TypeInstanceTracker target) => target.RecordAndPerformSetAction(transform.LocalScale, false);
}

/// <summary>A dropped object gives the reference it is registered under; an unregistered one gives nothing.</summary>
public class TransformReferenceDragTarget : TransformRecipient
{
    public override void ApplyTransformDrag(Transform transform, TypeInstanceTracker target)
    {
        if (ReferenceManager?.GetReference(transform.SceneObject) is { Length: > 0 } reference) target.RecordAndPerformSetAction(reference, false);
    }
}
