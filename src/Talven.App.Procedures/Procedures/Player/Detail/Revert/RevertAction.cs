namespace Talven.Procedures.Player;

/// <summary>Remembers one change when it is made, and restores what was there before.</summary>
public abstract class RevertAction
{
    public abstract void Revert(ProcedurePlayer player);
}
