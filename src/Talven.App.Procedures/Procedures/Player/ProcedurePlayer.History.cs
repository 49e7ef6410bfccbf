using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.Procedures.Player;

// The playback history: recorded, cut, queried, replayed, and handed to a late joiner through the temp store.
public partial class ProcedurePlayer
{
    private ProcedurePlaybackHistory _playbackHistory = new();
    private CancellationTokenSource? _expectHistoryAsFile;

    public ProcedurePlaybackHistory PlaybackHistory => _playbackHistory;

    public void AddPlaybackStep(StateTarget? stateTarget, string? eventConfigurationId, int eventStepIndex)
    {
        if (stateTarget is null) return;
        var history = _playbackHistory;
        if (history.Scrubbed) ClearPlaybackHistoryFromState(State.IndexTarget, true);
        var entry = new ProcedurePlaybackStep(new StateTarget(stateTarget), eventConfigurationId, eventStepIndex);
        lock (history)
        {
            bool dropped = false;
            if (history.Entries.Count > 0 && entry.IsOperationCompletion && history.Entries[^1].StateTarget == entry.StateTarget)
            {
                var union = new List<int>(history.Entries[^1].StateTarget.OperationsCompleted);
                int before = union.Count;
                foreach (int i in entry.StateTarget.OperationsCompleted)
                    if (!union.Contains(i)) union.Add(i);
                entry.StateTarget.OperationsCompleted = union;
                dropped = union.Count == before;
            }
            if (!dropped) history.Entries.Add(entry);
        }
        history.Scrubbed = false;
    }

    public void ClearPlaybackHistoryFromState(StateTarget stateTarget, bool clearEventsJustForThisState)
    {
        var history = _playbackHistory;
        lock (history)
            history.Entries.RemoveAll(e =>
                !e.StateTarget.CanProgressToTarget(stateTarget, true) && !e.StateTarget.ExactEquals(stateTarget) ||
                clearEventsJustForThisState && e.IsGotoEventStep && e.StateTarget.ExactEquals(stateTarget));
    }

    public void ResetPlaybackHistory()
    {
        lock (_playbackHistory) _playbackHistory = new ProcedurePlaybackHistory();
    }

    public void SetPlaybackHistory(ProcedurePlaybackHistory history)
    {
        lock (_playbackHistory) _playbackHistory = new ProcedurePlaybackHistory(history);
        _playbackHistory.Scrubbed = true;
    }

    public List<ProcedurePlaybackStep> GetPlaybackHistoryForState(StateTarget target)
    {
        var history = _playbackHistory;
        lock (history) return history.Entries.Where(e => e.StateTarget == target).ToList();
    }

    public List<ProcedurePlaybackStep> GetPlaybackHistoryForDetailedState(StateTarget target)
    {
        var history = _playbackHistory;
        lock (history) return history.Entries.Where(e => e.StateTarget.ExactEquals(target)).ToList();
    }

    /// <summary>Replays one recorded event jump, quickly.</summary>
    public async Task PlaybackGotoEventStep(ProcedurePlaybackStep step, CancellationToken token)
    {
        await FadeIfNecessary();
        var remembered = IsAutoPlaying;
        IsAutoPlaying = AutoPlayMode.Quick;
        if (step.EventConfigurationId is { } id && State.CurrentEventState.Value.EnabledEventStates.TryGetValue(id, out var eventState))
            await eventState.GotoStep(this, step.EventTargetStepIndex, LocalPlatform, ProcedureTransitionType.Jump, false);
        else Log.Warning(string.Format("[ProcedurePlayer] No event state for step {0}", step.EventTargetStepIndex));
        await NextFrame();
        await NextFrame();
        if (remembered != AutoPlayMode.Quick && IsAutoPlaying == AutoPlayMode.Quick) IsAutoPlaying = remembered;
    }

    /// <summary>How long a stored history's address is handed out again for the same history instead of storing it anew.</summary>
    public static readonly TimeSpan HistoryReuseTime = TimeSpan.FromMinutes(30);

    private HistoryUpload? _lastHistoryUpload;

    /// <summary>
    /// Master side: stores the history for the joiner and sends it the state with the address. Repeated requests for an
    /// unchanged history share one upload (also one still under way), so asking again and again stores nothing more.
    /// </summary>
    public async Task SendHistoryAsync(int requestingPlayer, byte[] history, string? transitionState)
    {
        string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(history));
        var last = _lastHistoryUpload;
        bool reuse = last is not null && last.Hash == hash
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
            && (!last.Address.IsCompleted || last.Address.IsCompletedSuccessfully && last.Address.Result is not null && DateTime.UtcNow - last.Started < HistoryReuseTime);
#pragma warning restore RS0030
        if (!reuse) _lastHistoryUpload = last = new HistoryUpload(hash, Upload(history), DateTime.UtcNow);
        string? address = await last!.Address;
        _networkSync?.SendHistoryToPlayer(requestingPlayer, address, transitionState);
    }

    private sealed record HistoryUpload(string Hash, Task<string?> Address, DateTime Started);

    /// <summary>Joiner side: holds the lock for the announced history; without it in time, asks the master again.</summary>
    public void ExpectHistoryAsFile() => WaitForHistory().Forget("[ProcedurePlayer]", "Waiting for the history");

    private async Task WaitForHistory()
    {
        var source = await GetLock(true);
        if (source is null) return;
        _expectHistoryAsFile = source;
        // The state the master stores the history with holds every move made before it.
        _movesWhileExpecting.Clear();
        await Wait(HistoryTimeOutInSeconds, CancellationToken.None);
        if (!ReferenceEquals(_expectHistoryAsFile, source)) return;
        _expectHistoryAsFile = null;
        _movesWhileExpecting.Clear();
        await FreeLock(source);
        Log.Warning("[ProcedurePlayer] no state with the playback history came from the master within " + HistoryTimeOutInSeconds + " s: asking again");
        _networkSync?.RequestProcedureState();
    }
}
