using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// Limits a manipulation: the constraint manager hands it each proposal of its kind (move, rotate or
/// scale) for the hands and proximity it applies to.
/// </summary>
public abstract class TransformConstraint : Component
{
    public virtual TransformFlags ConstraintType => TransformFlags.Move;

    public ManipulationHandFlags HandType { get; set; } = ManipulationHandFlags.OneHanded | ManipulationHandFlags.TwoHanded;

    public ManipulationProximityFlags ProximityType { get; set; } = ManipulationProximityFlags.Near | ManipulationProximityFlags.Far;

    /// <summary>Lower runs first.</summary>
    public int ExecutionPriority { get; set; }

    /// <summary>The world pose when the current manipulation started.</summary>
    protected TransformValue WorldPoseOnManipulationStart { get; private set; }

    public virtual void Initialize(TransformValue worldPose) => WorldPoseOnManipulationStart = worldPose;

    public abstract void ApplyConstraint(ref TransformValue transform);
}
