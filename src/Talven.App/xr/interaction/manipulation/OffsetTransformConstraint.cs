using System.Numerics;
using Talven.Common.Procedures;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>
/// Holds an object by its hand grab points while it is moved: the grab points of each hand, the rotation it takes
/// on platforms without a headset, and whether the points scale with the object. The hand's pose at the grab
/// point is applied by the hand tools.
/// </summary>
public class OffsetTransformConstraint : TransformConstraint
{
    private List<GrabPointData>? _right;
    private List<GrabPointData>? _left;

    public override TransformFlags ConstraintType => TransformFlags.Move;

    /// <summary>The rotation on platforms without a headset, when one is set.</summary>
    public Quaternion? NonVrRotation { get; private set; }

    public bool ScaleWithObject { get; private set; }

    public bool FromContentConfiguration { get; private set; }

    /// <summary>Keeps the lists that have points, and the rotation when the points come from a content configuration.</summary>
    public void SetGrabPointData(List<GrabPointData>? right, List<GrabPointData>? left, Quaternion? nonVrRotation, bool scaleWithObject, bool fromContentConfiguration)
    {
        if (right is { Count: > 0 }) _right = right;
        if (left is { Count: > 0 }) _left = left;
        if (fromContentConfiguration) NonVrRotation = nonVrRotation;
        ScaleWithObject = scaleWithObject;
        FromContentConfiguration = fromContentConfiguration;
    }

    public (List<GrabPointData>? Right, List<GrabPointData>? Left) GetGrabPoints() => (_right, _left);

    /// <summary>Lets go of the object's grab points until a grab turns the constraint on again.</summary>
    public void DisableConstraint() => Enabled = false;

    /// <summary>The move keeps to the hand at the grab point; without one it is left as proposed.</summary>
    public override void ApplyConstraint(ref TransformValue transform)
    {
    }
}
