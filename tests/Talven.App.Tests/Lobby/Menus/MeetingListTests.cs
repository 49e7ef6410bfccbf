using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Lobby.Menus;
using Talven.Multiplayer.Matchmaking;
using Talven.Tests.Backend.Http;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.Tests.Lobby.Menus;

public class MeetingListTests : BackendTestBase
{
    private readonly FakeTimeProvider _clock = new();
    private readonly TalvenUserState _user = new();
    private readonly SpaceListState _spaces = new();
    private readonly MeetingsStateHolder _meetings;
    private readonly ActiveMeetingsProvider _active;
    private readonly PlannedMeetingsProvider _planned;

    public MeetingListTests()
    {
        _user.SelectedWorkSpace.Set(new WorkspaceAccess { WorkspaceId = "ws" });
        _user.UserLoginState.Set(LoginState.HasAppSettings);
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        _user.Publish(true);
        _spaces.SpaceList.Set(new List<BackendFileInfo>
        {
            new() { id = "space", fileName = "a.space" },
            new() { id = "training", fileName = "t.space", tags = new() { "|tvq|workspacetraining" } },
        });
        _spaces.SpaceAvailable.Set(Availability.Available);
        _spaces.Publish(true);
        var manager = new SceneObject("Meetings").AddComponent<MeetingsManager>();
        manager.Clock = _clock;
        manager.Init(null!);
        _meetings = manager.State!;
        _active = new ActiveMeetingsProvider(null, null) { Clock = _clock };
        _planned = new PlannedMeetingsProvider(null, null) { Clock = _clock };
    }

    public override void Dispose()
    {
        _active.Dispose();
        _planned.Dispose();
        base.Dispose();
    }

    private TalvenMeeting Meeting(string id, double start, double end, string space = "space", string workspace = "ws", int invited = 0) => new()
    {
        id = id, workspace = workspace, spaceId = space, title = id,
        startTimeUtc = _clock.Now.UtcDateTime.AddMinutes(start), endTimeUtc = _clock.Now.UtcDateTime.AddMinutes(end),
        participants = Enumerable.Range(0, invited).Select(i => new TalvenMeetingParticipant { email = i + "@x" }).ToArray(),
    };

    private static string Ids(ActiveMeetingsProvider provider) => string.Join(",", provider.MeetingEntries.Select(e => e.MeetingEntry!.id));

    [Fact]
    public void Only_meetings_of_the_workspace_on_a_listed_space_show_and_training_mode_keeps_training_spaces()
    {
        _meetings.Meetings.Set(new[]
        {
            Meeting("now", -5, 30), Meeting("training", -5, 30, "training"), Meeting("unknown", -5, 30, "gone"),
            Meeting("other", -5, 30, workspace: "ws2"), Meeting("later", 120, 180), Meeting("over", -60, -1),
        }, true);
        Assert.Equal("now,training", Ids(_active));
        Assert.Equal("now,training,later", Ids(_planned));
        _user.InTrainingMode.Set(true);
        Assert.Equal("training", Ids(_active));
    }

    [Fact]
    public void A_scheduled_refresh_lists_a_meeting_at_its_threshold_and_drops_it_at_its_end()
    {
        _meetings.Meetings.Set(new[] { Meeting("soon", 20, 40) }, true);
        Assert.Equal("", Ids(_active));
        Assert.Equal(_clock.Now.AddMinutes(5), _active.NextRefreshDue);
        _clock.Advance(TimeSpan.FromMinutes(5));
        Host.Step(3);
        Assert.Equal("soon", Ids(_active));
        _clock.Advance(TimeSpan.FromMinutes(15));
        Host.Step(3);
        _clock.Advance(TimeSpan.FromMinutes(20) + TimeSpan.FromSeconds(1));
        Host.Step(3);
        Assert.Equal("", Ids(_active));
        Assert.Null(_active.NextRefreshDue);
    }

    [Fact]
    public void A_meeting_weeks_ahead_is_waited_for_a_day_at_a_time()
    {
        _meetings.Meetings.Set(new[] { Meeting("far", 30 * 24 * 60, 30 * 24 * 60 + 60) }, true);
        Assert.Equal(_clock.Now.AddDays(1), _active.NextRefreshDue);
        _clock.Advance(TimeSpan.FromDays(1));
        Host.Step(3);
        Assert.Equal(_clock.Now.AddDays(1), _active.NextRefreshDue);
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(23, "23rd")]
    public void Days_carry_their_suffix(int day, string expected) =>
        Assert.Equal(expected, MeetingsEntryUI.GetDayWithSuffix(new DateTime(2030, 1, day)));

