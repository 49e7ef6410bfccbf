using System.Numerics;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>A scale near 0.5, 1, 1.5 or 2 becomes exactly that, uniform; the gizmo adds it where there are no box handles.</summary>
public class ScaleSnappingConstraint : TransformConstraint
{
    public readonly record struct ScaleSnapInterval(float LowerValue, float HigherValue, float SnapValue);

    public List<ScaleSnapInterval> _snapIntervals { get; } = new()
    {
        new(0.46f, 0.54f, 0.5f),
        new(0.96f, 1.04f, 1f),
        new(1.45f, 1.55f, 1.5f),
        new(1.95f, 2.05f, 2f),
    };

    public override TransformFlags ConstraintType => TransformFlags.Scale;

    public override void ApplyConstraint(ref TransformValue transform)
    {
        float x = transform.Scale.X;
        foreach (var interval in _snapIntervals)
            if (interval.LowerValue <= x && x <= interval.HigherValue) transform.Scale = new Vector3(interval.SnapValue);
    }
}
