/*
 * Turns the player's position and playback history into text for another participant, and applies
 * such text when it arrives. On the master, MergeStateIfNeeded filters requests against
 * CurrentRequestedTarget; on the receiving side, GoToPlayerStateAsync reads the transition,
 * obtains a cancellation source, fetches any history, runs ProgressTo and frees the lock. While
 * _expectHistoryAsFile is set, other moves are queued and replayed once the catch-up has run.
 * _gotoEventStepSemaphore and _procedureResetCounter are shared with the event code, which uses
 * them to wait for a catch-up and to drop outdated steps.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Queue;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

// The shared player state: what the master sends a joiner, the merge rule for requests, and the receiving side.
public partial class ProcedurePlayer
{
    /// <summary>
    /// One slot. A catch-up holds it around ProgressTo, and GotoEventStepAsync waits for it while
    /// _joinedProgressingTo is set.
    /// </summary>
    private readonly SemaphoreSlim _gotoEventStepSemaphore = new(1, 1);

    /// <summary>Fetches a stored file by address; the application's backend unless a test gives its own.</summary>
    public Func<string, Task<byte[]?>>? DownloadTemporary;

    /// <summary>Stores bytes and gives their address; the application's backend unless a test gives its own.</summary>
    public Func<byte[], Task<string?>>? UploadTemporary;

    /// <summary>How many accepted transitions have run to their end here.</summary>
    internal int TransitionsRun { get; private set; }

    /// <summary>
    /// True from the moment a source is stored for the catch-up until GoToPlayerStateAsync takes it
    /// over.
    /// </summary>
    internal bool ExpectingHistory => _expectHistoryAsFile is not null;

    /// <summary>A transition holds or waits for the lock.</summary>
    internal bool IsBusy => _playerLock.CurrentCount == 0 || _usersOfSource.Count > 0;

    /// <summary>
    /// Both texts are null if serialising throws, so a caller never gets a state paired with a
    /// half-made history.
    /// </summary>
    public (string? State, string? History) GetEncodedPlayerState()
    {
        try
        {
            // The end of a running transition comes before the settled position, so the receiver
            // is sent to where the player is heading and not to a point it is leaving.
            var end = CurrentEndTarget ?? State.IndexTarget;
            var transition = new TransitionState { TargetMode = State.Mode.Value, QuickReplayTarget = end, SlowReplayTarget = new StateTarget(end) };
            var copy = new ProcedurePlaybackHistory(_playbackHistory);
            return (transition.SerializeTransitionState(), ProcedureJson.Write(copy));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return (null, null);
        }
    }

    /// <summary>
    /// Carries only the mode and the lock flag; the targets are empty. The mode is capped: one
    /// ordered after ReadyToPlay is sent as ReadyToPlay, an earlier one as it is.
    /// </summary>
    public string? GetLockedPlayerState()
    {
        var mode = State.Mode.Value < ProcedurePlayerMode.ReadyToPlay ? State.Mode.Value : ProcedurePlayerMode.ReadyToPlay;
        var transition = new TransitionState
        {
            TargetMode = mode,
            QuickReplayTarget = new StateTarget(),
            SlowReplayTarget = new StateTarget(),
            TransitionType = IsLocked() ? ProcedureTransitionType.Lock : ProcedureTransitionType.Unlock,
        };
        return transition.SerializeTransitionState();
    }

    /// <summary>
    /// Without a viewer the answer is false, and GetLockedPlayerState then sends Unlock.
    /// </summary>
    public bool IsLocked() => Viewer && Viewer!.IsLocked;

    /// <summary>On the master: completions within one step merge into one growing target; others pass unchanged.</summary>
    public string? MergeStateIfNeeded(string? state)
    {
        // Null tells the caller that there is nothing to pass on: the text was unreadable, the
        // move was refused or it adds nothing new.
        if (!ProcedureJson.TryRead<TransitionState>(state, "transition", out var requested) || requested is null) return null;
        // A position this procedure does not have would send everyone to its end: such a move is refused.
        if (!IsTargetInProcedure(requested.SlowReplayTarget) || !IsTargetInProcedure(requested.QuickReplayTarget))
        {
            Log.Warning("[ProcedurePlayer] refused a move to " + requested.SlowReplayTarget + " (quick " + requested.QuickReplayTarget + "): this procedure has no such step");
            return null;
        }
        // Compared with the last requested target, which may be ahead of the position reached
        // here. It is a separate StateTarget because the merge below adds completions to it.
        var old = new StateTarget(CurrentRequestedTarget ?? State.IndexTarget);
        Log.Info("[ProcedurePlayer] MergeStateIfNeeded on state " + state + " and oldTarget " + old);
        var slow = requested.SlowReplayTarget ?? new StateTarget();
        if (requested.TransitionType == ProcedureTransitionType.UserComplete)
        {
            // Same mode and same target: only the completed operations can differ, so the two sets
            // are united. With 0 already completed, a request carrying 0 and 2 grows the target to
            // 0 and 2 and is sent; a request carrying only 0 leaves the count at 1 and returns
            // null.
            if (requested.TargetMode == State.Mode.Value && slow == old)
            {
                int before = old.OperationsCompleted.Count;
                foreach (int i in slow.OperationsCompleted)
                    if (!old.OperationsCompleted.Contains(i)) old.OperationsCompleted.Add(i);
                if (old.OperationsCompleted.Count == before) return null;
                // The outgoing request carries the united set, so a participant that receives only
                // this message still learns of the earlier completions.
                requested.SlowReplayTarget = old;
                CurrentRequestedTarget = new StateTarget(old);
                return requested.SerializeTransitionState();
            }
            // A completion for another target or mode passes only if the requested target can
            // progress to it; this stops a late completion from pulling everyone elsewhere. Other
            // transition types skip this test.
            if (!old.CanProgressToTarget(slow, false)) return null;
        }
        // Recorded before the transition runs, so the next completion is merged against this move
        // even if it arrives at once.
        CurrentRequestedTarget = new StateTarget(slow);
        return state;
    }

    /// <summary>
    /// Compares with the requested target when there is one. Completions are matched by count and
    /// membership, so 1, 2 equals 2, 1. Unreadable text or a missing slow target gives false.
    /// </summary>
    public bool IsCurrentPlayerState(string? state)
    {
        if (!ProcedureJson.TryRead<TransitionState>(state, "transition", out var tms) || tms?.SlowReplayTarget is not { } slow) return false;
        var requested = CurrentRequestedTarget ?? State.IndexTarget;
        return tms.TargetMode == State.Mode.Value && slow == requested && slow.OperationsCompleted.Count == requested.OperationsCompleted.Count &&
            slow.OperationsCompleted.All(requested.OperationsCompleted.Contains);
    }

    /// <summary>
    /// Returns before the transition has run; code that needs its end must await
    /// GoToPlayerStateAsync.
    /// </summary>
    public void GoToPlayerState(string? transitionState, string? playbackHistoryAddress, bool locked, int platform, string? stateToAddToHistory) =>
        GoToPlayerStateAsync(transitionState, playbackHistoryAddress, locked, (PlatformState.Type)platform, stateToAddToHistory).Forget("[Procedure]", "Going to the shared state");

    /// <summary>Applies an accepted transition under the player lock; the task ends when it has run.</summary>
    public async Task GoToPlayerStateAsync(string? transitionState, string? playbackHistoryUrl, bool locked, PlatformState.Type platform,
        string? stateToAddToPlaybackHistory)
    {
        if (transitionState is null) return;
        Log.Info("[ProcedurePlayer] ProcedurePlayer GotoPlayerState " + transitionState + " lock " + locked);
        if (!ProcedureJson.TryRead<TransitionState>(transitionState, "transition", out var tms) || tms is null) return;
        StateTarget? stateToAdd = null;
        if (!string.IsNullOrEmpty(stateToAddToPlaybackHistory) && !ProcedureJson.TryRead(stateToAddToPlaybackHistory, "history state", out stateToAdd)) return;
        // Raised before the first await, so an event step already waiting in GotoEventStepAsync
        // finds a changed counter and drops itself.
        if (tms.TargetMode == ProcedurePlayerMode.ReadyToPlay) _procedureResetCounter++;

        CancellationTokenSource? source;
        // The source stored for the catch-up is used in place of a GetLock call, and is freed in
        // the finally block like one from GetLock.
        if (_expectHistoryAsFile is { } expected)
        {
            if (string.IsNullOrEmpty(playbackHistoryUrl))
            {
                // A move made meanwhile comes after the state the master is storing the history for: it follows the catch-up.
                if (tms.TransitionType != ProcedureTransitionType.None)
                {
                    // Kept with its arguments unparsed, to be run through this same method later.
                    _movesWhileExpecting.Add((transitionState, locked, platform, stateToAddToPlaybackHistory));
                    return;
                }
                // The master's answer itself without an address: its history could not be stored.
                Log.Warning("[ProcedurePlayer] the master's state came without its playback history (the master could not store it): caught up without it");
            }
            source = expected;
            // Cleared before any await, so a call arriving during the download goes through
            // GetLock and does not reuse this source.
            _expectHistoryAsFile = null;
        }
        else source = await GetLock(tms.TransitionType != ProcedureTransitionType.UserComplete);

        string? historyText = null;
        if (!string.IsNullOrEmpty(playbackHistoryUrl))
        {
            var (bytes, failure) = await Download(playbackHistoryUrl);
            // The same address would come again on asking: the state is applied without the history instead.
            if (bytes is null) Log.Warning("[ProcedurePlayer] the playback history could not be fetched (" + failure + "): caught up without it");
            else historyText = System.Text.Encoding.UTF8.GetString(bytes);
        }
        bool eventLock = false;
        try
        {
            // A received history is taken over only during a catch-up; otherwise the local one
            // stays.
            if (_joinedProgressingTo && !string.IsNullOrEmpty(historyText) &&
                ProcedureJson.TryRead<ProcedurePlaybackHistory>(historyText, "playback history", out var history) && history is not null)
                SetPlaybackHistory(history);
            // Must follow SetPlaybackHistory, so that the step is added to the history just
            // received.
            if (tms.TransitionType == ProcedureTransitionType.UserComplete) AddPlaybackStep(stateToAdd, null, -1);
            if (_joinedProgressingTo && source is not null)
            {
                // Holds event steps back during the catch-up. After 30 seconds or a cancellation
                // the catch-up goes on without the semaphore, and eventLock stays false so that
                // the finally block does not release a slot it never took.
                try
                {
                    eventLock = await _gotoEventStepSemaphore.WaitAsync(30000, source.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
            if (source is not null)
            {
                // Read before the await, so QuickPlayingCompleted is still raised for a catch-up
                // if the flag changes while ProgressTo runs.
                bool joining = _joinedProgressingTo;
                await ProgressTo(tms, platform, source.Token, locked);
                if (_currentTransitionType is ProcedureTransitionType.Previous or ProcedureTransitionType.Jump or ProcedureTransitionType.JumpFromEditor || joining)
                    QuickPlayingCompleted?.Invoke();
                _joinedProgressingTo = false;
                _currentTransitionType = ProcedureTransitionType.None;
            }
        }
        catch (Exception e)
        {
            Log.Error("[ProcedurePlayer] the transition failed: " + e);
        }
        finally
        {
            // Runs after a failure too, so an exception cannot leave the lock held, and a failed
            // transition is counted as well. The event semaphore is released only after the player
            // lock is freed.
            if (source is not null)
            {
                await FreeLock(source);
                TransitionsRun++;
            }
            if (eventLock) _gotoEventStepSemaphore.Release();
            // A completion clears the mark, and so does a catch-up that held the event semaphore;
            // a jump made outside a catch-up sets it.
            _playbackHistory.Scrubbed = !eventLock && tms.TransitionType != ProcedureTransitionType.UserComplete;
            Log.Info("[ProcedurePlayer] GoToPlayerState Freed lock");
        }
        if (!string.IsNullOrEmpty(playbackHistoryUrl) || tms.TransitionType == ProcedureTransitionType.None) await ApplyMovesMadeWhileExpecting();
    }

    // The moves that came while the history was on its way, in the order they came.
    private readonly List<(string State, bool Locked, PlatformState.Type Platform, string? StateToAdd)> _movesWhileExpecting = new();

    /// <summary>
    /// Stops if another catch-up begins. Queued moves have no history address and a type other than
    /// None, so the awaited call does not enter this loop again.
    /// </summary>
    private async Task ApplyMovesMadeWhileExpecting()
    {
        while (_expectHistoryAsFile is null && _movesWhileExpecting.Count > 0)
        {
            var (state, locked, platform, stateToAdd) = _movesWhileExpecting[0];
            _movesWhileExpecting.RemoveAt(0);
            await GoToPlayerStateAsync(state, null, locked, platform, stateToAdd);
        }
    }

    /// <summary>
    /// Either the bytes or the reason for their absence is set. DownloadTemporary, when given, is
    /// used instead of the backend.
    /// </summary>
    private async Task<(byte[]? Bytes, string? Failure)> Download(string url)
    {
        if (DownloadTemporary is { } download) return await download(url) is { } given ? (given, null) : (null, "nothing is stored there");
        if (Cache?.Backend is not { } backend) return (null, "no backend to fetch it from");
        string? failure = null;
        var bytes = await backend.GetTemporaryStoredData(url, e => failure = e.ErrorText, OperationPriority.Low);
        return (bytes, bytes is null ? failure ?? "no answer" : null);
    }

    /// <summary>
    /// Gives the address, or null after StoreFailed has logged the cause.
    /// </summary>
    private async Task<string?> Upload(byte[] bytes)
    {
        if (UploadTemporary is { } upload) return await upload(bytes) ?? StoreFailed("it was not stored");
        if (Cache?.Backend is not { } backend) return StoreFailed("no backend to store it on");
        string? failure = null;
        return await backend.TemporarilyStoreData(bytes, e => failure = e.ErrorText, OperationPriority.Low, null) ?? StoreFailed(failure ?? "no address came back");
    }

    /// <summary>
    /// Returns null so that it can end a ?? chain, logging and yielding the missing address in one
    /// expression.
    /// </summary>
    private static string? StoreFailed(string cause)
    {
        Log.Warning("[ProcedurePlayer] the playback history for a joiner could not be stored (" + cause + "): its state goes without it");
        return null;
    }
}
