using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>Stops turning about the chosen axes (world or the object's own), relative to the pose at the start.</summary>
public class RotationAxisConstraint : TransformConstraint
{
    public override TransformFlags ConstraintType => TransformFlags.Rotate;

    public AxisFlags ConstraintOnRotation { get; set; }

    public bool UseLocalSpaceForConstraint { get; set; }

    public override void ApplyConstraint(ref TransformValue transform)
    {
        if (ConstraintOnRotation == AxisFlags.None) return;
        var start = WorldPoseOnManipulationStart.Rotation == default ? Quaternion.Identity : WorldPoseOnManipulationStart.Rotation;
        // The turn since the start, expressed in the constrained space.
        var delta = UseLocalSpaceForConstraint ? Quaternion.Inverse(start) * transform.Rotation : transform.Rotation * Quaternion.Inverse(start);
        var e = Mathx.ToEuler(delta);
        if ((ConstraintOnRotation & AxisFlags.XAxis) != 0) e.X = 0f;
        if ((ConstraintOnRotation & AxisFlags.YAxis) != 0) e.Y = 0f;
        if ((ConstraintOnRotation & AxisFlags.ZAxis) != 0) e.Z = 0f;
        var kept = Mathx.FromEuler(e);
        transform.Rotation = UseLocalSpaceForConstraint ? start * kept : kept * start;
    }
}
