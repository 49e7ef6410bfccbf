namespace Talven.Procedures.Player;

/// <summary>Gathers guidance and image states during detailed stepping, to apply them once at the end.</summary>
public class ProcedureStateCache
{
    public ProcedureStateCache(ProcedurePlayer player) => Player = player;

    public ProcedurePlayer Player { get; }

    /// <summary>The guidance key to show once stepping ends; none shows nothing.</summary>
    public string? PendingGuidanceKey { get; set; }

    public void Clear() => PendingGuidanceKey = null;
}
