namespace Talven.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the fixed step (mass counts).</summary>
    Force = 0,

    /// <summary>Newton-seconds, applied at once (mass counts).</summary>
    Impulse = 1,

    /// <summary>m/s², applied over the fixed step (mass ignored).</summary>
    Acceleration = 5,

    /// <summary>m/s, applied at once (mass ignored).</summary>
    VelocityChange = 2,
}
