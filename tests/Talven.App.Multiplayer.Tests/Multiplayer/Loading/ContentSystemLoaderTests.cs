/*
 * Runs the space loader against a room that a real client creates, with this client as the master.
 * Loader() signs in, connects the matchmaker and returns a loader that records its calls; Create
 * then opens a room whose properties decide the case, such as no space, a known space or an
 * unknown one. Loading goes over the network, so the tests wait with Until, or a loop of their
 * own, for a completion count or a state. The spawn point test at the end needs no room and calls
 * the static lookup directly.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Multiplayer.Loading;

/// <summary>The master's side of the space loader in a real room on the local server's relay.</summary>
public sealed class ContentSystemLoaderTests : ContentSpaceLoadTestBase
{
    /// <summary>
    /// Set by Loader(), so a test has to call that before Create or anything else that uses the
    /// matchmaker.
    /// </summary>
    private NetworkMatchMaker? _mm;
    private readonly List<(Vector3 Position, Vector3 Direction, bool IsFoot, bool HasEnvironment)> _placed = new();

    public ContentSystemLoaderTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// The overrides call the base first and then note the arguments, so the loader's real
    /// behaviour stays in place.
    /// </summary>
    private sealed class RecordingLoader : ContentSystemLoaderBase
    {
        /// <summary>
        /// Loader() assigns this before connecting; PlacePlayer adds to it without a null check.
        /// </summary>
        public List<(Vector3, Vector3, bool, bool)> Placed = null!;
        public int Completed;
        public readonly List<bool> LoadingPanel = new();

        public override void SetLoadingPanelActive(bool active)
        {
            base.SetLoadingPanelActive(active);
            LoadingPanel.Add(active);
        }

        public override void PlacePlayer(Vector3 position, Vector3 direction, bool isFoot, bool hasEnvironment)
        {
            base.PlacePlayer(position, direction, isFoot, hasEnvironment);
            Placed.Add((position, direction, isFoot, hasEnvironment));
        }
    }

    /// <summary>A matchmaker in the lobby and the loader, before any room.</summary>
    private RecordingLoader Loader()
    {
        SignIn(null);
        new DownloadClockState().Publish(true);
        new TipState().Publish(true);
        // The client below takes its app id, version and endpoint from this answer, so the request
        // has to finish first.
        var (settings, _) = Do(() => Content.StorageManager!.RunSettingsRequest());
        var client = new RoomClient(new RoomClientSettings
        {
            AppIdRealtime = settings!.networkAppId ?? "",
            GameVersion = settings.networkGameVersion ?? "",
            Protocol = ConnectionProtocol.WebSocket,
            Server = settings.networkEndpoint ?? "",
            TokenSource = _ => Task.FromResult<string?>(Server.Token),
        });
        var so = new SceneObject("Matchmaker");
        _mm = so.AddComponent<NetworkMatchMaker>();
        _mm.Client = client;
        // Automatic connection is off so that nothing starts before the loader and its completion
        // handler exist. Connect is called explicitly further down.
        _mm.AutoConnect = false;
        _mm.useCustomGameVersionOnConnect = false;
        _mm.ApplicationId = settings.networkAppId ?? "";
        // The loader is not handed the matchmaker, so this shared reference is set before the
        // loader is added.
        MatchMakerReference.Implementation = _mm;
        System.GetComponent<ContentViewerSpawner>()!.Room = new RoomClientViewerRoom(() => client);
        var loader = new SceneObject("Loader").AddComponent<RecordingLoader>();
        loader.Placed = _placed;
        loader.OnLoadingProcessComplete += () => loader.Completed++;
        _mm.Connect();
        Until(() => _mm.State == ConnectionState.Connected, 15000);
        return loader;
    }

    private void Create(Dictionary<string, string?> roomProperties)
    {
        // The random part of the name keeps rooms of different tests on the same server apart. The
        // display name reaches the title of an empty space.
        _mm!.CreateRoom("loader-" + Guid.NewGuid().ToString("N")[..8], null, 8,
            new Dictionary<string, string?> { [TalvenSessionProperties.DisplayName] = "Hall" }, roomProperties, true, false);
    }

    [Fact]
    public void A_room_with_neither_space_nor_environment_gets_an_empty_named_space_and_the_player_at_its_start()
    {
        var loader = Loader();
        // With no room properties the loader must still finish: it makes an empty space titled
        // after the room's display name and places the player at its start, as a foot position,
        // with no direction and no environment.
        Create(new());
        Until(() => loader.Completed == 1, 15000);
        Assert.Equal("TalvenXR_Hall", Spaces.ActiveContentSpace!.Title);
        var (position, direction, isFoot, hasEnvironment) = Assert.Single(_placed);
        Assert.Equal((Spaces.ActiveContentSpace.GetStartPosition(), Vector3.Zero, true, false), (position, direction, isFoot, hasEnvironment));
        Assert.Equal(ContentSpaceManagerState.SpaceLoadState.Loaded, Spaces.State.LoadState.Value);
    }

    private sealed class Travel : IGroupTravel
    {
        public bool IsJumping { get; init; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_room_keeps_the_loading_screen_up_only_for_a_group_jump(bool jumping)
    {
        var loader = Loader();
        // The travel service has to be in place before the room is left, as its IsJumping value
        // decides what happens to the loading screen then.
        loader.Services = new Talven.Foundation.Runtime.ServiceContainer().Cache<IGroupTravel>(new Travel { IsJumping = jumping });
        Create(new());
        Until(() => loader.Completed == 1, 15000);
        // Loading has already switched the panel, so the record is emptied. The first entry after
        // leaving is then the loader's answer to the departure.
        loader.LoadingPanel.Clear();
        _mm!.LeaveRoom();
        Until(() => loader.LoadingPanel.Count > 0, 15000);
        Assert.Equal(jumping, loader.LoadingPanel[0]);
    }

    [Fact]
    public void A_hub_built_after_the_loader_still_hands_the_joiner_the_masters_space()
    {
        // The application's scene adds the loader before the session's hub, as this does; the root's services,
        // handed to the loader first, name the hub once the root has found it.
        var loader = Loader();
        var services = new Talven.Foundation.Runtime.ServiceContainer();
        loader.Services = services;
        var manager = new SceneObject("Manager").AddComponent<NetworkManager>();
        manager.Client = _mm!.Client;
        var hub = Talven.Assets.SessionAssets.BuildHub(_mm.Client, manager);
        // The loader already holds this container, so it has to look the hub up later or notice
        // its arrival; a single look when Services was set would find nothing.
        services.Cache<MultiplayerStateManager>(hub);
        Host.Step(3);
        // In the room, the master's answer arrives at the hub.
        Create(new());
        Until(() => loader.Completed == 1, 15000);
        var record = DemoSpace(UploadEnvironment("Room"));
        // The encoded record is handed to the hub directly, in place of an answer from another
        // client. The empty space from the first load must then give way to this one, recognised
        // by its title.
        hub.ContentSpaceStateReceived(ContentSpaceSetup.EncodeToJson(record));
        Until(() => Spaces.ActiveContentSpace is { } space && space.Title == record.Title, 30000);
        Assert.Equal(record.PermanentContentViewers.Count, Spaces.ActiveContentSpace!.GetPermanentViewers().Count());
    }

    [Fact]
    public void The_master_loads_the_rooms_space_writes_its_id_and_completes()
    {
        var loader = Loader();
        var file = UploadListedSpace(DemoSpace(UploadEnvironment("Room")));
        // The room carries the id of a space uploaded beforehand, which is what sends the loader
        // to the backend instead of making an empty space.
        Create(new() { [TalvenSessionProperties.Conference_ContentSpaceKey] = file.id });
        var deadline = DateTime.UtcNow + MachineLoad.Scale(TimeSpan.FromSeconds(30));
        // The loop is written out so that a timeout can report the events and the last 30 log
        // texts. The short sleep leaves time for the network work on other threads.
        while (loader.Completed == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no completion. Events: " + string.Join(", ", Events) + "\n" + string.Join("\n", Texts.TakeLast(30)));
            Host.Step();
            Thread.Sleep(1);
        }
        // The id is written to the room's properties over the network, so it may show up only
        // after completion and has to be waited for.
        Until(() => _mm!.TryGetRoomProperty(TalvenSessionProperties.LoadedContentSpaceIdKey, out string? id, null) && id == file.id, 10000);
        Assert.Equal(file.id, Spaces.NetworkLoadedSpaceId);
        Assert.Single(_placed);
        // A loaded room is listed.
        Until(() => _mm!.Client.CurrentRoom!.IsVisible, 10000);
    }

    [Fact]
    public void A_space_the_backend_does_not_know_fails_the_load_and_leaves_the_room_service()
    {
        var loader = Loader();
        Create(new() { [TalvenSessionProperties.Conference_ContentSpaceKey] = "no-such-space" });
        // The failure shows in three ways: this log text, the matchmaker going all the way to
        // Disconnected rather than just out of the room, and the custom event. Completion must not
        // be reported.
        Until(() => Texts.Any(t => t.StartsWith("[ContentSystemLoaderBase] No savefile with the ID no-such-space was found on backend")), 15000);
        Until(() => _mm!.State == ConnectionState.Disconnected, 15000);
        Assert.Equal(0, loader.Completed);
        Assert.Contains(CustomEvents("ContentSpaceLoadFailed"), e => e == "ContentSpaceLoadFailed");
    }

    /// <summary>
    /// The missing numbers count from one, like actor numbers. Point n stands at x = n, so a
    /// returned position tells which point was chosen.
    /// </summary>
    private static RoomSpawnPoints Points(int count, params int[] missing)
    {
        var holder = new SceneObject("Spawn Points");
        var points = holder.AddComponent<RoomSpawnPoints>();
        var look = new SceneObject("Look At Point");
        look.Transform.Position = new Vector3(0f, 0f, 10f);
        points._spawnLookAtPoint = look.Transform;
        for (int i = 0; i < count; i++)
        {
            var p = new SceneObject("Spawn Point");
            p.Transform.Position = new Vector3(i + 1, 0f, 0f);
            points._spawnPointTransforms.Add(p.Transform);
            // The point is destroyed after it was added, so the list keeps its length and holds a
            // dead entry at that place. The lookup has to step over it.
            if (missing.Contains(i + 1)) EngineObject.DestroyImmediate(p);
        }
        return points;
    }

    /// <summary>
    /// Actor 9 with six points gets the last one, 6. Actor 3 with point 3 destroyed falls back to
    /// 2. When each point is gone, or there were none, the lookup returns false.
    /// </summary>
    [Theory]
    [InlineData(6, 9, new int[0], 6)]
    [InlineData(6, 3, new[] { 3 }, 2)]
    [InlineData(6, 1, new int[0], 1)]
    [InlineData(2, 2, new[] { 1, 2 }, 0)]
    [InlineData(0, 1, new int[0], 0)]
    public void The_spawn_point_follows_the_actor_number_and_falls_back_to_lower_ones(int count, int actor, int[] missing, int expected)
    {
        bool found = ContentSystemLoaderBase.GetSpawnPoint(Points(count, missing), actor, out var position, out var direction);
        Assert.Equal(expected > 0, found);
        if (!found) return;
        Assert.Equal(new Vector3(expected, 0f, 0f), position);
        // The direction runs from the point to the look-at point and is not normalised: for point
        // 6 it is (0, 0, 10) - (6, 0, 0) = (-6, 0, 10).
        Assert.Equal(new Vector3(-expected, 0f, 10f), direction);
    }
}
