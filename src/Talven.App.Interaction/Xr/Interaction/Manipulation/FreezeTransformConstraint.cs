using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>Keeps an object at a stored local pose while it is manipulated; the press animation moves the stored position.</summary>
public class FreezeTransformConstraint : TransformConstraint
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _transform;

    public override TransformFlags ConstraintType => TransformFlags.Move;

    public override void Initialize(TransformValue worldPose)
    {
        base.Initialize(worldPose);
        _transform = Transform;
        _localPosition = _transform.LocalPosition;
        _localRotation = _transform.LocalRotation;
        _localScale = _transform.LocalScale;
    }

    public override void ApplyConstraint(ref TransformValue transform)
    {
        var t = _transform ?? Transform;
        t.LocalPosition = _localPosition;
        t.LocalRotation = _localRotation;
        t.LocalScale = _localScale;
        transform.Position = t.Position;
        transform.Rotation = t.Rotation;
        transform.Scale = t.LocalScale;
    }

    /// <summary>From now on the object is held at this local position.</summary>
    public void SetLocalPosition(Vector3 position) => _localPosition = position;
}
