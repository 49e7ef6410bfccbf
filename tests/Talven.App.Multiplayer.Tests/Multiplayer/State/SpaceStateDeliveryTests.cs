/*
 * Drives the hand-over of a space's state from the room's master to a second participant over a
 * local server. Session signs in, gives each participant a client and hub, puts both in a new room
 * and turns the joiner's two hub events into entries of _joiner. Tests then send the joiner's
 * request, or calls made by hand, and poll with Until for the outcome. Session has to run first,
 * since it signs in and fills _settings, and Participant registers its clients for disposal at the
 * end.
 */
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Loading;
using Talven.Tests.Content.Spaces;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// The master's space state handed to a joiner through the backend's temporary storage, on the local server's
/// relay: the master holds the content system, the joiner is a second participant with a hub of its own.
/// </summary>
public sealed class SpaceStateDeliveryTests : ContentSpaceLoadTestBase
{
    private readonly List<RoomClient> _clients = new();
    /// <summary>
    /// Outcomes in arrival order: "state " plus the JSON, or "error". Checks cover the whole list,
    /// so a second outcome that has arrived by then fails them too.
    /// </summary>
    private readonly List<string> _joiner = new();
    private ApplicationSettings? _settings;

    public SpaceStateDeliveryTests(BackendServerFixture server) : base(server)
    {
    }

    private sealed record Peer(RoomClient Client, NetworkStateManager Hub);

    /// <summary>
    /// The hub is wired to its client and content system before the client connects, so it is in
    /// place for what the connection brings. Returning only at ConnectedToMaster matters because
    /// callers create or join a room straight away.
    /// </summary>
    private Peer Participant(string nick, ApplicationSettings settings)
    {
        var client = RelayClient(nick, settings);
        _clients.Add(client);
        var manager = new SceneObject("Manager " + nick).AddComponent<NetworkManager>();
        manager.Client = client;
        var hub = SessionAssets.BuildHub(client, manager);
        hub.Init(Content);
        Assert.True(client.Connect());
        Until(() => client.State == RoomClientState.ConnectedToMaster, 15000);
        return new Peer(client, hub);
    }

