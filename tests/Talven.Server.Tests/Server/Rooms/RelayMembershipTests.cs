using Talven.Server.Rooms;

namespace Talven.Tests.Server.Rooms;

/// <summary>Who gets into a room, under which actor number, who is master, and what every member is told of it.</summary>
public sealed class RelayMembershipTests
{
    private readonly RelayRig _rig = new();

    [Fact]
    public void Actors_count_from_one_the_creator_is_master_and_each_joiner_gets_the_room_as_it_stands()
    {
        var a = _rig.Connected("a");
        a.Create("r", new RoomOptionsWire { MaxPlayers = 4, Properties = new() { ["k"] = [7] }, LobbyKeys = ["k"] });
        var made = a.Last("Joined");
        Assert.True(made.Arg<bool>(1), "the creator is told it made the room");
        var b = _rig.Connected("b");
        b.Join("r", properties: new() { ["seat"] = [2] });

        var snapshot = b.Last("Joined").Arg<RoomWire>(0);
        Assert.False(b.Last("Joined").Arg<bool>(1));
        Assert.Equal((1, 2), (a.Actor, b.Actor));
        Assert.Equal(("r", 4, 1, 2), (snapshot.Name, snapshot.MaxPlayers, snapshot.Master, snapshot.LocalActor));
        Assert.Equal([1, 2], snapshot.Players.Select(p => p.Actor));
        Assert.Equal(["a", "b"], snapshot.Players.Select(p => p.UserId));
        Assert.Equal([2], snapshot.Players[1].Properties["seat"]);
        Assert.Equal([7], snapshot.Properties["k"]);
        Assert.Equal(["k"], snapshot.LobbyKeys);

        // The others hear of the newcomer; the newcomer is not told of itself.
        var entered = Assert.Single(a.Of("PlayerEntered")).Arg<PlayerWire>(0);
        Assert.Equal((2, "b"), (entered.Actor, entered.Nickname));
        Assert.Equal([2], entered.Properties["seat"]);
        Assert.Empty(b.Of("PlayerEntered"));
    }

    [Fact]
    public void A_leaver_is_announced_its_number_is_never_given_again_and_the_master_role_passes_to_the_lowest()
    {
        var (p1, p2, p3) = Three("r");
        p1.Leave();
        Assert.Single(p1.Of("Left"));
        foreach (var p in new[] { p2, p3 })
        {
            Assert.Equal(1, p.Last("PlayerLeft").Arg<int>(0));
            Assert.Equal(2, p.Last("MasterChanged").Arg<int>(0));
        }
        var p4 = _rig.Connected("P4");
        p4.Join("r");
        Assert.Equal(4, p4.Actor);
        var snapshot = p4.Last("Joined").Arg<RoomWire>(0);
        Assert.Equal(2, snapshot.Master);
        Assert.Equal([2, 3, 4], snapshot.Players.Select(p => p.Actor));

        // A member that is not master leaving changes no master.
        p2.Received.Clear();
        p3.Leave();
        Assert.Equal(3, p2.Last("PlayerLeft").Arg<int>(0));
        Assert.Empty(p2.Of("MasterChanged"));
    }

    [Fact]
    public void A_dropped_connection_leaves_its_room_as_a_leave_does()
    {
        var (p1, p2, p3) = Three("r");
        p2.Close();
        Assert.Equal(2, p1.Last("PlayerLeft").Arg<int>(0));
        p1.Close();
        Assert.Equal(3, p3.Last("MasterChanged").Arg<int>(0));
        var late = _rig.Connected("late");
        late.Join("r");
        var snapshot = late.Last("Joined").Arg<RoomWire>(0);
        Assert.Equal((4, 3), (late.Actor, snapshot.Master));
        Assert.Equal([3, 4], snapshot.Players.Select(p => p.Actor));
    }

    [Fact]
    public void The_last_member_out_removes_the_room()
    {
        var a = _rig.Connected("a");
        a.Create("r");
        a.Leave();
        var b = _rig.Connected("b");
        b.Join("r");
        Assert.Equal([(RoomOps.Join, RoomErrorCodes.RoomMissing)], b.Failures);
        // The name is free for a room of its own, numbered from one again.
        b.Create("r");
        Assert.Equal(1, b.Actor);
    }

