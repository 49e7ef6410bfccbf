using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Launch;
using Talven.Lobby.Menus;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;
using Talven.Platform.Rooms;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;

namespace Talven.Tests.Lobby.Menus;

/// <summary>
/// Two clients on the local server's relay: one starts a session from a saved space's start menu, the other's
/// lobby session list shows it, next to rooms of other kinds and applications that it leaves out.
/// </summary>
public sealed class SessionListRelayTests : ContentSpaceLoadTestBase
{
    private readonly List<RoomClient> _clients = new();
    private readonly List<IDisposable> _providers = new();

    public SessionListRelayTests(BackendServerFixture server) : base(server)
    {
    }

    private ApplicationSettings Settings()
    {
        SignIn(null);
        var (settings, error) = Do(() => Content.StorageManager!.RunSettingsRequest());
        Assert.True(settings is not null, "no workspace settings: " + error?.ErrorText);
        return settings!;
    }

    private RoomClient Client(string nick, ApplicationSettings settings)
    {
        var client = RelayClient(nick, settings);
        _clients.Add(client);
        return client;
    }

    private NetworkMatchMaker MatchMaker(string nick, RoomClient client, string applicationId)
    {
        var so = new SceneObject("Network " + nick);
        so.SetActive(false);
        var mm = so.AddComponent<NetworkMatchMaker>();
        mm.Client = client;
        mm.AutoConnect = false;
        mm.ReconnectAttemptInterval = 0;
        mm.UserDisplayName = nick;
        mm.ApplicationId = applicationId;
        // As the session manager sets it: the workspace's game version, not the build's.
        mm.useCustomGameVersionOnConnect = false;
        // Each client stands for its own process with its one matchmaker: this one wakes as the registered one,
        // then the process's registration goes back to the host's.
        var registered = MatchMakerReference.Implementation;
        MatchMakerReference.Implementation = mm;
        so.SetActive(true);
        MatchMakerReference.Implementation = registered ?? mm;
        return mm;
    }

