/*
 * Drives a live NetworkManager against a room server and reads what it leaves behind from three
 * sides: the client's own properties, a second client in the same room, and the queued analytics
 * events and log lines. The Manager helper publishes the user, platform and alignment states,
 * activates the component and connects it to the master, and each test then creates, joins or
 * lists rooms as it needs. Server answers arrive asynchronously, so assertions about a room follow
 * an Until that waits for the echoed value. States, permission, analytics queue and the list of
 * space managers are reached through statics, so a helper call also changes what later code in the
 * process sees.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Session;

public sealed class NetworkManagerTests : RoomTestBase
{
    private readonly LogCapture _logs;

    public NetworkManagerTests(RoomServerFixture fixture) : base(fixture) => _logs = new LogCapture(reset: false);

    /// <summary>
    /// Takes a fresh snapshot at each read, so a wait loop that calls it sees events queued since
    /// the last pass.
    /// </summary>
    private static BaseAnalyticsEvent[] Queued => AnalyticsManager.Spool.QueuedSnapshot();

    /// <summary>
    /// Searches the queued custom events for the last one carrying the key, so an entry queued by
    /// an earlier test gives way to the newest. The result is null when no event has the key or
    /// when its value is not a dictionary, which lets callers poll it while they wait.
    /// </summary>
    private static Dictionary<string, object?>? Entries(string name) =>
        Queued.OfType<CustomAnalyticsEvent>().LastOrDefault(e => e.CustomEntries?.ContainsKey(name) == true)?.CustomEntries![name] as Dictionary<string, object?>;

    /// <summary>
    /// Returns an activated manager whose client is connected to the master but in no room and no
    /// lobby. Tests vary the login because the part before the @ and the whole login are published
    /// under separate keys.
    /// </summary>
    private (NetworkManager Manager, RoomClient Client) Manager(string nick, string? login = "anna.berg@example.com")
    {
        var (client, _) = NewClient(nick);
        var user = new TalvenUserState();
        user.UserLoginName.Set(login!);
        user.Publish(true);
        // The states are published before the component exists, so their values are there to be
        // read when it starts.
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.AR, false).Publish(true);
        var alignment = new AnchorAlignmentState();
        alignment.AlignmentState.Set(EAlignmentState.Aligned);
        alignment.AlignmentSystem.Set(EAlignmentSystem.QrAlignment);
        alignment.Publish(true);
        PermissionManager.SetPermission(UserPermission.Author);
        var so = new SceneObject("Network manager");
        // The object stays inactive while the component is added, so that the client is assigned
        // before activation lets the manager run.
        so.SetActive(false);
        var nm = so.AddComponent<NetworkManager>();
        nm.Client = client;
        so.SetActive(true);
        Assert.True(client.Connect());
        Until(() => client.State == RoomClientState.ConnectedToMaster, nick + " connecting");
        return (nm, client);
    }

    /// <summary>
    /// Creates a room for up to eight players unless options are given, and returns once the client
    /// is inside. Accepting the request does not mean the room exists yet, hence the wait.
    /// </summary>
    private void Create(RoomClient client, string room, RoomOptions? options = null)
    {
        Assert.True(client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 8 }));
        Until(() => client.InRoom, "creating " + room);
    }

    [Fact]
    public void Joining_publishes_the_player_table_and_the_session_events_reach_the_spool()
    {
        var (nm, client) = Manager("Anna");
        // The helper sets neither number, and no room exists yet, so these are the values in force
        // from the moment the client is connected.
        Assert.Equal((20, 10), (client.Settings.SendRate, client.Settings.MaxResendsBeforeDisconnect));
        Assert.True(nm.IsHost(), "alone outside a room the client is its own host");
        // Brackets the unknown moment of joining: this reading is taken before the request, and
        // the next one after the client was seen in the room.
        float asked = Time.CurrentTime;
        Create(client, "nm-join");
        float joined = Time.CurrentTime;
        // Inside a room the properties come back through the server, so the test waits for the
        // first key before reading the rest.
        Until(() => client.LocalPlayer.CustomProperties.ContainsKey("0"), "the table echoed");
        var p = client.LocalPlayer.CustomProperties;
        Assert.Equal(1, p["0"]);
        Assert.Equal((int)PlatformState.Type.VR, p["1"]);
        Assert.Equal("anna.berg", p["2"]);
        Assert.Equal("anna.berg@example.com", p["3"]);
        Assert.Equal((int)UserPermission.Author, p["4"]);
        Assert.Equal((int)PlatformState.SubState.AR, p["5"]);
        Assert.Equal((int)EAlignmentState.Aligned, p["6"]);
        Assert.Equal((int)EAlignmentSystem.QrAlignment, p["7"]);
        Assert.Equal("Anna", nm.localSessionUser!.Value.UserName);
        Assert.True(nm.InSession() && nm.IsHost());
        Assert.Contains("[Session] room contentspace NULL", _logs.Infos);
        // No space was listed, so nothing erases what the creator put up for the lobby.
        Assert.False(client.CurrentRoom!.CustomProperties.ContainsKey(NetworkManager.ContentSpaceNameKey));
        Assert.NotNull(Entries("SessionCreated"));
        Assert.NotNull(Entries("SessionJoined"));

        Host.Step(50);
        Assert.True(client.LeaveRoom());
        // Waits for the event as well as for the exit, because the duration is read from the event
        // on the next line.
        Until(() => !client.InRoom && Entries("SessionEnded") != null, "leaving");
        // The real join lies between the two readings, so the duration is at least the time since
        // "joined" and at most the time since "asked". The thousandth of a second taken off the
        // lower bound absorbs float rounding.
        float duration = Assert.IsType<float>(Entries("SessionEnded")!["Duration"]);
        Assert.InRange(duration, Time.CurrentTime - joined - 0.001f, Time.CurrentTime - asked);
        Assert.Null(nm.localSessionUser);
    }

    [Fact]
    public void A_listed_space_is_copied_under_its_name_and_the_others_are_session_users()
    {
        var (nm, client) = Manager("Anna", login: "nobody");
        var (other, _) = Connected("Ben");
        // The "0" here is a room property, unrelated to the player property "0". When Anna enters,
        // its value is copied to ContentSpaceName, which Ben, who did not set it, then receives.
        Create(other, "nm-space", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = { ["0"] = "Workshop" } });
        Assert.True(client.JoinRoom("nm-space"));
        Until(() => client.InRoom && Equals(other.CurrentRoom!.CustomProperties.GetValueOrDefault("ContentSpaceName"), "Workshop"), "the space name");
        // Anna's table is read on Ben's client, which proves that it crossed the server. A login
        // without an @ is kept whole as the name, so "nobody" appears under "2".
        Until(() => other.CurrentRoom!.GetPlayer(client.LocalPlayer.ActorNumber)?.CustomProperties.ContainsKey("3") == true, "Anna's table at Ben");
        Assert.Equal("nobody", other.CurrentRoom!.GetPlayer(client.LocalPlayer.ActorNumber)!.CustomProperties["2"]);
        Assert.Equal("Workshop", nm.GetActiveSessionMetaData(SessionDataKey.ContentSpace));
        // Ben created the room, so Anna is a guest in it, unlike in the joining test where she is
        // alone.
        Assert.False(nm.IsHost());

        // The room holds two players, and a single entry comes back because the local user is left
        // out.
        var ben = Assert.Single(nm.GetActiveSessionUsers());
        // Ben published no table: the defaults stand in.
        Assert.Equal(new SessionUser("Ben", other.LocalPlayer.ActorNumber, "", UserType.RemoteSupport, PlatformState.Type.Unknown), ben);
        Assert.Equal("Ben", nm.GetUserNicknameFromActorNumber(other.LocalPlayer.ActorNumber));
        Assert.Equal("Anna", nm.GetUserNicknameFromActorNumber(nm.GetUserActorNumber()));
        // No player in the room has number 99. An unknown number gives null, and so does the
        // missing metadata key below, which also logs an error naming the key.
        Assert.Null(nm.GetUserNicknameFromActorNumber(99));
        Assert.Null(nm.GetActiveSessionMetaData(SessionDataKey.IoTSpaceTitle));
        Assert.Contains("NetworkManager: Couldn't find room meta data with key 1", _logs.Errors);

        nm.SetActiveSessionMetaData(new() { ["1"] = "Dashboard" });
        Until(() => Equals(other.CurrentRoom.CustomProperties.GetValueOrDefault("1"), "Dashboard"), "the metadata at Ben");
    }

    /// <summary>
    /// An empty login drops both login keys while the rest of the table is still published. Waiting
    /// for "0" first matters: without it the two negative checks would pass simply because nothing
    /// had arrived.
    /// </summary>
    [Fact]
    public void A_login_without_a_name_leaves_two_and_three_out()
    {
        var (_, client) = Manager("Anna", login: "");
        Create(client, "nm-nologin");
        Until(() => client.LocalPlayer.CustomProperties.ContainsKey("0"), "the table echoed");
        Assert.False(client.LocalPlayer.CustomProperties.ContainsKey("2"));
        Assert.False(client.LocalPlayer.CustomProperties.ContainsKey("3"));
    }

    [Fact]
    public void The_platform_mode_and_equipment_follow_their_holders_also_outside_a_room()
    {
        var (_, client) = Manager("Anna");
        // Fetches the instance that the helper published. Changing its value is enough to rewrite
        // the player property, and outside a room this takes effect at once, so no wait is needed.
        var platform = TalvenStateManager.GetSingleton<PlatformState>()!;
        platform.PlatformSubState.Set(PlatformState.SubState.Virtual);
        Assert.Equal((int)PlatformState.SubState.Virtual, client.LocalPlayer.CustomProperties["5"]);
        // The avatar state is published after the manager has started and still reaches key "8",
        // so the manager does not depend on its being there at activation.
        var avatar = new AvatarState();
        avatar.LocalEquipmentString.Set("[\"hat\"]");
        avatar.Publish(true);
        Assert.Equal("[\"hat\"]", client.LocalPlayer.CustomProperties["8"]);

        var (other, _) = Connected("Ben");
        Create(client, "nm-follow");
        Assert.True(other.JoinRoom("nm-follow"));
        // Ben enters after the equipment was set and still receives it; the next change tests the
        // other path, an update sent while both are in the room.
        Until(() => other.InRoom && other.CurrentRoom!.GetPlayer(client.LocalPlayer.ActorNumber)?.CustomProperties.ContainsKey("8") == true, "the equipment at Ben");
        avatar.LocalEquipmentString.Set("[\"helmet\"]");
        Until(() => Equals(other.CurrentRoom!.GetPlayer(client.LocalPlayer.ActorNumber)!.CustomProperties["8"], "[\"helmet\"]"), "the change at Ben");
    }

    [Fact]
    public void Outside_their_state_the_queries_refuse_with_their_errors()
    {
        // The client is connected to the master but is in neither lobby nor room. Each query
        // answers with an empty collection and an error line instead of throwing, and the setter
        // logs its own error too.
        var (nm, _) = Manager("Anna");
        Assert.Empty(nm.GetSessionList());
        Assert.Contains("NetworkManager: Tried to get session list while not connected or not in a lobby", _logs.Errors);
        Assert.Empty(nm.GetActiveSessionMetaData());
        Assert.Contains("NetworkManager: Tried to get room meta data while not in a room", _logs.Errors);
        nm.SetActiveSessionMetaData(new() { ["1"] = "x" });
        Assert.Contains("NetworkManager: Tried to set room meta data while not in a room", _logs.Errors);
        Assert.Empty(nm.GetActiveSessionUsers());
        Assert.Equal(Environment.ProcessId.ToString(), nm.GetProcessId());
        nm.ClearAppIDs();
        // Clearing replaces both ids with the invalid constants rather than with null, and
        // HasAppIds still answers true for them.
        Assert.Equal((NetworkManager.InvalidNetworkID, NetworkManager.InvalidNetworkVoiceID), (nm.Client.Settings.AppIdRealtime, nm.Client.Settings.AppIdVoice));
        Assert.True(nm.HasAppIds());
    }

    [Fact]
    public void The_lobby_lists_sessions_with_their_space_names()
    {
        var (nm, client) = Manager("Anna");
        var (owner, _) = Connected("Owner");
        // The name is set as a room property and also named for the lobby, since Anna reads it
        // from the listing without entering the room.
        Create(owner, "nm-listed", new RoomOptions { MaxPlayers = 5, CustomRoomProperties = { ["ContentSpaceName"] = "Hall" }, CustomRoomPropertiesForLobby = ["ContentSpaceName"] });
        Assert.True(client.JoinLobby());
        Until(() => nm.IsConnected() && client.InLobby && nm.GetSessionList().Any(s => s.Name == "nm-listed"), "the listed session");
        // The owner is the one player counted out of five, because Anna stays in the lobby. The
        // entry is picked by name, so other listed rooms do not disturb the check.
        Assert.Equal(new Talven.Common.Multiplayer.Session("nm-listed", "Hall", 1, 5), nm.GetSessionList().Single(s => s.Name == "nm-listed"));
    }

    [Fact]
    public void Every_space_made_after_the_start_gets_one_iot_poller_and_one_shared_session_state()
    {
        // Two managers start in one process, yet each content manager type must be in the static
        // list once. A repeated entry would ask for the same component twice on a new space.
        Manager("Anna");
        Manager("Ben");
        Host.Step(2);
        Assert.Equal(1, ContentSpace.ManagersToAdd.Count(t => t == typeof(IotContentManager)));
        Assert.Equal(1, ContentSpace.ManagersToAdd.Count(t => t == typeof(SharedSessionStateManager)));

        // The space is made after registration, so it picks up both managers from the list.
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        Assert.NotNull(space.GetManager<IotContentManager>());
        Assert.True(space.GetManager<SharedSessionStateManager>()!.State.ThreeDeeDrawingAllowed);
        Assert.Single(space.SceneObject.GetComponents<SharedSessionStateManager>());
    }
}
