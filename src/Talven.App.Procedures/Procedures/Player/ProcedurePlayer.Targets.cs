/*
 * Computes playback positions, each made of a group, a step and the operations completed in it.
 * Going forward, AdvanceState adds one operation in playback order and hands over to AdvanceStep
 * when the step is full; GetNextUncompletedState repeats this until NeedsUserInput stops it. Going
 * back, GetPreviousStep and GetPreviousOperationState call each other to get past steps that
 * complete by themselves. The operation list passed along with a position has to belong to that
 * position's step, because its length decides when the step is full.
 */
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Player;

// The target arithmetic that requests and transitions share: pure functions of the procedure, the playback
// history and their arguments.
public partial class ProcedurePlayer
{
    /// <summary>
    /// Null for positions that name no step: the start, the place after a group's last step and the
    /// end. Callers treat that as a step without operations.
    /// </summary>
    private Step? StepAt(StateTarget target)
    {
        var groups = CurrentProcedure?.StepGroups;
        if (groups is null || target.StepGroup < 0 || target.StepGroup >= groups.Count) return null;
        var steps = groups[target.StepGroup].Steps;
        return target.Step >= 0 && target.Step < steps.Count ? steps[target.Step] : null;
    }

    /// <summary>
    /// Whether a position names a place this procedure has: the start, a step or the place just after a group's last
    /// step, or the end just past the last group; completed operations must be operations of that step.
    /// </summary>
    public bool IsTargetInProcedure(StateTarget? target)
    {
        // No target at all is accepted. With groups of 3 and 2 steps, (0, 3) is the place after
        // the first group and passes, (0, 4) fails, and (2, 2) passes as the end.
        if (target is null) return true;
        var groups = CurrentProcedure?.StepGroups ?? new List<StepGroup>();
        bool place = target.StepGroup switch
        {
            -1 => target.Step is -1 or 0,
            var g when g >= 0 && g < groups.Count => target.Step >= -1 && target.Step <= groups[g].Steps.Count,
            var g when g == groups.Count => target.Step >= -1 && target.Step <= (groups.Count > 0 ? groups[^1].Steps.Count : 0),
            _ => false,
        };
        if (!place) return false;
        // Where there is no step the count is 0, so the completed list must be empty. Duplicates
        // are refused because AdvanceState tells a full step by the length of that list.
        int operations = StepAt(target)?.Operations.Count ?? 0;
        return target.OperationsCompleted.All(i => i >= 0 && i < operations) && target.OperationsCompleted.Distinct().Count() == target.OperationsCompleted.Count;
    }

    public List<int> GetGroupedOperations(StateTarget target) =>
        StepAt(target) is { } step ? Enumerable.Range(0, step.Operations.Count).ToList() : new List<int>();

    /// <summary>
    /// Asks for index + 1 entries so that the one at index is sure to exist.
    /// </summary>
    public int GetOperationPlaybackIndexForState(StateTarget targetState, int index) => GetOperationIndicesForState(targetState, index + 1)[index];

    /// <summary>
    /// Keeps the operations already completed in their order and appends the missing ones in
    /// playback order: [2] of three operations without history becomes [2, 0, 1].
    /// </summary>
    public StateTarget GetCompleteStepState(StateTarget currentTarget, List<int> groupOps)
    {
        var copy = new StateTarget(currentTarget);
        var order = GetOperationIndicesForState(currentTarget, groupOps.Count);
        for (int k = 0; k < groupOps.Count; k++)
            if (!copy.OperationsCompleted.Contains(order[k])) copy.OperationsCompleted.Add(order[k]);
        return copy;
    }

    /// <summary>
    /// Drops completed operations from the start. Past the last group the position stays where it
    /// is.
    /// </summary>
    public StateTarget GetNextStepState(StateTarget state, List<int> groupedOps)
    {
        var copy = new StateTarget(state.StepGroup, state.Step);
        var groups = CurrentProcedure?.StepGroups ?? new List<StepGroup>();
        if (copy.StepGroup < groups.Count)
        {
            var ops = new List<int>(groupedOps);
            AdvanceStep(copy, ref ops, groups);
        }
        return copy;
    }

    /// <summary>Moves to the next step that has operations; false past the last group.</summary>
    public bool AdvanceStep(StateTarget state, ref List<int> groupedOps, List<StepGroup> groups)
    {
        Log.Info("[ProcedurePlayer] AdvanceStep " + state + " ops " + string.Join(",", groupedOps));
        // From before the first group, step (0, 0) is itself the first candidate; from anywhere
        // else the search begins one step on. From the last step of group 0, with an empty first
        // step in group 1, it ends at (1, 1). If nothing is found, the position is left at the
        // group count with step 0 and groupedOps is unchanged.
        if (state.StepGroup < 0)
        {
            state.StepGroup = 0;
            state.Step = 0;
        }
        else state.Step++;
        while (state.StepGroup < groups.Count)
        {
            var steps = groups[state.StepGroup].Steps;
            Log.Info("[ProcedurePlayer] Traversing steps in " + state + " Steps: " + string.Join(",", steps.Select(s => s.ID)));
            for (; state.Step < steps.Count; state.Step++)
            {
                if (steps[state.Step].Operations.Count > 0)
                {
                    groupedOps = GetGroupedOperations(state);
                    Log.Info("[ProcedurePlayer] AdvanceStep found ops in " + state);
                    return true;
                }
                Log.Info("[ProcedurePlayer] AdvanceStep no ops in " + state);
            }
            state.StepGroup++;
            state.Step = 0;
        }
        return false;
    }

