/*
 * Setup records the object's local position, and ApplyConstraint writes the flagged components of
 * that record over each proposed position, so Setup must run first.
 */
using System.Numerics;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction;

/// <summary>Keeps the flagged local axes of the object's position where they were at set-up while it is manipulated.</summary>
public class XrKit_SimplifiedMoveAxisConstraint : TransformConstraint
{
    /// <summary>
    /// Zero until Setup runs; flagged axes would then snap to the parent's origin.
    /// </summary>
    private Vector3 _localStart;

    public AxisFlags ConstraintOnMovement { get; set; }

    public Vector3 LocalStart => _localStart;

    public void Setup() => _localStart = Transform.LocalPosition;

    public override void ApplyConstraint(ref TransformValue transform)
    {
        var parent = Transform.Parent;
        var local = parent is null ? transform.Position : parent.InverseTransformPoint(transform.Position);
        // With X flagged and a start of (1, 2, 3), a proposed local (5, 6, 7) becomes (1, 6, 7).
        if ((ConstraintOnMovement & AxisFlags.XAxis) != 0) local.X = _localStart.X;
        if ((ConstraintOnMovement & AxisFlags.YAxis) != 0) local.Y = _localStart.Y;
        if ((ConstraintOnMovement & AxisFlags.ZAxis) != 0) local.Z = _localStart.Z;
        transform.Position = parent is null ? local : parent.TransformPoint(local);
    }
}
