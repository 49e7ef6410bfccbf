using System.Numerics;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Matchmaking;

public sealed class ObjectSpawnerTests : RoomTestBase
{
    private const int SpawnerView = 7;
    private readonly LogCapture _logs;

    public ObjectSpawnerTests(RoomServerFixture fixture) : base(fixture)
    {
        _logs = new LogCapture(reset: false);
        RoomTemplates.Register("Tool", CallProbe.Template());
    }

    private static ObjectSpawner SpawnerOn(RoomClient client)
    {
        var s = ViewObject<ObjectSpawner>(client, SpawnerView, "Spawner");
        s.SceneObject.AddComponent<CallProbe>();
        return s;
    }

    private (RoomClient Master, RoomClient Requester, ObjectSpawner OnMaster, ObjectSpawner OnRequester) Room(string name)
    {
        var clients = InRoom(name, 2);
        return (clients[0].Client, clients[1].Client, SpawnerOn(clients[0].Client), SpawnerOn(clients[1].Client));
    }

    [Fact]
    public void Two_requests_in_one_frame_come_back_to_their_own_callbacks_owned_by_the_requester()
    {
        var (master, requester, onMaster, onRequester) = Room("Spawning");
        var got = new Dictionary<string, SceneObject>();
        var spawnedNames = new List<string>();
        onRequester.OnSpawnObject += spawnedNames.Add;
        onRequester.SpawnObjectWithLocalReference("Tool", new Vector3(1, 0, 0), Quaternion.Identity, o => got["first"] = o);
        onRequester.SpawnObjectWithLocalReference("Tool", new Vector3(2, 0, 0), Quaternion.Identity, o => got["second"] = o);
        Until(() => got.Count == 2, "both delivered");
        Assert.Equal(["Tool", "Tool"], spawnedNames);

        int me = requester.LocalPlayer.ActorNumber;
        Assert.Equal([me + "<0", me + "<1"], new[] { got["first"], got["second"] }.Select(o => (string)o.GetComponent<NetworkView>()!.InstantiationData![0]!));
        Assert.Equal(1f, got["first"].Transform.Position.X);
        Assert.Equal(2f, got["second"].Transform.Position.X);
        Until(() => got.Values.All(o => o.GetComponent<NetworkView>()!.OwnerActorNr == me), "ownership to the requester");
        Assert.All(got.Values, o => Assert.True(o.GetComponent<NetworkView>()!.IsRoomView));
        Assert.Equal(2, onMaster.MasterSpawnedObjects.Count);
    }

    [Fact]
    public void Leaving_the_room_clears_the_master_objects_and_restarts_the_keys()
    {
        var (master, requester, onMaster, onRequester) = Room("Spawn reset");
        SceneObject? first = null;
        onRequester.SpawnObjectWithLocalReference("Tool", o => first = o);
        Until(() => first != null, "delivered");
        var onMasterCopy = onMaster.MasterSpawnedObjects.Single().SceneObject;

        Assert.True(master.LeaveRoom());
        Until(() => !master.InRoom, "the master out");
        Host.Step();
        Assert.Empty(onMaster.MasterSpawnedObjects);
        Assert.False(onMasterCopy);

        Assert.True(requester.LeaveRoom());
        Until(() => requester.State == RoomClientState.ConnectedToMaster, "the requester out");
        Assert.True(requester.CreateRoom("Spawn reset 2"));
        Until(() => requester.InRoom, "in the new room");
        SceneObject? again = null;
        onRequester.SpawnObjectWithLocalReference("Tool", o => again = o);
        Until(() => again != null, "delivered in the new room");
        Assert.Equal(requester.LocalPlayer.ActorNumber + "<0", again!.GetComponent<NetworkView>()!.InstantiationData![0]);
    }

    [Fact]
    public void An_owner_of_minus_one_leaves_the_object_to_the_room()
    {
        var (master, requester, onMaster, onRequester) = Room("Room owned");
        int me = requester.LocalPlayer.ActorNumber;
        onRequester.GetComponent<NetworkView>()!.Rpc(nameof(ObjectSpawner.MasterRpcSpawnObject), RemoteCallTarget.MasterClient,
            "Tool", me + "<5", Vector3.Zero, Quaternion.Identity, -1);
        Until(() => onMaster.MasterSpawnedObjects.Count == 1, "created");
        Host.Step(10);
        Assert.Equal(0, onMaster.MasterSpawnedObjects[0].OwnerActorNr);
    }