    /// <summary>One operation forward, in playback order; on to the next step once all are listed.</summary>
    public bool AdvanceState(StateTarget state, ref List<int> groupedOps)
    {
        var groups = CurrentProcedure?.StepGroups ?? new List<StepGroup>();
        if (state.StepGroup >= groups.Count) return false;
        // With three operations and no history, [0] becomes [0, 1]. From [0, 1] the third is
        // added, the step is full, and the same call clears the list and moves to the next step,
        // so a full step is never the resulting position.
        var order = GetOperationIndicesForState(state, groupedOps.Count);
        foreach (int i in order.Take(groupedOps.Count))
        {
            if (state.OperationsCompleted.Contains(i)) continue;
            state.OperationsCompleted.Add(i);
            break;
        }
        if (state.OperationsCompleted.Count < groupedOps.Count) return true;
        state.OperationsCompleted.Clear();
        return AdvanceStep(state, ref groupedOps, groups);
    }

    /// <summary>
    /// True while an operation that does not complete by itself is still open. Null operations and
    /// positions without a step need no input.
    /// </summary>
    public bool NeedsUserInput(StateTarget state, List<int> groupedOps)
    {
        if (StepAt(state) is not { } step) return false;
        foreach (int i in groupedOps)
            if (!state.OperationsCompleted.Contains(i) && i < step.Operations.Count && step.Operations[i] is { AutoCompletes: false }) return true;
        return false;
    }

    /// <summary>
    /// Moves at least once, even if the given position already needs input;
    /// GetThisStateOrNextUncompleted is the variant that may stay. The loop ends at a position
    /// needing input or past the last group, and AdvanceState swaps the operation list when the
    /// step changes.
    /// </summary>
    public StateTarget GetNextUncompletedState(StateTarget state, List<int> groupedOps)
    {
        var copy = new StateTarget(state);
        var ops = new List<int>(groupedOps);
        while (AdvanceState(copy, ref ops) && !NeedsUserInput(copy, ops))
        {
        }
        return copy;
    }

    public StateTarget GetThisStateOrNextUncompleted(StateTarget state, List<int> groupedOps) =>
        NeedsUserInput(state, groupedOps) ? new StateTarget(state) : GetNextUncompletedState(state, groupedOps);

    /// <summary>The previous step that needs input (its start, or with all but its last operation done); changes the given position.</summary>
    public StateTarget GetPreviousStep(StateTarget state, bool atLastOperation, bool ignoreCompletion)
    {
        var groups = CurrentProcedure?.StepGroups ?? new List<StepGroup>();
        while (true)
        {
            // Each round moves back by a step or a group, so the search ends. Entering an earlier
            // group sets the step one past its last, and the next round lowers it onto that step.
            // Reaching the front returns a new position, not the one passed in, so callers must
            // use the return value.
            state.OperationsCompleted.Clear();
            if (state.Step <= 0)
            {
                if (state.StepGroup <= 0) return new StateTarget();
                state.StepGroup--;
                state.Step = state.StepGroup < groups.Count ? groups[state.StepGroup].Steps.Count : 0;
                continue;
            }
            state.Step--;
            var step = StepAt(state);
            if (step is null || step.Operations.Count == 0) continue;
            // A step with an operation that completes by itself is skipped, since playback would
            // run on from there; ignoreCompletion accepts it.
            if (ignoreCompletion || step.Operations.All(o => o is not { AutoCompletes: true })) break;
        }
        if (!atLastOperation) return state;
        // Lists the whole step in playback order, then lets GetPreviousOperationState take the
        // last one off.
        state.OperationsCompleted.AddRange(GetOperationIndicesForState(state, StepAt(state)!.Operations.Count));
        return GetPreviousOperationState(state);
    }

    /// <summary>
    /// Leaves the given position unchanged and takes back the operation listed last, which need not
    /// be the highest index. With none completed, or in a step where some operation completes by
    /// itself, it goes to an earlier step instead.
    /// </summary>
    public StateTarget GetPreviousOperationState(StateTarget state)
    {
        var copy = new StateTarget(state);
        if (copy.OperationsCompleted.Count == 0) return GetPreviousStep(copy, true, false);
        copy.OperationsCompleted.RemoveAt(copy.OperationsCompleted.Count - 1);
        if (StepAt(copy)?.Operations.Any(o => o is { AutoCompletes: true }) == true) return GetPreviousStep(copy, true, false);
        return copy;
    }

    /// <summary>The position after k steps, counted over all groups; (0, 0) for none or out of bounds.</summary>
    public StateTarget GetTargetFromAbsoluteIndexNoOperations(int absoluteIndex)
    {
        // With groups of 3 and 2 steps, 3 gives (0, 3), the place after the first group and not
        // the start of the second; 4 gives (1, 1), 5 gives (1, 2), and 6 is out of bounds. Steps
        // without operations count too.
        var groups = CurrentProcedure?.StepGroups;
        if (groups is null || absoluteIndex <= 0) return new StateTarget(0, 0);
        int before = 0;
        for (int g = 0; g < groups.Count; g++)
        {
            int count = groups[g].Steps.Count;
            if (before + count >= absoluteIndex) return new StateTarget(g, absoluteIndex - before);
            before += count;
        }
        Log.Error("[ProcedurePlayer] Step number out of bounds.");
        return new StateTarget(0, 0);
    }
}
