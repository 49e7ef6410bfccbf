namespace Talven.Engine;

/// <summary>What a curve or clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the owner's setting (the clip's, then the animation component's); plays once when none is set.</summary>
    Default = 0,

    /// <summary>Play to the end, then stop and rewind.</summary>
    Once = 1,

    /// <summary>The same as <see cref="Once"/>.</summary>
    Clamp = 1,

    Loop = 2,

    /// <summary>Forwards, then backwards, then forwards...</summary>
    PingPong = 4,

    /// <summary>Hold the last frame and keep playing.</summary>
    ClampForever = 8,
}