    public static TheoryData<string?, string?, int, string> ForgedRequests => new()
    {
        { "Tool", null, -1, "the key is not the sender's" },
        { null, "{me}<0", -1, "the template is not spawnable" },
        { "Tool", "{other}<0", -1, "the key is not the sender's" },
        { "Tool", "{me}<0", 1, "the owner 1 is not the sender" },
        { "Secret", "{me}<0", -1, "the template is not spawnable" },
    };

    [Theory]
    [MemberData(nameof(ForgedRequests))]
    public void A_forged_spawn_request_is_refused_and_logged(string? template, string? key, int owner, string reason)
    {
        var (master, requester, onMaster, onRequester) = Room("Forged " + reason);
        key = key?.Replace("{me}", requester.LocalPlayer.ActorNumber.ToString()).Replace("{other}", master.LocalPlayer.ActorNumber.ToString());
        onRequester.GetComponent<NetworkView>()!.Rpc(nameof(ObjectSpawner.MasterRpcSpawnObject), RemoteCallTarget.MasterClient,
            template, key, Vector3.Zero, Quaternion.Identity, owner);
        Until(() => _logs.Lines.Any(l => l.Text.Contains("Refused MasterRpcSpawnObject")), "the refusal");
        Assert.Contains(_logs.Lines, l => l.Text.Contains(reason));
        Assert.Empty(onMaster.MasterSpawnedObjects);
        Assert.DoesNotContain(_logs.Errors, e => e.Contains("failed on"));
    }

    public static TheoryData<Vector3, Quaternion> NoPlaces => new()
    {
        { new Vector3(float.NaN, 0, 0), Quaternion.Identity },
        { new Vector3(0, 0, float.PositiveInfinity), Quaternion.Identity },
        { Vector3.Zero, new Quaternion(0, 0, 0, 0) },
        { Vector3.Zero, new Quaternion(0, float.NaN, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(NoPlaces))]
    public void A_spawn_request_at_no_place_is_refused_and_logged(Vector3 position, Quaternion rotation)
    {
        var (_, requester, onMaster, onRequester) = Room("Nowhere " + Guid.NewGuid().ToString("N")[..8]);
        onRequester.GetComponent<NetworkView>()!.Rpc(nameof(ObjectSpawner.MasterRpcSpawnObject), RemoteCallTarget.MasterClient,
            "Tool", requester.LocalPlayer.ActorNumber + "<0", position, rotation, -1);
        Until(() => _logs.Lines.Any(l => l.Text.Contains("Refused MasterRpcSpawnObject")) || onMaster.MasterSpawnedObjects.Count > 0, "the request handled");
        Assert.Empty(onMaster.MasterSpawnedObjects);
        Assert.Contains(_logs.Lines, l => l.Text.Contains("the place is not a finite position and rotation"));
    }

    [Fact]
    public void Only_the_master_hands_out_spawned_objects()
    {
        var (master, requester, onMaster, onRequester) = Room("Forged delivery");
        bool called = false;
        onMaster.SpawnObjectWithLocalReference("Missing", _ => called = true);
        var bystander = ViewObject<CallProbe>(master, 1500);
        onRequester.GetComponent<NetworkView>()!.Rpc(nameof(ObjectSpawner.RpcRequestSpawnObject), RemoteCallTarget.Others,
            master.LocalPlayer.ActorNumber + "<0", bystander.GetComponent<NetworkView>()!.ViewId);
        Until(() => _logs.Lines.Any(l => l.Text.Contains("Refused RpcRequestSpawnObject")), "the refusal");
        Assert.False(called);
    }

    [Fact]
    public void The_factory_adds_a_missing_view_and_never_throws()
    {
        var (client, _) = Connected("Factory");
        var factory = new NetworkObjectFactory(client);
        var bare = SceneObject.CreateTemplate("Bare");
        var copy = factory.SpawnObject(2005, bare)!;
        Assert.Equal(2005, copy.GetComponent<NetworkView>()!.ViewId);
        Assert.Same(copy.GetComponent<NetworkView>(), client.GetView(2005));

        var withView = CallProbe.Template();
        var roomCopy = factory.SpawnObject(withView)!;
        Assert.Single(roomCopy.GetComponentsInChildren<NetworkView>());
        Assert.True(roomCopy.GetComponent<NetworkView>()!.IsRoomView);

        Assert.Null(factory.SpawnObject(2006, null!));
        Assert.Contains(_logs.Errors, e => e.StartsWith("[Rooms] Exception: "));
    }
}