    [Fact]
    public void Countdowns_and_date_lines_drop_remainders()
    {
        Assert.Equal("2 days, 3 hr, 30 min", MeetingsEntryUI.FormatPlanned(new TimeSpan(2, 3, 30, 40)));
        Assert.Equal("1 day, 0 hr, 5 min", MeetingsEntryUI.FormatPlanned(new TimeSpan(1, 0, 5, 0)));
        Assert.Equal("04:05", MeetingsEntryUI.FormatAboutToStart(new TimeSpan(0, 4, 5)));
        using var culture = new CultureScope("en-US");
        Assert.Equal("21st January, 2030 \n \n09:00 - 10:30",
            MeetingsEntryUI.FormatTimeSpan(new DateTime(2030, 1, 21, 9, 0, 0), new DateTime(2030, 1, 21, 10, 30, 0)));
        Assert.Equal("21 Jan 2030, 23:00 - \n \n22 Jan 2030, 01:00",
            MeetingsEntryUI.FormatTimeSpan(new DateTime(2030, 1, 21, 23, 0, 0), new DateTime(2030, 1, 22, 1, 0, 0)));
    }

    [Fact]
    public void A_card_shows_live_against_invited_and_asks_before_starting_a_planned_meeting()
    {
        var so = new SceneObject("Card");
        var card = so.AddComponent<MeetingsEntryUI>();
        card.Clock = _clock;
        card._participantNumber = new SceneObject("P").AddComponent<Talven.Engine.UI.Label>();
        Host.Step(1);
        var entry = new MeetingsDataEntry();
        entry.Init(Meeting("m", 120, 180, invited: 10), 3, System.Numerics.Vector2.One, new BackendFileInfo { id = "space" });
        card.AssignValues(entry);
        Assert.Equal("3 / 10", card._participantNumber.Text);
        Assert.Equal(MeetingState.Planned, card.CurrentState);
    }

    /// <summary>A matchmaker that only lists rooms, as the relay's room list reaches the lobby.</summary>
    public sealed class ListingMatchMaker : BaseMatchMaker
    {
        private RoomEntry[] _rooms = [];

        public void List(params RoomEntry[] rooms)
        {
            _rooms = rooms;
            FireRoomListUpdated(rooms);
        }

        public override RoomEntry[] GetLatestRoomList() => _rooms;
    }

    private static RoomEntry Room(string name, int players) =>
        new(name, 25, players, true, null, new Dictionary<string, string> { ["TalvenMeeting"] = "" });

    [Fact]
    public void A_provider_made_after_the_room_list_came_in_counts_the_live_participants_at_once()
    {
        _meetings.Meetings.Set(new[] { Meeting("m-1", -5, 30) }, true);
        var matchMaker = new SceneObject("Matchmaker").AddComponent<ListingMatchMaker>();
        matchMaker.List(Room("m-1_S_space", 3));
        using var provider = new ActiveMeetingsProvider(null, null, matchMaker) { Clock = _clock };
        provider.RefreshAll();
        Assert.Equal([3], provider.MeetingEntries.Select(e => e.LiveParticipants));
    }

    [Fact]
    public void A_provider_made_later_counts_the_live_participants_of_each_meetings_room_from_the_matchmakers_list()
    {
        _meetings.Meetings.Set(new[] { Meeting("m-1", -5, 30, invited: 4), Meeting("m-2", -5, 30), Meeting("m-3", 60, 90) }, true);
        var matchMaker = new SceneObject("Matchmaker").AddComponent<ListingMatchMaker>();
        using var provider = new ActiveMeetingsProvider(null, null, matchMaker) { Clock = _clock };
        int updates = 0;
        provider.OnEntriesUpdated += () => updates++;
        provider.RefreshAll();
        Assert.Equal("m-1,m-2", Ids(provider));
        Assert.All(provider.MeetingEntries, e => Assert.Equal(0, e.LiveParticipants));

        matchMaker.List(Room("m-1_S_space", 3), Room("x_S_space", 7));
        Assert.Equal([3, 0], provider.MeetingEntries.Select(e => e.LiveParticipants));
        matchMaker.List(Room("m-1_S_space", 2), Room("m-2_S_space", 5));
        Assert.Equal([2, 5], provider.MeetingEntries.Select(e => e.LiveParticipants));
        Assert.True(updates >= 3);
        // Only the next threshold is waited for, on the provider's own clock.
        Assert.Equal(_clock.Now.AddMinutes(30), provider.NextRefreshDue);

        provider.Dispose();
        Assert.Null(provider.NextRefreshDue);
        int before = updates;
        matchMaker.List(Room("m-1_S_space", 9));
        Assert.Equal(before, updates);
        Host.Step(3);
    }

    private sealed class CultureScope : IDisposable
    {
        private readonly System.Globalization.CultureInfo _old = System.Globalization.CultureInfo.CurrentCulture;
        public CultureScope(string name) => System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);
        public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _old;
    }
}
