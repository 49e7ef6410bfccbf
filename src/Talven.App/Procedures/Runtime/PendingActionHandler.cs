using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Shared body of the action handlers whose effects are not built yet: the run logs that it has no
/// effect and completes, so a procedure still advances.
/// </summary>
public abstract class PendingActionHandler : BaseConfigurationActionHandler
{
    protected PendingActionHandler(ConfigurationAction configuration) : base(configuration)
    {
    }

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        Log.Warning("[" + GetType().Name + "] No effect for " + Configuration.Type + " yet.");
        TaskCompletionSource.TrySetResult(true);
        return Task.CompletedTask;
    }
}
