namespace Talven.Server.Rooms;

/// <summary>What a connection that falls behind may be spared of a message.</summary>
internal enum RoomMessageKind
{
    /// <summary>Calls, ownership, state: each arrives, in order, or the connection is closed.</summary>
    MustArrive,

    /// <summary>A sender's stream batch: a newer one for the same views replaces it.</summary>
    NewestWins,

    /// <summary>A voice frame: worth sending only within its playout window.</summary>
    TimeBound,
}
