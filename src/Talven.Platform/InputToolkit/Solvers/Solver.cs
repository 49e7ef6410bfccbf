using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// A rule that moves its object relative to the handler's target. It computes a goal pose each
/// frame; the handler then moves the object towards it (at once, or smoothed by the lerp times).
/// </summary>
public abstract class Solver : Component
{
    private SolverHandler? _handler;

    public Vector3 GoalPosition { get; protected set; }

    public Quaternion GoalRotation { get; protected set; } = Quaternion.Identity;

    /// <summary>Seconds to reach the goal; 0 snaps.</summary>
    public float MoveLerpTime { get; set; }

    public float RotateLerpTime { get; set; }

    public SolverHandler? Handler => _handler;

    protected override void OnEnable()
    {
        _handler = GetComponent<SolverHandler>() ?? SceneObject.AddComponent<SolverHandler>();
        _handler.Register(this);
        GoalPosition = Transform.Position;
        GoalRotation = Transform.Rotation;
    }

    protected override void OnDisable() => _handler?.Unregister(this);

    /// <summary>Computes the goal pose from the target pose.</summary>
    public abstract void SolverUpdate(Pose target);

    internal void ApplyGoal()
    {
        float dt = Time.DeltaTime;
        float tp = MoveLerpTime > 0f ? Math.Clamp(dt / MoveLerpTime, 0f, 1f) : 1f;
        float tr = RotateLerpTime > 0f ? Math.Clamp(dt / RotateLerpTime, 0f, 1f) : 1f;
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, GoalPosition, tp), Quaternion.Slerp(Transform.Rotation, GoalRotation, tr));
    }
}
