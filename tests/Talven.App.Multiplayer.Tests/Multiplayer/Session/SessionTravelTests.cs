/*
 * Runs whole sessions through matchmaker, session manager and hub against a local server:
 * starting, joining, jumping to another space and leaving. Participant builds the full stack for
 * one user, whereas Plain builds a second user from a room client and a hub, so that peer does by
 * hand what a session manager would do. Tests first fetch the workspace settings, upload the
 * spaces they need, and then wait for a connection or jump state before acting, because calls made
 * too early are rejected. The room's properties are the shared record: name, password hash,
 * creator and next session id are written there and read back by other members or from the lobby.
 * The matchmaker reference and the microphone state are static, so both are shared across the
 * process.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;
using Talven.Platform.Rooms;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;
using Talven.UI.PopupSystem;
using Talven.VRVoiceConnector;

namespace Talven.Tests.Multiplayer.Session;

/// <summary>Sessions and group travel of two participants on the local server's relay, with the workspace's spaces listed.</summary>
public sealed class SessionTravelTests : ContentSpaceLoadTestBase
{
    /// <summary>
    /// Holds the clients made by both helpers, so that Dispose can close them even when a test
    /// fails halfway.
    /// </summary>
    private readonly List<RoomClient> _clients = new();

    public SessionTravelTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// Keeps together the three parts of one participant that the tests speak to: connection,
    /// session rules and messages to the group.
    /// </summary>
    private sealed record Peer(NetworkMatchMaker MatchMaker, TalvenMultiplayerManager Session, NetworkStateManager Hub);

    /// <summary>
    /// Signs in and then requests the workspace settings, which both helpers need for their
    /// connection. A failed request stops the test here with the server's error text.
    /// </summary>
    private ApplicationSettings Settings()
    {
        SignIn(null);
        var (settings, error) = Do(() => Content.StorageManager!.RunSettingsRequest());
        Assert.True(settings is not null, "no workspace settings: " + error?.ErrorText);
        return settings!;
    }

    /// <summary>
    /// Wires one complete user in dependency order: client, matchmaker, network manager, hub and
    /// finally the session manager, which is given the other three. With connect set to false the
    /// caller gets the stack before any connection attempt.
    /// </summary>
    private Peer Participant(string nick, ApplicationSettings settings, bool connect = true)
    {
        var client = new RoomClient(new RoomClientSettings { TokenSource = _ => Task.FromResult<string?>(Server.Token) }) { NickName = nick };
        _clients.Add(client);
        var so = new SceneObject("Network " + nick);
        var mm = so.AddComponent<NetworkMatchMaker>();
        mm.Client = client;
        // The matchmaker must not connect by itself, because a test may want to observe the
        // disconnected state or change the parameters first.
        mm.AutoConnect = false;
        mm.ReconnectAttemptInterval = 0;
        mm.UserDisplayName = nick;
        // Listed at once: these tests load no space, whose loader would list the room.
        mm._makeRoomVisibleOnCreate = true;
        var manager = so.AddComponent<NetworkManager>();
        manager.Client = client;
        var hub = SessionAssets.BuildHub(client, manager);
        hub.Init(Content);
        // The reference is static and the last assignment wins, so a test can have one
        // Participant; further users come from Plain. It is set before the session component is
        // added.
        MatchMakerReference.Implementation = mm;
        var session = new SceneObject("Session " + nick).AddComponent<TalvenMultiplayerManager>();
        session.Init(mm, hub, manager);
        // Pins the version to the one written into the hand-made lobby data of these tests. Equal
        // versions pass the gate, so a refused join there has another cause.
        session.OwnVersion = "3.5.0";
        Assert.True(session.SetNetworkParameters(settings));
        if (connect)
        {
            mm.Connect();
            // Waits up to 15 seconds, stepping the engine on each pass so that the connection can
            // progress. The loop is written out here to add the last twenty log lines to the
            // failure message.
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (mm.State != ConnectionState.Connected)
            {
                Assert.True(DateTime.UtcNow < deadline, nick + " did not connect:\n" + string.Join("\n", Texts.TakeLast(20)));
                Host.Step();
                Thread.Sleep(1);
            }
        }
        return new Peer(mm, session, hub);
    }

    /// <summary>A second participant without a session manager (the process has one matchmaker): a room client with a hub.</summary>
    private (RoomClient Client, NetworkStateManager Hub) Plain(string nick, ApplicationSettings settings)
    {
        var client = RelayClient(nick, settings);
        _clients.Add(client);
        var manager = new SceneObject("Manager " + nick).AddComponent<NetworkManager>();
        manager.Client = client;
        var hub = SessionAssets.BuildHub(client, manager);
        Assert.True(client.Connect());
        Until(() => client.State == RoomClientState.ConnectedToMaster, 15000);
        return (client, hub);
    }

    /// <summary>
    /// Gives null for a property the room lacks, so a missing key fails an equality check instead
    /// of throwing.
    /// </summary>
    private static string? Property(Peer p, string key) =>
        p.MatchMaker.TryGetRoomProperty(key, out string? v, null) ? v : null;

    [Fact]
    public void A_session_on_a_space_carries_its_properties_and_the_password_check_guards_joining_it()
    {
        var settings = Settings();
        var first = UploadListedSpace(DemoSpace(null), "first.space");
        var a = Participant("Anna", settings);
        string hash = HashGenerator.HashPassword("pw");
        // Passes the stored hash, not the clear password, together with a limit of six users and a
        // training id that must end up among the room properties.
        a.Session.StartExistingContentSpaceSession(first, "Team", hash, 6, false, new() { [TalvenSessionProperties.TrainingSpaceMultiuserId] = "t-1" });
        Until(() => a.MatchMaker.State == ConnectionState.Joined, 15000);
        string id = a.MatchMaker.Client.CurrentRoom!.Name;
        Assert.Matches("^[0-9a-f-]{36}_S_" + first.id + "$", id);
        // In a fresh room the next session id is the room's own id. A jump later changes it to the
        // new room, which is how latecomers find the group.
        Assert.Equal(id, Property(a, TalvenSessionProperties.Talven_NextSessionId));
        Assert.Equal("Team", Property(a, TalvenSessionProperties.DisplayName));
        Assert.Equal(first.id, Property(a, TalvenSessionProperties.Conference_ContentSpaceKey));
        Assert.Equal("false", Property(a, TalvenSessionProperties.Conference_ContentSpace_IncludeSharedWorkSpaceKey));
        Assert.Equal("Anna", Property(a, TalvenSessionProperties.CreatorName));
        Assert.Equal("3.5.0", Property(a, TalvenSessionProperties.TalvenVersion));
        Assert.Equal("main", Property(a, TalvenSessionProperties.ContentContainer));
        Assert.Equal(hash, Property(a, TalvenSessionProperties.RoomPwLookupKey));
        Assert.Equal("t-1", Property(a, TalvenSessionProperties.TrainingSpaceMultiuserId));
        Assert.NotNull(Property(a, TalvenMultiplayerManager.UniqueSessionIdKey));
        Assert.True(a.Session.SessionState.UserInSessionState.Value);
        Assert.Equal("Team", a.Session.SessionState.JoinedSessionName.Value);
        Assert.False(PlayerAudio.GetIsVoiceEnabled(), "a plain create starts with the microphone off");

        a.MatchMaker.LeaveRoom();
        // Leaving a room falls back to Connected, not to Disconnected, so the same client can try
        // another join right away.
        Until(() => a.MatchMaker.State == ConnectionState.Connected, 15000);
        Assert.False(a.Session.SessionState.UserInSessionState.Value);
        // The hash typed verbatim opens nothing; the password does.
        int failed = 0;
        // The versions match, so the password is the one thing in this lobby data that can stop
        // the join.
        var lobby = new Dictionary<string, string> { [TalvenSessionProperties.TalvenVersion] = "3.5.0", [TalvenSessionProperties.RoomPwLookupKey] = hash };
        a.Session.JoinLiveContentSpaceSession(id, 6, 0, true, hash, lobby, () => failed++);
        // The count is read straight after the call with no engine step between, so the refusal
        // comes synchronously and once, and the client has not left the Connected state.
        Assert.Equal(1, failed);
        Assert.Equal(ConnectionState.Connected, a.MatchMaker.State);
    }

    [Fact]
    public void A_meeting_opens_a_room_named_by_the_meeting_on_its_space_for_25_without_password()
    {
        var settings = Settings();
        var space = UploadListedSpace(DemoSpace(null), "meeting.space");
        var a = Participant("Anna", settings);
        // The meeting id takes the place of the GUID in the room name: m-42 on this space gives
        // m-42_S_ followed by the space id. Participants who know the meeting and its space can
        // therefore derive the same room.
        var meeting = new TalvenMeeting { id = "m-42", title = "Wochenrunde", spaceId = space.id };
        a.Session.StartNewTalvenMeeting(space, meeting);
        Until(() => a.MatchMaker.State == ConnectionState.Joined, 15000);

        string id = "m-42_S_" + space.id;
        Assert.Equal(id, a.MatchMaker.Client.CurrentRoom!.Name);
        Assert.Equal(id, Property(a, TalvenSessionProperties.Talven_NextSessionId));
        Assert.Equal("Wochenrunde", Property(a, TalvenSessionProperties.DisplayName));
        Assert.Equal(25, a.MatchMaker.GetMaxUsers());
        // The key's presence is checked apart from its value, which may be null or empty.
        Assert.True(a.MatchMaker.TryGetRoomProperty(TalvenSessionProperties.TalvenMeeting, out string? marker, null));
        Assert.Equal("", marker ?? "");
        Assert.True(string.IsNullOrEmpty(Property(a, TalvenSessionProperties.RoomPwLookupKey)));
        Assert.Equal(space.id, Property(a, TalvenSessionProperties.Conference_ContentSpaceKey));
        Assert.Equal("Anna", Property(a, TalvenSessionProperties.CreatorName));
        Assert.Equal("Wochenrunde", a.Session.SessionState.JoinedSessionName.Value);

        // Anybody may join it with no password.
        var (peer, _) = Plain("Ben", settings);
        Assert.True(peer.JoinRoom(id));
        // The count is read on Anna's client, so the wait ends when she too has learned of the
        // newcomer.
        Until(() => peer.InRoom && a.MatchMaker.Client.CurrentRoom!.PlayerCount == 2, 15000);
    }

    [Fact]
    public void Those_who_stay_see_a_short_notice_naming_who_left()
    {
        // The notice is a popup, so the style and popup managers are created before anything can
        // raise one.
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        var settings = Settings();
        var space = UploadListedSpace(DemoSpace(null), "leave.space");
        var a = Participant("Anna", settings);
        a.Session.StartNewTalvenMeeting(space, new TalvenMeeting { id = "m-leave", title = "Runde", spaceId = space.id });
        Until(() => a.MatchMaker.State == ConnectionState.Joined, 15000);
        var (peer, _) = Plain("Ben", settings);
        Assert.True(peer.JoinRoom(a.MatchMaker.Client.CurrentRoom!.Name));
        Until(() => peer.InRoom && a.MatchMaker.Client.CurrentRoom!.PlayerCount == 2, 15000);
        // Confirms that no such notice is up while both are present, so the one found later was
        // caused by the departure.
        Assert.DoesNotContain(Notices(), n => n.Message!.EndsWith(" left the session", StringComparison.Ordinal));

        Assert.True(peer.LeaveRoom());
        Until(() => Notices().Any(n => n.Message == "Ben left the session"), 15000);
        // Until is content with one or more matches; this check adds that the departure is
        // announced exactly once.
        var notice = Assert.Single(Notices(), n => n.Message == "Ben left the session");
        Assert.Equal(PopupManager.MessageType.message, notice.MessageType);
    }

    /// <summary>
    /// Collects the settings of existing popups. Destroyed ones and those without settings are
    /// skipped, so callers can read the message of every entry.
    /// </summary>
    private static List<PopupSettings> Notices() =>
        EngineObject.FindObjectsByType<TalvenPopup>(true).Where(p => !p.IsDestroyed && p.PopupSettings is not null).Select(p => p.PopupSettings!).ToList();

    /// <summary>
    /// Builds an old room by hand whose next session id names a room that does not exist yet.
    /// Joining through the old entry must then create that next room, carrying over the display
    /// name and the limit of five.
    /// </summary>
    [Fact]
    public void A_listed_room_whose_group_moved_on_is_entered_by_create_or_join_on_its_NextSession()
    {
        var settings = Settings();
        var target = UploadListedSpace(DemoSpace(null), "target.space");
        var (old, _) = Plain("Owner", settings);
        string next = Guid.NewGuid().ToString("D") + "_S_" + target.id;
        var options = new RoomOptions { MaxPlayers = 5, IsVisible = true };
        foreach (var (k, v) in new Dictionary<string, object?>
                 {
                     [TalvenSessionProperties.DisplayName] = "Moved",
                     [TalvenSessionProperties.Talven_NextSessionId] = next,
                     [TalvenSessionProperties.TalvenVersion] = "3.5.0",
                     [NetworkMatchMaker.AppNetworkIdKey] = settings.networkAppId,
                 }) options.CustomRoomProperties[k] = v;
        // Every property is offered to the lobby, because the joining side learns the next id,
        // name and version from the room list and does not enter the old room.
        options.CustomRoomPropertiesForLobby = options.CustomRoomProperties.Keys.ToArray();
        Assert.True(old.CreateRoom("old-" + Guid.NewGuid().ToString("N")[..8], options));
        Until(() => old.InRoom, 15000);

        var b = Participant("Ben", settings);
        // The list is filled asynchronously after connecting, so the entry must have appeared
        // before it can be picked.
        Until(() => b.MatchMaker.GetLatestRoomList().Any(r => r.Name == old.CurrentRoom!.Name), 15000);
        var entry = b.MatchMaker.GetLatestRoomList().First(r => r.Name == old.CurrentRoom!.Name);
        // Everything the new room inherits is passed in from the list entry. The password is empty
        // because the old room stores none.
        b.Session.JoinLiveContentSpaceSession(entry.Name, entry.MaxPlayers, entry.CurrentPlayers, true, "", new Dictionary<string, string>(entry.LobbyProperties), null);
        Until(() => b.MatchMaker.State == ConnectionState.Joined, 15000);
        Assert.Equal(next, b.MatchMaker.Client.CurrentRoom!.Name);
        Assert.Equal("Moved", Property(b, TalvenSessionProperties.DisplayName));
        // The space id is not among the old room's properties; it matches the last part of the
        // next session id.
        Assert.Equal(target.id, Property(b, TalvenSessionProperties.Conference_ContentSpaceKey));
        Assert.Equal(5, b.MatchMaker.GetMaxUsers());
    }

    [Fact]
    public void A_jump_brings_the_group_into_one_new_room_with_the_old_rooms_name_password_limit_creator_and_training_id()
    {
        var settings = Settings();
        var first = UploadListedSpace(DemoSpace(null), "first.space");
        var second = UploadListedSpace(DemoSpace(null), "second.space");
        var a = Participant("Anna", settings);
        var (peer, peerHub) = Plain("Ben", settings);
        string hash = HashGenerator.HashPassword("pw");
        a.Session.StartExistingContentSpaceSession(first, "Team", hash, 6, false, new() { [TalvenSessionProperties.TrainingSpaceMultiuserId] = "t-1" });
        // Being in the room is not enough: a jump is accepted once the jump state is Ready too.
        Until(() => a.MatchMaker.State == ConnectionState.Joined && a.Session.JumpState == JumpStateEnum.Ready, 15000);
        string oldId = a.MatchMaker.Client.CurrentRoom!.Name;
        // The member types the clear password, while the room holds its hash.
        Assert.True(peer.JoinRoom(oldId, "pw"));
        Until(() => peer.InRoom && a.MatchMaker.Client.CurrentRoom!.PlayerCount == 2, 15000);
        // Read before the jump, since afterwards Anna's current room is the new one. The value
        // must arrive unchanged, not be stamped anew.
        string created = Property(a, TalvenSessionProperties.CreatedUTC)!;
        var prepared = new List<string>();
        peerHub.PrepareToJumpToRoomEvent += prepared.Add;

        // A plain create turns the microphone off, so it is switched on here. The check after the
        // jump would otherwise not tell a restored state from the default.
        PlayerAudio.SetIsVoiceEnabled(true);
        var rejected = new List<string>();
        a.Session.OnJumpRejected += rejected.Add;
        // The -1 values mark events that have not happened. If the exit state never came, the
        // difference would be negative and the countdown check would fail.
        float started = Time.RealtimeSinceStartup, exited = -1f, countdownShown = -1f;
        a.Session.OnJumpStateChanged += (state, _) =>
        {
            // What the countdown popup reads as the state changes.
            if (state == JumpStateEnum.CountingDown) countdownShown = a.Session.RemainingJumpCountDown;
            if (state == JumpStateEnum.ExitingOldRoom) exited = Time.RealtimeSinceStartup;
        };
        a.Session.JumpToNewContentSpace(second);
        // Waits until the countdown runs, so that the second request surely meets a jump in
        // progress and is rejected rather than queued or merged.
        Until(() => a.Session.JumpState == JumpStateEnum.CountingDown, 15000);
        a.Session.JumpToNewContentSpace(second);
        Assert.Equal(["Jump in progress. Cannot start new jump"], rejected);
        // The group keeps its first id part and changes the space: G_S_first becomes G_S_second.
        // This makes the expected name predictable for every member.
        string target = oldId.Split('_')[0] + "_S_" + second.id;
        // The peer hears of the jump over the relay, after the jumper's own countdown has begun.
        Until(() => prepared.Count > 0, 10000);
        // One message with the target is all the peer gets, so the rejected second request was not
        // announced.
        Assert.Equal([target], prepared);
        Assert.Equal(TalvenMultiplayerManager.RoomJumpCountdownTime, countdownShown);
        // The old room names where the group went, for anybody who enters it late.
        Until(() => peer.CurrentRoom!.CustomProperties.TryGetValue(TalvenSessionProperties.Talven_NextSessionId, out var n) && (string?)n == target, 10000);

        // The long limit leaves room for the countdown as well as for leaving the old room and
        // entering the new one. Both the room name and the Ready state must be reached.
        Until(() => a.MatchMaker.Client.CurrentRoom?.Name == target && a.Session.JumpState == JumpStateEnum.Ready, 40000);
        Assert.True(exited - started >= TalvenMultiplayerManager.RoomJumpCountdownTime, $"the countdown is 5 s of the engine's real time, not {exited - started}");
        Assert.Equal("Team", Property(a, TalvenSessionProperties.DisplayName));
        Assert.Equal(hash, Property(a, TalvenSessionProperties.RoomPwLookupKey));
        Assert.Equal("Anna", Property(a, TalvenSessionProperties.CreatorName));
        Assert.Equal(created, Property(a, TalvenSessionProperties.CreatedUTC));
        Assert.Equal("t-1", Property(a, TalvenSessionProperties.TrainingSpaceMultiuserId));
        Assert.Equal(second.id, Property(a, TalvenSessionProperties.Conference_ContentSpaceKey));
        Assert.Equal(6, a.MatchMaker.GetMaxUsers());
        Assert.True(a.Session.SessionState.UserInSessionState.Value);
        Assert.True(PlayerAudio.GetIsVoiceEnabled(), "the microphone state returns after the jump");
        // The new room asks the same password; the rest of the group makes the same create-or-join with the stored
        // value the members know and lands beside it.
        Assert.True(peer.LeaveRoom());
        // The peer has no session manager to carry it along, so the test moves it by hand, and it
        // must be back on the master before it can enter another room.
        Until(() => peer.State == RoomClientState.ConnectedToMaster, 15000);
        Assert.True(peer.JoinOrCreateRoom(target, new RoomOptions { Password = hash }));
        Until(() => peer.InRoom && a.MatchMaker.Client.CurrentRoom!.PlayerCount == 2, 15000);
    }

    [Fact]
    public void A_jump_to_an_environment_id_or_before_joining_goes_nowhere_and_stays_ready()
    {
        var settings = Settings();
        var a = Participant("Anna", settings);
        var rejected = new List<string>();
        a.Session.OnJumpRejected += rejected.Add;
        // No room has been joined, so the request is rejected synchronously through the event, and
        // the list can be checked on the next line.
        a.Session.JumpToNewContentSpace(new BackendFileInfo { id = "x" });
        Assert.Equal(["Not ready to start room jumps"], rejected);
        a.Session.StartExistingContentSpaceSession(UploadListedSpace(DemoSpace(null)), "Solo", "", 4, false, null);
        Until(() => a.Session.JumpState == JumpStateEnum.Ready, 15000);
        // Calls the handler directly, as if a peer had announced the jump. The type A is turned
        // down at once, from the id alone.
        a.Session.OnPrepareToJumpToRoomEvent("g_A_environment");
        Assert.Equal(JumpStateEnum.Ready, a.Session.JumpState);
        Assert.Contains("[Session] Jumping to addressables unsupported", Texts);
        // The type S is supported, so the space has to be looked up first; the refusal arrives
        // later and is awaited through the log. The state is Ready after both attempts.
        a.Session.OnPrepareToJumpToRoomEvent("g_S_no-such-space");
        Until(() => Texts.Any(t => t == "[Session] Could not find space with id no-such-space jump aborted"), 15000);
        Assert.Equal(JumpStateEnum.Ready, a.Session.JumpState);
    }

    [Fact]
    public void The_client_connects_while_signed_in_in_a_shown_flow_and_retries_every_three_seconds()
    {
        var settings = Settings();
        new TalvenBackendUserSettings().Publish(true);
        User.UserLoginState.Set(TalvenUserState.LoginState.LoggedIn);
        var a = Participant("Anna", settings, connect: false);
        // Mirrors the matchmaker's state into the user state by its number, so the two enums must
        // keep matching values.
        a.MatchMaker.ConnectionStateChanged += (state, _) => User.ConnectionState.Set((TalvenUserState.NetworkState)(int)state);
        // Logged in without application settings is not enough to connect. The steps give a wrong
        // connection attempt time to show itself before the state is checked.
        Host.Step(10);
        Assert.Equal(ConnectionState.Disconnected, a.MatchMaker.State);
        User.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        Until(() => a.MatchMaker.State == ConnectionState.Connected, 15000);
        Assert.Equal(TalvenUserState.NetworkConnectionState.Connected, User.NetworkServiceState.Value);
        // The flow state works as a second switch: entering the intro drops the connection though
        // the login is unchanged, and returning to Normal brings it back.
        User.UserFlowState.Set(TalvenUserState.FlowState.Intro);
        Until(() => a.MatchMaker.State == ConnectionState.Disconnected, 15000);
        User.UserFlowState.Set(TalvenUserState.FlowState.Normal);
        Until(() => a.MatchMaker.State == ConnectionState.Connected, 15000);
        Assert.Contains(Texts, t => t.StartsWith("[Session] _showMultiplayer ", StringComparison.Ordinal) && t.Contains("\nloginstate HasAppSettings flow Normal"));
    }

    [Fact]
    public void Network_parameters_without_an_application_id_switch_to_offline_and_an_endpoint_keeps_its_scheme_and_port()
    {
        var settings = Settings();
        var a = Participant("Anna", settings, connect: false);
        // The subscription comes after the helper's own call to SetNetworkParameters, so the list
        // records just the two calls made below.
        var seen = new List<bool>();
        a.Session.OnSetNetworkParameters += seen.Add;
        // An id made of spaces counts as missing: the call returns false and the matchmaker goes
        // offline, while the protocol and port stay at secure WebSocket and 443.
        Assert.False(a.Session.SetNetworkParameters(new ApplicationSettings { networkAppId = "  " }));
        Assert.True(a.MatchMaker.OfflineMode);
        Assert.Equal((ConnectionProtocol.WebSocketSecure, 443), (a.MatchMaker.Client.Settings.Protocol, a.MatchMaker.Client.Settings.Port));
        // A usable id ends offline mode again. The scheme picks the protocol and the port is taken
        // from the address, so http with 5123 becomes plain WebSocket on 5123.
        Assert.True(a.Session.SetNetworkParameters(new ApplicationSettings { networkAppId = "app", networkEndpoint = "http://127.0.0.1:5123/rooms", networkGameVersion = "9" }));
        Assert.False(a.MatchMaker.OfflineMode);
        var s = a.MatchMaker.Client.Settings;
        Assert.Equal((ConnectionProtocol.WebSocket, 5123, "9", "app"), (s.Protocol, s.Port, s.GameVersion, s.AppIdRealtime));
        // The event reports the same verdict that each call returned, refused calls included.
        Assert.Equal([false, true], seen);
    }

    public override void Dispose()
    {
        // The clients are closed before the base class tears down its part, so that none of them
        // outlives the test.
        foreach (var c in _clients) c.Dispose();
        base.Dispose();
    }
}
