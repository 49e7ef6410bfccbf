using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>A revert of a helper an operation placed (a window, a zone): removing or restoring it is one call.</summary>
public abstract class HelperRevert : RevertAction
{
    private readonly Action<ProcedurePlayer> _revert;

    protected HelperRevert(Action<ProcedurePlayer> revert) => _revert = revert;

    public override void Revert(ProcedurePlayer player) => _revert(player);
}
