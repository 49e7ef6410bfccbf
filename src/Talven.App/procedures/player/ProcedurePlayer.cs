using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>Plays one loaded procedure; here only what the document and content set-up use of it.</summary>
public class ProcedurePlayer : Component
{
    private RevertHistory? _history;

    /// <summary>The revert history, created on first use.</summary>
    public RevertHistory History => _history ??= new RevertHistory(this);
}
