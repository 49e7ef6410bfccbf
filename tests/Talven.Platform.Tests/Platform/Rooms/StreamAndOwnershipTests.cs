using System.Numerics;
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

public sealed class StreamAndOwnershipTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    [Fact]
    public void The_owner_writes_the_stream_and_the_others_read_it()
    {
        var clients = InRoom("stream", 3).Select(c => c.Client).ToArray();
        int id = clients[1].AllocateViewId();
        var probes = clients.Select(c => ViewObject<CallProbe>(c, id)).ToArray();
        Assert.True(probes[1].SceneObject.GetComponent<NetworkView>()!.IsMine);
        Assert.False(probes[0].SceneObject.GetComponent<NetworkView>()!.IsMine);
        probes[1].StreamValue = 41;
        Until(() => probes[0].StreamValue == 41 && probes[2].StreamValue == 41, "the stream arriving");
        Assert.Equal(2, probes[2].LastStreamSender);
        Assert.Equal(0, probes[1].StreamReads);
        // A non-owner's local value never travels.
        probes[0].StreamValue = 7;
        probes[1].StreamValue = 42;
        Until(() => probes[2].StreamValue == 42, "the next frame");
        Until(() => probes[0].StreamValue == 42, "A overwritten by the owner");
    }

    [Fact]
    public void Room_views_stream_from_the_master_and_follow_the_master_role()
    {
        var clients = InRoom("room-view", 2).Select(c => c.Client).ToArray();
        var probes = clients.Select(c => ViewObject<CallProbe>(c, 3)).ToArray();
        probes[0].StreamValue = 5;
        Until(() => probes[1].StreamValue == 5, "the master's frame");
        clients[0].SetMasterClient(clients[0].CurrentRoom!.GetPlayer(2)!);
        Until(() => clients.All(c => c.CurrentRoom!.MasterClientId == 2), "the master switch");
        Assert.True(probes[1].SceneObject.GetComponent<NetworkView>()!.IsMine);
        probes[1].StreamValue = 6;
        Until(() => probes[0].StreamValue == 6, "the new master's frame");
    }

    public static TheoryData<OwnershipOption, bool, string> Requests => new()
    {
        { OwnershipOption.Takeover, false, "ownership {0} to 2" },
        { OwnershipOption.Request, true, "ownership {0} to 2" },
        { OwnershipOption.Request, false, "ownership request {0} by 2" },
        { OwnershipOption.Fixed, false, "ownership failed {0}" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Ownership_requests_follow_the_views_option(OwnershipOption option, bool ownerGrants, string expected)
    {
        var both = InRoom("own-" + option + ownerGrants, 2);
        var (a, aLog) = both[0];
        var (b, bLog) = both[1];
        int id = a.AllocateViewId();
        var viewA = ViewObject<CallProbe>(a, id).SceneObject.GetComponent<NetworkView>()!;
        viewA.OwnershipTransfer = option;
        var viewB = ViewObject<CallProbe>(b, id).SceneObject.GetComponent<NetworkView>()!;
        viewB.OwnershipTransfer = option;
        // The owner told the server the option; once its own later call came back, the server holds it.
        RoundTrip(a, viewA);
        if (ownerGrants) a.AddCallbackTarget(new Granter());
        Assert.True(viewB.RequestOwnership());
        string line = string.Format(expected, id);
        var log = line.StartsWith("ownership request") ? aLog : bLog;
        Until(() => log.Has(line), line);
        bool moved = line.EndsWith("to 2");
        Assert.Equal(moved ? 2 : 1, viewB.OwnerActorNr);
        if (moved)
        {
            Until(() => viewA.OwnerActorNr == 2, "A seeing the new owner");
            Assert.True(viewB.IsMine);
            Assert.False(viewA.IsMine);
        }
    }

    [Fact]
    public void The_master_asking_for_a_room_view_it_acts_for_gets_it_whatever_the_option()
    {
        var both = InRoom("master-asks", 2);
        var (a, aLog) = both[0];
        var viewA = ViewObject<CallProbe>(a, 9).SceneObject.GetComponent<NetworkView>()!;
        var viewB = ViewObject<CallProbe>(both[1].Client, 9).SceneObject.GetComponent<NetworkView>()!;
        Assert.True(viewA.RequestOwnership());
        Until(() => aLog.Has("ownership 9 to 1") && viewB.OwnerActorNr == 1, "the grant");
        Assert.False(aLog.Has("ownership failed 9"));
    }

    [Fact]
    public void The_owner_may_hand_a_fixed_view_on_and_then_streams_from_the_new_owner_count()
    {
        var both = InRoom("hand-on", 2);
        var (a, _) = both[0];
        var (b, bLog) = both[1];
        int id = a.AllocateViewId();
        var pa = ViewObject<CallProbe>(a, id);
        var pb = ViewObject<CallProbe>(b, id);
        Assert.True(pa.SceneObject.GetComponent<NetworkView>()!.TransferOwnership(2));
        Until(() => bLog.Has($"ownership {id} to 2") && pa.SceneObject.GetComponent<NetworkView>()!.OwnerActorNr == 2, "the transfer");
        pb.StreamValue = 99;
        Until(() => pa.StreamValue == 99, "B's frames reaching A");
    }

    [Fact]
    public void Frames_written_just_before_leaving_go_with_the_room_and_the_next_rooms_first_batch_arrives()
    {
        var both = InRoom("stream-rejoin", 2);
        var (a, _) = both[0];
        var (b, bLog) = both[1];
        ViewObject<CallProbe>(b, b.AllocateViewId());
        b.SerializeOwnedViews();
        Assert.Equal(1, b.PendingStreamFrames);
        b.LeaveRoom();
        Until(() => !b.InRoom && b.State == RoomClientState.ConnectedToMaster, "B leaving");
        Assert.True(b.JoinRoom("stream-rejoin"));
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "B back");

        int id = b.AllocateViewId();
        var mine = ViewObject<CallProbe>(b, id);
        var theirs = ViewObject<CallProbe>(a, id);
        mine.StreamValue = 5;
        b.SerializeOwnedViews();
        b.Flush();
        RoundTrip(b, mine.SceneObject.GetComponent<NetworkView>()!);
        Assert.DoesNotContain("refused Stream", bLog.Lines);
        Until(() => theirs.StreamValue == 5, "B's first frame in the new room");
    }

    [Fact]
    public void Instantiated_objects_are_destroyed_everywhere_by_their_owner_and_cleaned_up_when_the_owner_leaves()
    {
        RoomTemplates.Register("Probe", CallProbe.Template());
        var clients = InRoom("objects", 3, new RoomOptions { CleanupCacheOnLeave = true }).Select(c => c.Client).ToArray();
        var one = clients[1].Instantiate("Probe", Vector3.One, Quaternion.Identity)!;
        var two = clients[1].Instantiate("Probe", Vector3.One, Quaternion.Identity)!;
        int oneId = one.GetComponent<NetworkView>()!.ViewId, twoId = two.GetComponent<NetworkView>()!.ViewId;
        Until(() => clients.All(c => c.GetView(oneId) != null && c.GetView(twoId) != null), "the copies");
        Assert.True(clients[1].Destroy(one));
        Until(() => clients.All(c => c.GetView(oneId) == null), "one destroyed everywhere");

        clients[1].LeaveRoom();
        Until(() => clients[0].GetView(twoId) == null && clients[2].GetView(twoId) == null, "the leaver's objects cleaned up");
    }

    [Fact]
    public void Room_objects_stay_when_their_creator_leaves_and_only_the_master_makes_them()
    {
        RoomTemplates.Register("Probe", CallProbe.Template());
        var clients = InRoom("room-objects", 2, new RoomOptions { CleanupCacheOnLeave = true }).Select(c => c.Client).ToArray();
        Assert.Null(clients[1].InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity));
        var obj = clients[0].InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity)!;
        int id = obj.GetComponent<NetworkView>()!.ViewId;
        Assert.True(id < RoomClient.MaxViewIds);
        Until(() => clients[1].GetView(id) != null, "the copy");
        clients[0].LeaveRoom();
        Until(() => clients[1].IsMasterClient, "B the master");
        Host.Step(10);
        var copy = clients[1].GetView(id)!;
        Assert.NotNull(copy);
        Assert.True(copy.IsMine);
        Assert.True(clients[1].Destroy(copy));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_views_ownership_option_goes_with_every_copy_so_another_participant_can_take_an_instantiated_object_over(bool roomObject)
    {
        string name = "Takeover-" + Guid.NewGuid().ToString("N")[..8];
        var template = CallProbe.Template();
        template.GetComponent<NetworkView>()!.OwnershipTransfer = OwnershipOption.Takeover;
        RoomTemplates.Register(name, template);
        var people = InRoom("takeover-copy-" + roomObject, 2);
        var (a, _) = people[0];
        var (b, bLog) = people[1];
        var made = roomObject ? a.InstantiateRoomObject(name, Vector3.Zero, Quaternion.Identity)! : a.Instantiate(name, Vector3.Zero, Quaternion.Identity)!;
        var mine = made.GetComponent<NetworkView>()!;
        Assert.Equal(OwnershipOption.Takeover, mine.OwnershipTransfer);
        int id = mine.ViewId;
        Until(() => b.GetView(id) != null, "B's copy");
        var theirs = b.GetView(id)!;
        Assert.Equal(OwnershipOption.Takeover, theirs.OwnershipTransfer);
        Assert.True(theirs.TransferOwnership(b.LocalPlayer.ActorNumber));
        Until(() => theirs.IsMine && mine.OwnerActorNr == b.LocalPlayer.ActorNumber, "B holding the object");
        Assert.DoesNotContain(bLog.Lines, l => l.StartsWith("refused", StringComparison.Ordinal) || l.StartsWith("ownership failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroy_asked_in_the_frame_the_servers_destroy_came_in_asks_nothing_the_server_refuses()
    {
        RoomTemplates.Register("Probe", CallProbe.Template());
        var people = InRoom("gone-already", 2);
        var (a, aLog) = people[0];
        var b = people[1].Client;
        var mine = a.InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        int id = mine.ViewId;
        Assert.True(mine.TransferOwnership(b.LocalPlayer.ActorNumber));
        Until(() => b.GetView(id) is { IsMine: true }, "B holding the object");
        // The master cleans up what a leaver held, as the laser does, when it hears of the leave.
        var cleaner = new LeaverCleanup(a, mine);
        a.AddCallbackTarget(cleaner);

        Assert.True(b.Destroy(b.GetView(id)!));
        Assert.True(b.LeaveRoom());
        Until(() => cleaner.Heard, "A hearing of the leave");
        Host.Step(10);

        Assert.Null(a.GetView(id));
        Assert.DoesNotContain(aLog.Lines, l => l.Contains("refused", StringComparison.Ordinal));
    }

    private sealed class LeaverCleanup(RoomClient client, NetworkView view) : IRoomCallbacks
    {
        public bool Heard { get; private set; }

        public void OnPlayerLeftRoom(RoomPlayer player)
        {
            Heard = true;
            if (view) client.Destroy(view);
        }
    }

    [Fact]
    public void A_room_id_freed_and_used_again_within_one_frame_names_the_new_object()
    {
        RoomTemplates.Register("Probe", CallProbe.Template());
        TestRoomTransport? held = null;
        var (a, _) = Connected("A");
        var (b, _) = Connected("B", transport: () => held = new TestRoomTransport());
        Assert.True(a.CreateRoom("reuse-" + Guid.NewGuid().ToString("N")[..6], new RoomOptions()));
        Until(() => a.InRoom, "creating the room");
        Assert.True(b.JoinRoom(a.CurrentRoom!.Name));
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "B joining");
        var first = a.InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity)!;
        int id = first.GetComponent<NetworkView>()!.ViewId;
        Until(() => b.GetView(id) != null, "B's copy");

        // B hears the destroy and the next object under the same id together, as a busy frame does.
        held!.Hold();
        Assert.True(a.Destroy(first.GetComponent<NetworkView>()!));
        Until(() => a.GetView(id) == null, "the destroy back at A");
        var second = a.InstantiateRoomObject("Probe", Vector3.One, Quaternion.Identity)!;
        Assert.Equal(id, second.GetComponent<NetworkView>()!.ViewId);
        Until(() => held.Held("Destroy") == 1 && held.Held("Instantiate") == 1, "both messages on their way to B");
        held.Release();
        Host.Step(3);
        var copy = b.GetView(id);
        Assert.NotNull(copy);
        Assert.Equal(Vector3.One, copy.Transform.Position);
        Assert.Same(copy, b.Views[id]);
    }

    [Fact]
    public void A_second_destroy_sent_before_the_first_came_back_leaves_the_next_object_under_that_id()
    {
        RoomTemplates.Register("Probe", CallProbe.Template());
        TestRoomTransport? held = null;
        var (a, aLog) = Connected("A", transport: () => held = new TestRoomTransport());
        var (b, _) = Connected("B");
        Assert.True(a.CreateRoom("twice-" + Guid.NewGuid().ToString("N")[..6], new RoomOptions()));
        Until(() => a.InRoom, "creating the room");
        Assert.True(b.JoinRoom(a.CurrentRoom!.Name));
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "B joining");
        var first = a.InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        int id = first.ViewId;
        Until(() => b.GetView(id) != null, "B's copy");

        // Two deletes before the answer: the first answer frees the id, the master makes the next object under it,
        // then the answer to the second delete comes in.
        held!.Hold();
        Assert.True(a.Destroy(first));
        Assert.True(a.Destroy(first));
        Until(() => held.Held("Destroy") + held.Held("Refused") >= 2, "both answers on their way to A");
        held.Release(through: "Destroy");
        Until(() => a.GetView(id) == null, "the first answer at A");
        var second = a.InstantiateRoomObject("Probe", Vector3.One, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        Assert.Equal(id, second.ViewId);
        held.Release();
        Until(() => b.GetView(id) is { } copy && copy.Transform.Position == Vector3.One, "B's copy of the next object");
        Until(() => aLog.Has("refused Destroy") || !second, "the answer to the second delete");
        Host.Step(2);
        Assert.Same(second, a.GetView(id));
    }

    private sealed class Granter : IRoomCallbacks
    {
        public void OnOwnershipRequest(NetworkView view, RoomPlayer requester) => view.TransferOwnership(requester);
    }
}
