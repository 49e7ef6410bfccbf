namespace Talven.Platform.InputToolkit;

/// <summary>Holds its object at the tracked target's pose (with the handler's offsets).</summary>
public class HoldAtTarget : Solver
{
    public bool KeepOrientation { get; set; }

    public override void SolverUpdate(Pose target)
    {
        GoalPosition = target.Position;
        GoalRotation = KeepOrientation ? Transform.Rotation : target.Rotation;
    }
}
