using MessagePack;

// The shapes on the wire between the room client and the hub: one file, compiled into both the client's
// stand-in and the server (a linked source, so the server still references nothing of the client), so the
// keys cannot drift apart. The server never reads a payload's contents, it only forwards them. Each side
// keeps its own namespace, as the projects that see both assemblies tell the two apart by it.
#if TALVEN_SERVER
namespace Talven.Server.Rooms;
#else
namespace Talven.Platform.Rooms.Wire;
#endif

[MessagePackObject]
public sealed class HelloAnswer
{
    [Key(0)] public int Cause { get; set; }
    [Key(1)] public long ServerTime { get; set; }
}

[MessagePackObject]
public sealed class RoomOptionsWire
{
    [Key(0)] public int MaxPlayers { get; set; }
    [Key(1)] public bool Visible { get; set; } = true;
    [Key(2)] public bool Open { get; set; } = true;
    [Key(3)] public bool CleanupOnLeave { get; set; }
    [Key(4)] public Dictionary<string, byte[]?>? Properties { get; set; }
    [Key(5)] public string[]? LobbyKeys { get; set; }
    /// <summary>The room's password as stored (a salted hash, or a value that passes only itself); a new room keeps it, the lobby never sees it.</summary>
    [Key(6)] public string? Password { get; set; }
    /// <summary>What an existing room of that name is asked to accept; <see cref="Password"/> when null.</summary>
    [Key(7)] public string? Credential { get; set; }
}

[MessagePackObject]
public sealed class PlayerWire
{
    [Key(0)] public int Actor { get; set; }
    [Key(1)] public string Nickname { get; set; } = "";
    [Key(2)] public string UserId { get; set; } = "";
    [Key(3)] public Dictionary<string, byte[]?> Properties { get; set; } = new();
}

[MessagePackObject]
public sealed class ViewWire
{
    [Key(0)] public int ViewId { get; set; }
    [Key(1)] public int Owner { get; set; }
    [Key(2)] public int Option { get; set; }
}

/// <summary>A remote call or an instantiation, as relayed and as buffered for later joiners.</summary>
#if !TALVEN_SERVER
[MessagePackFormatter(typeof(EventWireFormatter))]
#endif
[MessagePackObject]
public sealed class EventWire
{
    public const int CallKind = 0, InstantiateKind = 1;

    [Key(0)] public int Kind { get; set; }
    [Key(1)] public int Sender { get; set; }
    [Key(2)] public int ViewId { get; set; }
    [Key(3), MessagePackFormatter(typeof(CallNameFormatter))] public string Name { get; set; } = "";
    [Key(4)] public byte[] Payload { get; set; } = [];
    [Key(5)] public long ServerTime { get; set; }
    [Key(6)] public int[]? ViewIds { get; set; }
    [Key(7)] public bool RoomObject { get; set; }
    [Key(8)] public int Option { get; set; }
#if !TALVEN_SERVER
    /// <summary>A call's values, when they were read with the event; its <see cref="Payload"/> is then empty.</summary>
    [IgnoreMember] public object?[]? Values { get; set; }
#endif
}

[MessagePackObject]
public sealed class RoomWire
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public int MaxPlayers { get; set; }
    [Key(2)] public bool Visible { get; set; }
    [Key(3)] public bool Open { get; set; }
    [Key(4)] public Dictionary<string, byte[]?> Properties { get; set; } = new();
    [Key(5)] public string[] LobbyKeys { get; set; } = [];
    [Key(6)] public PlayerWire[] Players { get; set; } = [];
    [Key(7)] public int Master { get; set; }
    [Key(8)] public int LocalActor { get; set; }
    [Key(9)] public long ServerTime { get; set; }
    [Key(10)] public EventWire[] Buffered { get; set; } = [];
    [Key(11)] public ViewWire[] Views { get; set; } = [];
    [Key(12)] public bool CleanupOnLeave { get; set; }
}

[MessagePackObject]
public sealed class LobbyRoomWire
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public int MaxPlayers { get; set; }
    [Key(2)] public int PlayerCount { get; set; }
    [Key(3)] public bool Open { get; set; }
    [Key(4)] public bool Removed { get; set; }
    [Key(5)] public Dictionary<string, byte[]?> Properties { get; set; } = new();
    /// <summary>The room asks a password of whoever joins.</summary>
    [Key(6)] public bool Locked { get; set; }
}
