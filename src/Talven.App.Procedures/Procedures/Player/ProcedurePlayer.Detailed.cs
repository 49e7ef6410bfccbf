/*
 * Moves the player to a chosen position in the procedure while it is being edited. The public
 * entry points take the player's lock and run ProgressToDetailed, which enters editing mode,
 * starts over when the event simulation demands it, walks backwards until the target lies ahead
 * and then walks forwards to it. The position lives in the indices and phases of State. Both loops
 * call SetCachedStateGivenCurrentIndices before each move, because the moves read the group, step,
 * operation and action derived there. What the state cache has collected is applied after the
 * walk.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

// Scrubbing for the builder: the position is walked move by move; forward moves apply end states silently and
// record how to undo them, backward moves roll those records back. Guidance and images are applied once at rest.
public partial class ProcedurePlayer
{
    /// <summary>
    /// Upper bound on the moves of one walk in one direction; it ends a loop in which moves keep
    /// succeeding without the target coming nearer.
    /// </summary>
    private const int MaxDetailedMoves = 10001;

    public async Task GoToDetailedEditorState(DetailedStateTarget target) => await GoToDetailedUnderLock(target, false);

    /// <summary>Leaves an image action's image on the target's sub-mesh to the state cache, which shows all images once at rest.</summary>
    public void LeaveImageToStateCache(ImageConfigurationAction action, SceneObject target, RevertRecord record)
    {
        // An action that names no sub-mesh uses sub-mesh 0.
        StateCache.GetMaterialState(action.Target, target, action.SubMesh ?? 0, out var state);
        state.UpdateWithImageConfig(action, record, this);
    }

    /// <summary>
    /// The position is copied before the walk starts, since the reset zeroes the indices it is read
    /// from; the walk then replays everything from the start up to that copy.
    /// </summary>
    public async Task RefreshDetailedEditorState() => await GoToDetailedUnderLock(new DetailedStateTarget(State.DetailedIndexTarget), true);

    private async Task GoToDetailedUnderLock(DetailedStateTarget target, bool reset)
    {
        var source = await GetLock(true);
        // Without the lock nothing is touched, and the request is dropped.
        if (source is null) return;
        try
        {
            if (await ProgressToDetailed(target, LocalPlatform, source.Token, reset)) _currentTransitionType = ProcedureTransitionType.None;
        }
        catch (Exception e)
        {
            Log.Error("[ProcedurePlayer] detailed stepping to " + target + " failed: " + e.Message);
            Log.Exception(e);
            // The walk is over; a later play or transition must not take it for one still running.
            _currentTransitionType = ProcedureTransitionType.None;
        }
        finally
        {
            // Freed on failure too, or later requests would find the lock still held.
            await FreeLock(source);
        }
    }

    /// <summary>Walks to the target; false when the player could not enter editing.</summary>
    public async Task<bool> ProgressToDetailed(DetailedStateTarget target, PlatformState.Type platform, CancellationToken finishQuickly, bool reset)
    {
        _currentTransitionType = ProcedureTransitionType.DetailedEdit;
        // Up to ReadyToPlay the player must first reach its play state; if that fails there is
        // nothing to walk through.
        if (State.Mode.Value <= ProcedurePlayerMode.ReadyToPlay && !GoToPlayState()) return false;
        if (State.Mode.Value != ProcedurePlayerMode.Editing)
        {
            // Coming from another mode, the walk starts at the beginning with empty undo records,
            // so it rolls back only what detailed moves have recorded.
            await ResetDetailed();
            State.Mode.Set(ProcedurePlayerMode.Editing);
        }
        var current = State.DetailedIndexTarget;
        if (target.Timeline == TimelineType.Event || current.Timeline == TimelineType.Event)
        {
            var currentGroup = GetEventGroup(current);
            var targetGroup = GetEventGroup(target);
            // Groups are compared by reference. A change of group cannot be bridged by moves, so
            // the walk starts over. With SelectedEvent only the chosen event is simulated, and
            // another event of the same group needs a fresh start as well.
            if (!ReferenceEquals(currentGroup, targetGroup)) reset = true;
            else if (targetGroup?.EditorSimulateSetting == EventGroup.EditorSimulateSettings.SelectedEvent &&
                current.StepGroupIndex != target.StepGroupIndex) reset = true;
        }
        if (reset) await ResetDetailed();

        try
        {
            // The check and the first move need objects that match the indices, including after a
            // reset.
            SetCachedStateGivenCurrentIndices();
            if (!State.DetailedIndexTarget.CanProgressToTarget(target, false)) ReverseChangesUntilAdvancingPossible(target);
            // Asked again because the backward walk may have stopped at its move limit or run out
            // of moves.
            if (State.DetailedIndexTarget.CanProgressToTarget(target, false))
            {
                // Quick holds for the forward walk and the applying of states; the finally block
                // turns it off even when a move throws.
                IsAutoPlaying = AutoPlayMode.Quick;
                ProgressToTargetDetailed(target);
            }
            await StateCache.ApplyAllStates(this);
            // Raised once for the whole walk instead of once per move.
            if (_transformsChanged) TriggerTransformChanges();
        }
        finally
        {
            IsAutoPlaying = AutoPlayMode.Off;
        }
        var reached = State.DetailedIndexTarget;
        // Stopping short is only logged and the result is still true; a cancelled request skips
        // the warning.
        if (reached != target && !finishQuickly.IsCancellationRequested)
            Log.Warning("[ProcedurePlayer] Did not reach end target " + target + " but only " + reached);
        return true;
    }

    /// <summary>
    /// Puts the position back to the start: no timeline, indices 0 and phases None. The undo
    /// records are dropped, so nothing done before this call can be rolled back afterwards. From
    /// here AdvanceDetailTimeline picks the timeline.
    /// </summary>
    public async Task ResetDetailed()
    {
        await Reset(true);
        History.Clear();
        StateCache.Clear();
        var s = State;
        s.DetailTimeline.Set(TimelineType.None);
        s.StepGroupIndex.Set(0);
        s.StepIndex.Set(0);
        s.DetailStepPhase.Set(StepPhase.None);
        s.DetailEventPhase.Set(EventPhase.None);
        s.DetailOperationIndex.Set(0);
        s.DetailOperationPhase.Set(OperationPhase.None);
        s.DetailActionIndex.Set(0);
        s.DetailActionPhase.Set(0f);
        SetCachedStateGivenCurrentIndices();
    }

    public void ProgressToTargetDetailed(DetailedStateTarget target)
    {
        int moves = 0;
        while (State.DetailedIndexTarget.CanProgressToTarget(target, true))
        {
            if (++moves > MaxDetailedMoves)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Did not make any progress towards target {0}", target));
                break;
            }
            SetCachedStateGivenCurrentIndices();
            // The chain stops at the first move that returns true, so one turn makes one move; the
            // moves that returned false before it have put their own levels back to the start. A
            // phase with one action takes four turns: execute it, step the index to 1, raise the
            // action phase with no action there, then go to the next operation phase.
            if (!(AdvanceDetailActionPhase() || AdvanceDetailActionIndex() || AdvanceDetailOperationPhase() || AdvanceDetailOperationIndex() ||
                    AdvanceDetailStepPhase() || AdvanceDetailStepIndex() || AdvanceDetailEventPhase() || AdvanceDetailStepGroupIndex(target) ||
                    AdvanceDetailTimeline(target.Timeline)))
                break;
        }
        var reached = State.DetailedIndexTarget;
        if (reached != target) Log.Warning("[ProcedurePlayer] Did not reach state " + target + " from state " + reached);
        // The loop derives the objects before a move, not after, so the last move still needs
        // this.
        SetCachedStateGivenCurrentIndices();
    }

    public void ReverseChangesUntilAdvancingPossible(DetailedStateTarget target)
    {
        int moves = 0;
        while (!State.DetailedIndexTarget.CanProgressToTarget(target, false))
        {
            if (++moves > MaxDetailedMoves)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Did not make any backwards progress towards target {0}. Reached state: {1}", target, State.DetailedIndexTarget));
                break;
            }
            SetCachedStateGivenCurrentIndices();
            // Same chain backwards: a level that returns false is left at its end, or with an end
            // marker, for whatever the enclosing level enters next.
            if (!(RevertDetailActionPhase() || RevertDetailActionIndex() || RevertDetailOperationPhase() || RevertDetailOperationIndex() ||
                    RevertDetailStepPhase() || RevertDetailStepIndex() || RevertDetailEventPhase() || RevertDetailStepGroupIndex() ||
                    RevertDetailTimeline()))
                break;
        }
        var s = State;
        // The walk can stop right after a move has set an end marker. Such a marker becomes 0
        // here, before the call below would read it as the end of a list. The group index is never
        // resolved there, so this also keeps its marker out of the state.
        if (s.DetailOperationIndex.Value == RevertIndexSignal) s.DetailOperationIndex.Set(0);
        if (s.DetailActionIndex.Value == RevertIndexSignal) s.DetailActionIndex.Set(0);
        if (s.StepIndex.Value == RevertIndexSignal) s.StepIndex.Set(0);
        if (s.StepGroupIndex.Value == RevertIndexSignal) s.StepGroupIndex.Set(0);
        SetCachedStateGivenCurrentIndices();
    }

    /// <summary>Derives the current group, event, step, operations and actions from the indices; resolves end markers.</summary>
    public void SetCachedStateGivenCurrentIndices()
    {
        // Works from the outside in, because each marker needs the length of a list that depends
        // on the levels above it: steps on the group, operations on the step and its phase,
        // actions on the operation and its phase.
        var s = State;
        var procedure = CurrentProcedure;
        StepGroup? group = null;
        EventConfiguration? configuration = null;
        Step? step = null;
        List<Operation?>? operations = null;
        List<ConfigurationAction?>? actions = null;
        int g = s.StepGroupIndex.Value;
        var timeline = s.DetailTimeline.Value;
        if (timeline == TimelineType.Main)
        {
            var groups = procedure?.StepGroups;
            group = groups is not null && g >= 0 && g < groups.Count ? groups[g] : null;
            // The marker becomes one past the last step, so that RevertDetailStepIndex lands on
            // the last one: with 3 steps it resolves to 3, and the next move back gives 2.
            if (s.StepIndex.Value == RevertIndexSignal) s.StepIndex.Set(group?.Steps.Count ?? 0);
            int i = s.StepIndex.Value;
            step = group is not null && i >= 0 && i < group.Steps.Count ? group.Steps[i] : null;
            // A main step offers its operations only while its guidance is shown; in its other
            // phases the operation moves find nothing to do and the step phase can change.
            if (step is not null && s.DetailStepPhase.Value == StepPhase.GuidanceShown) operations = step.Operations;
        }
        else if (timeline == TimelineType.Event)
        {
            // On the event timeline the group index counts through the flattened list of events,
            // not through groups.
            var flat = GetFlattenedEventGroupsAndEvents();
            configuration = g >= 0 && g < flat.Count ? flat[g].EventConfiguration : null;
            if (s.StepIndex.Value == RevertIndexSignal)
            {
                // Here the marker becomes the last step itself, in phase Done, so that its
                // after-actions are undone first. An event without steps gets -1 and keeps its
                // step phase.
                int last = (configuration?.Steps?.Count ?? 0) - 1;
                s.StepIndex.Set(last);
                if (last != -1) s.DetailStepPhase.Set(StepPhase.Done);
            }
            if (configuration?.Steps is { } steps)
            {
                switch (s.DetailEventPhase.Value)
                {
                    case EventPhase.OnEnterActions:
                        actions = configuration.OnEnterActions;
                        break;
                    case EventPhase.OnExitActions:
                        actions = configuration.OnExitActions;
                        break;
                    case EventPhase.None or EventPhase.Step or EventPhase.Done:
                        break;
                    default:
                        Log.Error("[ProcedurePlayer] Unexpected event phase for an event timeline " + s.DetailEventPhase.Value);
                        break;
                }
                int i = s.StepIndex.Value;
                var eventStep = i >= 0 && i < steps.Count ? steps[i] : null;
                // A step in its after-actions phase replaces the action list chosen by the event
                // phase above.
                switch (s.DetailStepPhase.Value)
                {
                    case StepPhase.EventOperations:
                        if (eventStep is not null) operations = eventStep.Operations;
                        break;
                    case StepPhase.EventAfterActions:
                        actions = eventStep?.AfterActions;
                        break;
                    case StepPhase.None or StepPhase.Done:
                        break;
                    default:
                        Log.Error("[ProcedurePlayer] Unexpected step phase for an event timeline " + s.DetailStepPhase.Value);
                        break;
                }
            }
        }
        if (s.DetailOperationIndex.Value == RevertIndexSignal)
        {
            // One past the last operation, with phase Done: RevertDetailOperationIndex then steps
            // onto the last operation and finds it already at its end. With 2 operations the
            // marker gives 2, then 1.
            s.DetailOperationIndex.Set(operations?.Count ?? 0);
            s.DetailOperationPhase.Set(OperationPhase.Done);
        }
        int o = s.DetailOperationIndex.Value;
        var operation = operations is not null && o >= 0 && o < operations.Count ? operations[o] : null;
        if (operation is not null)
        {
            // An operation's enter, progress and exit phases each bring their own action list.
            // Progress actions exist for three kinds of operation; for other kinds the list is
            // null.
            switch (s.DetailOperationPhase.Value)
            {
                case OperationPhase.OnExitActions:
                    actions = operation.OnExitActions;
                    break;
                case OperationPhase.MainOperationReady:
                    actions = operation switch
                    {
                        TransformOperation t => t.OnProgressActions,
                        MoveObjectOperation m => m.OnProgressActions,
                        RotateObjectOperation r => r.OnProgressActions,
                        _ => null,
                    };
                    break;
                case OperationPhase.OnEnterActions:
                    actions = operation.OnEnterActions;
                    break;
            }
        }
        // Unlike the operation marker, this one becomes the last action itself, since the moves
        // that set it also set the action phase to 1 and the action can be rolled back at once. An
        // empty or missing list gives -1.
        if (s.DetailActionIndex.Value == RevertIndexSignal) s.DetailActionIndex.Set((actions?.Count ?? 0) - 1);
        int a = s.DetailActionIndex.Value;
        var action = actions is not null && a >= 0 && a < actions.Count ? actions[a] : null;

        s.StepGroup.Set(group);
        s.DetailEvent.Set(configuration);
        s.Step.Set(step);
        SetDetailOperations(operations);
        s.DetailOperation.Set(operation);
        s.DetailOperationHandler.Set(operation is null ? null : HandlerAt(o));
        s.DetailActions.Set(actions!);
        s.DetailAction.Set(action);
        // The markers were resolved above, so one still present here is a position the walk cannot
        // work from. The group index is not checked.
        if (s.DetailActionIndex.Value == RevertIndexSignal || s.DetailOperationIndex.Value == RevertIndexSignal || s.StepIndex.Value == RevertIndexSignal)
            Log.Error("[ProcedurePlayer] Illegal state " + s.DetailedIndexTarget + " reached");
    }

    // The handlers are rebuilt only when the list changes: a record is kept per operation, not per handler, and a
    // scrub recomputes the position on every move.
    private void SetDetailOperations(List<Operation?>? operations)
    {
        // ClearDetailOperations sets the handlers to null, so even the same list gets its handlers
        // again afterwards.
        if (ReferenceEquals(State.GroupedOperations.Value, operations) && State.CurrentOperationHandlers.Value is not null) return;
        State.GroupedOperations.Set(operations!);
        PrepareGroupedOperations();
    }

    private BaseOperationHandler? HandlerAt(int operationIndex)
    {
        var handlers = State.CurrentOperationHandlers.Value;
        if (handlers is null) return null;
        // Matched on the index the pointer carries rather than its place in the list; an operation
        // without a handler gives null.
        foreach (var pointer in handlers)
            if (pointer.OperationIndex == operationIndex) return pointer.OperationHandler;
        return null;
    }

    private void ClearDetailOperations(bool emptyList)
    {
        // Null makes the operation index moves return at once; an empty list sends them through
        // the branch that also resets the index. Both count as no move, and the next derivation
        // replaces the list.
        State.GroupedOperations.Set(emptyList ? new List<Operation>() : null);
        State.CurrentOperationHandlers.Set(null);
    }
}
