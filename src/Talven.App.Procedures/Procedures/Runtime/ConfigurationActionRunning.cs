using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Plays a configuration action through the runtime handler its class names.</summary>
public static class ConfigurationActionRunning
{
    /// <summary>Creates the runtime handler; null on success, else the error text.</summary>
    public static string? GetActionHandler(this ConfigurationAction action, out BaseConfigurationActionHandler? handler)
    {
        handler = null;
        try
        {
            handler = Activator.CreateInstance(action.GetHandler(), action) as BaseConfigurationActionHandler;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
        {
            handler = null;
        }
        return handler is null
            ? string.Format("[{0}] Failed to create BaseConfigurationActionHandler instance for {1}", "BaseOperationHandler", action.Type)
            : null;
    }

    /// <summary>Plays the action through its handler; waits for it unless it loops or need not complete first.</summary>
    public static async Task Perform(this ConfigurationAction action, ProcedurePlayer player, CancellationTokenSource finishQuickly)
    {
        string? error = action.GetActionHandler(out var handler);
        if (error is not null || handler is null)
        {
            Log.Error(error);
            return;
        }
        handler.Invoke(player, finishQuickly.Token);
        if (action.CompleteBeforeFinishingOperation != false && !action.HasLoop() && handler.CompletedTask is { } completed)
            await completed;
    }

    /// <summary>Applies the action's end state at a progress without playing it; an error text or null.</summary>
    public static string? SilentExecute(this ConfigurationAction action, ProcedurePlayer player, float progress)
    {
        string? error = action.GetActionHandler(out var handler);
        if (error is not null || handler is null) return error;
        var record = player.History.GetActionRecord(action, true);
        return handler.SilentExecute(player, record!, progress);
    }
}
