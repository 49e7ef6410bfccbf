/*
 * Moves the detailed position by one place at a time, with an Advance and a Revert method for each
 * level: action, operation, step, event, group and timeline. They share the player's State and
 * rely on SetCachedStateGivenCurrentIndices having derived its objects from the indices just
 * before. Returning false hands the turn to the enclosing level. Going back, a level often cannot
 * know the length of the list it will enter, so it stores RevertIndexSignal and the next
 * derivation turns that into the list's end. Changes are made on leaving a phase forwards and
 * undone through the records in History.
 */
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Player;

// The single moves of detailed stepping; each returns whether it moved the position. The walk tries them from the
// innermost level outwards, so an inner level runs to its end before the enclosing level moves on.
public partial class ProcedurePlayer
{
    /// <summary>
    /// The action phase is 0 before an action and 1 after it; the tests against 0.5 only tell these
    /// two apart. The first call executes the action and moves, the second resets the phase and
    /// lets the index move on.
    /// </summary>
    public bool AdvanceDetailActionPhase()
    {
        var s = State;
        if (s.DetailAction.Value is { } action)
        {
            if (s.DetailActionPhase.Value < 0.5f)
            {
                // An error is logged and the phase still goes to 1, so one failing action does not
                // stop the walk.
                if (action.SilentExecute(this, 1f) is { } error) Log.Warning("[ProcedurePlayer] " + error);
                s.DetailActionPhase.Set(1f);
                return true;
            }
            s.DetailActionPhase.Set(0f);
            s.DetailAction.Set(null);
            return false;
        }
        // With no action here, going from 0 to 1 still counts as one move; the next call returns
        // false and the outer levels get their turn.
        if (s.DetailActionPhase.Value >= 0.5f) return false;
        s.DetailActionPhase.Set(1f);
        return true;
    }

    public bool AdvanceDetailActionIndex()
    {
        var s = State;
        // The next action must start as not yet executed.
        s.DetailActionPhase.Set(0f);
        int index = s.DetailActionIndex.Value;
        if (s.DetailActions.Value is { } actions)
        {
            // The index may stand one past the last action: with 2 actions it goes 0, 1, 2, and
            // the call after that resets it to 0 and returns false.
            if (index >= actions.Count)
            {
                s.DetailActionIndex.Set(0);
                s.DetailActions.Set(null);
                return false;
            }
            s.DetailActionIndex.Set(index + 1);
            return true;
        }
        // Without a list only a negative index is counted up, until it reaches 0.
        if (index >= 0) return false;
        s.DetailActionIndex.Set(index + 1);
        return true;
    }

    public bool AdvanceDetailOperationPhase()
    {
        var s = State;
        // No operation at this index, as in a step without any: reset the phase and let the index
        // move decide.
        if (s.DetailOperation.Value is null)
        {
            s.DetailOperationPhase.Set(OperationPhase.None);
            return false;
        }
        var phase = s.DetailOperationPhase.Value;
        switch (phase)
        {
            // The main body runs on leaving this phase, so the progress actions, which belong to
            // it, have run before. Leaving the editing phase does the cleanup.
            case OperationPhase.MainOperationReady:
                s.DetailOperationHandler.Value?.SilentExecuteMainBody(this);
                break;
            case OperationPhase.MainOperationEditing:
                s.DetailOperationHandler.Value?.CleanupAfterEdit(this);
                break;
            case OperationPhase.Done:
                s.DetailOperation.Set(null);
                // None is the phase in which the next operation has to start.
                s.DetailOperationPhase.Set(OperationPhase.None);
                return false;
        }
        // Phases advance by adding one, so the order of the enum's values is the order of the
        // work. The action index goes to 0 because the new phase has its own list.
        s.DetailOperationPhase.Set(phase + 1);
        s.DetailActionIndex.Set(0);
        return true;
    }

    public bool AdvanceDetailOperationIndex()
    {
        var s = State;
        if (s.GroupedOperations.Value is not { } operations) return false;
        int next = s.DetailOperationIndex.Value + 1;
        // Past the last operation the list and its handlers are dropped, and the step phase gets
        // its turn.
        if (next < 0 || next >= operations.Count)
        {
            s.DetailOperationIndex.Set(0);
            ClearDetailOperations(false);
            return false;
        }
        s.DetailOperationIndex.Set(next);
        s.DetailOperation.Set(operations[next]);
        s.DetailOperationHandler.Set(HandlerAt(next));
        return true;
    }

