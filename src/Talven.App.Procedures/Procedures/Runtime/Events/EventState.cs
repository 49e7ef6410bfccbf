/*
 * Moves one event through its steps: GotoStep finishes the handlers of the step being left, runs
 * that step's after-actions, then sets the new index and starts the next operations. Started
 * operations are marked to go to the next event step when they finish, which is what carries the
 * timeline forward. ExecuteWithLock serialises these phases, and GotoStep takes the lock anew for
 * each phase instead of holding it throughout. Work that asks for cancellation first cancels the
 * source left by earlier such work. ForceStop only raises a flag that later calls check.
 */
using System.Collections;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The timeline of one enabled event: its current step, the handlers of that step's operations and the lock that
/// keeps its pieces of work (finishing operations, running an action list, starting operations) one at a time.
/// </summary>
public class EventState
{
    /// <summary>
    /// Milliseconds to wait for the play lock; when they run out, ExecuteWithLock goes on without
    /// it.
    /// </summary>
    private const int PlayLockTimeoutMs = 30000;

    public EventConfiguration? EventConfiguration;
    public string? EventConfigurationId;
    /// <summary>
    /// GotoStep stores the wrapped index here, so it differs from the index a caller passed when
    /// that lay outside the list.
    /// </summary>
    public int StepIndex;
    /// <summary>
    /// Copy does not carry this over, so a copied state can raise its error again.
    /// </summary>
    public bool DidTriggerError;
    public bool IsStopped;
    private readonly List<BaseOperationHandler> _operationHandlers = new();
    private CancellationTokenSource? _cancellationTokenSource;
    /// <summary>
    /// A semaphore is not re-entrant: work running under it must not await another locking method,
    /// or that call waits for its own caller until the timeout.
    /// </summary>
    private readonly SemaphoreSlim _playActionLock = new(1, 1);
    /// <summary>
    /// Null until a first step is entered, so the first GotoStep has no after-actions to run.
    /// </summary>
    public EventStep? CurrentStep;

    /// <summary>The handlers of the current step's operations.</summary>
    public List<BaseOperationHandler> OperationHandlers => _operationHandlers;

    /// <summary>
    /// The second bracket stays open; each message closes it.
    /// </summary>
    private string Prefix => "[Events][" + EventConfigurationId;

    /// <summary>A new state for that configuration at the same event id and step.</summary>
    public EventState Copy(EventConfiguration? configuration) =>
        new() { EventConfiguration = configuration, EventConfigurationId = EventConfigurationId, StepIndex = StepIndex };

    /// <summary>
    /// Cancels nothing: running work goes on, but GotoStep then returns early, locks are no longer
    /// taken and finishing operations are not waited for.
    /// </summary>
    public void ForceStop() => IsStopped = true;

