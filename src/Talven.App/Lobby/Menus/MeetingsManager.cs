/*
 * Turns the booked meetings from the backend into a published list and a notice flag.
 * FetchMeetings starts Fetch, which hands the answer first to the evaluation and then to the
 * holder created in Init. EvaluateAsync derives each meeting's state from Clock, compares it with
 * the state remembered per id, waits for the connection and then writes ShouldNotifyUser. Init has
 * to run first: without a connection a fetch returns at once and changes nothing.
 */
using Talven.Foundation.Runtime;
using System.Globalization;
using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.Lobby.Menus;

/// <summary>
/// Fetches the booked meetings into the meetings holder, tells their state by the clock and raises the notice
/// flag when a meeting of the selected workspace has newly become about to start or started. A newer fetch
/// cancels the older one, whose answer is then dropped.
/// </summary>
public class MeetingsManager : Component, MeetingsStateHolder.ICallbackHandler
{
    public const string DebugSpaceId = "debug-space";
    public const string DebugWorkspaceId = "debug-workspace";
    public const string DebugBooker = "debug@talvenxr.local";

    /// <summary>Add four synthetic meetings to each fetch, inside the editor only.</summary>
    [SerializeField] internal bool _injectDebugMeetings;

    private MeetingsStateHolder? _meetingsState;
    private TalvenUserState? _userState;
    private BackendConnection? _storageManager;
    private CancellationTokenSource? _fetchMeetingsCts;
    /// <summary>
    /// Last state seen for each meeting id. A notice comes from a change against this map, so
    /// clearing it lets meetings already announced count as new again.
    /// </summary>
    private readonly Dictionary<string, MeetingState> _meetingStateById = new();

    /// <summary>
    /// Drives the meeting states and the debug times only. The wait in WaitUntilConditionMet runs
    /// on the system timer, so a replaced clock does not shorten it.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long a notice waits for the multiplayer connection before it gives up.</summary>
    public TimeSpan ConditionTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public MeetingsStateHolder? State => _meetingsState;

