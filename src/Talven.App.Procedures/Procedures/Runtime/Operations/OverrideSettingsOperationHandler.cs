using Talven.Common.Procedures;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Carries an operation's guidance settings and actions into a step; nothing of its own to do.</summary>
public class OverrideSettingsOperationHandler : BaseOperationHandler
{
    public OverrideSettingsOperationHandler(OverrideSettingsOperation operation) : base(operation)
    {
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
    }
}
