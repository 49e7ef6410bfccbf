namespace Talven.Procedures.Player;

/// <summary>What one action changed while the player jumped.</summary>
public class RevertRecord
{
    public RevertRecord(ProcedurePlayer player) => Player = player;

    public ProcedurePlayer Player { get; }
}