    private void Connect(BaseMatchMaker mm)
    {
        mm.Connect();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (mm.State != ConnectionState.Connected)
        {
            Assert.True(DateTime.UtcNow < deadline, mm.UserDisplayName + " did not connect (" + mm.State + "):\n" + string.Join("\n", Texts.TakeLast(20)));
            base.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The host: the process's matchmaker with the session manager its start menu calls.</summary>
    private NetworkMatchMaker Owner(ApplicationSettings settings)
    {
        var client = new RoomClient(new RoomClientSettings { TokenSource = _ => Task.FromResult<string?>(Server.Token) }) { NickName = "Anna" };
        _clients.Add(client);
        var mm = MatchMaker("Anna", client, "");
        // Listed at once: no space is loaded here, whose loader would list the room.
        mm._makeRoomVisibleOnCreate = true;
        var manager = mm.SceneObject.AddComponent<NetworkManager>();
        manager.Client = client;
        var hub = SessionAssets.BuildHub(client, manager);
        hub.Init(Content);
        MatchMakerReference.Implementation = mm;
        var session = new SceneObject("Session Anna").AddComponent<TalvenMultiplayerManager>();
        session.Init(mm, hub, manager);
        session.OwnVersion = "3.5.0";
        Assert.True(session.SetNetworkParameters(settings));
        Connect(mm);
        return mm;
    }

    private static StartNewSessionMenu StartMenu()
    {
        var so = new SceneObject("Start menu");
        so.SetActive(false);
        var menu = so.AddComponent<StartNewSessionMenu>();
        SceneObject Child(string n) { var c = new SceneObject(n); c.Transform.SetParent(so.Transform, false); return c; }
        menu._sessionNameField = Child("Name").AddComponent<InputField>();
        menu._passwordField = Child("Password").AddComponent<InputField>();
        menu._startButton = Child("Start").AddComponent<Button>();
        so.SetActive(true);
        return menu;
    }

    /// <summary>A room made by a bare client, with the given lobby-visible properties.</summary>
    private void OtherRoom(RoomClient client, string name, Dictionary<string, object?> props)
    {
        Assert.True(client.Connect());
        Until(() => client.State == RoomClientState.ConnectedToMaster, 15000);
        var options = new RoomOptions { MaxPlayers = 4, IsVisible = true };
        foreach (var (k, v) in props) options.CustomRoomProperties[k] = v;
        options.CustomRoomPropertiesForLobby = options.CustomRoomProperties.Keys.ToArray();
        Assert.True(client.CreateRoom(name, options));
        Until(() => client.InRoom, 15000);
    }

    [Fact]
    public void A_session_started_from_the_start_menu_is_listed_in_the_other_clients_lobby_with_its_space_and_kind_filter()
    {
        var settings = Settings();
        var saved = UploadListedSpace(DemoSpace(null), "walkthrough.space");
        string app = settings.networkAppId ?? "";
        string tag = Guid.NewGuid().ToString("N")[..8];

        // Rooms the lobby leaves out: a meeting and a procedure-builder session of this application, and a room of another.
        OtherRoom(Client("Meeting", settings), "m-" + tag + "_S_" + saved.id, new()
        {
            [NetworkMatchMaker.AppNetworkIdKey] = app, [TalvenSessionProperties.DisplayName] = "Weekly", [TalvenSessionProperties.TalvenMeeting] = "",
        });
        OtherRoom(Client("Builder", settings), "pb-" + tag, new()
        {
            [NetworkMatchMaker.AppNetworkIdKey] = app, [TalvenSessionProperties.DisplayName] = "Builder", [TalvenSessionProperties.ProcedureBuilder] = "1",
        });
        OtherRoom(Client("Stranger", settings), "other-" + tag, new()
        {
            [NetworkMatchMaker.AppNetworkIdKey] = "another-app", [TalvenSessionProperties.DisplayName] = "Elsewhere",
        });

        var host = Owner(settings);
        var entry = new ExistingSpaceDataEntry();
        entry.Init(saved, Vector2.One);
        var menu = StartMenu();
        menu.SetupExistingSpace(entry, "Anna's session", "Anna", null);
        menu._passwordField!.Text = "pw";
        menu._startButton!.OnClick.Invoke();
        Until(() => host.State == ConnectionState.Joined, 15000);
        string session = host.Client.CurrentRoom!.Name;

        // The other client's lobby: its own matchmaker's room list and the saved spaces it knows.
        var viewer = MatchMaker("Ben", Client("Ben", settings), app);
        var prefetch = new SceneObject("Prefetch").AddComponent<PrefetchManager>();
        prefetch.Init(Spaces);
        var spaces = prefetch.State!;
        Until(() => spaces.SpaceAvailable.Value == Availability.Available && spaces.SpaceList.Value.Any(f => f.id == saved.id), 15000);
        var savedList = new ExistingSpaceProvider(null, null, spaces, (_, _) => { }, null, null, null, false);
        _providers.Add(savedList);
        var list = new SessionProvider(null, new List<NewSpaceProvider>(), new List<ExistingSpaceProvider> { savedList }, null, null, null, viewer);
        _providers.Add(list);
        Connect(viewer);
        string[] others = ["m-" + tag + "_S_" + saved.id, "pb-" + tag, "other-" + tag];
        Until(() => viewer.GetRawRoomNames() is var names && names.Contains(session) && others.All(names.Contains), 15000);

        var listed = Assert.Single(list.LatestEntries);
        Assert.Equal(session, listed.SessionName);
        Assert.Equal("Anna's session", listed.Title);
        Assert.Equal("Anna", listed.Creator);
        Assert.Equal(saved.id, listed.ThumbnailFile?.id);
        // The room keeps the salted hash of the typed password for its members; the lobby only learns it has one.
        string stored = host.Client.CurrentRoom!.CustomProperties[NetworkMatchMaker.PasswordKey] as string ?? "";
        Assert.True(HashGenerator.VerifyPassword("pw", stored));
        Assert.Equal(NetworkMatchMaker.HiddenPassword, listed.RoomEntry!.Password);
        Assert.DoesNotContain(stored, listed.RoomEntry.LobbyProperties.Values);
        Assert.Equal(1, listed.RoomEntry.CurrentPlayers);
        Assert.DoesNotContain(viewer.GetLatestRoomList(), r => r.Name == "other-" + tag);
        Assert.Equal(1, list.LiveSessionCount);

        // The training page lists training sessions only.
        User.InTrainingMode.Set(true);
        Assert.Empty(list.LatestEntries);
        User.InTrainingMode.Set(false);
        Assert.Single(list.LatestEntries);

        // The server checks the password: a wrong one is refused with its code, the typed one lets Ben in.
        var refusals = new List<short>();
        viewer.EventJoinRoomFailed += (code, _) => refusals.Add(code);
        viewer.JoinPassword = "pv";
        viewer.JoinRoom(session, false);
        Until(() => refusals.Count > 0, 15000);
        Assert.Equal(RoomErrorCode.WrongPassword, refusals[0]);
        Assert.Equal(1, host.Client.CurrentRoom!.PlayerCount);
        viewer.JoinPassword = "pw";
        viewer.JoinRoom(session, false);
        Until(() => viewer.State == ConnectionState.Joined && host.Client.CurrentRoom!.PlayerCount == 2, 15000);
        viewer.LeaveRoom();

        // Back in the lobby, the listed count follows the room while it shows: a third one comes in.
        Until(() => viewer.State == ConnectionState.Connected && list.LatestEntries is [{ RoomEntry.CurrentPlayers: 1 }], 15000);
        var third = Client("Cleo", settings);
        Assert.True(third.Connect());
        Until(() => third.State == RoomClientState.ConnectedToMaster, 15000);
        Assert.True(third.JoinRoom(session, "pw"));
        Until(() => list.LatestEntries is [{ RoomEntry.CurrentPlayers: 2 }], 15000);
        third.LeaveRoom();

        // The session ends: the list empties once the relay reports the room gone.
        host.LeaveRoom();
        Until(() => list.LatestEntries.Count == 0, 15000);
    }

    public override void Dispose()
    {
        foreach (var p in _providers) p.Dispose();
        foreach (var c in _clients) c.Dispose();
        base.Dispose();
    }
}
