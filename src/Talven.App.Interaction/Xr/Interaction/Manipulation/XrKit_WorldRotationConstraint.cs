using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>Keeps one local axis of an object along the same world axis (upright by default), keeping its heading.</summary>
public class XrKit_WorldRotationConstraint : TransformConstraint
{
    [SerializeField] internal Vector3 _rotationAxis = Vector3.UnitY;
    [SerializeField] internal TransformFlags _constraintType = TransformFlags.Move;

    public override TransformFlags ConstraintType => _constraintType;

    public Vector3 RotationAxis
    {
        get => _rotationAxis;
        set => _rotationAxis = value;
    }

    /// <summary>The rotation with the axis's tilt taken out and its turn about the axis kept.</summary>
    public Quaternion CreateUprightRotation(Quaternion rotation)
    {
        var v = Vector3.Transform(_rotationAxis, rotation);
        return Quaternion.Normalize(Mathx.FromToRotation(v, _rotationAxis) * rotation);
    }

    public override void ApplyConstraint(ref TransformValue transform)
    {
        transform.Rotation = CreateUprightRotation(transform.Rotation);
        Transform.Rotation = CreateUprightRotation(Transform.Rotation);
    }
}
