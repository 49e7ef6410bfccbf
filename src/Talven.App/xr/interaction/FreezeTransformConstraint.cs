using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction;

/// <summary>Keeps the object at a stored local pose whatever a manipulation does; the pose is taken when the constraint is added.</summary>
public class FreezeTransformConstraint : TransformConstraint
{
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    public override TransformFlags ConstraintType => TransformFlags.Move | TransformFlags.Rotate | TransformFlags.Scale;

    protected override void Awake()
    {
        LocalPosition = Transform.LocalPosition;
        LocalRotation = Transform.LocalRotation;
        LocalScale = Transform.LocalScale;
    }

    public override void ApplyConstraint(ref TransformValue transform)
    {
        var parent = Transform.Parent;
        transform.Position = parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        transform.Rotation = parent is null ? LocalRotation : parent.Rotation * LocalRotation;
        transform.Scale = LocalScale;
    }
}
