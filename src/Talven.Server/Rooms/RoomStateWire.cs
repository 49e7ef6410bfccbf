using MessagePack;

namespace Talven.Server.Rooms;

// A room's whole state as a shared store keeps it; never sent to clients. Buffered events are referred to by index.

[MessagePackObject]
public sealed class RoomStateWire
{
    [Key(0)] public int MaxPlayers { get; set; }
    [Key(1)] public bool Visible { get; set; } = true;
    [Key(2)] public bool Open { get; set; } = true;
    [Key(3)] public bool CleanupOnLeave { get; set; }
    [Key(4)] public Dictionary<string, byte[]> Properties { get; set; } = new();
    [Key(5)] public string[] LobbyKeys { get; set; } = [];
    [Key(6)] public RoomMemberWire[] Players { get; set; } = [];
    [Key(7)] public int Master { get; set; }
    [Key(8)] public int NextActor { get; set; } = 1;
    [Key(9)] public EventWire[] Buffered { get; set; } = [];
    [Key(10)] public ViewStateWire[] Views { get; set; } = [];
    [Key(11)] public int[] Departed { get; set; } = [];
    [Key(12)] public string? Password { get; set; }
    [Key(13)] public int[] Destroyed { get; set; } = [];
}

[MessagePackObject]
public sealed class RoomMemberWire
{
    [Key(0)] public string ConnectionId { get; set; } = "";
    [Key(1)] public int Actor { get; set; }
    [Key(2)] public string Nickname { get; set; } = "";
    [Key(3)] public string UserId { get; set; } = "";
    [Key(4)] public Dictionary<string, byte[]> Properties { get; set; } = new();
    /// <summary>The server instance that holds the member's connection.</summary>
    [Key(5)] public string Instance { get; set; } = "";
}

[MessagePackObject]
public sealed class ViewStateWire
{
    [Key(0)] public int ViewId { get; set; }
    [Key(1)] public int Owner { get; set; }
    [Key(2)] public int Creator { get; set; }
    [Key(3)] public int Option { get; set; }
    /// <summary>Index of the view's instantiation in the buffered events; -1 for none.</summary>
    [Key(4)] public int Instantiation { get; set; } = -1;
}

/// <summary>A message one instance hands another for the members whose connections it holds.</summary>
[MessagePackObject]
public sealed class RoomForwardWire
{
    [Key(0)] public string[] ConnectionIds { get; set; } = [];
    [Key(1)] public string Method { get; set; } = "";
    /// <summary>Each argument's type name; empty for null.</summary>
    [Key(2)] public string[] Types { get; set; } = [];
    [Key(3)] public byte[][] Arguments { get; set; } = [];
    /// <summary>Set for a lobby update: the lobby's key, whose members take it in place of the connection ids.</summary>
    [Key(4)] public string Lobby { get; set; } = "";
    /// <summary>The instance that sent it.</summary>
    [Key(5)] public string Origin { get; set; } = "";
    /// <summary>Set for a room the sender rebuilt from its copy: the room's name, in the lobby named by <see cref="Lobby"/>.</summary>
    [Key(6)] public string Rebuilt { get; set; } = "";
}

/// <summary>Only the members of a stored room state (<see cref="RoomStateWire"/>), read without the rest.</summary>
[MessagePackObject]
public sealed class RoomSeatsWire
{
    [Key(6)] public RoomMemberWire[] Players { get; set; } = [];
}
