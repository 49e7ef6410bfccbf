using MessagePack;
using Talven.Server.Rooms;

namespace Talven.Tests.Server;

/// <summary>A room's state as a shared room store writes and reads it.</summary>
public sealed class RoomStateTests
{
    [Fact]
    public void A_room_read_back_from_its_saved_state_is_the_same_room_and_its_views_still_name_their_instantiations()
    {
        var lobby = new Talven.Server.Rooms.Lobby("app", "1");
        var room = new Room(lobby, "r") { MaxPlayers = 4, Open = false, CleanupOnLeave = true, Master = 2, NextActor = 3, LobbyKeys = ["k"] };
        room.Properties["k"] = [1];
        var member = new RoomMember { ConnectionId = "c2", Actor = 2, Nickname = "two", UserId = "u2" };
        member.Properties["p"] = [7];
        room.SetPlayer(member);
        room.Departed.Add(1);
        var call = new EventWire { Kind = EventWire.CallKind, Sender = 2, ViewId = 2001, Name = "M", Payload = [3] };
        var made = new EventWire { Kind = EventWire.InstantiateKind, Sender = 2, ViewId = 2001, Name = "T", Payload = [4], ViewIds = [2001, 2002] };
        room.Buffered.AddRange([call, made]);
        room.View(2001, 0)!.Instantiation = made;
        room.View(2002, 0)!.Instantiation = made;
        room.View(5, 0)!.Option = OwnershipOptions.Takeover;

        var bytes = MessagePackSerializer.Serialize(room.Save(), InProcessRoomHost.WireOptions);
        var copy = new Room(lobby, "r");
        copy.Load(MessagePackSerializer.Deserialize<RoomStateWire>(bytes, InProcessRoomHost.WireOptions));

        Assert.Equal((4, false, true, 2, 3), (copy.MaxPlayers, copy.Open, copy.CleanupOnLeave, copy.Master, copy.NextActor));
        Assert.Equal([1], copy.Properties["k"]);
        Assert.Equal(("c2", "two", "u2"), (copy.Players[2].ConnectionId, copy.Players[2].Nickname, copy.Players[2].UserId));
        Assert.Equal([7], copy.Players[2].Properties["p"]);
        Assert.Equal([1], copy.Departed);
        Assert.Equal(["M", "T"], copy.Buffered.Select(e => e.Name));
        // Destroying the object drops its buffered instantiation by identity: the views must hold the copy's own event.
        Assert.Same(copy.Buffered[1], copy.Views[2001].Instantiation);
        Assert.Same(copy.Buffered[1], copy.Views[2002].Instantiation);
        Assert.Null(copy.Views[5].Instantiation);
        Assert.Equal(OwnershipOptions.Takeover, copy.OptionOf(5));
        Assert.Equal(2, copy.EffectiveOwner(2001));
        Assert.False(copy.LobbyEntry.Open);
    }

    [Fact]
    public void A_copy_brought_up_to_date_keeps_nothing_of_its_own_earlier_state()
    {
        var lobby = new Talven.Server.Rooms.Lobby("app", "1");
        var room = new Room(lobby, "r") { Master = 3, NextActor = 4 };
        var made = new EventWire { Kind = EventWire.InstantiateKind, Sender = 3, ViewId = 3001, Name = "T", Payload = [4], ViewIds = [3001] };
        room.Buffered.Add(made);
        room.View(3001, 0)!.Instantiation = made;
        room.SetPlayer(new RoomMember { ConnectionId = "c3", Actor = 3, Nickname = "three", UserId = "u3" });

        // The instance's copy, older: other members, properties, calls, views and a removal.
        var copy = new Room(lobby, "r") { Removed = true, Password = "old", MaxPlayers = 2 };
        copy.Properties["stale"] = [1];
        copy.SetPlayer(new RoomMember { ConnectionId = "c1", Actor = 1, Nickname = "one", UserId = "u1" });
        copy.Buffered.Add(new EventWire { Kind = EventWire.CallKind, Sender = 1, ViewId = 1001, Name = "Old", Payload = [] });
        copy.View(1001, 0);
        copy.Departed.Add(2);
        copy.Destroyed.Add(1002);
        copy.Load(room.Save());

        Assert.False(copy.Removed);
        Assert.Null(copy.Password);
        Assert.Empty(copy.Properties);
        Assert.Equal([3], copy.Members.Select(m => m.Actor));
        Assert.Equal(["T"], copy.Buffered.Select(e => e.Name));
        Assert.Equal([3001], copy.Views.Keys);
        // The first buffered message is an instantiation like any other.
        Assert.Same(copy.Buffered[0], copy.Views[3001].Instantiation);
        Assert.Empty(copy.Departed);
        Assert.Empty(copy.Destroyed);
        Assert.Equal(1, copy.LobbyEntry.PlayerCount);
    }
}