    public bool AdvanceDetailStepPhase()
    {
        var s = State;
        var phase = s.DetailStepPhase.Value;
        // Event steps run operations, then after-actions, and only while the event is in its Step
        // phase. Main steps show guidance and run operations.
        if (s.DetailTimeline.Value == TimelineType.Event)
        {
            if (s.DetailEventPhase.Value != EventPhase.Step) return false;
            switch (phase)
            {
                case StepPhase.None:
                    SetDetailOperations(GetEventStepFromState(s)?.Operations);
                    s.DetailStepPhase.Set(StepPhase.EventOperations);
                    return true;
                case StepPhase.EventOperations or StepPhase.EventAfterActions:
                    // Reached only when the operation or action moves have nothing left, so adding
                    // one goes from finished operations to after-actions, and from those to Done.
                    s.DetailStepPhase.Set(phase + 1);
                    return true;
                case StepPhase.Done:
                    // The next step has to begin at None; returning false lets the step index move
                    // to it.
                    s.DetailStepPhase.Set(StepPhase.None);
                    return false;
                default:
                    Log.Error("[ProcedurePlayer] Unexpected step phase in Event timeline " + phase);
                    return false;
            }
        }
        // A group without steps has none here, and AdvanceDetailStepIndex leaves the group in the
        // same turn.
        if (s.Step.Value is not { } step) return false;
        switch (phase)
        {
            case StepPhase.None:
                // The record comes first and is passed along with the guidance, so that
                // RevertDetailStepPhase can roll it back.
                var record = History.GetStepRecord(step, true)!;
                StateCache.SetGuidance(this, ProcedureIDSet.RemovePrefix(step.UID), record);
                SetDetailOperations(step.Operations);
                s.DetailStepPhase.Set(StepPhase.GuidanceShown);
                return true;
            case StepPhase.GuidanceShown:
                // The inner moves are tried first, so the step's operations are through by now.
                s.DetailStepPhase.Set(StepPhase.Done);
                return true;
            case StepPhase.Done:
                s.DetailStepPhase.Set(StepPhase.None);
                return false;
            default:
                Log.Error("[ProcedurePlayer] Unexpected stepPhase in Main timeline " + phase);
                return false;
        }
    }

    public bool AdvanceDetailStepIndex()
    {
        var s = State;
        bool onEvents = s.DetailTimeline.Value == TimelineType.Event;
        if (onEvents && s.DetailEventPhase.Value != EventPhase.Step) return false;
        int count = onEvents ? s.DetailEvent.Value?.Steps?.Count ?? 0 : s.StepGroup.Value?.Steps.Count ?? 0;
        int index = s.StepIndex.Value;
        // With 3 steps the index goes 0, 1, 2; the next call takes the path below. An empty list
        // goes there at once.
        if (index + 1 < count)
        {
            s.StepIndex.Set(index + 1);
            return true;
        }
        s.StepIndex.Set(0);
        s.Step.Set(null);
        if (onEvents)
        {
            // The event still has its exit actions to run, so this counts as a move; on the main
            // timeline the group is finished and the group index goes on.
            s.DetailEventPhase.Set(EventPhase.OnExitActions);
            return true;
        }
        s.DetailEvent.Set(null);
        s.StepGroup.Set(null);
        ClearDetailOperations(true);
        return false;
    }

    public bool AdvanceDetailEventPhase()
    {
        var s = State;
        if (s.DetailTimeline.Value != TimelineType.Event) return false;
        // True before the first event, where the group index is -1: clear the phases and let
        // AdvanceDetailStepGroupIndex pick an event.
        if (s.DetailEvent.Value is null)
        {
            s.DetailStepPhase.Set(StepPhase.None);
            s.DetailEventPhase.Set(EventPhase.None);
            return false;
        }
        var phase = s.DetailEventPhase.Value;
        switch (phase)
        {
            case EventPhase.None or EventPhase.Step or EventPhase.OnExitActions:
                s.DetailEventPhase.Set(phase + 1);
                return true;
            case EventPhase.OnEnterActions:
                s.DetailEventPhase.Set(EventPhase.Step);
                // The first step of the event has to start from its beginning.
                s.DetailStepPhase.Set(StepPhase.None);
                return true;
            case EventPhase.Done:
                // Back to None for the next event, which the group index chooses in the same turn.
                s.DetailEventPhase.Set(EventPhase.None);
                return false;
            default:
                Log.Error("[ProcedurePlayer] Unexpected step phase in Event timeline " + phase);
                return false;
        }
    }

