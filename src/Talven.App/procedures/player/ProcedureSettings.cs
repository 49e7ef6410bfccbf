using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>The player's settings component; its members come with the builder's dock bar.</summary>
public class ProcedureSettings : Component
{
    static ProcedureSettings() => StaticResets.Register("Procedures.ProcedureSettings", () => GuidanceUpdated = null);

    /// <summary>Raised after the user switched guidance on or off.</summary>
    public static event Action<bool>? GuidanceUpdated;

    /// <summary>Announces the user's new guidance choice to everything that shows guidance.</summary>
    public void UpdateGuidance(bool on) => GuidanceUpdated?.Invoke(on);
}
