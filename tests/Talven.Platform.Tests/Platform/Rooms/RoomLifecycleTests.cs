using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

public sealed class RoomLifecycleTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    [Fact]
    public void Actors_count_from_one_are_never_reused_and_the_master_passes_to_the_lowest()
    {
        var (a, aLog) = Connected("A");
        Assert.True(a.CreateRoom("life", new RoomOptions { MaxPlayers = 4 }));
        Until(() => a.InRoom, "A in the room");
        Assert.Equal(["connected", "master", "created", "joined"], aLog.Lines);
        Assert.Equal(1, a.LocalPlayer.ActorNumber);
        Assert.True(a.IsMasterClient);

        var (b, bLog) = Connected("B");
        b.JoinRoom("life");
        Until(() => b.InRoom && aLog.Has("entered 2"), "B in the room");
        Assert.DoesNotContain("created", bLog.Lines);
        Assert.Equal(2, b.LocalPlayer.ActorNumber);
        Assert.Equal(1, b.CurrentRoom!.MasterClientId);
        Assert.Equal("A", b.CurrentRoom.GetPlayer(1)!.NickName);

        b.LeaveRoom();
        Until(() => bLog.Lines.Count(l => l == "master") == 2 && aLog.Has("player left 2"), "B leaving");
        Assert.Equal(["left", "master"], bLog.Lines[^2..]);
        Assert.Equal(-1, b.LocalPlayer.ActorNumber);

        b.JoinRoom("life");
        var (c, cLog) = Connected("C");
        c.JoinRoom("life");
        Until(() => b.InRoom && c.InRoom && a.CurrentRoom!.PlayerCount == 3, "B back and C in");
        Assert.Equal(new[] { 1, 3, 4 }.Order(), a.CurrentRoom!.Players.Keys.Order());

        a.LeaveRoom();
        Until(() => b.CurrentRoom!.MasterClientId == 3 && c.CurrentRoom!.MasterClientId == 3, "master moving on");
        Assert.True(b.IsMasterClient);
        Assert.Contains("master is 3", cLog.Lines);
    }

    [Fact]
    public void Two_programs_creating_one_room_at_once_get_one_room_and_one_refusal()
    {
        var (a, aLog) = Connected("A");
        var (b, bLog) = Connected("B");
        a.CreateRoom("race");
        b.CreateRoom("race");
        Until(() => (a.InRoom || b.InRoom) && (aLog.Has("create failed " + RoomErrorCode.RoomExists) || bLog.Has("create failed " + RoomErrorCode.RoomExists)),
            "one room and one refusal");
        Assert.NotEqual(a.InRoom, b.InRoom);
        var loser = a.InRoom ? b : a;
        Assert.Equal(RoomClientState.ConnectedToMaster, loser.State);
        loser.JoinRoom("race");
        Until(() => loser.InRoom && (a.InRoom ? a : b).CurrentRoom!.PlayerCount == 2, "the second one joining after all");
    }

    [Fact]
    public void Programs_joining_at_once_get_their_own_actors_and_a_full_room_refuses_the_last()
    {
        var (a, _) = Connected("A");
        a.CreateRoom("crowd", new RoomOptions { MaxPlayers = 3 });
        Until(() => a.InRoom, "A's room");
        var joiners = new[] { "B", "C", "D" }.Select(n => Connected(n)).ToArray();
        foreach (var (client, _) in joiners) client.JoinRoom("crowd");
        Until(() => joiners.Count(j => j.Item1.InRoom) == 2 && joiners.Any(j => j.Item2.Has("join failed " + RoomErrorCode.RoomFull)), "two in and one refused");

        var inside = joiners.Where(j => j.Item1.InRoom).Select(j => j.Item1.LocalPlayer.ActorNumber).ToArray();
        Assert.Equal(2, inside.Distinct().Count());
        Assert.DoesNotContain(1, inside);
        Until(() => a.CurrentRoom!.PlayerCount == 3, "A seeing both");
    }

    public static TheoryData<string, short> RefusedEntries => new()
    {
        { "exists", RoomErrorCode.RoomExists },
        { "missing", RoomErrorCode.RoomMissing },
        { "full", RoomErrorCode.RoomFull },
        { "closed", RoomErrorCode.RoomClosed },
        { "no match", RoomErrorCode.NoRandomMatch },
    };

    [Theory]
    [MemberData(nameof(RefusedEntries))]
    public void Refused_entries_report_their_code_and_leave_the_client_ready(string kind, short code)
    {
        var (a, _) = Connected("A");
        string room = "refuse-" + kind.Replace(' ', '-');
        if (kind != "missing" && kind != "no match")
        {
            a.CreateRoom(room, new RoomOptions { MaxPlayers = kind == "full" ? 1 : 0, IsOpen = kind != "closed" });
            Until(() => a.InRoom, "A's room");
        }
        var (b, bLog) = Connected("B");
        switch (kind)
        {
            case "exists": b.CreateRoom(room); break;
            case "no match": b.JoinRandomRoom(new Dictionary<string, object?> { ["map"] = "nowhere" }); break;
            default: b.JoinRoom(room); break;
        }
        Until(() => bLog.Lines.Any(l => l.Contains("failed")), "the refusal");
        string expected = kind == "exists" ? "create failed " : kind == "no match" ? "random failed " : "join failed ";
        Assert.Equal(expected + code, bLog.Lines[^1]);
        Assert.Equal(RoomClientState.ConnectedToMaster, b.State);
        Assert.True(b.CreateRoom(room + "-other"));
        Until(() => b.InRoom, "B can still create");
    }

    [Fact]
    public void A_blank_name_is_named_by_the_server_and_join_or_create_joins_an_existing_room()
    {
        var (a, _) = Connected("A");
        a.CreateRoom("  ");
        Until(() => a.InRoom, "A's room");
        Assert.True(Guid.TryParse(a.CurrentRoom!.Name, out _));

        var (b, bLog) = Connected("B");
        b.JoinOrCreateRoom(a.CurrentRoom.Name);
        Until(() => b.InRoom, "B joined");
        Assert.DoesNotContain("created", bLog.Lines);
        Assert.Equal(2, b.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Join_random_takes_an_open_room_whose_lobby_properties_match()
    {
        var (a, _) = Connected("A");
        a.CreateRoom("random-red", new RoomOptions
        {
            CustomRoomProperties = { ["map"] = "red", ["secret"] = "x" },
            CustomRoomPropertiesForLobby = ["map"],
        });
        Until(() => a.InRoom, "A's room");
        var (b, _) = Connected("B");
        b.JoinRandomRoom(new Dictionary<string, object?> { ["map"] = "red" });
        Until(() => b.InRoom, "B in a random room");
        Assert.Equal("random-red", b.CurrentRoom!.Name);
        Assert.Equal("x", b.CurrentRoom.CustomProperties["secret"]);
    }

    [Fact]
    public void The_lobby_lists_visible_rooms_with_their_lobby_keys_and_flags_removed_ones()
    {
        var (watcher, log) = Connected("W");
        watcher.JoinLobby();
        Until(() => watcher.InLobby, "lobby");

        var (a, _) = Connected("A");
        a.CreateRoom("listed", new RoomOptions { MaxPlayers = 5, CustomRoomProperties = { ["map"] = "red", ["hidden"] = 1 }, CustomRoomPropertiesForLobby = ["map"] });
        var (h, _) = Connected("H");
        h.CreateRoom("unlisted", new RoomOptions { IsVisible = false });
        Until(() => watcher.RoomList.Any(r => r.Name == "listed"), "the room listed", 600);
        var entry = watcher.RoomList.Single(r => r.Name == "listed");
        Assert.Equal((5, 1, "red"), (entry.MaxPlayers, entry.PlayerCount, entry.CustomProperties["map"]));
        Assert.False(entry.CustomProperties.ContainsKey("hidden"));
        Assert.DoesNotContain(watcher.RoomList, r => r.Name == "unlisted");

        a.LeaveRoom();
        Until(() => watcher.RoomList.All(r => r.Name != "listed"), "the room removed", 600);
        Assert.Contains(log.RoomLists.SelectMany(l => l), r => r.Name == "listed" && r.RemovedFromList);

        // A later joiner gets the whole list at once.
        var (late, lateLog) = Connected("L");
        a.CreateRoom("listed-again");
        Until(() => a.InRoom, "A again");
        late.JoinLobby();
        Until(() => late.RoomList.Any(r => r.Name == "listed-again"), "the whole list");
        Assert.Equal("lobby", lateLog.Lines[2]);
    }
}