    public bool AdvanceDetailStepGroupIndex(DetailedStateTarget target)
    {
        var s = State;
        int index = s.StepGroupIndex.Value;
        if (s.DetailTimeline.Value == TimelineType.Main)
        {
            var groups = CurrentProcedure?.StepGroups;
            if (groups is null || groups.Count == 0) return false;
            // The index is raised even when no group is left: with 2 groups it goes from 1 to 2
            // and the result is false. AdvanceDetailTimeline then marks the procedure completed.
            s.StepGroupIndex.Set(index + 1);
            return index + 1 < groups.Count;
        }
        if (s.DetailTimeline.Value != TimelineType.Event) return false;
        if (CurrentProcedure?.EventGroups is not { Count: > 0 })
        {
            s.IsCompleted.Set(true);
            return false;
        }
        var targetGroup = GetEventGroup(target);
        if (targetGroup is null)
        {
            s.StepGroupIndex.Set(index + 1);
            return false;
        }
        // The simulate setting of the target's group decides which events are walked through
        // before the target.
        switch (targetGroup.EditorSimulateSetting)
        {
            case EventGroup.EditorSimulateSettings.SelectedEvent:
                // Only the target's own event is simulated: the index jumps from -1 straight to
                // it, and after that event the walk is complete.
                if (index < 0)
                {
                    s.StepGroupIndex.Set(target.StepGroupIndex);
                    return true;
                }
                s.IsCompleted.Set(true);
                return false;
            // Jumps to the first event of the target's group. If the flat list starts with two
            // events of another group, the index goes from -1 to 2. Once inside the group, the
            // default case takes the events one by one.
            case EventGroup.EditorSimulateSettings.SelectedEventGroup when !ReferenceEquals(GetEventGroup(s.DetailedIndexTarget), targetGroup):
                var flat = GetFlattenedEventGroupsAndEvents();
                for (int i = 0; i < flat.Count; i++)
                {
                    if (!ReferenceEquals(flat[i].EventGroup, targetGroup)) continue;
                    s.StepGroupIndex.Set(i);
                    return true;
                }
                return false;
            default:
                s.StepGroupIndex.Set(index + 1);
                return index + 1 < GetFlattenedEventGroupsAndEvents().Count;
        }
    }

    public bool AdvanceDetailTimeline(TimelineType target)
    {
        var s = State;
        var current = s.DetailTimeline.Value;
        // Called for the same timeline only when no inner level could move, so the end has been
        // reached.
        if (current == target)
        {
            s.IsCompleted.Set(true);
            return false;
        }
        if (current == TimelineType.None)
        {
            s.DetailTimeline.Set(target);
            // One before the first event, so that AdvanceDetailStepGroupIndex makes the choice;
            // the main timeline starts directly in group 0.
            if (target == TimelineType.Event) s.StepGroupIndex.Set(-1);
            return true;
        }
        // A timeline can only be entered from None; RevertDetailTimeline or a reset has to come
        // first.
        Log.Error("[ProcedurePlayer] Cannot advance from timeline " + current + " to " + target);
        return false;
    }

    public bool RevertDetailActionPhase()
    {
        var s = State;
        float old = s.DetailActionPhase.Value;
        if (s.DetailAction.Value is { } action)
        {
            s.DetailActionPhase.Set(0f);
            // Phase 1 means the action was executed, so undo it and count a move. An action
            // without a record has nothing to undo but still moves. The next call finds phase 0
            // and returns false.
            if (old > 0.5f)
            {
                History.GetActionRecord(action, false)?.Rollback();
                return true;
            }
            s.DetailAction.Set(null);
            return false;
        }
        // Counterpart of the empty move forwards: with no action, going from 1 to 0 is one move.
        if (old <= 0.5f) return false;
        s.DetailActionPhase.Set(0f);
        return true;
    }

    public bool RevertDetailActionIndex()
    {
        var s = State;
        if (s.DetailActions.Value is not { } actions) return false;
        // The action before this one counts as executed, so that RevertDetailActionPhase rolls it
        // back.
        s.DetailActionPhase.Set(1f);
        int index = s.DetailActionIndex.Value;
        // With 2 actions the index goes 1, 0, -1; only the call at -1 leaves the list.
        if (index >= 0 && index < actions.Count)
        {
            s.DetailAction.Set(actions[index]);
            s.DetailActionIndex.Set(index - 1);
            return true;
        }
        // The list entered next is not known yet, so the marker asks for its last action.
        if (s.DetailTimeline.Value != TimelineType.None) s.DetailActionIndex.Set(RevertIndexSignal);
        s.DetailActions.Set(null);
        return false;
    }

