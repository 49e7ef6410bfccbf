namespace Talven.Server.Rooms;

/// <summary>
/// Where rooms live and how their gate is taken: in this process (<see cref="LocalRoomStore"/>), or in Redis
/// where every instance sees the same rooms (<see cref="RedisRoomStore"/>).
/// </summary>
internal abstract class RoomStore
{
    /// <summary>The room the lobby holds under that name, with its gate held; null (gate free) when there is none.</summary>
    public abstract Task<Room?> EnterExistingAsync(Lobby lobby, string name);

    /// <summary>
    /// Makes the room, or finds it when <paramref name="joinIfExists"/>; the room comes back with its gate held.
    /// Null with <see cref="CreateRefusal.Exists"/> or <see cref="CreateRefusal.TooManyRooms"/> otherwise.
    /// </summary>
    public abstract Task<(Room? Room, bool Created, CreateRefusal Refusal)> CreateAsync(Lobby lobby, string name, bool joinIfExists, int maxRooms);

    /// <summary>Takes a room's gate; afterwards the room holds its latest state (Removed when it is gone).</summary>
    public abstract Task EnterAsync(Room room);

    /// <summary>Gives the gate back; with <paramref name="changed"/> the room's state is kept for every instance first.</summary>
    public abstract Task ExitAsync(Room room, bool changed);

    /// <summary>Drops an empty room (under its gate; the change is kept at <see cref="ExitAsync"/>).</summary>
    public abstract void Remove(Room room);

    /// <summary>Whether the stored room may differ from this instance's copy (changed or lost elsewhere); read without the gate.</summary>
    public virtual Task<bool> ChangedElsewhereAsync(Room room) => Task.FromResult(false);

    /// <summary>Says that this instance's members are in a room another instance rebuilt (see <see cref="RoomForwarding.RoomRebuilt"/>).</summary>
    public virtual Task ConfirmSettledAsync(string lobbyKey, string name) => Task.CompletedTask;

    /// <summary>The lobby's listed rooms.</summary>
    public abstract Task<LobbyRoomWire[]> ListAsync(Lobby lobby);

    /// <summary>The instances holding the stored room's members, read without the gate; none in a store of one instance.</summary>
    public virtual Task<string[]> StoredMemberInstancesAsync(Lobby lobby, string name) => Task.FromResult<string[]>([]);
}

internal enum CreateRefusal { None, Exists, TooManyRooms }