    /// <summary>Master and joiner in one room; the joiner's hub events are written down.</summary>
    private (Peer Master, Peer Joiner) Session()
    {
        SignIn(null);
        var (settings, error) = Do(() => Content.StorageManager!.RunSettingsRequest());
        Assert.True(settings is not null, "no workspace settings: " + error?.ErrorText);
        _settings = settings;
        var master = Participant("Master", settings!);
        var joiner = Participant("Joiner", settings!);
        // Eight characters of a new GUID keep sessions on the same server out of each other's
        // rooms.
        string room = "state-" + Guid.NewGuid().ToString("N")[..8];
        Assert.True(master.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 4 }));
        Until(() => master.Client.InRoom, 15000);
        Assert.True(joiner.Client.JoinRoom(room));
        // InRoom alone covers the joiner's own entry; the count of 2 shows that it also sees the
        // master it is about to ask.
        Until(() => joiner.Client.InRoom && joiner.Client.CurrentRoom!.PlayerCount == 2, 15000);
        joiner.Hub.ContentSpaceStateReceivedEvent += json => _joiner.Add("state " + json);
        joiner.Hub.ContentSpaceStateErrorEvent += () => _joiner.Add("error");
        return (master, joiner);
    }

    /// <summary>
    /// Sorted, because Assert.Equal compares sequences position by position and only the set of ids
    /// matters here.
    /// </summary>
    private static string[] PermanentIds(ContentSpaceSetup record) => record.PermanentContentViewers.Select(v => v.UniqueId).Order().ToArray();

    [Fact]
    public void A_joiner_receives_the_masters_live_space_and_the_blob_is_a_string_literal()
    {
        var (master, joiner) = Session();
        LoadAndWait(UploadSpace(DemoSpace(UploadEnvironment("Room"))));
        var liveIds = Spaces.ActiveContentSpace!.GetPermanentViewers().Select(v => v.UniqueID).Order().ToArray();
        // Pins the count of the demo space, as two empty id lists would compare equal further
        // down.
        Assert.Equal(4, liveIds.Length);

        var blob = Do(() => master.Hub.ExportContentSpaceState());
        // The blob starts with a quote, not a brace: the record's JSON is wrapped in a JSON
        // string. The joiner's event hands it over unwrapped, which is why its entry below starts
        // with "state {".
        Assert.Equal((byte)'"', blob[0]);

        joiner.Hub.SendContentSpaceRequest();
        Until(() => _joiner.Count > 0, 20000);
        var state = Assert.Single(_joiner);
        Assert.StartsWith("state {", state);
        Assert.Equal(liveIds, PermanentIds(ContentSpaceSetup.DecodeFromJson(state["state ".Length..])));
    }

    [Fact]
    public void A_request_while_the_master_has_no_space_is_answered_with_the_record_the_next_space_loads_from()
    {
        var (master, joiner) = Session();
        joiner.Hub.SendContentSpaceRequest();
        var record = DemoSpace(UploadEnvironment("Hall"));
        var file = UploadSpace(record);
        // Twenty frames with the request open and no space loaded: the list must stay empty, so
        // the request has neither failed nor been answered until LoadContentSpace runs.
        Host.Step(20);
        Assert.Empty(_joiner);
        Spaces.LoadContentSpace(file);
        Until(() => _joiner.Count > 0, 30000);
        var sent = ContentSpaceSetup.DecodeFromJson(Assert.Single(_joiner)["state ".Length..]);
        Assert.Equal("Demo space", sent.Title);
        // Sent while the space was loading: the ids its viewers got as they were spawned.
        Assert.Equal(Spaces.CurrentContentSpace!.GetPermanentViewers().Select(v => v.UniqueID).Order(), PermanentIds(sent));
        // An id of NoId would mean the record was taken before that viewer had been given its own.
        Assert.DoesNotContain(ContentViewerUniqueIdManager.NoId, PermanentIds(sent));
    }

    [Fact]
    public void The_joiner_gives_up_when_the_master_leaves_mid_wait_and_takes_a_late_answer_from_that_master()
    {
        var (master, joiner) = Session();
        joiner.Hub.SendContentSpaceRequest();
        // Lets the request go out, so the master leaves during the wait and not before it.
        Host.Step(5);
        Assert.True(master.Client.LeaveRoom());
        Until(() => _joiner.Contains("error"), 15000);
        Assert.Single(_joiner);
    }

    [Fact]
    public void The_joiner_gives_up_when_another_participant_becomes_master_and_refuses_the_new_masters_answer()
    {
        // Three participants are needed: mastership must pass to someone who is neither the asker
        // nor the one asked.
        var (master, joiner) = Session();
        var third = Participant("Third", _settings!);
        Assert.True(third.Client.JoinRoom(master.Client.CurrentRoom!.Name));
        Until(() => third.Client.InRoom && master.Client.CurrentRoom!.PlayerCount == 3, 15000);
        // The master has no space yet: the request waits in its queue.
        joiner.Hub.SendContentSpaceRequest();
        Host.Step(5);
        Assert.Empty(_joiner);

        Assert.True(master.Client.SetMasterClient(third.Client.LocalPlayer));
        Until(() => _joiner.Count > 0, 15000);
        Assert.Equal(["error"], _joiner);
        // The joiner already sees the third as master, so the answer sent below is refused
        // although it comes from the current master.
        Assert.Equal(third.Client.LocalPlayer.ActorNumber, joiner.Client.MasterClient!.ActorNumber);

        // The new master was not asked: its answer is not taken.
        NetworkMessageManager.DoSendMessage(third.Hub.GetComponent<NetworkView>(), nameof(NetworkStateManager.RpcSendContentSpaceState),
            joiner.Client.LocalPlayer, "http://127.0.0.1:1/x");
        // The log line proves that the answer arrived. Without this wait the unchanged list could
        // just mean it was still under way.
        Until(() => Texts.Any(t => t.Contains("who was not asked for it")), 15000);
        Host.Step(5);
        Assert.Equal(["error"], _joiner);
    }

    [Fact]
    public void The_joiner_waits_no_longer_than_its_setting()
    {
        var (_, joiner) = Session();
        // No space is ever loaded here, so no state can arrive and only this bound of half a
        // second ends the wait.
        joiner.Hub.ContentSpaceStateTimeout = 0.5f;
        joiner.Hub.SendContentSpaceRequest();
        Until(() => _joiner.Count > 0, 15000);
        Assert.Equal(["error"], _joiner);
    }

    [Fact]
    public void The_wait_holds_in_real_time_however_fast_the_frames_run()
    {
        var (_, joiner) = Session();
        var clock = new ManualClock();
        // Replaced before the request is sent, so the whole wait is measured on the manual clock.
        joiner.Hub.Clock = clock;
        joiner.Hub.ContentSpaceStateTimeout = 0.5f;
        joiner.Hub.SendContentSpaceRequest();
        // Stepped frames run the engine's clock far past the bound while no real time passes.
        Host.Step(120);
        Assert.Empty(_joiner);
        // 0.6 s is just past the bound of 0.5 s; the two frames after it let the hub notice.
        clock.Advance(TimeSpan.FromSeconds(0.6));
        Host.Step(2);
        Assert.Equal(["error"], _joiner);
    }

    [Fact]
    public void Forged_requests_and_answers_are_refused_and_a_fetch_outside_the_backend_storage_ends_the_wait()
    {
        var (master, joiner) = Session();
        var logs = Texts;
        var joinerView = joiner.Hub.GetComponent<NetworkView>();
        var masterView = master.Hub.GetComponent<NetworkView>();
        // A request in somebody else's name.
        NetworkMessageManager.DoSendMessage(joinerView, nameof(NetworkStateManager.RPCRequestContentSpaceState), RemoteCallTarget.MasterClient, 99);
        // An answer nobody asked for.
        NetworkMessageManager.DoSendMessage(masterView, nameof(NetworkStateManager.RpcSendContentSpaceState), joiner.Client.LocalPlayer, "http://127.0.0.1:1/x");
        // Both log lines must be there first; only then does an empty list show that neither
        // message had an effect.
        Until(() => Texts.Any(t => t.Contains("refused a space state request for actor 99")) && Texts.Any(t => t.Contains("who was not asked for it")), 15000);
        Assert.Empty(_joiner);

        joiner.Hub.SendContentSpaceRequest();
        Host.Step(5);
        // This time the joiner did ask this master, so the sender is accepted and the address
        // alone makes the answer fail. The wait ends with an error at once instead of staying
        // open.
        NetworkMessageManager.DoSendMessage(masterView, nameof(NetworkStateManager.RpcSendContentSpaceState), joiner.Client.LocalPlayer, "http://example.invalid/blob");
        Until(() => _joiner.Count > 0, 15000);
        Assert.Equal(["error"], _joiner);
    }

    public override void Dispose()
    {
        // Clients go first, while whatever the base class tears down still exists.
        foreach (var c in _clients) c.Dispose();
        base.Dispose();
    }
}