    /// <summary>Finishes the current step (its operations, then its after-actions) and enters the step at that index.</summary>
    public async Task GotoStep(ProcedurePlayer player, int stepIndex, PlatformState.Type platform, ProcedureTransitionType transitionType, bool addToPlaybackHistory)
    {
        if (IsStopped) return;
        var steps = EventConfiguration?.Steps;
        if (steps is null || steps.Count == 0)
        {
            Log.Info(Prefix + "] No steps defined for event. Disabling event.");
            TriggerErrorIfEnabled(player);
            await player.DisableEventConfiguration(EventConfigurationId);
            return;
        }
        // Wraps the index into the list, negative values too: with 3 steps, 3 gives 0 and -1 gives
        // (-1 + 3) % 3 = 2.
        int target = (stepIndex % steps.Count + steps.Count) % steps.Count;
        Log.Info(string.Format("[Events][{0}] Go to step {1} ({2})", EventConfigurationId, stepIndex, target));
        if (addToPlaybackHistory) player.AddPlaybackStep(player.State.IndexTarget, EventConfigurationId, stepIndex);
        // Passes no cancellation, so an action list that holds the lock is waited for here and not
        // cut short.
        await DisableActiveOperations(player, platform, transitionType, false, true);
        await EndOfFrame();
        await EndOfFrame();
        if (CurrentStep is not null)
        {
            // StepIndex and CurrentStep still name the step being left; they must not change
            // before its after-actions have run.
            Log.Info(string.Format("[Events][{0}] Executing after actions for step {1}", EventConfigurationId, StepIndex));
            await ExecuteActions(player, CurrentStep.AfterActions);
        }
        StepIndex = target;
        // Tests the index as passed: entering step 0 at the start raises nothing, while index 3 of
        // 3 steps does, although it wraps to 0.
        if (stepIndex > 0) TriggerErrorIfEnabled(player);
        // Past the end only Repeat goes on: with 3 steps, index 3 enters step 0 again or, without
        // Repeat, disables the event.
        if (stepIndex < steps.Count || EventConfiguration!.Repeat)
        {
            CurrentStep = steps[StepIndex];
            if (EventConfigurationId is not null) player.GetCurrentEventState().EventStepIndices[EventConfigurationId] = StepIndex;
            // ForceStop may have come during the awaits above, so the flag is checked again before
            // anything starts.
            if (IsStopped) return;
            if (CurrentStep.Operations is { Count: > 0 }) await EnableOperationsForCurrentStep(player, false, true);
            else
            {
                Log.Info(string.Format("[Events][{0}] No operations defined for step {1}. Continuing to next step.", EventConfigurationId, StepIndex));
                // With no operation to report completion, the step reports it itself; otherwise
                // the event would stay here.
                player.OnPlayerCompletedEventOperation(EventConfigurationId);
            }
            return;
        }
        Log.Info(Prefix + "] Completed last step");
        await player.DisableEventConfiguration(EventConfigurationId);
    }

    /// <summary>
    /// The lock covers only the launch: the start tasks are not awaited and may outlast it.
    /// </summary>
    public Task EnableOperationsForCurrentStep(ProcedurePlayer player, bool useCancellationToken, bool useLock) =>
        ExecuteWithLock(() =>
        {
            var steps = EventConfiguration?.Steps;
            if (steps is null || StepIndex >= steps.Count) return Task.CompletedTask;
            Log.Info(string.Format("[Events][{0}] Enabling operations for step {1}", EventConfigurationId, StepIndex));
            _operationHandlers.Clear();
            foreach (var operation in steps[StepIndex].Operations ?? new List<Operation?>())
            {
                if (operation is null) continue;
                if (Activator.CreateInstance(operation.GetHandler(), operation) is not BaseOperationHandler handler) continue;
                // Written into the operation's own configuration before its handler starts, so
                // that finishing it leads on within this event.
                operation.FinishAction = Operation.OperationFinishAction.GoToNextEventStep;
                operation.EventConfigurationId = EventConfiguration!.UID;
                _operationHandlers.Add(handler);
            }
            // Every handler exists before the first one starts, and the copy keeps the loop valid
            // if a start changes the list.
            foreach (var handler in _operationHandlers.ToList())
            {
                Log.Info(Prefix + "] Executing start action for event operation " + handler.Operation.GetType().Name + " with UID " + handler.Operation.UID);
                handler.ExecuteStart(player, player.GetHardResetCancellationToken(), false).Forget(Prefix + "]", "Starting event operation " + handler.Operation.UID);
            }
            return Task.CompletedTask;
        }, player, useCancellationToken, useLock);

    public Task DisableActiveOperations(ProcedurePlayer player, PlatformState.Type platform, ProcedureTransitionType transitionType, bool useCancellationToken, bool useLock) =>
        ExecuteWithLock(async () =>
        {
            Log.Info(Prefix + "] Disabling active operations");
            while (_operationHandlers.Count > 0)
            {
                var handler = _operationHandlers[0];
                // Taken off the list before its finish is awaited, so no later pass can finish the
                // same handler again.
                _operationHandlers.RemoveAt(0);
                Log.Info(Prefix + "] Executing finish action for operation " + handler.Operation.GetType().Name + " with UID " + handler.Operation.UID);
                var finishing = handler.ExecuteFinish(platform, IsStopped, transitionType, player.GetHardResetCancellationToken());
                // A stopped event still begins each finish but does not wait for it.
                if (!IsStopped) await finishing;
            }
            _operationHandlers.Clear();
        }, player, useCancellationToken, useLock);

