/*
 * Runs the network matchmaker against a room server: connecting, listing, creating and joining
 * rooms, losing the connection and coming back. Results arrive from the server later, so a test
 * acts, waits with Until for a state or an event, and then compares the recorded Events and Logs.
 * Further clients occupy rooms or watch from outside. Events grows over the whole test, so tests
 * about a lost connection clear it first where they look at what follows the drop.
 */
using Talven.AppState;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Matchmaking;

public sealed class NetworkMatchMakerTests(RoomServerFixture fixture) : MatchMakerTestBase(fixture)
{
    [Fact]
    public void A_connect_walks_every_state_to_the_lobby()
    {
        var mm = ConnectedMatchMaker();
        // The filter keeps the states, the attempt and the final success. The order matters:
        // success is reported after the state has become Connected.
        Assert.Equal(
            ["state Disconnected>TryingToConnect", "try connect", "state TryingToConnect>PreliminaryConnected",
             "state PreliminaryConnected>TryingToJoinLobby", "state TryingToJoinLobby>Connected", "connected"],
            Events.Where(e => e.StartsWith("state") || e.StartsWith("try") || e == "connected").ToList());
        Assert.Contains("[Matchmaking] ConnectionState changed from TryingToJoinLobby to Connected", Logs.Infos);
        Assert.True(mm.IsConnected);
        Assert.Equal(0, (int)mm.LatestErrorCode);
    }

    [Fact]
    public void The_room_list_holds_only_this_applications_rooms_and_drops_removed_ones()
    {
        var ours = Occupy("Ours");
        // Four rooms are on the server, but two carry another application's id or none, so they
        // must be missing from the list.
        Occupy("Theirs", appId: "another-app");
        Occupy("Untagged", appId: null);
        var leaving = Occupy("Ours too");
        var mm = ConnectedMatchMaker();
        Until(() => mm.GetLatestRoomList().Length == 2, "our two rooms");
        Assert.True(mm.DidUpdateSessions);
        var entry = mm.GetLatestRoomList().Single(r => r.Name == "Ours");
        // Eight places, one player, an up-to-date entry and no password.
        Assert.Equal((8, 1, true, (string?)null), (entry.MaxPlayers, entry.CurrentPlayers, entry.Refreshed, entry.Password));
        Assert.Equal(AppId, entry.LobbyProperties[NetworkMatchMaker.AppNetworkIdKey]);
        // The raw names are not filtered by application, so rooms of others count here. This
        // matters for names, which are taken across applications.
        Assert.Equal(4, mm.GetRawRoomNames().Length);

        RoomEntry[]? published = null;
        mm.EventRoomListUpdated += rooms => published = rooms;
        // The leaving client was alone in its room, so the room disappears from the server and
        // must drop out of the list.
        Assert.True(leaving.LeaveRoom());
        Until(() => published != null && published.Length == 1, "the emptied room dropped");
        Assert.Equal("Ours", Assert.Single(published!).Name);
        // The event hands out the same array that the getter returns, so a handler that changes it
        // would change the stored list.
        Assert.Same(published, mm.GetLatestRoomList());
        // Keeps the client that holds "Ours" reachable to the end, so it is not collected while
        // its room is still needed.
        GC.KeepAlive(ours);
    }

    [Fact]
    public void A_taken_name_is_retried_with_a_counter()
    {
        // The plain name and the one with counter 1 are taken, so the third attempt, with counter
        // 2, succeeds.
        Occupy("Team room");
        Occupy("Team room (1)");
        var mm = ConnectedMatchMaker();
        mm.CreateRoom("Team room", null, 6, null, null, false, false);
        Until(() => mm.State == ConnectionState.Joined, "the room created");
        Assert.Equal(["try create 'Team room' 6", "try create 'Team room (1)' 6", "try create 'Team room (2)' 6"],
            Events.Where(e => e.StartsWith("try create")).ToList());
        Assert.Equal("Team room (2)", mm.Client.CurrentRoom!.Name);
        // The application id is added even though no properties were passed. Without it the room
        // would be missing from the list of this application.
        Assert.Equal(AppId, mm.Client.CurrentRoom.CustomProperties[NetworkMatchMaker.AppNetworkIdKey]);
        Assert.Contains("[Matchmaking] Room already exists. Retrying with another room name. Retry count: 2", Logs.Infos);
    }

