namespace Talven.Procedures.Player;

/// <summary>Gathers guidance and image states during detailed stepping, to apply them once at the end.</summary>
public class ProcedureStateCache
{
    private GuidanceState? _guidance;

    public ProcedureStateCache(ProcedurePlayer player) => Player = player;

    public ProcedurePlayer Player { get; }

    /// <summary>The guidance key to show once stepping ends; none shows nothing.</summary>
    public string? PendingGuidanceKey { get; set; }

    /// <summary>The guidance state, made when missing.</summary>
    public void GetGuidance(out GuidanceState guidance) => guidance = _guidance ??= new GuidanceState();

    /// <summary>The guidance to show at rest; the previous one goes into the record first.</summary>
    public void SetGuidance(ProcedurePlayer player, string? guidanceName, RevertRecord record)
    {
        if (string.IsNullOrEmpty(guidanceName)) return;
        GetGuidance(out var guidance);
        record.RollbackActions.Add(new RevertGuidance(player, guidance.GuidanceName));
        guidance.GuidanceName = guidanceName;
    }

    public void Clear()
    {
        PendingGuidanceKey = null;
        _guidance = null;
    }
}
