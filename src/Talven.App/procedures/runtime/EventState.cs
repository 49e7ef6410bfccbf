using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>The runtime state of one enabled event; its timeline comes with the action runtime.</summary>
public class EventState
{
    public EventConfiguration? EventConfiguration;
    public string? EventConfigurationId;
    public int StepIndex;

    /// <summary>The handlers of the event's running step.</summary>
    public List<BaseOperationHandler> RunningHandlers = new();

    /// <summary>A new state for that configuration at the same event id and step.</summary>
    public EventState Copy(EventConfiguration? configuration) =>
        new() { EventConfiguration = configuration, EventConfigurationId = EventConfigurationId, StepIndex = StepIndex };

    /// <summary>Moves the event to a step; here only the index, as the timeline is not run yet.</summary>
    public Task GotoStep(ProcedurePlayer player, int stepIndex, PlatformState.Type platform, ProcedureTransitionType transitionType, bool record)
    {
        StepIndex = stepIndex;
        if (record) player.AddPlaybackStep(player.State.IndexTarget, EventConfigurationId, stepIndex);
        return Task.CompletedTask;
    }

    /// <summary>Cleans up the running step's handlers without their exit actions.</summary>
    public async Task ClearAllHandlers(ProcedurePlayer player)
    {
        var handlers = RunningHandlers.ToList();
        RunningHandlers.Clear();
        foreach (var handler in handlers) await handler.ExecuteFinish(PlatformState.Type.Unknown, true, ProcedureTransitionType.Reset, CancellationToken.None);
    }
}
