/*
 * Turns play, restart, reset, next, previous and jump commands into serialized TransitionState
 * messages for the network sync. For next and for jumps, the quick target is the state just before
 * the destination with its grouped operations completed, and the slow target is the destination
 * itself; previous uses one target for both. Next and previous start from the running transition's
 * target when there is one, otherwise from State.IndexTarget. Starting or resetting also clears
 * the local playback history before the request goes out.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Player;

// The users' navigation requests: each computes a quick and a slow target and sends them to the master, which
// decides; no request moves the player by itself.
public partial class ProcedurePlayer
{
    /// <summary>
    /// Without a network sync the request is dropped silently.
    /// </summary>
    private void Send(TransitionState transition, bool manuallyRequested) =>
        _networkSync?.RequestAllGoToState(transition.SerializeTransitionState(), PlatformState.Type.Unknown, manuallyRequested, null);

    private static TransitionState Transition(ProcedurePlayerMode mode, ProcedureTransitionType type, StateTarget quick, StateTarget slow) =>
        new() { TargetMode = mode, TransitionType = type, QuickReplayTarget = quick, SlowReplayTarget = slow };

    /// <summary>
    /// Without a stateTarget both targets are the default one and quickTarget is ignored. With a
    /// stateTarget but no quickTarget, the quick target is derived as the step before it.
    /// </summary>
    public void RequestInitialPlayState(ProcedureTransitionType transitionType, bool manuallyRequested, StateTarget? stateTarget, StateTarget? quickTarget)
    {
        ResetPlaybackHistory();
        var mode = transitionType switch
        {
            ProcedureTransitionType.DetailedEdit => ProcedurePlayerMode.Editing,
            ProcedureTransitionType.ResetToLanguage => ProcedurePlayerMode.ReadyToPlay,
            _ => ProcedurePlayerMode.Playing,
        };
        StateTarget slow, quick;
        if (stateTarget is not null)
        {
            slow = new StateTarget(stateTarget);
            quick = quickTarget is not null ? new StateTarget(quickTarget) : GetPreviousStep(new StateTarget(stateTarget), true, false);
        }
        else slow = quick = new StateTarget();
        // In the default case slow and quick are the same object, so the copy keeps a change to
        // one target from showing up in the other.
        Send(Transition(mode, transitionType, quick, new StateTarget(slow)), manuallyRequested);
    }

    public void UserPlayProcedure()
    {
        _ = new CustomAnalyticsEvent("UserPlayProcedure", new Dictionary<string, object?>());
        RequestInitialPlayState(ProcedureTransitionType.Play, true, null, null);
    }

    /// <summary>
    /// Sends the same request as UserPlayProcedure, but only once the fade has finished.
    /// </summary>
    public async Task UserRestartKeepPlaying()
    {
        await QuickFade();
        RequestInitialPlayState(ProcedureTransitionType.Play, true, null, null);
    }

    public void UserResetProcedure()
    {
        // The training that tracks this player hears of it; none while no tracked training runs.
        QuestionTracker?.OnProcedureReset();
        RequestInitialPlayState(ProcedureTransitionType.ResetToLanguage, true, null, null);
    }

    public void UserNextStep()
    {
        var from = State.IndexTarget;
        // While a transition is still running, a further press counts from where that transition
        // is heading, not from the state it has reached so far, so quick presses add up.
        if (CurrentQuickTarget is not null && from.CanProgressToTarget(CurrentQuickTarget, false)) from = new StateTarget(CurrentQuickTarget);
        var ops = GetGroupedOperations(from);
        var quick = GetCompleteStepState(from, ops);
        var slow = GetNextStepState(quick, ops);
        Log.Info("UserNextOperation: old State " + from + " next quick " + quick + " next slow " + slow);
        Send(Transition(State.Mode.Value, ProcedureTransitionType.Next, quick, slow), false);
    }

    public async Task UserPreviousStep()
    {
        var index = State.IndexTarget;
        // Only steps 0 and 1 of group 0 restart the procedure. Group 0 step 2 and group 1 step 0
        // both go to the previous step.
        if (index.StepGroup != 0 || index.Step is not (0 or 1))
            _networkSync?.RequestAllGoToState(GetPreviousStepEncoded(), PlatformState.Type.Unknown, true, null);
        else await State.CallbackHandler!.UserRestartKeepPlaying();
    }

    public string GetPreviousStepEncoded()
    {
        StateTarget target;
        ProcedurePlayerMode mode;
        if (CurrentProcedure is not null && State.Mode.Value >= ProcedurePlayerMode.ReadyToPlay)
        {
            // Steps back from the end of a running transition if there is one, so repeated
            // requests keep moving back.
            var end = CurrentEndTarget ?? State.IndexTarget;
            target = GetPreviousStep(new StateTarget(end), false, false);
            Log.Info("[ProcedurePlayer] Previous state of " + end + "  is " + target);
            mode = State.Mode.Value;
            if (target.StepGroup == -1 && mode < ProcedurePlayerMode.ReadyToPlay) mode = ProcedurePlayerMode.ReadyToPlay;
        }
        else
        {
            // With no procedure, or in a mode before ReadyToPlay, there is no step to go back
            // from, so the default target is sent.
            target = new StateTarget();
            mode = ProcedurePlayerMode.ReadyToPlay;
        }
        return Transition(mode, ProcedureTransitionType.Previous, target, new StateTarget(target)).SerializeTransitionState();
    }

    /// <summary>
    /// ChangeGuidanceModeAsync passes the result straight to ProgressTo under its own lock instead
    /// of sending it. The mode is Playing whatever the current mode is.
    /// </summary>
    public string EncodePreviousState(StateTarget state) =>
        Transition(ProcedurePlayerMode.Playing, ProcedureTransitionType.Previous, state, state).SerializeTransitionState();

    public void UserSetAbsoluteStep(int absoluteStepIndex)
    {
        if (CurrentProcedure is null || absoluteStepIndex < 0)
        {
            Log.Error("[ProcedurePlayer] Invalid step parameters. Cant go to step " + absoluteStepIndex);
            return;
        }
        // Index 5 gives a quick target from step 4 with its grouped operations completed and a
        // slow target of step 5. Index 0 passes -1 here.
        var previous = GetTargetFromAbsoluteIndexNoOperations(absoluteStepIndex - 1);
        var quick = GetCompleteStepState(previous, GetGroupedOperations(previous));
        var slow = GetTargetFromAbsoluteIndexNoOperations(absoluteStepIndex);
        Send(Transition(State.Mode.Value, ProcedureTransitionType.Jump, quick, slow), false);
    }

    public void UserSetAbsoluteStep(Step step)
    {
        if (CurrentProcedure is null || step is null)
        {
            Log.Error("[ProcedurePlayer] Invalid step parameters. Cant go to step " + (step?.ID ?? "-"));
            return;
        }
        var groups = CurrentProcedure.StepGroups;
        // These two hold the position just before the step being examined. With groups of 2 and 3
        // steps, looking for group 1 step 2 ends with (1, 1), and looking for the very first step
        // ends with (0, 0).
        int lastGroup = 0, mark = 0;
        for (int g = 0; g < groups.Count; g++)
        {
            var steps = groups[g].Steps;
            for (int i = 0; i < steps.Count; i++)
            {
                if (ReferenceEquals(steps[i], step))
                {
                    var before = new StateTarget(lastGroup, mark);
                    Send(Transition(State.Mode.Value, ProcedureTransitionType.Jump, GetCompleteStepState(before, GetGroupedOperations(before)),
                        new StateTarget(g, i)), false);
                    return;
                }
                lastGroup = g;
                mark = i;
            }
            // Moves the mark past the group's last step, so the first step of the next group is
            // preceded by (0, 2) and not (0, 1) when group 0 has 2 steps. Empty groups leave the
            // mark where it was.
            if (steps.Count > 0)
            {
                lastGroup = g;
                mark = steps.Count;
            }
        }
        // A step that is not in the procedure leads to its end: with groups of 2 and 3 steps, the
        // quick target starts from (1, 2) and the slow one is (2, 3).
        var last = new StateTarget(lastGroup, Math.Max(0, mark - 1));
        Send(Transition(State.Mode.Value, ProcedureTransitionType.Jump, GetCompleteStepState(last, GetGroupedOperations(last)),
            new StateTarget(groups.Count, mark)), false);
    }

    public void UserSetAbsoluteStepGroup(StepGroup stepGroup)
    {
        if (CurrentProcedure is null || stepGroup is null)
        {
            Log.Error("[ProcedurePlayer] Invalid step parameters. Cant go to step group " + (stepGroup?.ID ?? "-"));
            return;
        }
        var groups = CurrentProcedure.StepGroups;
        int g = groups.FindIndex(x => ReferenceEquals(x, stepGroup));
        StateTarget quick, slow;
        if (g > 0)
        {
            // The step index equals the step count, which is one past the last step. Unlike the
            // search by step, an empty previous group is not skipped and gives (g - 1, 0).
            quick = new StateTarget(g - 1, groups[g - 1].Steps.Count);
            slow = new StateTarget(g, 0);
        }
        else if (g == 0)
        {
            quick = new StateTarget(0, 0);
            slow = new StateTarget(0, 0);
        }
        else
        {
            // FindIndex returned -1, so the jump goes past the last group, as for an unknown step.
            // The Max calls keep the quick target at (0, 0) when there are no groups or steps.
            int lastGroup = Math.Max(0, groups.Count - 1);
            int lastSteps = groups.Count > 0 ? groups[lastGroup].Steps.Count : 0;
            quick = new StateTarget(lastGroup, Math.Max(0, lastSteps - 1));
            slow = new StateTarget(groups.Count, lastSteps);
        }
        Send(Transition(State.Mode.Value, ProcedureTransitionType.Jump, GetCompleteStepState(quick, GetGroupedOperations(quick)), slow), false);
    }
}
