namespace Talven.Engine;

/// <summary>A move to another state when every condition holds (and, with an exit time, once the source state reaches it).</summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorControllerState destination)
    {
        Destination = destination;
    }

    public AnimatorControllerState Destination { get; }

    public bool HasExitTime { get; set; }

    /// <summary>The source state's normalised time the transition waits for.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds over which the pose blends from the source to the destination.</summary>
    public float Duration { get; set; }

    public List<AnimatorCondition> Conditions { get; } = new();

    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}
