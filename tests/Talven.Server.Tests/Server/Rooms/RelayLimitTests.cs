using Talven.Server.Rooms;

namespace Talven.Tests.Server.Rooms;

/// <summary>The relay's bounds: each refuses what passes it, takes what stays at it, and the room goes on.</summary>
public sealed class RelayLimitTests
{
    // An entry costs 16 bytes beside its key and value.
    private static Dictionary<string, byte[]?> Sized(int bytes, string key = "k") => new() { [key] = new byte[bytes - 16 - key.Length] };

    [Fact]
    public void Room_properties_are_bounded_on_creation_and_on_change_and_a_change_that_shrinks_them_passes()
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxRoomPropertyBytes = 100 });
        var refused = rig.Connected("big maker");
        refused.Create("big", new RoomOptionsWire { Properties = Sized(101) });
        Assert.Equal([(RoomOps.Create, RoomErrorCodes.InvalidRequest)], refused.Failures);

        var peers = rig.InRoom("r", 2, new RoomOptionsWire { Properties = Sized(60) });
        peers[0].Invoke("SetRoomProperties", Sized(40, "j"), null);
        Assert.Empty(peers[0].Refused);
        peers[0].Invoke("SetRoomProperties", Sized(41, "i"), null);
        Assert.Equal(["SetRoomProperties"], peers[0].Refused);
        Assert.Single(peers[1].Of("RoomProps"));
        // Replacing a key counts the new value in place of the old one, and removing one always passes.
        peers[0].Invoke("SetRoomProperties", Sized(61), null);
        Assert.Equal(2, peers[0].Refused.Count);
        peers[0].Invoke("SetRoomProperties", new Dictionary<string, byte[]?> { ["k"] = null, ["i"] = new byte[40] }, null);
        Assert.Equal(2, peers[0].Refused.Count);
        Assert.Equal(2, peers[1].Of("RoomProps").Count);
    }

    public static TheoryData<string> Entries => new() { "create", "join", "random" };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_participants_properties_past_their_bound_keep_it_out_of_the_room(string how)
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxPlayerPropertyBytes = 100 });
        var host = rig.Connected("host");
        host.Create("r");
        var peer = rig.Connected("peer");
        var (op, enter) = how switch
        {
            "create" => (RoomOps.Create, (Action<Dictionary<string, byte[]?>>)(p => peer.Create("mine", properties: p))),
            "join" => (RoomOps.Join, p => peer.Join("r", properties: p)),
            _ => (RoomOps.JoinRandom, p => peer.Invoke("JoinRandomRoom", null, 0, p)),
        };
        enter(Sized(101));
        Assert.Equal([(op, RoomErrorCodes.InvalidRequest)], peer.Failures);
        Assert.False(peer.InRoom);
        enter(Sized(100));
        Assert.True(peer.InRoom);
    }

    [Fact]
    public void A_participant_sets_only_its_own_properties_within_their_bound_and_every_member_hears_of_it()
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxPlayerPropertyBytes = 100 });
        var peers = rig.InRoom("r", 2);
        peers[1].Invoke("SetPlayerProperties", 2, Sized(100));
        Assert.All(peers, p => Assert.Equal(2, p.Last("PlayerProps").Arg<int>(0)));
        peers[1].Invoke("SetPlayerProperties", 2, Sized(50, "extra"));
        peers[1].Invoke("SetPlayerProperties", 1, new Dictionary<string, byte[]?> { ["role"] = [1] });
        Assert.Equal(["SetPlayerProperties", "SetPlayerProperties"], peers[1].Refused);
        Assert.Single(peers[0].Of("PlayerProps"));
        peers[1].Invoke("SetPlayerProperties", 2, new Dictionary<string, byte[]?> { ["k"] = null, ["extra"] = new byte[50] });
        var joiner = rig.Connected("joiner");
        joiner.Join("r");
        var props = joiner.Last("Joined").Arg<RoomWire>(0).Players[1].Properties;
        Assert.Equal(["extra"], props.Keys);
    }

    [Fact]
    public void Buffered_messages_are_bounded_by_count_and_live_calls_go_on()
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxBufferedMessages = 2 });
        var peers = rig.InRoom("r", 2);
        peers[0].Send(1001, "One", RoomTargets.AllBuffered);
        peers[0].Invoke("Instantiate", "Probe", new[] { 1002 }, new byte[] { 9 }, false, 0);
        peers[0].Send(1001, "Three", RoomTargets.OthersBuffered);
        peers[0].Invoke("Instantiate", "Probe", new[] { 1003 }, new byte[] { 9 }, false, 0);
        Assert.Equal(["Call", "Instantiate"], peers[0].Refused);
        peers[0].Send(1001, "Live", RoomTargets.Others);
        Assert.Equal(["One", "Live"], peers[1].Calls);
        Assert.Single(peers[1].Of("Instantiate"));
    }

    // A buffered message costs 16 bytes beside its name, payload and 4 a view id: the call "Name" with 10 bytes
    // makes 30, the object "Probe" of two views with 1 byte 30; 0 is no bound.
    [Theory]
    [InlineData(60, true)]
    [InlineData(59, false)]
    [InlineData(0, true)]
    public void Buffered_messages_are_bounded_by_bytes(int bound, bool both)
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxBufferedBytes = bound });
        var peers = rig.InRoom("r", 2);
        peers[0].Send(1001, "Name", RoomTargets.AllBuffered, new byte[10]);
        peers[0].Invoke("Instantiate", "Probe", new[] { 1002, 1003 }, new byte[] { 9 }, false, 0);
        Assert.Single(peers[1].Calls);
        Assert.Equal(both ? [] : ["Instantiate"], peers[0].Refused);
        Assert.Equal(both ? 1 : 0, peers[1].Of("Instantiate").Count);
    }

    [Fact]
    public void A_property_or_view_bound_of_zero_bounds_nothing()
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxRoomPropertyBytes = 0, MaxPlayerPropertyBytes = 0, MaxViews = 0 });
        var peers = rig.InRoom("r", 2, new RoomOptionsWire { Properties = Sized(100_000) });
        peers[1].Invoke("SetPlayerProperties", 2, Sized(100_000));
        peers[1].Invoke("SetRoomProperties", Sized(200_000, "j"), null);
        peers[1].Invoke("Instantiate", "Probe", new[] { 2001 }, new byte[] { 9 }, false, 0);
        Assert.Empty(peers[1].Refused);
    }

    [Fact]
    public void Views_are_bounded_per_room_counting_only_new_ones()
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxViews = 3 });
        var peers = rig.InRoom("r", 2);
        peers[0].Invoke("DeclareView", 1005, OwnershipOptions.Takeover);
        peers[0].Invoke("Instantiate", "Probe", new[] { 1001, 1002, 1003 }, new byte[] { 9 }, false, 0);
        Assert.Equal(["Instantiate"], peers[0].Refused);
        peers[0].Invoke("Instantiate", "Probe", new[] { 1001, 1002 }, new byte[] { 9 }, false, 0);
        Assert.Single(peers[0].Refused);
        peers[0].Invoke("DeclareView", 1002, OwnershipOptions.Takeover);
        peers[0].Invoke("DeclareView", 1006, OwnershipOptions.Takeover);
        Assert.Equal(["Instantiate", "DeclareView"], peers[0].Refused);
        peers[0].Invoke("TransferOwnership", 1007, 2);
        Assert.Equal(3, peers[0].Refused.Count);
        Assert.Empty(peers[1].Of("Ownership"));
    }

    [Fact]
    public void The_server_holds_no_more_rooms_than_its_bound()
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxRooms = 1 });
        rig.Connected("a").Create("one");
        var b = rig.Connected("b");
        b.Create("two");
        Assert.Equal([(RoomOps.Create, RoomErrorCodes.TooManyRooms)], b.Failures);
        b.Create("one", joinIfExists: true);
        Assert.True(b.InRoom);
    }

    [Fact]
    public void Connections_are_bounded_per_user_and_per_application_and_a_closed_one_frees_its_place()
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxConnectionsPerUser = 1, MaxConnectionsPerApp = 2 });
        var first = rig.Connected("u");
        Assert.Equal(RoomCauses.MaxCcuReached, Hello(rig.Open("u")));
        var other = rig.Connected("v");
        Assert.Equal(RoomCauses.MaxCcuReached, Hello(rig.Open("w")));
        first.Close();
        Assert.Equal(RoomCauses.None, Hello(rig.Open("u")));
        other.Close();
        Assert.Equal(RoomCauses.None, Hello(rig.Open("w")));
    }

    [Fact]
    public void A_connection_making_more_calls_in_a_second_than_allowed_is_sent_away_and_a_new_second_counts_anew()
    {
        var rig = new RelayRig(new RoomServiceSettings { MaxOperationsPerSecond = 3 });
        var peers = rig.InRoom("r", 2);
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        for (int i = 0; i < 3; i++) peers[0].Send(1001, "C" + i, RoomTargets.Others);
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        for (int i = 3; i < 6; i++) peers[0].Send(1001, "C" + i, RoomTargets.Others);
        Assert.False(peers[0].Aborted);
        peers[0].Send(1001, "Over", RoomTargets.Others);
        Assert.Equal(RoomCauses.DisconnectByOperationLimit, peers[0].Last("Disconnect").Arg<int>(0));
        Assert.True(peers[0].Aborted);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "C" + i), peers[1].Calls);
        Assert.Equal(1, peers[1].Last("PlayerLeft").Arg<int>(0));
    }

    [Fact]
    public void A_flood_of_refused_operations_gets_a_few_answers_a_second_then_the_connection_is_sent_away_and_runs_nothing_more()
    {
        var rig = new RelayRig(new RoomServiceSettings { AnsweredRefusalsPerSecond = 2, MaxRefusalsPerSecond = 4 });
        var peers = rig.InRoom("r", 2);
        for (int i = 0; i < 3; i++) peers[1].Invoke("SetMaster", 2);
        Assert.Equal(2, peers[1].Refused.Count);
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        for (int i = 0; i < 4; i++) peers[1].Invoke("SetMaster", 2);
        Assert.Equal(4, peers[1].Refused.Count);
        Assert.Empty(peers[1].Of("Disconnect"));
        peers[1].Invoke("SetMaster", 2);
        Assert.Equal(RoomCauses.DisconnectByOperationLimit, peers[1].Last("Disconnect").Arg<int>(0));
        peers[1].Send(2001, "After", RoomTargets.Others);
        Assert.Empty(peers[0].Calls);
        Assert.Single(peers[1].Of("Disconnect"));
    }

    private static int Hello(RelayPeer peer) => peer.Call<HelloAnswer>("Hello", RelayRig.AppId, "1", peer.User).Cause;
}
