/*
 * Carries a step from entry to completion. SetStep publishes the step, prepares its voice, builds
 * one handler for each usable operation and starts them without waiting;
 * ProgressOperationsForThisStep later waits for those starts and finishes the handlers that
 * GetOperationsToFinish picks for the target. Both work on State.CurrentOperationHandlers, which
 * is kept in playback order by SortHandlerPlaybackList. RequestFinish takes the other route: it
 * finishes nothing locally but sends a transition through the network synchronisation. The fade
 * helpers at the end decide from the transition type, the space and the play mode whether the
 * screen goes dark.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Runtime;
using Talven.XRCore.Teleport;
using Pointer = Talven.Common.Procedures.ProcedurePlayerState.OperationHandlerPointer;

namespace Talven.Procedures.Player;

// Entering steps: the handlers of a step are made, ordered by the playback history, started and finished.
public partial class ProcedurePlayer
{
    /// <summary>
    /// Returns before the operations have finished starting, so code that completes them must first
    /// wait for their starts, as ProgressOperationsForThisStep does. An index outside the group
    /// still lands in StepIndex, but the step and its operations are cleared and no handlers are
    /// made.
    /// </summary>
    public async Task SetStep(int index, TransitionState tms, CancellationToken finishQuickly, StateTarget autoPlayTarget)
    {
        State.StepIndex.Set(index);
        Log.Info("[ProcedurePlayer] Set step to " + index);
        var group = State.StepGroup.Value;
        if (group is null || group.Steps.Count == 0 || index < 0 || index >= group.Steps.Count)
        {
            State.Step.Set(null);
            State.GroupedOperations.Set(null);
            return;
        }
        var step = group.Steps[index];
        State.Step.Set(step);
        State.GroupedOperations.Set(step.Operations!);
        State.HasBeenStarted.Set(index >= 0);
        // Stepping back forces the voice update on the steps passed on the way. Once the end
        // target is reached, the block below turns auto play off and a step back no longer counts
        // as a reason to force.
        bool force = _changingGuidanceMode || _joinedProgressingTo || tms.TransitionType == ProcedureTransitionType.Previous;
        if (CurrentEndTarget == State.IndexTarget && tms.TransitionType is ProcedureTransitionType.Previous or ProcedureTransitionType.JumpFromEditor)
        {
            IsAutoPlaying = AutoPlayMode.Off;
            force = _changingGuidanceMode || _joinedProgressingTo;
        }
        if (VoiceGuidancePlayer)
        {
            await UpdateVoiceGuidanceForID(step.UID, force, finishQuickly);
            // Prepared after the voice update, so that it refers to this step's voice;
            // CheckForVoiceCompletion picks it up later.
            _voiceCompleter = VoiceGuidancePlayer!.PrepareWaitIfPlaying(step.MustCompleteVoiceGuidance);
        }
        PrepareGroupedOperations();
        StartOperations(finishQuickly, autoPlayTarget).Forget("[Procedure]", "Starting the step's operations");
        // Asked for just at the step where the replay stops, when the position equals the auto
        // play target; steps passed on the way do not ask.
        if (State.IndexTarget == autoPlayTarget) RequestStateOfNetworkedOperations(State.CurrentOperationHandlers.Value?.Select(p => p.OperationHandler!).ToList());
    }

    /// <summary>
    /// Belongs to the step entered last; null once its wait has been taken or when there is no
    /// voice guidance.
    /// </summary>
    private VoiceGuidancePlayer.VoiceCompleter? _voiceCompleter;

    /// <summary>Waits for the step's voice when it must complete; a quick replay stops it instead.</summary>
    private async Task CheckForVoiceCompletion(CancellationToken finishQuickly)
    {
        // Taken and cleared before any await: a second call returns at once, and a completer that
        // SetStep stores during the wait is not wiped out.
        var completer = _voiceCompleter;
        _voiceCompleter = null;
        if (completer is null || !VoiceGuidancePlayer) return;
        if (IsAutoPlaying == AutoPlayMode.Quick) await VoiceGuidancePlayer!.Stop(false);
        else await completer.DoWaitAsync(finishQuickly);
    }

    /// <summary>
    /// Publishes a fresh empty list first, so a step without operations does not keep the handlers
    /// of the step before. OperationIndex is the place in the step's own operations, not in this
    /// list: with three operations of which the second gets no handler, the pointers carry 0 and 2.
    /// Look handlers up by that index, never by list position.
    /// </summary>
    public void PrepareGroupedOperations()
    {
        var list = new List<Pointer>();
        State.CurrentOperationHandlers.Set(list);
        var operations = State.GroupedOperations.Value;
        if (operations is null || operations.Count == 0) return;
        // One object for the whole step, shared by its handlers.
        var info = new BaseOperationHandler.CoordinationInfo(State.Step.Value);
        for (int i = 0; i < operations.Count; i++)
        {
            var operation = operations[i];
            if (operation is null) continue;
            var handler = CreateHandler(operation);
            if (handler is null) continue;
            handler.SetCoordinationInfo(info);
            list.Add(new Pointer { OperationHandler = handler, OperationIndex = i });
        }
        SortHandlerPlaybackList();
    }

    /// <summary>
    /// Needs a handler type with a constructor that accepts the operation. No such constructor, a
    /// constructor that throws, or a type that is no BaseOperationHandler gives null, and the step
    /// goes on without that operation; other exceptions pass through to the caller.
    /// </summary>
    private static BaseOperationHandler? CreateHandler(Operation operation)
    {
        try
        {
            return (BaseOperationHandler?)Activator.CreateInstance(operation.GetHandler(), operation);
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or InvalidCastException)
        {
            Log.Error("[ProcedurePlayer] no handler for operation " + operation.UID + " (" + operation.GetType().Name + "): " + e.Message);
            return null;
        }
    }

    /// <summary>The step's operations in the order they were completed when it was played before, then in index order.</summary>
    public List<int> GetOperationIndicesForState(StateTarget targetState, int minCount)
    {
        // The last completion entry supplies the order, and the lowest indices not yet seen fill
        // it up to minCount. With entries [2] and [2, 0] and a minCount of 4 the result is [2, 0,
        // 1, 3]; without history it is 0, 1, 2, 3. A longer history gives more than minCount
        // entries, and an index completed in an earlier entry but absent from the last is passed
        // over.
        var entries = GetPlaybackHistoryForState(targetState).Where(e => e.IsOperationCompletion).ToList();
        var keys = new HashSet<int>();
        foreach (var entry in entries)
            if (entry.StateTarget.OperationsCompleted.Count > 0) keys.Add(entry.StateTarget.OperationsCompleted[^1]);
        var result = entries.Count > 0 ? new List<int>(entries[^1].StateTarget.OperationsCompleted) : new List<int>();
        for (int i = 0; result.Count < minCount; i++)
            if (!keys.Contains(i) && !result.Contains(i)) result.Add(i);
        return result;
    }

    /// <summary>
    /// Reorders the shared list in place and loses no handler: history indices without a handler
    /// are ignored, and handlers the order did not name follow by index. With handlers at 0 and 2
    /// and no history the order is [0, 1]; 0 matches, 1 finds nothing, and 2 is added from the
    /// remainder.
    /// </summary>
    public void SortHandlerPlaybackList()
    {
        var list = State.CurrentOperationHandlers.Value;
        if (list is null || list.Count == 0) return;
        var byIndex = list.ToDictionary(p => p.OperationIndex);
        var order = GetOperationIndicesForState(State.IndexTarget, list.Count);
        list.Clear();
        foreach (int i in order)
            if (byIndex.Remove(i, out var pointer)) list.Add(pointer);
        list.AddRange(byIndex.Values.OrderBy(p => p.OperationIndex));
    }

    /// <summary>
    /// A step before the target is to be finished whole, in playback order; otherwise the
    /// operations listed in the target count. With a target of group 1, step 4 and operation 0
    /// completed, step 2 of that group yields all its handlers, while step 4 yields the one for
    /// operation 0. Indices without a handler are dropped.
    /// </summary>
    public List<Pointer> GetOperationsToFinish(StateTarget autoPlayTarget)
    {
        var list = State.CurrentOperationHandlers.Value;
        if (list is null) return new List<Pointer>();
        var index = State.IndexTarget;
        bool before = index.StepGroup < autoPlayTarget.StepGroup || index.StepGroup == autoPlayTarget.StepGroup && index.Step < autoPlayTarget.Step;
        var indices = before ? GetOperationIndicesForState(index, list.Count) : autoPlayTarget.OperationsCompleted;
        var byIndex = State.CurrentOperationHandlersDict;
        var result = new List<Pointer>();
        foreach (int i in indices)
            if (byIndex.TryGetValue(i, out var pointer) && !result.Contains(pointer)) result.Add(pointer);
        return result;
    }

    /// <summary>
    /// Starts the handlers together and tells each whether it is about to be finished. The loop
    /// runs over a copy because sorting changes the shared list in place, which would break the
    /// enumeration if a start led to it. A failed start is logged and not passed on; the await
    /// surfaces one exception even if several starts failed.
    /// </summary>
    public async Task StartOperations(CancellationToken finishQuickly, StateTarget autoPlayTarget)
    {
        var list = State.CurrentOperationHandlers.Value;
        if (list is null) return;
        var toFinish = GetOperationsToFinish(autoPlayTarget);
        var started = new List<Task>(list.Count);
        foreach (var pointer in list.ToList())
            started.Add(pointer.OperationHandler!.ExecuteStart(this, finishQuickly, toFinish.Contains(pointer)));
        try
        {
            await Task.WhenAll(started);
        }
        catch (Exception e)
        {
            Log.Error("[ProcedurePlayer] an operation's start failed: " + e.Message);
        }
    }

    public async Task ProgressOperationsForThisStep(StateTarget autoPlayTarget, TransitionState transitionState, PlatformState.Type platform,
        CancellationToken finishQuickly)
    {
        // SetStep does not await the starts, so they are awaited here before anything is finished.
        // A handler already completed needs no wait.
        var toFinish = GetOperationsToFinish(autoPlayTarget);
        Log.Info("[ProcedurePlayer] Got " + toFinish.Count + " Operations to finish");
        var starts = new List<Task>();
        foreach (var pointer in toFinish)
        {
            if (pointer.OperationHandler!.IsCompleted) Log.Info("[ProcedurePlayer] handlerPointer " + pointer.OperationHandler.GetType().Name + " already completed");
            else starts.Add(pointer.OperationHandler.WaitForStartToComplete(finishQuickly));
        }
        await Task.WhenAll(starts);
        SortHandlerPlaybackList();
        // Begins with no completed operations and grows by one per handler, retracing the
        // positions the step went through, since recorded events are looked up by exact position.
        var current = new StateTarget(State.IndexTarget) { OperationsCompleted = new List<int>() };
        bool userComplete = transitionState.TransitionType == ProcedureTransitionType.UserComplete;
        // A joiner always replays events; others do so when the history was scrubbed and the
        // transition is not a user's own completion.
        bool shouldPlaybackEvents = _joinedProgressingTo || !userComplete && _playbackHistory.Scrubbed;
        Log.Info(string.Format("[ProgressOperationsForThisStep] shouldPlaybackEvents={0}, _joinedProgressingTo={1}, userComplete={2}, _playbackHistory.Scrubbed={3}",
            shouldPlaybackEvents, _joinedProgressingTo, userComplete, _playbackHistory.Scrubbed));
        var finishing = new List<Task>();
        foreach (var pointer in toFinish)
        {
            // The position before this operation counts as done. For handlers 2 and then 0, events
            // are replayed at [] before finishing 2 and at [2] before finishing 0. A completed
            // handler is still added to the position, or the later lookups would miss.
            var before = new StateTarget(current);
            current.OperationsCompleted.Add(pointer.OperationIndex);
            var handler = pointer.OperationHandler!;
            if (handler.IsCompleted)
            {
                Log.Info("[ProcedurePlayer] Operation already completed in finish task collection " + pointer.OperationIndex + ":" + handler.GetType().Name);
                continue;
            }
            // With replay, events and finishes run strictly one after another to keep the recorded
            // order; without it the finishes overlap and are awaited together below.
            if (shouldPlaybackEvents)
            {
                await ReplayEventsAt(before, finishQuickly);
                await handler.ExecuteFinish(platform, false, transitionState.TransitionType, finishQuickly);
            }
            else finishing.Add(handler.ExecuteFinish(platform, false, transitionState.TransitionType, finishQuickly));
        }
        if (finishing.Count > 0)
        {
            Log.Info("[ProcedurePlayer] Awaiting " + finishing.Count + " tasks");
            await Task.WhenAll(finishing);
        }
        // The loop replays what came before each operation, so events recorded after the last one
        // need this extra pass.
        if (_joinedProgressingTo) await ReplayEventsAt(current, finishQuickly);
    }

    /// <summary>
    /// Awaits one event step before the next, in the order the history returns them.
    /// </summary>
    private async Task ReplayEventsAt(StateTarget at, CancellationToken finishQuickly)
    {
        foreach (var entry in GetPlaybackHistoryForDetailedState(at))
            if (entry.IsGotoEventStep) await PlaybackGotoEventStep(entry, finishQuickly);
    }

    /// <summary>Asks all participants to mark these handlers' operations completed.</summary>
    public void RequestFinish(params BaseOperationHandler[] handlers)
    {
        // Works on a copy of the position; the handlers themselves are not touched here. Unknown
        // handlers are logged and skipped, repeated or already completed ones are ignored, and if
        // nothing new remains no request is sent.
        var current = State.IndexTarget;
        var state = new StateTarget(current);
        var newly = new List<int>();
        var list = State.CurrentOperationHandlers.Value;
        foreach (var handler in handlers)
        {
            var pointer = list?.FirstOrDefault(p => ReferenceEquals(p.OperationHandler, handler));
            if (pointer is null)
            {
                Log.Error("[ProcedurePlayer] Finish requested on unknown handler " + handler.GetType().Name);
                continue;
            }
            if (!state.OperationsCompleted.Contains(pointer.OperationIndex) && !newly.Contains(pointer.OperationIndex)) newly.Add(pointer.OperationIndex);
        }
        if (newly.Count == 0) return;
        state.OperationsCompleted.AddRange(newly);
        // Kept before the position may move on. When operation 2 completes a step that had [0, 1],
        // the history state says [0, 1, 2] in this step, while the replay target is already the
        // next position that needs input.
        var historyState = new StateTarget(state);
        if (state.OperationsCompleted.Count == (list?.Count ?? 0)) state = GetNextUncompletedState(state, GetGroupedOperations(state));
        var transition = new TransitionState
        {
            Identifier = "RequestFinish " + handlers[0].GetType().Name + " (" + handlers.Length + ") PL" + LocalActorNumber + " ID : " + _requestFinishCounter++,
            TargetMode = State.Mode.Value,
            TransitionType = ProcedureTransitionType.UserComplete,
            QuickReplayTarget = current,
            SlowReplayTarget = state,
        };
        _networkSync?.RequestAllGoToState(transition.SerializeTransitionState(), LocalPlatform, true, historyState.SerializeStateTarget());
    }

    private static PlatformState.Type LocalPlatform => TalvenStateManager.GetSingleton<PlatformState>(true)?.PlatformType.Value ?? PlatformState.Type.Unknown;

    /// <summary>
    /// Fades for a step back or a jump, outside AR and not in slow auto play. A missing manager
    /// state counts as normal mode.
    /// </summary>
    public bool ShouldWeFade()
    {
        if (IsARSpace) return false;
        // In the builder only its test play fades: while editing the jumps are the builder's own.
        var manager = TalvenStateManager.GetSingleton<ProcedureManagerState>(true);
        bool modeAllows = manager is null || manager.ProcedureMode.Value == ProcedureManagerState.Mode.Normal ||
            manager.ProcedureMode.Value == ProcedureManagerState.Mode.Edit && manager.ProcedureEditMode.Value == ProcedureManagerState.EditMode.TestPlay;
        return _currentTransitionType is ProcedureTransitionType.Previous or ProcedureTransitionType.Jump && modeAllows && IsAutoPlaying != AutoPlayMode.Slow;
    }

    private bool IsARSpace => Services?.Get<IActiveSpace>() is { InARSpace: true };

    /// <summary>
    /// When no fade is due, one still running is stopped.
    /// </summary>
    public async Task FadeIfNecessary()
    {
        if (ShouldWeFade() && FadeToBlackController.SafeInstance is { } fade) await fade.Fade(0.2f, 0.2f, 0.8f, 2f);
        else StopFade();
    }

    /// <summary>
    /// Unlike FadeIfNecessary it ignores the transition type and the mode; AR alone rules the fade
    /// out.
    /// </summary>
    public async Task QuickFade()
    {
        if (IsARSpace) StopFade();
        else if (FadeToBlackController.SafeInstance is { } fade) await fade.Fade(0.2f, 0.2f, 0.8f, 1f);
    }

    public void StopFade() => FadeToBlackController.SafeInstance?.Stop();
}
