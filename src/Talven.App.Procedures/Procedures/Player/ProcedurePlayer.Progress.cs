/*
 * Moves the procedure from its current position to the one a transition asks for. ProgressTo
 * settles the mode, hard resets when the target can't be reached by going forward, then runs
 * ProgressToTarget once for the quick target and once for the slow one. ProgressToTarget loops
 * over groups, steps and operations, using SetGroup and SetStep to advance the shared State.
 * IsAutoPlaying tells the loop how to pace itself and whether a cancellation may end it. Without a
 * lock, the transition ends by turning the elements into ghosts.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Procedures.Player;

// Transition progression: a quick replay to the quick target, then a slow play to the slow target or on to the
// next position that needs user input. The caller holds the player lock.
public partial class ProcedurePlayer
{
    /// <summary>
    /// A transition state that can't be read is ignored and gives a finished task. This overload
    /// fixes the platform to VR.
    /// </summary>
    public Task ProgressTo(string? transitionState, CancellationToken finishQuickly, bool locked)
    {
        var tms = TransitionState.DeserializeTransitionState(transitionState);
        return tms is null ? Task.CompletedTask : ProgressTo(tms, PlatformState.Type.VR, finishQuickly, locked);
    }

    public async Task ProgressTo(TransitionState tms, PlatformState.Type platform, CancellationToken finishQuickly, bool locked)
    {
        // A missing target becomes a default StateTarget, so the comparisons below need no null
        // tests.
        var quick = tms.QuickReplayTarget ?? new StateTarget();
        var slow = tms.SlowReplayTarget ?? new StateTarget();
        Log.Info("[ProcedurePlayer] Current State " + State.IndexTarget);
        Log.Info("[ProcedurePlayer] Current Mode " + State.Mode.Value + " target mode " + tms.TargetMode);
        Log.Info("[ProcedurePlayer] TMS Identifier " + tms.Identifier);
        Log.Info("[ProcedurePlayer] QuickState " + quick);
        Log.Info("[ProcedurePlayer] SlowState " + slow);
        Log.Info("[ProcedurePlayer] Transitiontype " + tms.TransitionType);
        Log.Info("[ProcedurePlayer] Locked " + locked);
        _currentTransitionType = tms.TransitionType;
        // UpdateRequestedTarget reads CurrentEndTarget, so the targets must be set before it is
        // called.
        CurrentQuickTarget = quick;
        CurrentEndTarget = slow;
        UpdateRequestedTarget();
        var index = State.IndexTarget;
        if (index != CurrentQuickTarget || index != CurrentEndTarget) await FadeIfNecessary();

        var mode = State.Mode.Value;
        if (tms.TargetMode is ProcedurePlayerMode.Playing or ProcedurePlayerMode.Editing && mode <= ProcedurePlayerMode.ReadyToPlay)
        {
            // The branch also admits modes below ReadyToPlay, which GoToPlayState refuses; the
            // transition then stops here without moving.
            if (!GoToPlayState()) return;
            State.Mode.Set(tms.TargetMode);
            if (tms.TargetMode == ProcedurePlayerMode.Editing)
            {
                // The builder scrubs from a fresh scene at the very start.
                await ResetDetailed();
                return;
            }
            State.IsStarted.Set(true);
        }
        else if (tms.TargetMode == ProcedurePlayerMode.Playing && mode == ProcedurePlayerMode.Editing)
        {
            State.Mode.Set(ProcedurePlayerMode.Playing);
            State.IsStarted.Set(true);
        }
        else if (tms.TargetMode == ProcedurePlayerMode.ReadyToPlay)
        {
            // Playing or editing drops back to ReadyToPlay and goes on. A player already in
            // ReadyToPlay also goes on, while one at LoadingFailed or below has nothing to reset
            // and returns.
            if (mode > ProcedurePlayerMode.ReadyToPlay)
            {
                State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
                State.IsStarted.Set(false);
            }
            else if (mode <= ProcedurePlayerMode.LoadingFailed)
            {
                State.IsStarted.Set(false);
                return;
            }
        }

        // These transition types rebuild the scene even when the target could be reached from
        // here.
        bool forcedReset = tms.TransitionType is ProcedureTransitionType.Play or ProcedureTransitionType.Reset or ProcedureTransitionType.JumpFromEditor
            or ProcedureTransitionType.Lock or ProcedureTransitionType.Unlock;
        bool ghosted = Viewer && Viewer!.State.Ghosted.Value;
        // A slow target behind the current position is reached by resetting and replaying from the
        // start. A locked player whose elements are still ghosts also needs the hard reset, which
        // brings back materials and colliders.
        if (forcedReset || !State.IndexTarget.CanProgressToTarget(slow, false) || locked && ghosted)
        {
            Log.Info("[ProcedurePlayer] Resetting because tms " + slow + " can not be reached from " + State.IndexTarget);
            await Reset(true);
        }

        if (tms.TargetMode == ProcedurePlayerMode.Playing)
        {
            if (State.IndexTarget.CanProgressToTarget(quick, false))
            {
                // Must be set before the loop runs, because quick mode makes ProgressToTarget
                // ignore finishQuickly.
                IsAutoPlaying = AutoPlayMode.Quick;
                Log.Info("[ProcedurePlayer] Quick playing to " + quick);
                await ProgressToTarget(quick, tms, platform, finishQuickly);
            }
            // Worked out after the quick replay, so it rests on the position and completions
            // reached by then. The end target may differ from the slow target, so the requested
            // target is updated again.
            CurrentEndTarget = GetThisStateOrNextUncompleted(slow, GetGroupedOperations(slow));
            UpdateRequestedTarget();
            // Off gives the quarter-second pause after finished operations, the other modes two
            // frames. Previous replays as Quick and so isn't cut short by finishQuickly.
            IsAutoPlaying = tms.TransitionType switch
            {
                ProcedureTransitionType.UserComplete => AutoPlayMode.Off,
                ProcedureTransitionType.Previous => AutoPlayMode.Quick,
                _ => AutoPlayMode.Slow,
            };
            RegisterNetwork();
            Log.Info("[ProcedurePlayer] Slow playing to " + CurrentEndTarget + " via requested state " + slow);
            await ProgressToTarget(CurrentEndTarget!, tms, platform, finishQuickly);
            Log.Info("[ProcedurePlayer] State now " + State.IndexTarget);
            IsAutoPlaying = AutoPlayMode.Off;
        }
        else RegisterNetwork();

        // Stopping short is expected after a cancellation, so the warning is kept for the other
        // cases.
        if (CurrentEndTarget != State.IndexTarget && !finishQuickly.IsCancellationRequested)
            Log.Warning("[ProcedurePlayer] Did not reach end target " + CurrentEndTarget + " but only " + State.IndexTarget);
        // Both targets settle on the position actually reached, even when the requested one was
        // missed.
        CurrentQuickTarget = State.IndexTarget;
        CurrentEndTarget = new StateTarget(CurrentQuickTarget);
        StopFade();
        // The lock the transition came with: a participant's own frame may learn of the master's lock later.
        if (!locked)
        {
            ReplaceAllMaterialsWithGhosts();
            State.HasBeenStarted.Set(false);
        }
    }

    // On the master the furthest requested target only moves forward.
    private void UpdateRequestedTarget()
    {
        // With step 3 requested and an end target at step 1 of the same group, the master keeps
        // step 3 while a participant takes step 1.
        if (CurrentRequestedTarget is null || !IsMasterClient || CurrentRequestedTarget.CanProgressToTarget(CurrentEndTarget!, false))
            CurrentRequestedTarget = new StateTarget(CurrentEndTarget!);
    }

    public bool GoToPlayState()
    {
        Log.Info("[ProcedurePlayer] ProcedurePlayer Play");
        // ReadyToPlay is the one mode this accepts; a player already playing gets false too.
        if (State.Mode.Value == ProcedurePlayerMode.ReadyToPlay)
        {
            State.Mode.Set(ProcedurePlayerMode.Playing);
            if (_viewerRoot && _viewerRoot!.GetComponent<ObjectManipulatorOverride>() is { } manipulator) manipulator.Locked = false;
            return true;
        }
        Log.Warning("[ProcedurePlayer] Cannot start playing in state " + State.Mode.Value);
        return false;
    }

    /// <summary>
    /// Each round completes at most one step change and then works on that step's operations. The
    /// loop ends when the target can't be progressed to any more, on completion, on cancellation
    /// outside quick mode, or when the groups run out.
    /// </summary>
    public async Task ProgressToTarget(StateTarget autoPlayTarget, TransitionState tms, PlatformState.Type platform, CancellationToken finishQuickly)
    {
        Log.Info("[ProcedurePlayer] ProgressToTarget " + autoPlayTarget);
        while (true)
        {
            if (!State.IndexTarget.CanProgressToTarget(autoPlayTarget, true))
            {
                Log.Info("[ProcedurePlayer] Loop completed " + autoPlayTarget);
                return;
            }
            Log.Info("[ProcedurePlayer] ProgressToTarget State " + State.IndexTarget + " can progress to " + autoPlayTarget);
            if (State.IsCompleted.Value)
            {
                Log.Info("[ProcedurePlayer] ProgressToTarget Completed" + autoPlayTarget);
                return;
            }
            // Cancellation is tested between rounds, so a round under way isn't broken off here.
            if (finishQuickly.IsCancellationRequested && IsAutoPlaying != AutoPlayMode.Quick)
            {
                Log.Info("[ProcedurePlayer] Ending loop quickly at state " + State.IndexTarget);
                Log.Info("[ProcedurePlayer] Loop completed " + autoPlayTarget);
                return;
            }
            // Index -1 means no group has been entered. SetGroup(0) returns false when the
            // procedure has no groups, which completes it at once.
            if (State.StepGroupIndex.Value == -1 && autoPlayTarget.StepGroup >= 0 && !SetGroup(0))
            {
                Log.Info("[ProcedurePlayer] Completed empty loop exit");
                State.HasBeenStarted.Set(true);
                return;
            }
            if (State.StepIndex.Value == -1 && autoPlayTarget.Step >= 0) await SetStep(0, tms, finishQuickly, autoPlayTarget);
            Log.Info("[ProcedurePlayer] ProgressToTarget before currentOperationHandlers " + State.IndexTarget);
            // Read after SetStep, so these are the handlers of the step just entered.
            var handlers = State.CurrentOperationHandlers.Value;
            await FadeIfNecessary();
            // A step without handlers counts as completed, so the loop passes over it instead of
            // waiting.
            if (AllCompleted(handlers))
            {
                Log.Info("[ProcedurePlayer] ProgressToTarget ready to await voicecompletion " + autoPlayTarget);
                await CheckForVoiceCompletion(finishQuickly);
                State.CurrentOperationHandlers.Set(null);
                State.GroupedOperations.Set(null);
                // With 3 steps, index 1 is below 2 and moves to step 2; index 2 is not, and the
                // next group follows. A missing group counts as 0 steps and also leads to the next
                // group.
                if (State.StepIndex.Value < (State.StepGroup.Value?.Steps.Count ?? 0) - 1)
                    await SetStep(State.StepIndex.Value + 1, tms, finishQuickly, autoPlayTarget);
                else
                {
                    // The new group starts at -1, and the next round enters its step 0 if the
                    // target asks for a step.
                    State.StepIndex.Set(-1);
                    if (!SetGroup(State.StepGroupIndex.Value + 1))
                    {
                        await ProgressOperationsForThisStep(autoPlayTarget, tms, platform, finishQuickly);
                        Log.Info("[ProcedurePlayer] Completed loop exit");
                        State.HasBeenStarted.Set(true);
                        return;
                    }
                }
            }
            Log.Info("[ProcedurePlayer] In started group " + State.IndexTarget);
            await ProgressOperationsForThisStep(autoPlayTarget, tms, platform, finishQuickly);
            // The handlers are read again because progressing the operations may have completed
            // them.
            if (AllCompleted(State.CurrentOperationHandlers.Value)) await CheckForVoiceCompletion(finishQuickly);
            await DelayIfOperationFinished(finishQuickly);
            Log.Info("[ProcedurePlayer] Loop at state " + State.IndexTarget);
        }
    }

    /// <summary>
    /// Null and empty lists count as completed. A pointer without a handler counts as not
    /// completed.
    /// </summary>
    private static bool AllCompleted(List<ProcedurePlayerState.OperationHandlerPointer>? handlers) =>
        handlers is null || handlers.All(p => p.OperationHandler?.IsCompleted == true);

    /// <summary>False once the index passes the last step group: the procedure is completed.</summary>
    public bool SetGroup(int index)
    {
        // The index is stored even past the end: with 4 groups, a completed procedure stands at
        // group index 4 and has no current group.
        State.StepGroupIndex.Set(index);
        var groups = CurrentProcedure?.StepGroups;
        if (groups is not null && index < groups.Count)
        {
            State.StepGroup.Set(groups[index]);
            return true;
        }
        State.StepGroup.Set(null);
        State.IsCompleted.Set(true);
        return false;
    }

    public async Task DelayIfOperationFinished(CancellationToken finishQuickly)
    {
        if (!AllCompleted(State.CurrentOperationHandlers.Value)) return;
        // The pause ends early on cancellation, without throwing. Unfinished operations get no
        // delay at all.
        if (IsAutoPlaying == AutoPlayMode.Off) await Wait(0.25f, finishQuickly);
        else
        {
            await NextFrame();
            await NextFrame();
        }
    }
}
