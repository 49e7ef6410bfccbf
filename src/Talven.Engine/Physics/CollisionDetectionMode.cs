namespace Talven.Engine;

/// <summary>Kept for callers that choose one; the simple integrator treats every mode as discrete.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}