    public bool RevertDetailOperationPhase()
    {
        var s = State;
        if (s.DetailOperation.Value is not { } operation)
        {
            // Done is meant for the operation before this one, which RevertDetailOperationIndex
            // enters at its end.
            s.DetailOperationPhase.Set(OperationPhase.Done);
            return false;
        }
        var phase = s.DetailOperationPhase.Value;
        switch (phase)
        {
            case OperationPhase.None:
                // This operation is undone completely; the phase is set for the previous one.
                s.DetailOperation.Set(null);
                s.DetailOperationPhase.Set(OperationPhase.Done);
                return false;
            // Undoes what AdvanceDetailOperationPhase did: the main body on going back out of
            // editing, the cleanup on going back out of finishing.
            case OperationPhase.MainOperationEditing:
                History.GetOperationRecord(operation, true)!.Rollback();
                break;
            case OperationPhase.MainOperationFinishing:
                History.GetOperationRecord(operation, true)!.RollbackEdit();
                break;
        }
        s.DetailOperationPhase.Set(phase - 1);
        if (s.DetailTimeline.Value != TimelineType.None)
        {
            // The earlier phase is entered at its last action, taken as executed, so its actions
            // are rolled back in reverse order.
            s.DetailActionIndex.Set(RevertIndexSignal);
            s.DetailActionPhase.Set(1f);
        }
        return true;
    }

    public bool RevertDetailOperationIndex()
    {
        var s = State;
        if (s.GroupedOperations.Value is not { } operations) return false;
        int previous = s.DetailOperationIndex.Value - 1;
        // Nothing comes before the first operation: the phase returns to None, where a forward
        // walk starts.
        if (previous < 0 || previous >= operations.Count)
        {
            s.DetailOperationPhase.Set(OperationPhase.None);
            s.DetailOperationIndex.Set(0);
            ClearDetailOperations(false);
            return false;
        }
        s.DetailOperationIndex.Set(previous);
        s.DetailOperation.Set(operations[previous]);
        s.DetailOperationHandler.Set(HandlerAt(previous));
        return true;
    }

    public bool RevertDetailStepPhase()
    {
        var s = State;
        var phase = s.DetailStepPhase.Value;
        if (s.DetailTimeline.Value == TimelineType.Event)
        {
            if (s.DetailEventPhase.Value != EventPhase.Step) return false;
            switch (phase)
            {
                case StepPhase.None:
                    return false;
                case StepPhase.EventOperations:
                    // Returns false although the phase changed: the step is undone now, and
                    // RevertDetailStepIndex moves in the same turn.
                    s.DetailStepPhase.Set(StepPhase.None);
                    return false;
                case StepPhase.EventAfterActions:
                    s.DetailStepPhase.Set(StepPhase.EventOperations);
                    // The operations are entered from their end, behind the after-actions just
                    // undone.
                    s.DetailOperationIndex.Set(RevertIndexSignal);
                    return true;
                case StepPhase.Done:
                    s.DetailStepPhase.Set(StepPhase.EventAfterActions);
                    // The step ended with its after-actions, so these are the first to be undone,
                    // from the last one.
                    s.DetailActionIndex.Set(RevertIndexSignal);
                    s.DetailActionPhase.Set(1f);
                    return true;
                default:
                    Log.Error("[ProcedurePlayer] Unexpected step phase in Event timeline " + phase);
                    return false;
            }
        }
        if (s.Step.Value is not { } step || phase == StepPhase.None) return false;
        switch (phase)
        {
            case StepPhase.GuidanceShown:
                // By now the step's operations are rolled back, so its guidance goes last, in the
                // reverse of the order in which it was applied.
                History.GetStepRecord(step, true)!.Rollback();
                s.DetailStepPhase.Set(StepPhase.None);
                ClearDetailOperations(false);
                return true;
            case StepPhase.Done:
                // Back into the step's operations from their end, so the later ones are rolled back too.
                s.DetailStepPhase.Set(StepPhase.GuidanceShown);
                s.DetailOperationIndex.Set(RevertIndexSignal);
                return true;
            default:
                Log.Error("[ProcedurePlayer] Step Phase " + phase + " not valid in main timeline");
                return false;
        }
    }

