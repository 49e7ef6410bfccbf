using Talven.AppState;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>The player's settings: whether voice guidance plays. Highlighters follow the shared switch event.</summary>
public class ProcedureSettings : Component
{
    public const bool PlayVoiceGuidanceDefault = true;

    /// <summary>Raised by any instance when its guidance switch is set.</summary>
    public static event Action<bool>? GuidanceUpdated
    {
        add => ProcedureGuidance.Switched += value;
        remove => ProcedureGuidance.Switched -= value;
    }

    public bool PlayVoiceGuidance { get; private set; } = PlayVoiceGuidanceDefault;

    public void UpdateGuidance(bool enable)
    {
        PlayVoiceGuidance = enable;
        ProcedureGuidance.Announce(enable);
    }

    public void ResetSettings() => PlayVoiceGuidance = PlayVoiceGuidanceDefault;

    public void ResetHighlightSettings() => PlayVoiceGuidance = PlayVoiceGuidanceDefault;
}
