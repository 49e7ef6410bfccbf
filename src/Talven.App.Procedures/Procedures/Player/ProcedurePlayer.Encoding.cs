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
    private readonly SemaphoreSlim _gotoEventStepSemaphore = new(1, 1);

    /// <summary>Fetches a stored file by address; the application's backend unless a test gives its own.</summary>
    public Func<string, Task<byte[]?>>? DownloadTemporary;

    /// <summary>Stores bytes and gives their address; the application's backend unless a test gives its own.</summary>
    public Func<byte[], Task<string?>>? UploadTemporary;

    /// <summary>How many accepted transitions have run to their end here.</summary>
    internal int TransitionsRun { get; private set; }

    internal bool ExpectingHistory => _expectHistoryAsFile is not null;

    /// <summary>A transition holds or waits for the lock.</summary>
    internal bool IsBusy => _playerLock.CurrentCount == 0 || _usersOfSource.Count > 0;

    public (string? State, string? History) GetEncodedPlayerState()
    {
        try
        {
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

    public bool IsLocked() => Viewer && Viewer!.IsLocked;

    /// <summary>On the master: completions within one step merge into one growing target; others pass unchanged.</summary>
    public string? MergeStateIfNeeded(string? state)
    {
        if (!ProcedureJson.TryRead<TransitionState>(state, "transition", out var requested) || requested is null) return null;
        // A position this procedure does not have would send everyone to its end: such a move is refused.
        if (!IsTargetInProcedure(requested.SlowReplayTarget) || !IsTargetInProcedure(requested.QuickReplayTarget))
        {
            Log.Warning("[ProcedurePlayer] refused a move to " + requested.SlowReplayTarget + " (quick " + requested.QuickReplayTarget + "): this procedure has no such step");
            return null;
        }
        var old = new StateTarget(CurrentRequestedTarget ?? State.IndexTarget);
        Log.Info("[ProcedurePlayer] MergeStateIfNeeded on state " + state + " and oldTarget " + old);
        var slow = requested.SlowReplayTarget ?? new StateTarget();
        if (requested.TransitionType == ProcedureTransitionType.UserComplete)
        {
            if (requested.TargetMode == State.Mode.Value && slow == old)
            {
                int before = old.OperationsCompleted.Count;
                foreach (int i in slow.OperationsCompleted)
                    if (!old.OperationsCompleted.Contains(i)) old.OperationsCompleted.Add(i);
                if (old.OperationsCompleted.Count == before) return null;
                requested.SlowReplayTarget = old;
                CurrentRequestedTarget = new StateTarget(old);
                return requested.SerializeTransitionState();
            }
            if (!old.CanProgressToTarget(slow, false)) return null;
        }
        CurrentRequestedTarget = new StateTarget(slow);
        return state;
    }

    public bool IsCurrentPlayerState(string? state)
    {
        if (!ProcedureJson.TryRead<TransitionState>(state, "transition", out var tms) || tms?.SlowReplayTarget is not { } slow) return false;
        var requested = CurrentRequestedTarget ?? State.IndexTarget;
        return tms.TargetMode == State.Mode.Value && slow == requested && slow.OperationsCompleted.Count == requested.OperationsCompleted.Count &&
            slow.OperationsCompleted.All(requested.OperationsCompleted.Contains);
    }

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
        if (tms.TargetMode == ProcedurePlayerMode.ReadyToPlay) _procedureResetCounter++;

        CancellationTokenSource? source;
        if (_expectHistoryAsFile is { } expected)
        {
            if (string.IsNullOrEmpty(playbackHistoryUrl)) return;
            source = expected;
            _expectHistoryAsFile = null;
        }
        else source = await GetLock(tms.TransitionType != ProcedureTransitionType.UserComplete);

        string? historyText = null;
        if (!string.IsNullOrEmpty(playbackHistoryUrl))
        {
            var bytes = await Download(playbackHistoryUrl);
            if (bytes is null)
            {
                if (source is not null) await FreeLock(source);
                _networkSync?.RequestProcedureState();
                return;
            }
            historyText = System.Text.Encoding.UTF8.GetString(bytes);
        }
        bool eventLock = false;
        try
        {
            if (_joinedProgressingTo && !string.IsNullOrEmpty(historyText) &&
                ProcedureJson.TryRead<ProcedurePlaybackHistory>(historyText, "playback history", out var history) && history is not null)
                SetPlaybackHistory(history);
            if (tms.TransitionType == ProcedureTransitionType.UserComplete) AddPlaybackStep(stateToAdd, null, -1);
            if (_joinedProgressingTo && source is not null)
            {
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
            if (source is not null)
            {
                await FreeLock(source);
                TransitionsRun++;
            }
            if (eventLock) _gotoEventStepSemaphore.Release();
            _playbackHistory.Scrubbed = !eventLock && tms.TransitionType != ProcedureTransitionType.UserComplete;
            Log.Info("[ProcedurePlayer] GoToPlayerState Freed lock");
        }
    }

    private async Task<byte[]?> Download(string url)
    {
        if (DownloadTemporary is { } download) return await download(url);
        var backend = Cache?.Backend;
        if (backend is null) return null;
        return await backend.GetTemporaryStoredData(url, e => Log.Warning("[ProcedurePlayer] the history download failed: " + e.ErrorText),
            OperationPriority.Low);
    }

    private async Task<string?> Upload(byte[] bytes)
    {
        if (UploadTemporary is { } upload) return await upload(bytes);
        var backend = Cache?.Backend;
        if (backend is null) return null;
        return await backend.TemporarilyStoreData(bytes, e => Log.Warning("[ProcedurePlayer] the history upload failed: " + e.ErrorText),
            OperationPriority.Low, null);
    }
}
