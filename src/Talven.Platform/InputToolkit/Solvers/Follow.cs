using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// Keeps its object in front of the target, between a minimum and maximum distance, and brings it back
/// into view when it falls outside the view angle; it turns to face the target.
/// </summary>
public class Follow : Solver
{
    public float MinDistance { get; set; } = 0.5f;

    public float MaxDistance { get; set; } = 0.9f;

    public float DefaultDistance { get; set; } = 0.7f;

    /// <summary>Half-angle of the cone in front of the target the object may stay in, in degrees.</summary>
    public float MaxViewDegrees { get; set; } = 30f;

    public bool FaceTarget { get; set; } = true;

    /// <summary>Ignore the target's pitch, so the object stays level.</summary>
    public bool IgnorePitch { get; set; } = true;

    public override void SolverUpdate(Pose target)
    {
        var forward = target.Forward;
        if (IgnorePitch)
        {
            forward.Y = 0f;
            forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        }
        var toObject = Transform.Position - target.Position;
        float distance = toObject.Length();
        var goal = Transform.Position;
        var dir = distance > 1e-5f ? toObject / distance : forward;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(dir, forward), -1f, 1f)) * 57.29578f;
        if (angle > MaxViewDegrees || distance < MinDistance || distance > MaxDistance)
        {
            if (angle > MaxViewDegrees) dir = forward;
            float d = distance < MinDistance || distance > MaxDistance || angle > MaxViewDegrees ? Math.Clamp(DefaultDistance, MinDistance, MaxDistance) : distance;
            goal = target.Position + dir * d;
        }
        GoalPosition = goal;
        var look = goal - target.Position;
        if (IgnorePitch) look.Y = 0f;
        GoalRotation = FaceTarget && look.LengthSquared() > 1e-8f ? Mathx.LookRotation(Vector3.Normalize(look), Vector3.UnitY) : Transform.Rotation;
    }
}
