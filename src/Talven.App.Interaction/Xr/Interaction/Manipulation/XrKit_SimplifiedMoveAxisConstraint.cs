using System.Numerics;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>Keeps the chosen local axes of an object at their values when it was set up.</summary>
public class XrKit_SimplifiedMoveAxisConstraint : TransformConstraint
{
    public AxisFlags constraintOnMovement = AxisFlags.None;
    private Vector3 _startPosition;

    public override TransformFlags ConstraintType => TransformFlags.Move;

    public AxisFlags ConstraintOnMovement
    {
        get => constraintOnMovement;
        set => constraintOnMovement = value;
    }

    /// <summary>Takes the object's present local position as the one the constrained axes keep.</summary>
    public void Setup() => _startPosition = Transform.LocalPosition;

    public override void ApplyConstraint(ref TransformValue transform)
    {
        Transform.Position = transform.Position;
        var l = Transform.LocalPosition;
        if ((constraintOnMovement & AxisFlags.XAxis) != 0) l.X = _startPosition.X;
        if ((constraintOnMovement & AxisFlags.YAxis) != 0) l.Y = _startPosition.Y;
        if ((constraintOnMovement & AxisFlags.ZAxis) != 0) l.Z = _startPosition.Z;
        Transform.LocalPosition = l;
        transform.Position = Transform.Position;
    }
}
