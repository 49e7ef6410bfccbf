namespace Talven.Engine;

public enum GradientMode
{
    /// <summary>Blend linearly between neighbouring keys.</summary>
    Blend = 0,

    /// <summary>Hold each key's value until the key's time.</summary>
    Fixed = 1,
}
