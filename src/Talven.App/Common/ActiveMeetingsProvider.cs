/*
 * Turns the fetched meetings into browser entries for those that are near or running. The
 * constructor waits for the state singletons and subscribes to them, so changes arrive as
 * callbacks. RefreshAll is the main path: it cancels the old timer, drops ended meetings, times
 * the next refresh and rebuilds the entries. RebuildEntries works from the meetings and spaces
 * kept by the last refresh, which is enough when just the filter changes. Dispose ends the timer
 * and the subscriptions.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using LoginState = Talven.AppState.TalvenUserState.LoginState;
using Talven.Foundation.Runtime;

namespace Talven.Common;

/// <summary>
/// The meetings about to start or running, of the selected workspace and on a space of its space list. It
/// refreshes itself when the next meeting crosses its threshold, start or end, without a new fetch.
/// </summary>
public class ActiveMeetingsProvider : GenericEntryProvider<MeetingsDataEntry, MeetingsEntryUI>, IDisposable
{
    /// <summary>Longer waits are taken a day at a time and recomputed; timers do not reach that far.</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromDays(1);

    /// <summary>
    /// Raised after every rebuild, even when the entries come out the same.
    /// </summary>
    public event Action? OnEntriesUpdated;
    public event Action? SessionListEmptyStateUpdated;

    private readonly SceneObject? _template;
    private readonly Sprite? _fallbackSprite;
    private TalvenUserState? _userState;
    private MeetingsStateHolder? _meetingsState;
    private IMatchMaker? _matchMaker;
    private readonly IServices? _services;
    private SpaceListState? _spaceListState;
    /// <summary>
    /// Meetings of the last refresh that had not ended, still of any workspace; RebuildEntries does
    /// the narrower filtering.
    /// </summary>
    private readonly List<TalvenMeeting> _backendMeetingList = new();
    private readonly List<BackendFileInfo> _backendFileInfos = new();
    private List<MeetingsDataEntry> _meetingEntries = new();
    private CancellationTokenSource? _scheduledUpdateCancelToken;
    private RoomEntry[] _liveRooms = Array.Empty<RoomEntry>();
    private bool _disposed;

    /// <summary>
    /// Without a match maker passed in, one is looked up in the services once the user state
    /// exists. With neither, no room list is subscribed to.
    /// </summary>
    public ActiveMeetingsProvider(SceneObject? template, Sprite? fallbackSprite, IMatchMaker? matchMaker = null, IServices? services = null)
    {
        _services = services;
        _template = template;
        _fallbackSprite = fallbackSprite;
        _matchMaker = matchMaker;
        TalvenStateManager.WaitForSingleton<SpaceListState>(this, () => _spaceListState = TalvenStateManager.GetSingleton<SpaceListState>());
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            // This callback can run long after the constructor, even after Dispose, and would then
            // attach handlers that nothing removes.
            if (_disposed) return;
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
            _matchMaker ??= _services?.Get<IMatchMaker>();
            if (_matchMaker is not null)
            {
                _matchMaker.EventRoomListUpdated += OnRoomListUpdated;
                // The list may have come before this lobby was made.
                _liveRooms = _matchMaker.GetLatestRoomList();
            }
            // Nested, so that the subscriptions below have both the user state and the meetings
            // state at hand.
            TalvenStateManager.WaitForSingleton<MeetingsStateHolder>(this, () =>
            {
                if (_disposed) return;
                _meetingsState = TalvenStateManager.GetSingleton<MeetingsStateHolder>();
                TalvenStateManager.Subscribe(this, RefreshAll, _meetingsState!.Meetings);
                TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState!.UserLoginState);
                // Training mode changes which meetings pass the filter, not when they start or
                // end, so the timer can stay.
                TalvenStateManager.Subscribe(this, RebuildEntries, _userState.InTrainingMode);
            });
        });
    }

    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public IReadOnlyList<MeetingsDataEntry> MeetingEntries => _meetingEntries;
    public int EntryCount => _meetingEntries.Count;

    /// <summary>When the next scheduled refresh is due, for diagnostics; none while nothing is scheduled.</summary>
    public DateTimeOffset? NextRefreshDue { get; private set; }

    private DateTime Now => Clock.GetUtcNow().UtcDateTime;
    /// <summary>
    /// Minutes before the start at which a meeting appears; 15 until the meetings state is there.
    /// </summary>
    private int Threshold => _meetingsState?.MeetingStartThreshold.Value ?? 15;

    private void OnLoginStateChanged()
    {
        // Empties the list in these two states, so meetings of an earlier workspace do not linger.
        // RefreshAll lets both states through, which allows the empty list to reach the entries.
        if (_userState!.UserLoginState.Value is LoginState.SelectedWorkSpace or LoginState.LoggedOutWithoutRefreshToken)
            _meetingsState?.Meetings.Set(Array.Empty<TalvenMeeting>());
    }

    public void OnRoomListUpdated(RoomEntry[] rooms)
    {
        _liveRooms = rooms;
        RefreshAll();
    }

    public void RefreshAll()
    {
        // A missing user state also fails this test. In the states not named here the entries and
        // a running timer stay as they are.
        if (_disposed || _userState?.UserLoginState.Value is not (LoginState.LoggedOutWithoutRefreshToken or LoginState.SelectedWorkSpace or LoginState.HasAppSettings))
            return;
        // Done before the null check, so no old timer runs on when the meeting list is missing.
        CancelScheduled();
        if (_meetingsState?.Meetings.Value is not { } meetings) return;
        // One reading of the clock serves the filter and the timer, so both judge a meeting by the
        // same moment.
        var now = Now;
        var current = meetings.Where(m => now <= m.endTimeUtc.ToUniversalTime()).OrderBy(m => m.startTimeUtc).ToList();
        Schedule(current, now);
        RebuildFromMeetings(current);
    }

    private void CancelScheduled()
    {
        _scheduledUpdateCancelToken?.Cancel();
        _scheduledUpdateCancelToken?.Dispose();
        _scheduledUpdateCancelToken = null;
        NextRefreshDue = null;
    }

    /// <summary>
    /// Finds the nearest coming threshold, start or end and sets one timer for it. With a threshold
    /// of 15 at 10:00, a meeting from 10:40 to 11:00 offers 25 and 60 minutes; another that ends at
    /// 10:20 offers 20, so the refresh is due at 10:20.
    /// </summary>
    private void Schedule(List<TalvenMeeting> meetings, DateTime now)
    {
        TimeSpan? shortest = null;
        void Consider(TimeSpan delay)
        {
            // A delay of zero is skipped: that moment is handled by the running refresh, and a
            // timer for it would fire again at once.
            if (delay > TimeSpan.Zero && (shortest is null || delay < shortest)) shortest = delay;
        }
        foreach (var meeting in meetings)
        {
            var toStart = meeting.startTimeUtc.ToUniversalTime() - now;
            if (toStart >= TimeSpan.Zero)
            {
                var toThreshold = toStart - TimeSpan.FromMinutes(Threshold);
                // Inside the threshold the next change is the start itself: with 10 minutes left
                // the threshold lies 5 minutes back, so 10 is taken.
                Consider(toThreshold > TimeSpan.Zero ? toThreshold : toStart);
            }
            var toEnd = meeting.endTimeUtc.ToUniversalTime() - now;
            if (toEnd >= TimeSpan.Zero) Consider(toEnd);
        }
        // Nothing lies ahead, so no timer is set; the next refresh has to come from a change of
        // state or rooms.
        if (shortest is not { } wait) return;
        if (wait > LongestWait) wait = LongestWait;
        _scheduledUpdateCancelToken = new CancellationTokenSource();
        NextRefreshDue = Clock.GetUtcNow() + wait;
        RefreshAfter(wait, _scheduledUpdateCancelToken.Token).Forget("[Meetings]", "Refreshing the active meetings");
    }

    private async Task RefreshAfter(TimeSpan wait, CancellationToken token)
    {
        try
        {
            // Waits on Clock, so a substitute time provider steers the wait as well as the time
            // comparisons.
            await Task.Delay(wait, Clock, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The wait may end on another thread, so the refresh is posted to the engine loop. The
        // check catches a cancellation that came just as the wait ended.
        if (!token.IsCancellationRequested) EngineLoop.Post(RefreshAll);
    }

    private void RebuildFromMeetings(List<TalvenMeeting> meetings)
    {
        _backendMeetingList.Clear();
        _backendMeetingList.AddRange(meetings);
        _meetingEntries.Clear();
        var ids = new HashSet<string?>(meetings.Select(m => m.spaceId));
        _backendFileInfos.Clear();
        // While the space list is not available no files are kept, and RebuildEntries then drops
        // every meeting.
        if (_spaceListState?.SpaceAvailable.Value == Availability.Available)
            _backendFileInfos.AddRange(_spaceListState.SpaceList.Value.Where(f => ids.Contains(f.id)));
        RebuildEntries();
    }

    /// <summary>Whether the meeting is about to start or running.</summary>
    public virtual bool ShouldDisplayMeeting(TalvenMeeting meeting)
    {
        // With a threshold of 15, a meeting from 10:00 to 11:00 shows from 9:45 up to and
        // including 11:00. Schedule does not ask this method, so an override with other limits
        // does not move the timer.
        var now = Now;
        return meeting.startTimeUtc.ToUniversalTime().AddMinutes(-Threshold) <= now && now <= meeting.endTimeUtc.ToUniversalTime();
    }

    private void RebuildEntries()
    {
        if (_disposed) return;
        var size = _template?.Transform is RectTransform rt ? rt.Rect.Size : System.Numerics.Vector2.One;
        var workspace = _userState?.SelectedWorkSpace.Value?.WorkspaceId;
        bool training = _userState?.InTrainingMode.Value == true;
        var entries = new List<MeetingsDataEntry>();
        foreach (var meeting in _backendMeetingList)
        {
            if (meeting.workspace != workspace) continue;
            var file = _backendFileInfos.FirstOrDefault(f => f.id == meeting.spaceId);
            if (file is null || !ShouldDisplayMeeting(meeting)) continue;
            if (training && !TagDefinitions.IsTrainingSpace(file)) continue;
            // A live room is recognised by the meeting id within its name. The length check
            // matters because every name contains an empty string; without a matching room the
            // count is 0.
            int live = _liveRooms.FirstOrDefault(r => meeting.id is { Length: > 0 } id && r.Name.Contains(id, StringComparison.Ordinal))?.CurrentPlayers ?? 0;
            var entry = new MeetingsDataEntry();
            entry.Init(meeting, live, size, file);
            entries.Add(entry);
        }
        _meetingEntries = entries;
        // Both events come after the new list is in place, so their handlers read the new entries.
        if (_userState?.UserLoginState.Value == LoginState.HasAppSettings) SessionListEmptyStateUpdated?.Invoke();
        OnEntriesUpdated?.Invoke();
        // Passes all fetched meetings, not just the displayed ones, so the handler can judge those
        // the filters left out.
        if (_meetingsState?.Meetings.Value is { } all) _meetingsState.CallbackHandler?.EvaluateWhetherToNotifyUser(all);
    }

    public override SceneObject? GetTemplate() => _template;
    public override bool ContentIsReady() => true;
    public override bool IsRealContentProvider() => true;

    public override List<MeetingsDataEntry> GetTypedEntries(out string? errorMessage)
    {
        errorMessage = null;
        // Hands out the current list, not a copy. The next refresh empties it and puts another in
        // its place, so read it again after OnEntriesUpdated.
        return _meetingEntries;
    }

    public override void MakeEntryReadyForDisplay(MeetingsDataEntry? entry, MeetingsEntryUI? display, string[] searchWords,
        out Sprite? placeholderThumbnail, out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        // The thumbnail comes from the meeting's space; the placeholder is the same sprite for all
        // entries.
        thumbnailHoldingFile = entry?.FileInfo;
        placeholderThumbnail = _fallbackSprite;
        UpdateEntryDisplay(entry, display, searchWords, state);
    }

    public override void UpdateEntryDisplay(MeetingsDataEntry? entry, MeetingsEntryUI? display, string[] searchWords, BrowserFrameState state)
    {
        if (entry is null || display == null) return;
        display.AssignValues(entry);
        display.HighlightSearchTerms(searchWords);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so callbacks that arrive late find it and return; a second Dispose does
        // nothing.
        _disposed = true;
        CancelScheduled();
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_matchMaker is not null) _matchMaker.EventRoomListUpdated -= OnRoomListUpdated;
    }
}
