namespace Talven.Server.Rooms;

/// <summary>Rooms in this process only: the lobby's table, guarded by locking the lobby, and each room's semaphore.</summary>
internal sealed class LocalRoomStore : RoomStore
{
    public override async Task<Room?> EnterExistingAsync(Lobby lobby, string name)
    {
        Room? room;
        lock (lobby) lobby.Rooms.TryGetValue(name, out room);
        if (room == null) return null;
        await room.Gate.WaitAsync();
        return room;
    }

    public override async Task<(Room? Room, bool Created, CreateRefusal Refusal)> CreateAsync(Lobby lobby, string name, bool joinIfExists, int maxRooms)
    {
        Room? room;
        lock (lobby)
        {
            if (lobby.Rooms.TryGetValue(name, out room))
            {
                if (!joinIfExists) return (null, false, CreateRefusal.Exists);
            }
            else if (lobby.Rooms.Count >= maxRooms)
                return (null, false, CreateRefusal.TooManyRooms);
            else
            {
                room = new Room(lobby, name);
                // Held from before the room is findable, so its creator enters first and sets its options.
                room.Gate.Wait();
                lobby.Rooms[name] = room;
                return (room, true, CreateRefusal.None);
            }
        }
        await room.Gate.WaitAsync();
        return (room, false, CreateRefusal.None);
    }

    public override Task EnterAsync(Room room) => room.Gate.WaitAsync();

    public override Task ExitAsync(Room room, bool changed)
    {
        room.EntryChanged = false;
        room.Gate.Release();
        return Task.CompletedTask;
    }

    public override void Remove(Room room)
    {
        room.Removed = true;
        lock (room.Lobby) room.Lobby.Rooms.Remove(room.Name);
    }

    public override Task<LobbyRoomWire[]> ListAsync(Lobby lobby)
    {
        lock (lobby)
            return Task.FromResult(lobby.Rooms.Values.Select(r => r.LobbyEntry).Where(e => !e.Removed).ToArray());
    }
}