    /// <summary>Invokes every action of the list, then waits for those that must complete first.</summary>
    public Task ExecuteActions(ProcedurePlayer player, List<ConfigurationAction?>? actions) =>
        ExecuteWithLock(async () =>
        {
            // A null list runs nothing, yet the call has already cancelled the work before it.
            if (actions is null) return;
            var handlers = new List<BaseConfigurationActionHandler>(actions.Count);
            foreach (var action in actions)
            {
                if (action is null) continue;
                string? error = action.GetActionHandler(out var handler);
                if (handler is null)
                {
                    Log.Error(error);
                    continue;
                }
                handlers.Add(handler);
            }
            bool continueRunning = ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.ContinueNonCompletingAndLoopingActionsInEvents, player);
            // Read once, since a later call may replace the field while this list is still
            // waiting.
            var eventToken = _cancellationTokenSource?.Token ?? CancellationToken.None;
            var waitFor = new List<Task>();
            foreach (var handler in handlers)
            {
                bool wait = ShouldWaitForHandler(handler);
                // If the procedure supports the behaviour, actions nobody waits for get the
                // hard-reset token, so a newer list does not cancel them. Otherwise all get the
                // event token.
                handler.Invoke(player, !continueRunning || wait ? eventToken : player.GetHardResetCancellationToken());
                if (wait && handler.CompletedTask is { } completed) waitFor.Add(completed);
            }
            Log.Info(string.Format("[Events][{0}] Waiting for {1} event handlers", EventConfigurationId, waitFor.Count));
            // Cancelling the list (a newer list, disabling, a hard reset) ends the wait even for an action that ignores it.
            try { await Task.WhenAll(waitFor).WaitAsync(eventToken); }
            catch (OperationCanceledException) { }
            Log.Info(Prefix + "]Done with waiting for the event handlers");
        }, player, true, true);

    /// <summary>Runs a piece of the event's work under its play lock; a stopped event takes no lock.</summary>
    public async Task ExecuteWithLock(Func<Task> work, ProcedurePlayer player, bool useCancellationToken, bool useLock)
    {
        // Cancelling comes before queuing for the lock, because the holder may be waiting on this
        // very token and would keep the lock until its actions end.
        if (useCancellationToken && _cancellationTokenSource is { } running)
        {
            running.Cancel();
            _cancellationTokenSource = null;
        }
        bool locked = false;
        if (useLock && !IsStopped) locked = await _playActionLock.WaitAsync(PlayLockTimeoutMs);
        try
        {
            if (useCancellationToken) _cancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(player.GetHardResetCancellationToken());
            await work();
        }
        finally
        {
            if (locked) _playActionLock.Release();
        }
    }

    /// <summary>Drops the running step's handlers, unfinished, under the play lock.</summary>
    public Task ClearAllHandlers(ProcedurePlayer player) =>
        ExecuteWithLock(() =>
        {
            // ExecuteFinish is not called for these handlers, unlike in DisableActiveOperations.
            _operationHandlers.Clear();
            return Task.CompletedTask;
        }, player, true, true);

    /// <summary>An error event raises its error once.</summary>
    public void TriggerErrorIfEnabled(ProcedurePlayer player)
    {
        if (EventConfiguration?.IsError != true || DidTriggerError) return;
        Log.Info(Prefix + "] Triggered error");
        // Set before the call, so a nested trigger from the player cannot raise the error twice.
        DidTriggerError = true;
        player.OnErrorTriggered(EventConfiguration);
    }

    /// <summary>All but the actions that need not complete first and those that loop.</summary>
    public bool ShouldWaitForHandler(BaseConfigurationActionHandler handler) =>
        handler.Configuration.CompleteBeforeFinishingOperation != false && !handler.Configuration.HasLoop();

    /// <summary>
    /// Turns the engine's end-of-frame routine into a task that async code can await.
    /// </summary>
    private static Task EndOfFrame()
    {
        var done = new TaskCompletionSource();
        Routines.Run(WaitEndOfFrame(done));
        return done.Task;
    }

    private static IEnumerator WaitEndOfFrame(TaskCompletionSource done)
    {
        yield return WaitForEndOfFrame.Instance;
        done.SetResult();
    }
}
