using Talven.Foundation.Runtime;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>The runtime side of one configuration action: started by <see cref="Invoke"/>, observed through <see cref="CompletedTask"/>.</summary>
public abstract class BaseConfigurationActionHandler
{
    private static int _handlerCounter;
    private readonly int _myHandlerCount;

    protected readonly TaskCompletionSource<bool> TaskCompletionSource;
    protected CancellationToken FinishQuickly;

    /// <summary>True when an operation drives the action by progress values; set before <see cref="Invoke"/>.</summary>
    public bool UseProgress;

    protected BaseConfigurationActionHandler(ConfigurationAction configuration)
    {
        _myHandlerCount = Interlocked.Increment(ref _handlerCounter) - 1;
        TaskCompletionSource = new TaskCompletionSource<bool>();
        Configuration = configuration;
    }

    public ConfigurationAction Configuration { get; }

    public int HandlerCount => _myHandlerCount;

    /// <summary>Completes with true when the action finished, false when it failed.</summary>
    public Task<bool>? CompletedTask => TaskCompletionSource?.Task;

    /// <summary>Starts the action and returns at once; failures of the run are the handler's own.</summary>
    public void Invoke(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        FinishQuickly = finishQuickly;
        RunAsync(player).Forget("[Procedure]", "Running action " + Configuration.GetType().Name);
    }

    private async Task RunAsync(ProcedurePlayer player)
    {
        int delay = DelayMilliseconds(Configuration.Delay);
        if (delay > 0 && player.IsAutoPlaying != ProcedurePlayer.AutoPlayMode.Quick && !UseProgress)
        {
            // Finishing quickly ends the wait and the action starts at once.
            try { await Task.Delay(delay, FinishQuickly); }
            catch (OperationCanceledException) { }
        }
        try
        {
            await InvokeAction(player);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Error invoking action: {0}", Configuration.GetType().FullName));
            Log.Exception(e);
            TaskCompletionSource.TrySetResult(false);
        }
    }

    /// <summary>Whole milliseconds of a delay in seconds; none for a negative or NaN delay, capped at the timer's range.</summary>
    public static int DelayMilliseconds(float? seconds)
    {
        if (seconds is not { } s || !(s > 0f)) return 0;
        double ms = Math.Truncate(s * 1000.0);
        return ms >= int.MaxValue ? int.MaxValue - 1 : (int)ms;
    }

    /// <summary>Starts the action's effect.</summary>
    protected abstract Task InvokeAction(ProcedurePlayer player);

    public virtual void UpdateProgress(float progress, bool completeInstantly)
    {
    }

    /// <summary>Applies the action's end state without playing; an error text or null.</summary>
    public virtual string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
    {
        Log.Error("[BaseConfigurationActionHandler] BaseConfigurationActionHandler version of SilentExecute called for type " + GetType().FullName);
        return null;
    }
}
