using Talven.Engine;

namespace Talven.AppState;

/// <summary>Where the procedure settings' guidance switch is announced, for what shows guidance outside the player.</summary>
public static class ProcedureGuidance
{
    static ProcedureGuidance() => StaticResets.Register("AppState.ProcedureGuidance", () => Switched = null);

    /// <summary>Raised by any settings instance when its guidance switch is set.</summary>
    public static event Action<bool>? Switched;

    public static void Announce(bool enabled) => Switched?.Invoke(enabled);
}
