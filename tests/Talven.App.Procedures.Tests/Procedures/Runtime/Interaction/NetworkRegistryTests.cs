/*
 * Tests the registry each client uses to resolve keys of the form "mapper:reference" to its own
 * scene objects and to share one position tracker per object with the room. Three clients run in
 * one process, index 0 being the master, and each has a registry and a Mapper with its own copies.
 * RegisterAll makes the keys resolvable and has to come before a tracking request. Requests and
 * releases travel as messages, so a test settles the network before it looks at trackers, holders
 * or owners.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Rooms;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Procedures.Runtime.Interaction;

/// <summary>Three participants in one in-process room, each with its registry and its own copy of the procedure objects.</summary>
public sealed class NetworkRegistryTests : IDisposable
{
    /// <summary>
    /// The mapper half of the keys; "ProcedurePlayer7:pump" asks this mapper for "pump".
    /// </summary>
    private const string Procedure = "ProcedurePlayer7";
    private readonly EngineTestHost _host = new();
    private readonly InProcessRooms _rooms;
    private readonly RoomClient[] _clients;
    /// <summary>
    /// Clients, registries and mappers share one index, so entry i of each belongs to the same
    /// participant.
    /// </summary>
    private readonly NetworkRegistry[] _registries;
    private readonly Mapper[] _mappers;

    /// <summary>
    /// Answers within the call and notes each reference it is asked for. The owner's name goes into
    /// the objects' names, so a test can tell whose copy it was given.
    /// </summary>
    private sealed class Mapper(string owner) : INetworkObjectMapper
    {
        public readonly Dictionary<string, SceneObject> Objects = new();
        public readonly List<string> Asked = new();

        public SceneObject Add(string reference) => Objects[reference] = new SceneObject(owner + " " + reference);

        public void MapToObject(string key, Action<string, SceneObject?> callback)
        {
            Asked.Add(key);
            // An unknown reference is still answered, with null, so the caller is not left
            // waiting.
            callback(key, Objects.GetValueOrDefault(key));
        }
    }

    public NetworkRegistryTests()
    {
        _rooms = new InProcessRooms(_host);
        _clients = _rooms.InRoom("procedure", 3).Select(c => c.Client).ToArray();
        _registries = _clients.Select(c => ProcedureNetworkAssets.BuildRegistry(null, c, NetworkSceneObject.NetworkRegistryViewId)).ToArray();
        _mappers = _clients.Select((_, i) => new Mapper("P" + (i + 1))).ToArray();
    }

    public void Dispose()
    {
        // The rooms were built on the host, so they go first.
        _rooms.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The object is added before its mapper is registered, because registering answers waiting
    /// lookups at once and they would otherwise get null.
    /// </summary>
    private void RegisterAll(string reference = "pump")
    {
        for (int i = 0; i < _clients.Length; i++)
        {
            _mappers[i].Add(reference);
            NetworkRegistry.Register(_mappers[i], Procedure, _clients[i]);
        }
    }

    private void Settle(string what) => _host.RunUntil(() => _rooms.Network.InFlight == 0, 3000, what);

    private static string[] Target(string reference = "pump") => new[] { Procedure, reference };

    /// <summary>
    /// All clients live in one engine, so this counts across the room: one shared tracker shows up
    /// as three, one per participant. Trackers without a key are left out.
    /// </summary>
    private static int Trackers() => EngineObject.FindObjectsByType<NetworkedPositionTracker>().Count(t => t.Key is not null);

    [Theory]
    [InlineData("ProcedurePlayer7", "ProcedurePlayer7", "")]
    [InlineData("ProcedurePlayer7:pump", "ProcedurePlayer7", "pump")]
    [InlineData("ProcedurePlayer7:a:b", "ProcedurePlayer7", "a:b")]
    [InlineData(":pump", "", "pump")]
    public void A_key_splits_at_its_first_separator(string key, string mapper, string rest)
    {
        // Only the first colon separates, so "ProcedurePlayer7:a:b" leaves "a:b" as the reference.
        // Without a colon the whole key is the mapper.
        NetworkRegistry.SplitKey(key, out var m, out var r);
        Assert.Equal((mapper, rest), (m, r));
    }

    [Fact]
    public void A_lookup_before_the_mapper_registers_is_answered_with_the_full_key_when_it_does()
    {
        var answers = new List<string>();
        NetworkRegistry.MapToObject("ProcedurePlayer7:pump", (k, o) => answers.Add(k + "=" + o?.Name), _clients[0]);
        // A key without a reference is also kept waiting; the mapper is then asked for an empty
        // reference and has no object for it.
        NetworkRegistry.MapToObject("ProcedurePlayer7", (k, o) => answers.Add(k + "=" + o?.Name), _clients[0]);
        Assert.Empty(answers);
        _mappers[0].Add("pump");
        NetworkRegistry.Register(_mappers[0], Procedure, _clients[0]);
        // Lookups are answered in the order they were made and with the key the caller used, while
        // the mapper itself only sees the part after the separator.
        Assert.Equal(new[] { "ProcedurePlayer7:pump=P1 pump", "ProcedurePlayer7=" }, answers);
        Assert.Equal(new[] { "pump", "" }, _mappers[0].Asked);
        // Another client's registry is its own.
        Assert.False(NetworkRegistry.HasMapper(Procedure, _clients[1]));
    }

    [Fact]
    public void Leaving_the_room_empties_the_mappers_and_the_waiting_lookups()
    {
        var user = new TalvenUserState();
        user.Publish(true);
        user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        // A frame runs in the joined state, so the change to Leaving below is a real departure
        // from a room.
        _host.Step();
        RegisterAll();
        bool answered = false;
        // No mapper named "Other" exists yet, so this lookup stays in the waiting list.
        NetworkRegistry.MapToObject("Other:x", (_, _) => answered = true, _clients[0]);
        user.ConnectionState.Set(TalvenUserState.NetworkState.Leaving);
        Assert.False(NetworkRegistry.HasMapper(Procedure, _clients[0]));
        // Registering the awaited mapper would answer the lookup if it were still waiting; the
        // silence shows that leaving dropped it.
        NetworkRegistry.Register(_mappers[0], "Other", _clients[0]);
        Assert.False(answered);
    }

    [Fact]
    public void A_grab_makes_one_tracker_on_every_participant_owned_by_the_one_who_grabbed()
    {
        RegisterAll();
        // The request comes from a participant that is not the master, so holder and owner can be
        // told apart from the one who creates the tracker.
        _registries[1].RequestTracking(Target());
        Settle("the tracker made");
        for (int i = 0; i < 3; i++)
        {
            var tracker = _registries[i].GetTracker(Target());
            Assert.NotNull(tracker);
            Assert.Same(_mappers[i].Objects["pump"], tracker!.HandledObject);
            Assert.Same(tracker.HandledObject!.Transform, tracker.Controller!.ControlledTransform);
            Assert.Equal(_clients[1].LocalPlayer.ActorNumber, tracker.Controller.HolderClientIDControl.GetHolderClientID());
            Assert.Equal(_clients[1].LocalPlayer.ActorNumber, tracker.View!.OwnerActorNr);
        }
        // A later grab by another participant takes the tracker over instead of asking for one.
        _registries[2].RequestTracking(Target());
        Settle("the hand-over");
        // Still one tracker per participant: the hand-over changed the owner and made nothing new.
        Assert.Equal(3, Trackers());
        Assert.All(_registries, r => Assert.Equal(_clients[2].LocalPlayer.ActorNumber, r.GetTracker(Target())!.View!.OwnerActorNr));
    }

    [Fact]
    public void Two_grabs_at_once_make_one_tracker_and_the_second_request_is_refused()
    {
        RegisterAll();
        using var log = new LogCapture(reset: false);
        _registries[1].RequestTracking(Target());
        // Sent before the network settles, so the second requester cannot yet know of the first
        // one's tracker; the duplicate is turned down when its request is handled.
        _registries[2].RequestTracking(Target());
        Settle("both requests");
        Assert.Equal(3, Trackers());
        Assert.Contains("[NetworkRegistry] Trackers already contains ProcedurePlayer7:pump Not spawning", log.Infos);
    }

    [Fact]
    public void The_requester_is_the_calls_sender_and_a_key_the_master_cannot_resolve_is_dropped()
    {
        RegisterAll();
        using var log = new LogCapture(reset: false);
        var view = _registries[2].GetComponent<NetworkView>()!;
        // The argument gives the first client's actor number although the third client sends the
        // call; the holder checked below must be the sender.
        view.Rpc(nameof(NetworkRegistry.RPCRequestNewNetworkedPositionTracker), RemoteCallTarget.MasterClient, _clients[0].LocalPlayer.ActorNumber, "ProcedurePlayer7:pump");
        // No mapper is called "Nobody", so this request ends in a warning and the count stays at
        // the three trackers of the valid one.
        view.Rpc(nameof(NetworkRegistry.RPCRequestNewNetworkedPositionTracker), RemoteCallTarget.MasterClient, 1, "Nobody:pump");
        Settle("the requests");
        Assert.Equal(3, Trackers());
        Assert.Equal(_clients[2].LocalPlayer.ActorNumber, _registries[0].GetTracker(Target())!.Controller!.HolderClientIDControl.GetHolderClientID());
        Assert.Contains(log.Warnings, w => w.Contains("Nobody:pump", StringComparison.Ordinal) && w.Contains("no mapper", StringComparison.Ordinal));
    }

    [Fact]
    public void A_release_by_a_participant_that_does_not_own_the_tracker_only_detaches_it_there()
    {
        RegisterAll();
        _registries[1].RequestTracking(Target());
        Settle("the tracker made");
        // The tracker is kept in a variable because the registry no longer returns it after the
        // release, though it still exists.
        var onMaster = _registries[0].GetTracker(Target())!;
        _registries[0].ReleaseTracking(Target());
        Settle("the master lets go");
        Assert.False(onMaster.IsDestroyed);
        Assert.Null(onMaster.HandledObject);
        Assert.Null(onMaster.Controller!.ControlledTransform);
        Assert.Null(_registries[0].GetTracker(Target()));
        // The owner's side is untouched by the master's release, so tracking goes on there.
        Assert.NotNull(_registries[1].GetTracker(Target()));
        _registries[1].ReleaseTracking(Target());
        Settle("the owner lets go");
        // The count is taken a frame after the network has settled, once the removal has gone
        // through.
        _host.Step();
        Assert.Equal(0, Trackers());
        // The owner's release also removes the master's tracker, which had been detached there but
        // not destroyed.
        Assert.True(onMaster.IsDestroyed);
    }

    [Fact]
    public void A_handled_object_destroyed_releases_its_tracker()
    {
        RegisterAll();
        _registries[1].RequestTracking(Target());
        Settle("the tracker made");
        // Only the owner's copy is destroyed and nothing calls ReleaseTracking. The first frame
        // lets the loss be noticed, settling carries the release to the others, and the second
        // frame completes the removal.
        EngineObject.Destroy(_mappers[1].Objects["pump"]);
        _host.Step();
        Settle("the owner's release");
        _host.Step();
        Assert.Equal(0, Trackers());
    }

    [Fact]
    public void Losing_the_tracker_to_another_participant_tells_the_interaction_helper()
    {
        RegisterAll();
        var held = _mappers[1].Objects["pump"];
        // The body and the collider are on the object before the helper is set up on it.
        var body = held.AddComponent<RigidBody>();
        held.AddComponent<Talven.Engine.BoxCollider>();
        held.AddComponent<ObjectInteractionHelper>().Setup(null, held, null, null, true, false, PressOperation.PressInteractionType.Grab,
            null, null, null, null, null, false);
        _registries[1].RequestTracking(Target());
        Settle("the tracker made");
        // While this client owns the tracker, its body stays under physics.
        Assert.False(body.IsKinematic);
        _registries[2].RequestTracking(Target());
        Settle("the hand-over");
        // Once another participant owns the tracker, the body turns kinematic, so local physics
        // does not work against the positions that arrive.
        Assert.True(body.IsKinematic);
    }
}