    public bool RevertDetailStepIndex()
    {
        var s = State;
        var timeline = s.DetailTimeline.Value;
        if (timeline == TimelineType.Event && s.DetailEventPhase.Value != EventPhase.Step) return false;
        if (timeline == TimelineType.None)
        {
            s.StepIndex.Set(0);
            s.DetailOperationIndex.Set(0);
            return false;
        }
        int index = s.StepIndex.Value;
        if (index - 1 >= 0)
        {
            s.StepIndex.Set(index - 1);
            // An event step ends with after-actions and is entered at Done; a main step ends with
            // its operations and is entered while they are listed.
            s.DetailStepPhase.Set(timeline == TimelineType.Main ? StepPhase.GuidanceShown : StepPhase.Done);
            s.DetailOperationIndex.Set(RevertIndexSignal);
            return true;
        }
        if (timeline == TimelineType.Event)
        {
            // Before the first step lie the event's enter actions, undone from the last one.
            s.DetailEventPhase.Set(EventPhase.OnEnterActions);
            s.DetailActionIndex.Set(RevertIndexSignal);
            s.DetailActionPhase.Set(1f);
            return true;
        }
        // The previous group's step count is known only after the group index has moved, so the
        // marker waits for the next derivation.
        s.StepIndex.Set(RevertIndexSignal);
        s.Step.Set(null);
        s.DetailEvent.Set(null);
        s.StepGroup.Set(null);
        ClearDetailOperations(true);
        return false;
    }

    public bool RevertDetailEventPhase()
    {
        var s = State;
        if (s.DetailTimeline.Value != TimelineType.Event) return false;
        if (s.DetailEvent.Value is null)
        {
            s.DetailStepPhase.Set(StepPhase.None);
            s.DetailEventPhase.Set(EventPhase.None);
            return false;
        }
        var phase = s.DetailEventPhase.Value;
        switch (phase)
        {
            case EventPhase.None:
                return false;
            case EventPhase.OnEnterActions:
                s.DetailEventPhase.Set(EventPhase.None);
                return true;
            // One phase back leads to an action list, enter actions before Step and exit actions
            // before Done, which is entered at its end.
            case EventPhase.Step or EventPhase.Done:
                s.DetailEventPhase.Set(phase - 1);
                s.DetailActionIndex.Set(RevertIndexSignal);
                s.DetailActionPhase.Set(1f);
                return true;
            case EventPhase.OnExitActions:
                s.DetailEventPhase.Set(EventPhase.Step);
                // Cleared first: if the event has steps, resolving the marker sets Done for the
                // last one; without steps the phase stays None.
                s.DetailStepPhase.Set(StepPhase.None);
                s.StepIndex.Set(RevertIndexSignal);
                return true;
            default:
                Log.Error("[ProcedurePlayer] Unexpected step phase in Event timeline " + phase);
                return false;
        }
    }

    public bool RevertDetailStepGroupIndex()
    {
        var s = State;
        if (s.DetailTimeline.Value == TimelineType.Event)
        {
            // Events are not stepped back one by one. The markers set here last only until
            // RevertDetailTimeline, which follows in the same turn, sets the indices to 0.
            s.StepGroupIndex.Set(RevertIndexSignal);
            s.StepIndex.Set(RevertIndexSignal);
            s.Step.Set(null);
            s.DetailEvent.Set(null);
            s.StepGroup.Set(null);
            ClearDetailOperations(true);
            return false;
        }
        if (s.DetailTimeline.Value != TimelineType.Main) return false;
        var groups = CurrentProcedure?.StepGroups;
        if (s.IsCompleted.Value)
        {
            s.IsCompleted.Set(false);
            // Start one past the last group, so that the subtraction below gives the last one:
            // with 3 groups, 3 and then 2.
            s.StepGroupIndex.Set(groups?.Count ?? 0);
        }
        if (groups is null || groups.Count == 0) return false;
        int index = s.StepGroupIndex.Value - 1;
        s.StepGroupIndex.Set(index);
        // From group 0 the index becomes -1 and the result is false; RevertDetailTimeline then
        // sets it to 0.
        return index >= 0;
    }

    public bool RevertDetailTimeline()
    {
        var s = State;
        // Already at the very start: no level can move back, and the backward walk ends.
        if (s.DetailTimeline.Value == TimelineType.None) return false;
        s.DetailTimeline.Set(TimelineType.None);
        // Replaces the markers left by the inner moves, since without a timeline there is no list
        // to resolve them against.
        s.StepGroupIndex.Set(0);
        s.StepIndex.Set(0);
        s.DetailOperationIndex.Set(0);
        s.DetailActionIndex.Set(0);
        return true;
    }
}
