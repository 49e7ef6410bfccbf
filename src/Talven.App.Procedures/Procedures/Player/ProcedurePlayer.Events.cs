/*
 * Runs event timelines beside the main procedure, each enabled event having an EventState under
 * its id in the current EnabledEventStates. Enabling registers the state, runs the enter actions
 * and goes to step 0; disabling removes it, stops it and runs the exit actions. A finished
 * operation asks for the next step through the network sync, or directly when there is none, and
 * GotoEventStepAsync carries the step out. That method waits for a running catch-up and ignores
 * steps requested before a reset.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

// The event timelines: enabling and disabling events, moving them on (the master alone decides), and error events.
public partial class ProcedurePlayer
{
    /// <summary>
    /// 200 seconds, well above the 30 seconds a catch-up itself waits for the same semaphore.
    /// </summary>
    private const int JoinWaitTimeoutMs = 200000;

    /// <summary>Raised when an error event gets past its first step, or has no steps.</summary>
    public event Action<EventConfiguration>? ErrorTriggered;

    /// <summary>
    /// The live state and not a snapshot: the methods below add and remove entries through it.
    /// </summary>
    public CurrentEventState GetCurrentEventState() => State.CurrentEventState.Value;

    /// <summary>
    /// Leaves the last bracket open for the caller to close: id e1 gives "[Events][e1", and each
    /// message goes on with "]".
    /// </summary>
    private static string EventPrefix(string? id) => "[Events][" + id;

    /// <summary>
    /// A null, already enabled or undefined id changes nothing.
    /// </summary>
    public async Task EnableEventConfiguration(string? eventConfigurationId)
    {
        Log.Info(EventPrefix(eventConfigurationId) + "] Enabling event");
        var events = GetCurrentEventState().EnabledEventStates;
        if (eventConfigurationId is null) return;
        if (events.ContainsKey(eventConfigurationId))
        {
            Log.Warning(EventPrefix(eventConfigurationId) + "] Event already enabled");
            return;
        }
        var configuration = GetEventConfigurationById(eventConfigurationId);
        if (configuration is null)
        {
            Log.Error(EventPrefix(eventConfigurationId) + "] Event not defined. Please be sure to define the event in EventConfigurations.");
            return;
        }
        var state = new EventState { EventConfiguration = configuration, EventConfigurationId = configuration.UID };
        // Registered before the first await, so a second enable during the enter actions is turned
        // away, and a disable can already find the event.
        events[eventConfigurationId] = state;
        await state.ExecuteActions(this, configuration.OnEnterActions);
        // Comes after the enter actions, so step 0 starts with their work done.
        await state.GotoStep(this, 0, LocalPlatform, ProcedureTransitionType.Play, false);
    }

    public async Task DisableEventConfiguration(string? eventConfigurationId)
    {
        Log.Info(EventPrefix(eventConfigurationId) + "] Disabling event");
        var events = GetCurrentEventState().EnabledEventStates;
        // Removal comes first and doubles as the check: a second disable during the awaits below
        // finds nothing, and later step requests see the event as not enabled.
        if (eventConfigurationId is null || !events.Remove(eventConfigurationId, out var state))
        {
            Log.Warning(EventPrefix(eventConfigurationId) + "] Event already disabled");
            return;
        }
        // Order matters: the timeline is stopped, then its active operations are disabled, and the
        // exit actions run last.
        state.ForceStop();
        await state.DisableActiveOperations(this, LocalPlatform, ProcedureTransitionType.Jump, false, true);
        await state.ExecuteActions(this, state.EventConfiguration?.OnExitActions);
    }

    /// <summary>An operation of an event step finished: the master moves every participant to the event's next step.</summary>
    public void OnPlayerCompletedEventOperation(string? eventConfigurationId)
    {
        // The next step is counted from this player's own StepIndex, so an operation finished at
        // step 1 asks for step 2.
        if (eventConfigurationId is null || !GetCurrentEventState().EnabledEventStates.TryGetValue(eventConfigurationId, out var state))
        {
            Log.Warning(EventPrefix(eventConfigurationId) + "] Event not enabled");
            return;
        }
        // A player outside any room is its own master.
        if (_networkSync) _networkSync!.RequestAllPlayersGotoEventStep(eventConfigurationId, state.StepIndex + 1, LocalPlatform);
        else GotoEventStep(eventConfigurationId, state.StepIndex + 1, (int)LocalPlatform);
    }

    /// <summary>A step the master asked for; waits for a joiner's catch-up and drops requests from before a reset.</summary>
    public void GotoEventStep(string? eventId, int stepIndex, int platform) =>
        GotoEventStepAsync(eventId, stepIndex, (PlatformState.Type)platform).Forget("[Events]", "Going to event step " + stepIndex);

    /// <summary>
    /// Errors are logged here and do not reach the caller, which does not await the result.
    /// </summary>
    private async Task GotoEventStepAsync(string? eventId, int stepIndex, PlatformState.Type platform)
    {
        // Taken before the wait, since a later reading would always match. If it is 3 here and a
        // move to ReadyToPlay raises it to 4 during the wait, the step is dropped.
        int resetCounter = _procedureResetCounter;
        bool locked = false;
        try
        {
            // The semaphore is taken only during a catch-up; otherwise locked stays false and
            // nothing is released at the end.
            if (_joinedProgressingTo)
            {
                Log.Info(EventPrefix(eventId) + "] Waiting for join to complete");
                locked = await _gotoEventStepSemaphore.WaitAsync(JoinWaitTimeoutMs);
                if (!locked)
                {
                    Log.Warning(EventPrefix(eventId) + "] Gave up waiting for the join; step " + stepIndex + " dropped");
                    return;
                }
            }
            // Looked up after the wait, because the catch-up may have enabled or disabled the
            // event in the meantime.
            if (eventId is null || !GetCurrentEventState().EnabledEventStates.TryGetValue(eventId, out var state))
            {
                Log.Warning(EventPrefix(eventId) + "] Event not enabled");
                return;
            }
            if (state.IsStopped) return;
            if (_procedureResetCounter != resetCounter)
            {
                Log.Warning(EventPrefix(eventId) + "] GotoEventStep not belonging to this 'reset cycle'. Ignoring!");
                return;
            }
            await state.GotoStep(this, stepIndex, platform, ProcedureTransitionType.UserComplete, true);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("[Events][{0}] Error while progressing to step {1}: {2}", eventId, stepIndex, e.Message));
            Log.Exception(e);
        }
        finally
        {
            // Lets the next waiting step in, also after an early return or an error.
            if (locked) _gotoEventStepSemaphore.Release();
        }
    }

    /// <summary>
    /// A configuration without a UID cannot be recorded as failed, but ErrorTriggered is still
    /// raised for it.
    /// </summary>
    public void OnErrorTriggered(EventConfiguration configuration)
    {
        if (configuration.UID is not null) GetCurrentEventState().EventPerformedError[configuration.UID] = true;
        ErrorTriggered?.Invoke(configuration);
    }

    /// <summary>
    /// Searches group by group and gives the first match, so of two events with the same UID the
    /// earlier one wins. An empty id or a missing procedure gives null.
    /// </summary>
    public EventConfiguration? GetEventConfigurationById(string? uid)
    {
        if (string.IsNullOrEmpty(uid) || CurrentProcedure?.EventGroups is not { } groups) return null;
        foreach (var group in groups)
            foreach (var configuration in group.Events)
                if (configuration.UID == uid) return configuration;
        return null;
    }

    /// <summary>
    /// Same rules as the event lookup, but it matches the UID of the group itself and does not look
    /// at its events.
    /// </summary>
    public EventGroup? GetEventGroupById(string? uid)
    {
        if (string.IsNullOrEmpty(uid) || CurrentProcedure?.EventGroups is not { } groups) return null;
        foreach (var group in groups)
            if (group.UID == uid) return group;
        return null;
    }
}