    [Fact]
    public void A_name_taken_with_every_counter_fails_after_a_hundred_retries()
    {
        // The first attempt has no counter and a hundred retries follow, so 101 names must be
        // taken: "Full" and "Full (1)" to "Full (100)". A client is in one room at a time, hence
        // one client for each name.
        var owners = Enumerable.Range(0, 101).Select(i => NewClient("Owner " + i).Client).ToList();
        foreach (var c in owners) Assert.True(c.Connect());
        // The owners have to be connected before they can create rooms, so the test waits for them
        // together.
        Until(() => owners.All(c => c.State == RoomClientState.ConnectedToMaster), "the owners connected");
        for (int i = 0; i < owners.Count; i++) Assert.True(owners[i].CreateRoom(i == 0 ? "Full" : $"Full ({i})"));
        Until(() => owners.All(c => c.InRoom), "every name taken");

        var mm = ConnectedMatchMaker();
        mm.CreateRoom("Full", null, 4, null, null, false, false);
        Until(() => Count("create failed") > 0, "the creation to give up");
        Assert.Equal(101, Count("try create"));
        Assert.Equal("try create 'Full (100)' 4", Events.Last(e => e.StartsWith("try create")));
        Assert.Equal("create failed " + RoomErrorCode.RoomExists, Events.Single(e => e.StartsWith("create failed")));
        Assert.Equal(MatchmakerErrorCode.FailedToCreateRoom, mm.LatestErrorCode);
        Assert.StartsWith("Room creation failed. Reason: ", mm.LatestErrorMessage);
        // After giving up, the matchmaker is back in the lobby state and can try another name.
        Assert.Equal(ConnectionState.Connected, mm.State);
    }

    [Fact]
    public void Joining_a_missing_room_with_auto_create_creates_it()
    {
        var mm = ConnectedMatchMaker();
        // JoinRoom takes no size, so the room created in its place gets its limit from this
        // setting.
        mm.MaxPlayersCurrentSetting = 5;
        mm.JoinRoom("Nowhere yet", autoCreate: true);
        Until(() => mm.State == ConnectionState.Joined, "the room created");
        // The join is tried first, and the creation follows from the service's answer that the
        // room is missing.
        Assert.Equal(["join failed " + RoomErrorCode.RoomMissing, "try create 'Nowhere yet' 5", "created", "joined"],
            Events.Where(e => e.StartsWith("join") || e.StartsWith("try create") || e == "created").ToList());
        var room = mm.Client.CurrentRoom!;
        Assert.Equal(5, room.MaxPlayers);
        // The application id is the one property shown in the lobby, where the room list filters
        // by it.
        Assert.Equal([NetworkMatchMaker.AppNetworkIdKey], room.PropertiesListedInLobby);
        // The failed join was part of the way to success, so no error remains.
        Assert.Equal(0, (int)mm.LatestErrorCode);
    }

    [Fact]
    public void Joining_a_missing_room_without_auto_create_reports_the_services_failure()
    {
        var mm = ConnectedMatchMaker();
        mm.JoinRoom("Nowhere", autoCreate: false);
        Until(() => Count("join failed") > 0, "the failure");
        // The failure leaves the connection intact, and the user is still in the lobby.
        Assert.Equal(ConnectionState.Connected, mm.State);
        Assert.Equal(MatchmakerErrorCode.FailedToJoinRoom, mm.LatestErrorCode);
        Assert.Equal(0, Count("try create"));
    }

