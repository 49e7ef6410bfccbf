namespace Talven.Engine;

public sealed class EngineOptions
{
    /// <summary>Headless runs have no window: null back ends and a stepped clock.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>The frame delta of headless steps, in seconds.</summary>
    public float FixedFrameDelta { get; init; } = 1f / 60f;

    /// <summary>Headless runs use the stepped clock unless this asks for the real one.</summary>
    public bool UseRealClock { get; init; }
}
