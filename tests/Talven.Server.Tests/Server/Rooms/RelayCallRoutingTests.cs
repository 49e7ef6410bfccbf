using Talven.Server.Rooms;

namespace Talven.Tests.Server.Rooms;

/// <summary>Which members a remote call reaches, stamped with its sender, in the order sent; what a joiner gets of the buffered ones.</summary>
public sealed class RelayCallRoutingTests
{
    private readonly RelayRig _rig = new();

    // Three members, P2 sending (P1 is master): who receives the call.
    public static TheoryData<int, int, bool, bool, bool> Targets => new()
    {
        { RoomTargets.All, 0, true, false, true },
        { RoomTargets.Others, 0, true, false, true },
        { RoomTargets.MasterClient, 0, true, false, false },
        { RoomTargets.AllBuffered, 0, true, false, true },
        { RoomTargets.OthersBuffered, 0, true, false, true },
        { RoomTargets.AllViaServer, 0, true, true, true },
        { RoomTargets.AllBufferedViaServer, 0, true, true, true },
        { RoomTargets.Actor, 3, false, false, true },
        { RoomTargets.Actor, 2, false, true, false },
        { RoomTargets.Actor, 9, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_call_reaches_its_target_group_stamped_with_its_sender(int target, int actor, bool p1, bool p2, bool p3)
    {
        var peers = _rig.InRoom("r", 3);
        _rig.Clock.Advance(TimeSpan.FromSeconds(5));
        peers[1].Send(2001, "Ping", target, [4, 2], actor);
        Assert.Equal([p1, p2, p3], peers.Select(p => p.Of("Call").Count == 1));
        foreach (var e in peers.SelectMany(p => p.Of("Call")).Select(m => m.Arg<EventWire>(0)))
        {
            Assert.Equal((EventWire.CallKind, 2, 2001, "Ping"), (e.Kind, e.Sender, e.ViewId, e.Name));
            Assert.Equal(_rig.Clock.GetUtcNow().ToUnixTimeMilliseconds(), e.ServerTime);
            Assert.Equal([4, 2], e.Payload);
        }
        Assert.Empty(peers[1].Refused);
    }

    [Fact]
    public void The_master_calling_the_master_group_sends_nothing()
    {
        var peers = _rig.InRoom("r", 2);
        peers[0].Send(1, "Ping", RoomTargets.MasterClient);
        Assert.All(peers, p => Assert.Empty(p.Of("Call")));
    }

    [Fact]
    public void Every_member_gets_each_senders_calls_in_the_order_sent()
    {
        var peers = _rig.InRoom("r", 3);
        for (int i = 0; i < 10; i++)
        {
            peers[0].Send(1001, "A" + i, RoomTargets.Others);
            peers[1].Send(2001, "B" + i, i % 2 == 0 ? RoomTargets.AllViaServer : RoomTargets.OthersBuffered);
        }
        var expected = Enumerable.Range(0, 10).SelectMany(i => new[] { "A" + i, "B" + i }).ToArray();
        Assert.Equal(expected, peers[2].Calls);
    }

    [Fact]
    public void A_joiner_gets_the_buffered_calls_in_order_and_live_calls_are_not_kept()
    {
        var peers = _rig.InRoom("r", 2);
        peers[0].Send(1001, "First", RoomTargets.AllBuffered);
        peers[0].Send(1001, "Live", RoomTargets.All);
        peers[1].Send(2001, "Second", RoomTargets.OthersBuffered);
        peers[0].Send(1001, "Third", RoomTargets.AllBufferedViaServer);
        peers[0].Send(1001, "ToOne", RoomTargets.Actor, targetActor: 2);
        var late = _rig.Connected("late");
        late.Join("r");
        var buffered = late.Last("Joined").Arg<RoomWire>(0).Buffered;
        Assert.Equal(["First", "Second", "Third"], buffered.Select(e => e.Name));
        Assert.Equal([1, 2, 1], buffered.Select(e => e.Sender));
    }

    [Fact]
    public void A_member_removes_its_own_buffered_calls_by_view_and_method_and_no_one_elses()
    {
        var peers = _rig.InRoom("r", 2);
        peers[0].Send(1001, "Keep", RoomTargets.AllBuffered);
        peers[0].Send(1001, "Drop", RoomTargets.AllBuffered);
        peers[0].Send(1002, "Drop", RoomTargets.AllBuffered);
        peers[0].Send(1003, "Other", RoomTargets.AllBuffered);
        peers[1].Send(1001, "Drop", RoomTargets.AllBuffered);
        peers[0].Invoke("RemoveBufferedCalls", 1001, "Drop");
        Assert.Equal(["Keep", "Drop", "Other", "Drop"], Buffered());
        peers[0].Invoke("RemoveBufferedCalls", 1002, null);
        Assert.Equal(["Keep", "Other", "Drop"], Buffered());
        peers[0].Invoke("RemoveBufferedCalls", 0, "Other");
        Assert.Equal(["Keep", "Drop"], Buffered());
        peers[0].Invoke("RemoveBufferedCalls", 0, null);
        Assert.Equal([2], BufferedSenders());
    }

    [Fact]
    public void A_leaver_keeps_no_buffered_calls_only_when_the_room_cleans_up_after_leavers()
    {
        var kept = _rig.InRoom("kept", 2);
        kept[1].Send(2001, "Note", RoomTargets.AllBuffered);
        kept[1].Leave();
        var cleaned = _rig.InRoom("cleaned", 2, new RoomOptionsWire { CleanupOnLeave = true });
        cleaned[1].Send(2001, "Note", RoomTargets.AllBuffered);
        cleaned[1].Leave();
        Assert.Equal(["Note"], Snapshot("kept").Buffered.Select(e => e.Name));
        Assert.Empty(Snapshot("cleaned").Buffered);
    }

    public static TheoryData<string, int> Malformed => new()
    {
        { "", RoomTargets.All },
        { new string('m', 129), RoomTargets.All },
        { "Ping", 8 },
        { "Ping", -1 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_call_is_refused_and_reaches_no_one(string method, int target)
    {
        var peers = _rig.InRoom("r", 2);
        peers[0].Send(1, method, target);
        Assert.Equal(["Call"], peers[0].Refused);
        Assert.Empty(peers[1].Of("Call"));
        peers[0].Send(1, new string('m', 128), RoomTargets.Others);
        Assert.Single(peers[1].Of("Call"));
    }

    [Fact]
    public void A_call_with_no_payload_is_refused_and_outside_a_room_a_call_is_refused()
    {
        var peers = _rig.InRoom("r", 2);
        peers[0].Invoke("Call", 1, "Ping", RoomTargets.Others, 0, null);
        Assert.Equal(["Call"], peers[0].Refused);
        var outside = _rig.Connected("outside");
        outside.Send(1, "Ping", RoomTargets.All);
        Assert.Equal(["Call"], outside.Refused);
        Assert.Empty(peers[1].Of("Call"));
    }

    private List<string> Buffered() => Snapshot("r").Buffered.Select(e => e.Name).ToList();

    private List<int> BufferedSenders() => Snapshot("r").Buffered.Select(e => e.Sender).ToList();

    /// <summary>The room as a joiner sees it.</summary>
    private RoomWire Snapshot(string room)
    {
        var peer = _rig.Connected("look " + Guid.NewGuid().ToString("N"));
        peer.Join(room);
        var snapshot = peer.Last("Joined").Arg<RoomWire>(0);
        peer.Leave();
        return snapshot;
    }
}
