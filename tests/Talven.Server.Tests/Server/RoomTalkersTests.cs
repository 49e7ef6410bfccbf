using Talven.Server.Rooms;

namespace Talven.Tests.Server;

/// <summary>A room relays at most so many talkers at once; a place is kept through a talker's pauses and given back when it stops or leaves.</summary>
public sealed class RoomTalkersTests
{
    [Fact]
    public void Past_the_bound_a_newcomer_waits_until_a_talker_has_paused_longer_than_its_hold()
    {
        var talkers = new RoomTalkers();
        Assert.True(talkers.TryTalk(1, 0, 2));
        Assert.True(talkers.TryTalk(2, 10, 2));
        Assert.False(talkers.TryTalk(3, 20, 2));
        // Talkers keep their places through pauses within the hold.
        Assert.True(talkers.TryTalk(1, RoomTalkers.HoldMilliseconds - 1, 2));
        Assert.False(talkers.TryTalk(3, RoomTalkers.HoldMilliseconds + 10, 2));
        // Actor 2 has been silent past its hold: its place goes to the newcomer, and then it waits in turn.
        Assert.True(talkers.TryTalk(3, RoomTalkers.HoldMilliseconds + 11, 2));
        Assert.False(talkers.TryTalk(2, RoomTalkers.HoldMilliseconds + 12, 2));
        Assert.True(talkers.TryTalk(1, RoomTalkers.HoldMilliseconds + 13, 2));
    }

    [Fact]
    public void A_member_that_leaves_gives_its_place_back_at_once()
    {
        var lobby = new Talven.Server.Rooms.Lobby("app", "1");
        var room = new Room(lobby, "r");
        room.SetPlayer(new RoomMember { ConnectionId = "c1", Actor = 1, Nickname = "one", UserId = "u1" });
        Assert.True(room.Talkers.TryTalk(1, 0, 1));
        Assert.False(room.Talkers.TryTalk(2, 1, 1));
        room.RemovePlayer(1);
        Assert.True(room.Talkers.TryTalk(2, 2, 1));
    }

    [Fact]
    public void Without_a_bound_everyone_talks()
    {
        var talkers = new RoomTalkers();
        Assert.All(Enumerable.Range(1, 500), actor => Assert.True(talkers.TryTalk(actor, actor, 0)));
    }
}
