namespace Talven.Server.Rooms;

/// <summary>Bounds of the room relay ("Rooms:" in configuration).</summary>
public sealed class RoomServiceSettings
{
    /// <summary>
    /// A StackExchange.Redis configuration ("127.0.0.1:6379"); empty keeps rooms in this process. When set, the hubs
    /// use it as their backplane and the rooms live in it, so instances behind one load balancer share them.
    /// </summary>
    public string Redis { get; set; } = "";

    /// <summary>Largest message a client may send, in bytes.</summary>
    public int MaxMessageBytes { get; set; } = 32 * 1024;

    /// <summary>Most rooms open at once per application id and game version.</summary>
    public int MaxRooms { get; set; } = 1000;

    /// <summary>Most buffered calls and instantiations a room keeps for later joiners.</summary>
    public int MaxBufferedMessages { get; set; } = 2000;

    /// <summary>Most bytes (keys and values) a room's properties may hold; a change past it is refused.</summary>
    public int MaxRoomPropertyBytes { get; set; } = 256 * 1024;

    /// <summary>Most bytes (keys and values) one participant's properties may hold; a change past it is refused.</summary>
    public int MaxPlayerPropertyBytes { get; set; } = 32 * 1024;

    /// <summary>Most bytes the buffered calls and instantiations of a room may hold together.</summary>
    public int MaxBufferedBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Most messages waiting for one connection that does not keep up; at it the waiting voice frames are dropped, and
    /// past it (or past <see cref="MaxQueuedBytes"/>) with what must arrive the connection is sent away.
    /// </summary>
    public int MaxQueuedMessages { get; set; } = 4096;

    /// <summary>Most bytes waiting for one connection that does not keep up.</summary>
    public int MaxQueuedBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>
    /// Most bytes all connections of an instance may have waiting together (0: no limit); past it the connection whose
    /// message would pass it is sent away as one that does not keep up. Their memory is about this: a message under way is
    /// held by its socket alone.
    /// </summary>
    public long MaxQueuedBytesPerInstance { get; set; } = 192L * 1024 * 1024;

    /// <summary>How often an instance sharing rooms through Redis renews its heartbeat there, and sweeps its rooms for members of instances gone.</summary>
    public int InstanceHeartbeatSeconds { get; set; } = 2;

    /// <summary>How long an instance's heartbeat lasts unrenewed; past it the instance counts as gone and its members leave their rooms.</summary>
    public int InstanceExpirySeconds { get; set; } = 10;

    /// <summary>How often lobby members get the rooms that changed.</summary>
    public int LobbyUpdateMilliseconds { get; set; } = 250;

    /// <summary>A connection that has not said hello (named its application) by then is closed.</summary>
    public int HelloTimeoutSeconds { get; set; } = 15;

    /// <summary>Most connections one application id may have at once on an instance (0: no limit); more are refused with cause 14.</summary>
    public int MaxConnectionsPerApp { get; set; } = 5000;

    /// <summary>Wrong room passwords one user may try in each window of PasswordWindowSeconds (0: no limit).</summary>
    public int MaxPasswordGuessesPerUser { get; set; } = 10;

    public int PasswordWindowSeconds { get; set; } = 300;

    /// <summary>Most connections one user may have at once on an instance (0: no limit); more are refused with cause 14.</summary>
    public int MaxConnectionsPerUser { get; set; } = 32;

    /// <summary>A send to a connection that has not gone through by then sends the connection away (0: no limit).</summary>
    public int SendTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// Most members of a room whose voice an instance relays at once (0: no limit); another member's frames are dropped
    /// while they talk, and it is told ("Refused", "Voice"). Each talker's frames go to every member, 50 a second.
    /// </summary>
    public int MaxTalkers { get; set; } = 8;

    /// <summary>
    /// How long a voice frame may wait for a connection that falls behind (0: no limit); past it the frame is dropped, as
    /// its listener has played past it (a listener trails the newest frame by 60 ms and conceals a gap).
    /// </summary>
    public int VoicePlayoutMilliseconds { get; set; } = 200;

    /// <summary>
    /// A room whose operations waited longer than this for their turn is past what the instance can relay for it (0: no
    /// limit): its voice frames are dropped before they reach it until the waits are short again, so its calls and state
    /// keep their pace instead of queueing behind voice.
    /// </summary>
    public int BusyRoomMilliseconds { get; set; } = 50;

    /// <summary>Most views (ownership entries) a room keeps; a declaration or transfer of a view past it is refused.</summary>
    public int MaxViews { get; set; } = 20_000;

    /// <summary>Refused operations a second that are answered ("Refused") and logged; the rest of the second's are only counted.</summary>
    public int AnsweredRefusalsPerSecond { get; set; } = 20;

    /// <summary>Refused operations one connection may make in a second; past it the connection is closed with cause 18.</summary>
    public int MaxRefusalsPerSecond { get; set; } = 500;

    /// <summary>Most hub calls one connection may make in a second (0: no limit); more end the connection with cause 18.</summary>
    public int MaxOperationsPerSecond { get; set; }
}
