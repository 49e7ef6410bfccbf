/*
 * Checks how rooms from the matchmaker become entries in the lobby's session list, and how a
 * session card asks for a password and joins. The list tests push rooms into a SessionProvider
 * through OnRoomListUpdated, or build it on a matchmaker that already holds them, then read its
 * count, entries and order. The card tests click a SessionEntryUI and read what a recording
 * handler got through the published TalvenSessionState. Both constructors publish their state
 * first, because the provider is not handed the user state, nor the card the session state.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.Lobby.Menus;

/// <summary>
/// xUnit builds a new instance for each test, so rooms, sort order and training mode set by one
/// test do not reach the next.
/// </summary>
public class SessionListTests : BackendTestBase
{
    private readonly TalvenUserState _user = new();
    private readonly SpaceListState _spaces = new();
    private readonly List<ExistingSpaceProvider> _saved = new();
    private readonly SessionProvider _provider;

    public SessionListTests()
    {
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        _user.Publish(true);
        _spaces.Publish(true);
        // The saved-space provider watches _spaces and is handed to _provider through _saved. That
        // is the path by which a space file set later in a test reaches a session's entry.
        _saved.Add(new ExistingSpaceProvider(null, null, _spaces, (_, _) => { }, null, null, null, false));
        _provider = new SessionProvider(null, new List<NewSpaceProvider>(), _saved, null, null, null);
    }

    public override void Dispose()
    {
        // _provider was built on the providers in _saved, so it is disposed while they are still
        // alive, and the base teardown runs last.
        _provider.Dispose();
        foreach (var p in _saved) p.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A key given twice makes ToDictionary throw. Leaving out props gives an empty dictionary, not
    /// null.
    /// </summary>
    private static RoomEntry Room(string name, string? password = null, params (string Key, string Value)[] props) =>
        new(name, 10, 2, true, password, props.ToDictionary(p => p.Key, p => p.Value));

    /// <summary>
    /// Room properties as key=value pairs joined by semicolons, then whether the room counts on the
    /// live page and on the training page. A room with no properties and one with TrainingSpace=1
    /// count on both, 5=main on the live page alone, and adding TrainingSpaceMultiuserId takes a
    /// training room off both.
    /// </summary>
    public static TheoryData<string, bool, bool> Kinds => new()
    {
        { "", true, true },
        { "5=main", true, false },
        { "5=tutorial", false, false },
        { "TrainingSpace=1", true, true },
        { "TrainingSpace=1;TrainingSpaceMultiuserId=x", false, false },
        { "TalvenMeeting=m1", false, false },
        { "ProcedureBuilderSession=1", false, false },
    };

    [Fact]
    public void A_lobby_made_after_the_room_list_came_in_lists_the_live_sessions_at_once()
    {
        // Back from a room, the lobby is made again after the room service has sent it the lobby's list.
        var rooms = Talven.Tests.Launch.RoomListMatchMaker.Create();
        // The matchmaker is filled before the provider exists and OnRoomListUpdated is not called,
        // so the count of 2 shows that construction takes in a list already held.
        rooms.Rooms = [Room("s_S_1"), Room("t_S_2")];
        rooms.HasRooms = true;
        using var provider = new SessionProvider(null, new List<NewSpaceProvider>(), _saved, null, null, null, rooms);
        Assert.Equal(2, provider.LiveSessionCount);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Rooms_are_listed_by_kind_on_the_live_and_the_training_page(string props, bool live, bool training)
    {
        // "TrainingSpace=1;TrainingSpaceMultiuserId=x" becomes two pairs, and "" becomes none
        // because empty pieces are dropped. A piece without = would fail at p[1].
        var pairs = props.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).Select(p => (p[0], p[1])).ToArray();
        var rooms = new[] { Room("s_S_1", null, pairs) };
        _provider.OnRoomListUpdated(rooms);
        Assert.Equal(live ? 1 : 0, _provider.LiveSessionCount);
        // No second room list is sent: changing the mode has to recount the rooms already
        // received.
        _user.InTrainingMode.Set(true);
        Assert.Equal(training ? 1 : 0, _provider.LiveSessionCount);
    }

    [Fact]
    public void A_thumbnail_found_later_changes_the_id_but_not_the_count()
    {
        int updates = 0, emptyState = 0;
        _provider.OnEntriesUpdated += () => updates++;
        _provider.SessionListEmptyStateUpdated += () => emptyState++;
        _provider.OnRoomListUpdated(new[] { Room("abc_S_space1", null, ("DisplayName", "Walkthrough")) });
        var entry = Assert.Single(_provider.LatestEntries);
        // The id is the room name followed by whether a thumbnail was found, so it changes when
        // the thumbnail turns up although the room stays the same.
        Assert.Equal("abc_S_space1False", entry.GetUniqueId());
        Assert.Equal(1, emptyState);

        // The file's id, space1, equals the part of the room name after _S_, which ties the two
        // together. The list is filled before it is marked Available, so code reacting to the
        // availability finds the file.
        _spaces.SpaceList.Set(new List<BackendFileInfo> { new() { id = "space1", fileName = "a.space" } });
        _spaces.SpaceAvailable.Set(Availability.Available);
        Assert.Equal("abc_S_space1True", _provider.LatestEntries[0].GetUniqueId());
        Assert.Equal(1, _provider.LiveSessionCount);
        // The event fired once, when the list went from no session to one. The count stays at 1
        // here, so it must not fire again.
        Assert.Equal(1, emptyState);
        Assert.True(updates >= 2);
    }

    /// <summary>
    /// b_1 and a_2 share title and host, so those rows also test the tie: a_2 comes first
    /// ascending, and descending is the exact reverse. LastModified follows CreatedUTC, giving 1, 2
    /// and 3 January. Size leaves the rooms in the order they arrived.
    /// </summary>
    [Theory]
    [InlineData(ThumbnailSortMode.Title, true, "a_2,b_1,c_3")]
    [InlineData(ThumbnailSortMode.Title, false, "c_3,b_1,a_2")]
    [InlineData(ThumbnailSortMode.HostName, true, "c_3,a_2,b_1")]
    [InlineData(ThumbnailSortMode.LastModified, true, "a_2,c_3,b_1")]
    [InlineData(ThumbnailSortMode.Size, true, "b_1,a_2,c_3")]
    public void Sessions_sort_by_title_host_or_creation_with_fallbacks(ThumbnailSortMode mode, bool smallestFirst, string expected)
    {
        _provider.OnRoomListUpdated(new[]
        {
            Room("b_1", null, ("DisplayName", "Same"), ("CreatorName", "Zed"), ("CreatedUTC", "2030-01-03T00:00:00.0000000Z")),
            Room("a_2", null, ("DisplayName", "Same"), ("CreatorName", "Zed"), ("CreatedUTC", "2030-01-01T00:00:00.0000000Z")),
            Room("c_3", null, ("DisplayName", "Tail"), ("CreatorName", "Amy"), ("CreatedUTC", "2030-01-02T00:00:00.0000000Z")),
        });
        _provider.SetSort(mode, smallestFirst);
        string? error = null;
        Assert.Equal(expected, string.Join(",", _provider.GetEntries(ref error).Cast<SessionDataEntry>().Select(e => e.SessionName)));
    }

    /// <summary>
    /// An offset is converted to UTC, so 07:08:09+02:00 becomes 05:08:09. Text in the invariant
    /// format is read month first and taken as UTC, and text that fits neither form gives null
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("2030-05-06T07:08:09.0000000Z", "2030-05-06T07:08:09")]
    [InlineData("2030-05-06T07:08:09.0000000+02:00", "2030-05-06T05:08:09")]
    [InlineData("05/06/2030 07:08:09", "2030-05-06T07:08:09")]
    [InlineData("not a time", null)]
    [InlineData("", null)]
    public void Creation_times_parse_round_trip_then_invariant(string text, string? expected)
    {
        var parsed = SessionDataEntry.ParseCreated(text);
        // The "s" format carries no zone, so the Kind is checked separately below. A null result
        // stays null through ?. and matches the null rows.
        Assert.Equal(expected, parsed?.ToString("s", System.Globalization.CultureInfo.InvariantCulture));
        if (parsed is { } p) Assert.Equal(DateTimeKind.Utc, p.Kind);
    }

    [Fact]
    public void A_room_without_properties_is_listed_with_empty_texts_and_answers_to_its_name()
    {
        _provider.OnRoomListUpdated(new[] { new RoomEntry("Plain_S_x", 4, 1, false, null, new Dictionary<string, string>()) });
        var entry = Assert.Single(_provider.LatestEntries);
        // The title stays null and is not filled from the room name; the search text falls back to
        // the name in lower case.
        Assert.Null(entry.Title);
        Assert.Equal("plain_s_x", entry.SearchString);
    }
}

/// <summary>The session card's password prompt and join, with a recording session holder.</summary>
public class SessionCardTests : BackendTestBase
{
    /// <summary>
    /// Records joins in place of starting them. The other callbacks do nothing, so a test sees just
    /// the join calls.
    /// </summary>
    private sealed class Sessions : TalvenSessionState.ICallbackHandler
    {
        public List<(string Name, string Password)> Joins { get; } = new();
        /// <summary>
        /// Holds the failure callback of the latest join, which a test invokes to play a refused or
        /// failed launch. It is null until a join has been made.
        /// </summary>
        public Action? Fail;

        public void JoinLiveContentSpaceSession(string sessionName, int maxPlayers, int currentPlayers, bool refreshed, string password,
            Dictionary<string, string> lobbyProperties, Action launchFailedCallback)
        {
            Joins.Add((sessionName, password));
            Fail = launchFailedCallback;
        }

        public void StartNewContentSpaceSession(BackendFileInfo indexFile, string sessionName, string password, int maxUsers, bool isQuickAR,
            bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) { }
        public void StartExistingContentSpaceSession(BackendFileInfo spaceFile, string sessionName, string password, int maxUsers,
            bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) { }
        public void StartNewTalvenMeeting(BackendFileInfo fileInfo, TalvenMeeting meeting) { }
        public bool GetHostState() => false;
        public void LeaveCurrentSpace() { }
    }

    private readonly Sessions _sessions = new();

    public SessionCardTests()
    {
        // The card finds the handler through this published state, so it must be in place before a
        // card is clicked.
        new TalvenSessionState { CallbackHandler = _sessions }.Publish(true);
    }

    /// <summary>
    /// Wires a card by hand with the parts the tests read. The password goes into the room entry as
    /// given: a hash, HiddenPassword, or null for an open session.
    /// </summary>
    private SessionEntryUI Card(string name, string? password)
    {
        var so = new SceneObject("Card " + name);
        var card = so.AddComponent<SessionEntryUI>();
        SceneObject Child(string n) { var c = new SceneObject(n); c.Transform.SetParent(so.Transform, false); return c; }
        card._startSessionBtn = Child("Join").AddComponent<Button>();
        card._passwordInputField = Child("Password").AddComponent<InputField>();
        card._passwordSubmitBtn = Child("Submit").AddComponent<Button>();
        card._passwordAnimator = Child("Shake").AddComponent<Animator>();
        card._passwordProtectedUI = Child("Prompt");
        card._passwordSessionUI = Child("Password UI");
        card._openSessionUI = Child("Open UI");
        card._loadingOverlay = Child("Loading");
        // A new scene object starts active, so the overlay is hidden first; otherwise the later
        // check that joining shows it would prove nothing.
        card._loadingOverlay.SetActive(false);
        Host.Step(1);
        var entry = new SessionDataEntry();
        entry.Init(new RoomEntry(name, 8, 3, true, password, new Dictionary<string, string> { ["DisplayName"] = name }), System.Numerics.Vector2.One);
        card.AssignValues(entry, true);
        return card;
    }

    /// <summary>
    /// Counts the queued custom analytics events that carry an entry under this key, whatever its
    /// value.
    /// </summary>
    private int Events(string name) => QueuedEvents.OfType<CustomAnalyticsEvent>().Count(e => e.CustomEntries!.ContainsKey(name));

    [Fact]
    public void A_wrong_password_empties_the_field_and_the_right_one_joins()
    {
        // The room holds the hash of the password, so the card can turn down a wrong guess itself,
        // without a join call.
        var card = Card("locked_S_1", HashGenerator.HashPassword("open sesame"));
        card.OnSessionClick();
        Assert.True(card.PasswordPromptOpen);
        Assert.Same(card, SessionEntryUI.CurrentInputFocus);
        Assert.Empty(_sessions.Joins);
        Assert.Equal(0, Events("SessionJoined"));

        card._passwordInputField!.Text = "guess";
        card.SubmitPassword();
        Assert.Equal("", card._passwordInputField.Text);
        Assert.Empty(_sessions.Joins);
        Assert.True(card.PasswordPromptOpen);

        card._passwordInputField.Text = "open sesame";
        card.SubmitPassword();
        // The join gets the typed text, not the hash.
        Assert.Equal(("locked_S_1", "open sesame"), Assert.Single(_sessions.Joins));
        Assert.False(card.PasswordPromptOpen);
        Assert.True(card._loadingOverlay!.ActiveSelf);
        Assert.Equal(1, Events("SessionJoined"));
        // The typed password must not turn up in any of the recorded texts.
        Assert.DoesNotContain(Texts, t => t.Contains("open sesame"));

        _sessions.Fail!();
        Assert.False(card._loadingOverlay.ActiveSelf);
    }

    /// <summary>
    /// With HiddenPassword the card has nothing to compare against, so it sends any non-empty text
    /// and learns of a wrong one through the failure callback. Empty text is stopped at the card.
    /// </summary>
    [Fact]
    public void A_room_whose_password_the_server_checks_sends_the_typed_text_and_its_refusal_asks_again()
    {
        var card = Card("guarded_S_1", NetworkMatchMaker.HiddenPassword);
        card.OnSessionClick();
        Assert.True(card.PasswordPromptOpen);
        card._passwordInputField!.Text = "";
        card.SubmitPassword();
        Assert.Empty(_sessions.Joins);

        card._passwordInputField.Text = "guess";
        card.SubmitPassword();
        Assert.Equal(("guarded_S_1", "guess"), Assert.Single(_sessions.Joins));
        Assert.False(card.PasswordPromptOpen);

        // The server refused it: the prompt opens again, empty, and nothing is loading.
        _sessions.Fail!();
        Assert.True(card.PasswordPromptOpen);
        Assert.Equal("", card._passwordInputField.Text);
        Assert.Same(card, SessionEntryUI.CurrentInputFocus);
        Assert.False(card._loadingOverlay!.ActiveSelf);
    }

    [Fact]
    public void Opening_a_second_prompt_closes_the_first_and_an_open_session_joins_at_once()
    {
        var first = Card("a_S_1", HashGenerator.HashPassword("x"));
        var second = Card("b_S_2", HashGenerator.HashPassword("y"));
        first.OnSessionClick();
        second.OnSessionClick();
        Assert.False(first.PasswordPromptOpen);
        Assert.True(second.PasswordPromptOpen);

        var open = Card("c_S_3", null);
        Assert.True(open._openSessionUI!.ActiveSelf);
        open.OnSessionClick();
        // Clicking an open session also closes a prompt left open on another card. Its null
        // password reaches the join as an empty string.
        Assert.False(second.PasswordPromptOpen);
        Assert.Equal(("c_S_3", ""), Assert.Single(_sessions.Joins));
        // One event for each of the three clicks, whether it opened a prompt or joined.
        Assert.Equal(3, Events("SessionBrowser"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lobbys_card_says_before_any_click_whether_the_session_asks_for_a_password(bool protectedRoom)
    {
        var card = EngineObject.Instantiate(Talven.Assets.LobbyCardAssets.SessionCard()).GetComponent<SessionEntryUI>()!;
        Host.Step(1);
        var entry = new SessionDataEntry();
        // An open room is given as "" here and as null in the test above; both count as
        // unprotected.
        entry.Init(new RoomEntry("room_S_1", 8, 1, true, protectedRoom ? NetworkMatchMaker.HiddenPassword : "", new Dictionary<string, string>()),
            System.Numerics.Vector2.One);
        card.AssignValues(entry, true);
        Host.Step(3);
        // The search includes inactive labels, so finding the text is not enough: the label must
        // also be active in the hierarchy.
        bool signShown = card.SceneObject.GetComponentsInChildren<Label>(true)
            .Any(l => l.Text == Talven.Assets.LobbyCardAssets.PasswordSignText && l.SceneObject.ActiveInHierarchy);
        Assert.Equal(protectedRoom, signShown);
        Assert.False(card.PasswordPromptOpen);
    }
}