    public static TheoryData<string, int, short> Refusals => new()
    {
        { "full", RoomOps.Join, RoomErrorCodes.RoomFull },
        { "closed", RoomOps.Join, RoomErrorCodes.RoomClosed },
        { "missing", RoomOps.Join, RoomErrorCodes.RoomMissing },
        { "exists", RoomOps.Create, RoomErrorCodes.RoomExists },
        { "twice", RoomOps.Join, RoomErrorCodes.InvalidRequest },
        { "long name", RoomOps.Create, RoomErrorCodes.InvalidRequest },
        { "limit above 255", RoomOps.Create, RoomErrorCodes.InvalidRequest },
        { "negative limit", RoomOps.Create, RoomErrorCodes.InvalidRequest },
        { "long password", RoomOps.Join, RoomErrorCodes.InvalidRequest },
        { "random, none open", RoomOps.JoinRandom, RoomErrorCodes.NoRandomMatch },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_entry_says_why_and_leaves_the_room_as_it_was(string why, int op, short code)
    {
        var host = _rig.Connected("host");
        host.Create("r", new RoomOptionsWire { MaxPlayers = 2 });
        var other = _rig.Connected("other");
        other.Join("r");
        if (why == "closed") host.Invoke("SetRoomState", -1, 0, -1);
        if (why == "random, none open") host.Invoke("SetRoomState", -1, 0, -1);
        if (why is "closed" or "random, none open") other.Leave();
        host.Received.Clear();

        var peer = _rig.Connected("peer");
        switch (why)
        {
            case "full" or "closed": peer.Join("r"); break;
            case "missing": peer.Join("nowhere"); break;
            case "exists": peer.Create("r"); break;
            case "twice": peer.Create("mine"); peer.Join("r"); break;
            case "long name": peer.Create(new string('n', 129)); break;
            case "limit above 255": peer.Create("big", new RoomOptionsWire { MaxPlayers = 256 }); break;
            case "negative limit": peer.Create("neg", new RoomOptionsWire { MaxPlayers = -1 }); break;
            case "long password": peer.Join("r", new string('p', 257)); break;
            case "random, none open": peer.Invoke("JoinRandomRoom", null, 0, null); break;
        }

        Assert.Equal([(op, code)], peer.Failures);
        Assert.Equal(why == "twice", peer.InRoom);
        Assert.Empty(host.Of("PlayerEntered"));
    }

    [Fact]
    public void Names_and_limits_at_their_bounds_are_taken()
    {
        var a = _rig.Connected("a");
        a.Create(new string('n', 128), new RoomOptionsWire { MaxPlayers = 255 });
        Assert.True(a.InRoom);
        Assert.Empty(a.Failures);
        var b = _rig.Connected("b");
        b.Create("unnamed", new RoomOptionsWire { Password = new string('p', 256) });
        Assert.True(b.InRoom);
    }

    [Fact]
    public void A_blank_name_gets_a_name_of_its_own_and_join_or_create_joins_the_one_there()
    {
        var a = _rig.Connected("a");
        a.Create("  ");
        string name = a.Last("Joined").Arg<RoomWire>(0).Name;
        Assert.True(Guid.TryParse(name, out _), name);
        var b = _rig.Connected("b");
        b.Create(name, joinIfExists: true);
        Assert.Equal(2, b.Actor);
        Assert.False(b.Last("Joined").Arg<bool>(1));
    }

    [Fact]
    public void A_room_reopened_or_made_larger_takes_joiners_again()
    {
        var (p1, _, _) = Three("r", new RoomOptionsWire { MaxPlayers = 3 });
        var p4 = _rig.Connected("P4");
        p4.Join("r");
        Assert.Equal(RoomErrorCodes.RoomFull, p4.Failures.Single().Code);
        p1.Invoke("SetRoomState", -1, -1, 0);
        p4.Join("r");
        Assert.True(p4.InRoom);
    }

    [Fact]
    public void Join_random_takes_only_an_open_unlocked_room_with_space_whose_lobby_properties_and_limit_match()
    {
        Room("closed", new RoomOptionsWire { Open = false, Properties = new() { ["mode"] = [1] }, LobbyKeys = ["mode"] });
        Room("locked", new RoomOptionsWire { Password = "secret", Properties = new() { ["mode"] = [1] }, LobbyKeys = ["mode"] });
        Room("full", new RoomOptionsWire { MaxPlayers = 1, Properties = new() { ["mode"] = [1] }, LobbyKeys = ["mode"] });
        Room("other mode", new RoomOptionsWire { Properties = new() { ["mode"] = [2] }, LobbyKeys = ["mode"] });
        Room("six", new RoomOptionsWire { MaxPlayers = 6, Properties = new() { ["mode"] = [1] }, LobbyKeys = ["mode"] });
        Room("eight", new RoomOptionsWire { MaxPlayers = 8, Properties = new() { ["mode"] = [1] }, LobbyKeys = ["mode"] });

        var seeker = _rig.Connected("seeker");
        seeker.Invoke("JoinRandomRoom", new Dictionary<string, byte[]?> { ["mode"] = [1] }, 8, null);
        Assert.Equal("eight", seeker.Last("Joined").Arg<RoomWire>(0).Name);

        var picky = _rig.Connected("picky");
        picky.Invoke("JoinRandomRoom", new Dictionary<string, byte[]?> { ["mode"] = [3] }, 0, null);
        Assert.Equal([(RoomOps.JoinRandom, RoomErrorCodes.NoRandomMatch)], picky.Failures);
        var any = _rig.Connected("any");
        any.Invoke("JoinRandomRoom", new Dictionary<string, byte[]?> { ["mode"] = [1] }, 0, null);
        Assert.Contains(any.Last("Joined").Arg<RoomWire>(0).Name, new[] { "six", "eight" });
    }

    [Fact]
    public void Only_the_master_hands_the_role_on_and_a_paused_master_may_have_it_taken()
    {
        var (p1, p2, p3) = Three("r");
        p2.Invoke("SetMaster", 3);
        Assert.Equal(["SetMaster"], p2.Refused);
        p1.Invoke("SetMaster", 9);
        Assert.Equal(["SetMaster"], p1.Refused);
        p1.Invoke("SetMaster", 2);
        Assert.All(new[] { p1, p2, p3 }, p => Assert.Equal((2, 1), (p.Last("MasterChanged").Arg<int>(0), p.Last("MasterChanged").Arg<int>(1))));

        // The client marks a paused application with "AppPaused" = true (its type tag alone).
        p2.Invoke("SetPlayerProperties", 2, new Dictionary<string, byte[]?> { ["AppPaused"] = [3] });
        p3.Invoke("SetMaster", 3);
        Assert.Equal(["SetMaster"], p3.Refused);
        p2.Invoke("SetPlayerProperties", 2, new Dictionary<string, byte[]?> { ["AppPaused"] = [2] });
        p1.Invoke("SetMaster", 3);
        Assert.Equal(2, p1.Refused.Count);
        p3.Invoke("SetMaster", 3);
        Assert.Equal(3, p1.Last("MasterChanged").Arg<int>(0));
    }

    [Fact]
    public void The_hello_and_the_joined_room_carry_the_servers_clock_for_the_clients_estimate()
    {
        _rig.Clock.Advance(TimeSpan.FromMinutes(3));
        long now = _rig.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var a = _rig.Open("a");
        Assert.Equal(now, a.Call<HelloAnswer>("Hello", RelayRig.AppId, "1", "a").ServerTime);
        _rig.Clock.Advance(TimeSpan.FromSeconds(2));
        a.Create("r");
        Assert.Equal(now + 2000, a.Last("Joined").Arg<RoomWire>(0).ServerTime);
    }

    [Fact]
    public void Leaving_outside_a_room_is_answered_as_left()
    {
        var a = _rig.Connected("a");
        a.Leave();
        Assert.Single(a.Of("Left"));
    }

    [Fact]
    public void A_hello_decides_whether_the_connection_may_use_rooms_at_all()
    {
        Assert.Equal(RoomCauses.CustomAuthenticationFailed, _rig.Open("refused").Call<HelloAnswer>("Hello", RelayRig.AppId, "1", "x").Cause);
        Assert.Equal(RoomCauses.InvalidAuthentication, _rig.Open("u").Call<HelloAnswer>("Hello", "another-app", "1", "x").Cause);
        Assert.Equal(RoomCauses.InvalidAuthentication, _rig.Open("u").Call<HelloAnswer>("Hello", "", "1", "x").Cause);
        var twice = _rig.Connected("u");
        Assert.Equal(RoomCauses.OperationNotAllowedInCurrentState, twice.Call<HelloAnswer>("Hello", RelayRig.AppId, "1", "x").Cause);
        var silent = _rig.Open("s");
        Assert.Throws<Microsoft.AspNetCore.SignalR.HubException>(() => silent.Create("r"));
    }

    [Fact]
    public void Rooms_of_other_game_versions_are_apart()
    {
        var a = _rig.Connected("a");
        a.Create("r");
        var b = _rig.Open("b");
        b.Call<HelloAnswer>("Hello", RelayRig.AppId, "2", "b");
        b.Join("r");
        Assert.Equal([(RoomOps.Join, RoomErrorCodes.RoomMissing)], b.Failures);
    }

    [Fact]
    public void A_nickname_past_its_bound_is_clipped()
    {
        var a = _rig.Open("a");
        a.Call<HelloAnswer>("Hello", RelayRig.AppId, "1", new string('x', 300));
        a.Create("r");
        Assert.Equal(128, a.Last("Joined").Arg<RoomWire>(0).Players.Single().Nickname.Length);
    }

    private (RelayPeer, RelayPeer, RelayPeer) Three(string room, RoomOptionsWire? options = null)
    {
        var p = _rig.InRoom(room, 3, options);
        return (p[0], p[1], p[2]);
    }

    private void Room(string name, RoomOptionsWire options) => _rig.Connected("maker of " + name).Create(name, options);
}