    /// <summary>
    /// The callback handler is set before Publish, so the holder is never published without one. If
    /// the user state does not exist yet, no login subscription is made and the selected workspace
    /// reads as null.
    /// </summary>
    public void Init(BackendConnection storageManager)
    {
        _storageManager = storageManager;
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        if (_userState is not null) TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState.UserLoginState);
        _meetingsState = new MeetingsStateHolder { CallbackHandler = this };
        _meetingsState.Publish(true);
    }

    protected override void OnDestroy()
    {
        // Cancelling keeps a fetch still waiting for the backend from writing to the holder that
        // is unpublished below.
        _fetchMeetingsCts?.Cancel();
        _fetchMeetingsCts?.Dispose();
        _fetchMeetingsCts = null;
        _meetingsState?.UnPublish();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    private void OnLoginStateChanged()
    {
        // Leaving HasAppSettings forgets the seen states, so the next login evaluates its meetings
        // from scratch.
        if (_userState!.UserLoginState.Value != LoginState.HasAppSettings && _meetingStateById.Count > 0) _meetingStateById.Clear();
    }

    public void FetchMeetings()
    {
        // The old fetch still holds its token after the source is disposed. That works because a
        // token cancelled before disposal still reports the cancellation.
        _fetchMeetingsCts?.Cancel();
        _fetchMeetingsCts?.Dispose();
        _fetchMeetingsCts = new CancellationTokenSource();
        Fetch(_fetchMeetingsCts.Token).Forget("[Meetings]", "Fetching the meetings");
    }

    private async Task Fetch(CancellationToken token)
    {
        try
        {
            token.ThrowIfCancellationRequested();
            if (_storageManager is null) return;
            // The request is not given the token, so it runs to its end even when superseded; only
            // its answer is discarded.
            var (meetings, error) = await _storageManager.GetTalvenMeetings();
            // A newer fetch took over while this one waited: its answer, good or failed, is dropped.
            token.ThrowIfCancellationRequested();
            if (error is not null)
            {
                // A failed request leaves the list already held in place.
                Log.Info("[MeetingsManager] Could not fetch meetings from endpoint - " + error.ErrorText);
                return;
            }
            var list = (meetings ?? Enumerable.Empty<TalvenMeeting>()).ToList();
            if (_injectDebugMeetings && Application.IsEditor) list.AddRange(DebugMeetings());
            var array = list.ToArray();
            // Runs synchronously up to the first real wait. If the connection condition already
            // holds, the notice flag is written before the list; otherwise it follows later, and
            // the list does not wait for it.
            EvaluateWhetherToNotifyUser(array);
            _meetingsState!.Meetings.Set(array, true);
        }
        catch (OperationCanceledException)
        {
            Log.Info("[MeetingsManager] Cancelling old meetings fetch request.");
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Unexpected error while fetching meetings - {0}", e));
        }
    }

    public MeetingState GetCurrentMeetingState(TalvenMeeting meeting)
    {
        var now = Clock.GetUtcNow().UtcDateTime;
        var start = meeting.startTimeUtc.ToUniversalTime();
        var end = meeting.endTimeUtc.ToUniversalTime();
        // Both ends are inclusive. Once this test fails, a start before now can only mean that the
        // meeting is over.
        if (start <= now && now <= end) return MeetingState.Started;
        if (start < now) return MeetingState.Expired;
        int threshold = _meetingsState?.MeetingStartThreshold.Value ?? 15;
        // The comparison is strict. With a threshold of 15, a start in 15 min 10 s is Planned
        // (15.17), exactly 15 min is still Planned, and 14 min 59 s is AboutToStart.
        return (start - now).TotalMinutes < threshold ? MeetingState.AboutToStart : MeetingState.Planned;
    }

    public void EvaluateWhetherToNotifyUser(TalvenMeeting[] meetings) => EvaluateAsync(meetings).Forget("[Meetings]", "Checking the meetings to notify about");

    /// <summary>The evaluation behind <see cref="EvaluateWhetherToNotifyUser"/>, for callers that wait for it.</summary>
    public async Task EvaluateAsync(TalvenMeeting[] meetings)
    {
        bool notify = false;
        // Taken before the wait, so the check after it can tell whether the user has switched
        // workspace meanwhile.
        var workspace = _userState?.SelectedWorkSpace.Value?.WorkspaceId;
        foreach (var meeting in meetings)
        {
            var state = GetCurrentMeetingState(meeting);
            var id = meeting.id ?? "";
            // An unchanged state raises nothing. A meeting going from AboutToStart to Started
            // changes twice and can raise the flag both times.
            if (_meetingStateById.TryGetValue(id, out var known) && known == state) continue;
            _meetingStateById[id] = state;
            if (state is MeetingState.AboutToStart or MeetingState.Started && meeting.workspace == workspace) notify = true;
        }
        try
        {
            await WaitUntilConditionMet(() => (int)(_userState?.ConnectionState.Value ?? 0) > 15);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            // On a timeout the flag keeps its earlier value.
            return;
        }
        if (_meetingsState is null || _userState?.SelectedWorkSpace.Value?.WorkspaceId != workspace) return;
        // Written in both directions: an evaluation that finds no new change sets the flag to
        // false.
        _meetingsState.ShouldNotifyUser.Set(notify);
    }

    /// <summary>Completes once the condition holds; fails when it has not held within <see cref="ConditionTimeout"/>.</summary>
    public async Task WaitUntilConditionMet(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(ConditionTimeout);
        while (true)
        {
            // Checked before the timeout, so the condition is tested at least once however short
            // the timeout is.
            if (condition()) return;
            if (timeout.IsCancellationRequested) break;
            try
            {
                // Polls about every 10 ms. The timeout also ends a delay in progress, and that
                // cancellation leaves the loop to become the TimeoutException below.
                await Task.Delay(10, timeout.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        throw new TimeoutException("[Meetings] - Condition was not met within specified timespan");
    }

    private IEnumerable<TalvenMeeting> DebugMeetings()
    {
        // One reading serves all four meetings. With a threshold of 15 they begin as AboutToStart,
        // Started, Planned and AboutToStart; the second expires after 15 s and the third becomes
        // AboutToStart just after 10 s.
        var now = Clock.GetUtcNow().UtcDateTime;
        TalvenMeeting Make(string id, string title, TimeSpan start, TimeSpan end) => new()
        {
            id = id, title = title, workspace = DebugWorkspaceId, spaceId = DebugSpaceId, bookedBy = DebugBooker, meetingType = "debug meeting",
            startTimeUtc = now + start, endTimeUtc = now + end,
            participants = new[]
            {
                new TalvenMeetingParticipant { email = _userState?.UserLoginName.Value, name = _userState?.UserName.Value, userDisplayName = _userState?.UserName.Value },
            },
        };
        yield return Make("somerandomid1", "INJECTED - About to start", TimeSpan.FromSeconds(25), TimeSpan.FromHours(2));
        yield return Make("somerandomid2", "INJECTED - About to end", TimeSpan.FromHours(-2), TimeSpan.FromSeconds(15));
        yield return Make("somerandomid3", "INJECTED - Starts in fifteen", TimeSpan.FromMinutes(15) + TimeSpan.FromSeconds(10), TimeSpan.FromHours(1));
        yield return Make("somerandomid4", "INJECTED - Starts in one", TimeSpan.FromSeconds(12), TimeSpan.FromHours(1));
    }
}
