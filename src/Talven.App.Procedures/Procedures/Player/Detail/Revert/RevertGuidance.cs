namespace Talven.Procedures.Player;

/// <summary>The guidance that was to be shown before a step's guidance replaced it; reverts once.</summary>
public class RevertGuidance : RevertAction
{
    private ProcedurePlayer? _player;
    private readonly string? _guidanceId;

    public RevertGuidance(ProcedurePlayer player, string? guidanceId)
    {
        _player = player;
        _guidanceId = guidanceId;
    }

    public override void Revert(ProcedurePlayer player)
    {
        if (_player is null) return;
        _player.StateCache.GetGuidance(out var guidance);
        guidance.GuidanceName = _guidanceId;
        _player = null;
    }
}