    [Fact]
    public void Joining_is_refused_before_the_lobby_and_ignored_inside_a_room()
    {
        var mm = NewMatchMaker();
        mm.Connect();
        // Connect has merely started the attempt. There is no wait here, so the join below comes
        // too early.
        Assert.Equal(ConnectionState.TryingToConnect, mm.State);
        mm.JoinRoom("Any", false);
        // The code is 0 because the matchmaker refuses by itself, without an answer from the
        // service.
        Assert.Equal("join failed 0", Events.Last());
        Assert.Equal("Cannot Join when not Connected", mm.LatestErrorMessage);

        Until(() => mm.State == ConnectionState.Connected, "the lobby");
        mm.CreateRoom("Mine", null, 4, null, null, false, false);
        Until(() => mm.State == ConnectionState.Joined, "in the room");
        // Inside a room the call is dropped without an event, so callers get no failure callback.
        // The log line is the sole trace checked here.
        int before = Events.Count;
        mm.JoinRoom("Other", false);
        Assert.Equal(before, Events.Count);
        Assert.Contains("[Matchmaking] Trying to join room while in state Joined", Logs.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// Both timeouts share a text, and several causes have a text of their own. Two causes appear
    /// as their bare name and two with a prefix before it. The texts are compared exactly, so a
    /// change in the matchmaker must be repeated here.
    /// </summary>
    public static TheoryData<DisconnectCause, string> LostConnections => new()
    {
        { DisconnectCause.ServerTimeout, "Connection timed out." },
        { DisconnectCause.ClientTimeout, "Connection timed out." },
        { DisconnectCause.ExceptionOnConnect, "Unable to connect.\nPlease make sure your WiFi is on and connected." },
        { DisconnectCause.InvalidAuthentication, "Application ID not valid.\nPlease contact your administrator." },
        { DisconnectCause.AuthenticationTicketExpired, "Authentication expired.\nPlease try connecting again." },
        { DisconnectCause.MaxCcuReached, "Concurrent User limit reached.\nPlease contact your administrator." },
        { DisconnectCause.InvalidRegion, "Invalid Region.\nPlease contact your administrator." },
        { DisconnectCause.Exception, "Exception" },
        { DisconnectCause.DisconnectByServerLogic, "DisconnectByServerLogic" },
        { DisconnectCause.ReceiveException, "Unknonwn DisconnectCause: ReceiveException" },
        { DisconnectCause.ApplicationQuit, "Unknonwn DisconnectCause: ApplicationQuit" },
    };

    [Theory]
    [MemberData(nameof(LostConnections))]
    public void A_lost_connection_gives_its_text_and_reconnects_to_the_lobby(DisconnectCause cause, string text)
    {
        var mm = ConnectedMatchMaker();
        mm.AutomaticReconnectLevel = ReconnectLevel.ReconnectToLobby;
        // Removes the events of the first connection, which would otherwise satisfy the checks on
        // the drop.
        Events.Clear();
        string? message = null;
        // Clearing an error raises this event with code 0. Without the condition, the later
        // reconnection would overwrite the message.
        mm.ErrorCodeChanged += (code, m) => { if (code != 0) message = m; };
        Host.Wait(LastTransport!.DropAsync(cause));
        Until(() => Events.Contains("disconnecting"), "the drop");
        Assert.Equal("Network connect failed: " + text, message);
        Assert.Contains("connect failed " + cause, Events);
        Assert.Contains("reconnecting True", Events);
        // The log names the cause itself, while the user gets the readable text.
        Assert.Contains("[Matchmaking] Network connect failed: " + cause, Logs.Lines.Select(l => l.Text));

        Until(() => mm.State == ConnectionState.Connected && !mm.IsReconnecting, "the reconnection");
        // The way back to the lobby has cleared the error of the drop.
        Assert.Equal(0, (int)mm.LatestErrorCode);
    }

    [Fact]
    public void A_connection_lost_in_a_room_keeps_who_started_the_room_until_the_lobby_is_back()
    {
        var mm = ConnectedMatchMaker();
        mm.AutomaticReconnectLevel = ReconnectLevel.ReconnectToLobby;
        // The creator is read from the room's properties, so the name has to be set when the room
        // is created.
        mm.CreateRoom("Hosted", null, 4, null, new() { [TalvenSessionProperties.CreatorName] = "Dana" }, false, false);
        Until(() => mm.State == ConnectionState.Joined, "in the room");
        Assert.Null(mm.LostRoomCreator);
        Events.Clear();
        string? creatorAtFailure = null;
        // Read inside the handler, because the value is cleared once the lobby is back. The first
        // failure counts: ??= keeps a name already caught.
        mm.ErrorCodeChanged += (code, _) => { if (code != 0) creatorAtFailure ??= mm.LostRoomCreator; };
        Host.Wait(LastTransport!.DropAsync(DisconnectCause.ServerTimeout));
        Until(() => Events.Contains("disconnecting"), "the drop");
        Assert.Equal("Dana", creatorAtFailure);
        // Back in the lobby, the loss is over.
        Until(() => mm.State == ConnectionState.Connected && !mm.IsReconnecting, "the reconnection");
        Assert.Null(mm.LostRoomCreator);
    }

    [Fact]
    public void A_disconnect_by_the_client_sets_no_error_and_starts_no_reconnection()
    {
        var mm = ConnectedMatchMaker();
        // Even the level that brings back the room must not act on a disconnect the client asked
        // for.
        mm.AutomaticReconnectLevel = ReconnectLevel.RecreateRoom;
        Events.Clear();
        mm.Disconnect();
        Until(() => Events.Contains("disconnecting"), "the disconnect");
        Assert.Equal(ConnectionState.Disconnected, mm.State);
        Assert.False(mm.IsReconnecting);
        Assert.Equal(0, (int)mm.LatestErrorCode);
        Assert.DoesNotContain(Events, e => e.StartsWith("connect failed"));
    }

    [Fact]
    public void Without_a_reconnect_level_a_lost_connection_stays_pending_until_stopped()
    {
        var mm = ConnectedMatchMaker();
        Host.Wait(LastTransport!.DropAsync(DisconnectCause.ServerTimeout));
        Until(() => mm.State == ConnectionState.Disconnected, "the drop");
        // Gives a reconnection the chance to start, so that its absence means something.
        Host.Step(30);
        Assert.True(mm.IsReconnecting);
        Assert.Equal(ConnectionState.Disconnected, mm.State);
        // The one attempt is that of the first connection, as Events was not cleared here.
        Assert.Equal(1, Count("try connect"));
        // Ends the pending reconnection, which also clears the error of the drop.
        mm.StopReconnecting();
        Assert.False(mm.IsReconnecting);
        Assert.Equal(0, (int)mm.LatestErrorCode);
    }

    /// <summary>
    /// With someone staying, the room lives on and the return is a plain join. With nobody left it
    /// is gone, so the join fails as missing and the room is created again with the old name, size
    /// and properties.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_recreate_room_a_cut_connection_gets_back_into_its_room(bool someoneStays)
    {
        var mm = ConnectedMatchMaker();
        mm.AutomaticReconnectLevel = ReconnectLevel.RecreateRoom;
        mm.CreateRoom("Comeback", null, 7, null, new() { ["topic"] = "pumps" }, false, false);
        Until(() => mm.State == ConnectionState.Joined, "in the room");
        RoomClient? stayer = null;
        if (someoneStays)
        {
            stayer = Connected("Stayer").Client;
            Assert.True(stayer.JoinRoom("Comeback"));
            // Both sides must know of each other before the drop, or the room might still count as
            // having one player.
            Until(() => stayer.InRoom && mm.Client.CurrentRoom!.PlayerCount == 2, "the stayer in");
        }
        Events.Clear();
        Host.Wait(LastTransport!.DropAsync(DisconnectCause.ServerTimeout));
        // Needs a larger limit than the other waits, since it spans the reconnection, the join and
        // perhaps a new creation. The state is checked along with the event.
        Until(() => Events.Contains("joined") && mm.State == ConnectionState.Joined, "back in the room", 6000);

        Assert.Equal("Comeback", mm.Client.CurrentRoom!.Name);
        Assert.Equal(7, mm.Client.CurrentRoom.MaxPlayers);
        // The custom property survives in both rows, whether the room still holds it or the
        // matchmaker supplies it again.
        Assert.Equal("pumps", mm.Client.CurrentRoom.CustomProperties["topic"]);
        Assert.False(mm.IsReconnecting);
        Assert.Contains("left", Events);
        // A surviving room gives no failed join and no creation, an emptied one gives one of each.
        Assert.Equal(someoneStays ? 0 : 1, Count("join failed " + RoomErrorCode.RoomMissing));
        Assert.Equal(someoneStays ? 0 : 1, Count("try create 'Comeback' 7"));
        // The stayer must count two players again, which shows that the return reached the same
        // room.
        if (stayer != null) Until(() => stayer.CurrentRoom!.PlayerCount == 2, "the stayer sees the return");
    }

    [Fact]
    public void A_room_password_stays_with_the_members_and_the_server_never_in_the_lobby_or_the_log()
    {
        var mm = ConnectedMatchMaker();
        // The room has to be visible, or the watcher below could not find it in the lobby.
        mm._makeRoomVisibleOnCreate = true;
        mm.CreateRoom("Locked", "s3cret-pass", 4, null, null, false, false);
        Until(() => mm.State == ConnectionState.Joined, "in the room");
        // Members can read the password from the room's properties, so it must be kept off the
        // list shown in the lobby.
        Assert.Equal("s3cret-pass", mm.Client.CurrentRoom!.CustomProperties[NetworkMatchMaker.PasswordKey]);
        Assert.DoesNotContain(NetworkMatchMaker.PasswordKey, mm.Client.CurrentRoom.PropertiesListedInLobby);
        Assert.DoesNotContain(Logs.Lines, l => l.Text.Contains("s3cret-pass"));

        // A client outside the room sees what the lobby gives to strangers.
        var (watcher, _) = Connected("Watcher");
        Assert.True(watcher.JoinLobby());
        Until(() => watcher.RoomList.Any(r => r.Name == "Locked"), "the room listed");
        var listed = watcher.RoomList.Single(r => r.Name == "Locked");
        // The lobby tells that a password is needed but not which one.
        Assert.True(listed.PasswordProtected);
        Assert.False(listed.CustomProperties.ContainsKey(NetworkMatchMaker.PasswordKey));
    }
}
