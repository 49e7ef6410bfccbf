namespace Talven.Server.Rooms;

/// <summary>What the hub knows of one connection: who signed in, for which application, and where it is.</summary>
internal sealed class RoomSession(string connectionId)
{
    public string ConnectionId { get; } = connectionId;
    /// <summary>The token's subject; null when the token was missing or refused.</summary>
    public string? UserId { get; set; }
    /// <summary>When the connection's token runs out; the connection is closed then.</summary>
    public DateTimeOffset? TokenExpires { get; set; }
    /// <summary>The cause the token check gave (0 when it passed).</summary>
    public int TokenCause { get; set; }
    public HashSet<string> AllowedAppIds { get; set; } = new(StringComparer.Ordinal);
    public Lobby? Lobby { get; set; }
    public string Nickname { get; set; } = "";
    public bool InLobby { get; set; }
    public Room? Room { get; set; }
    public int Actor { get; set; }
    /// <summary>What waits to be sent to the connection; made at the first message.</summary>
    public ConnectionOutbox? Outbox { get; set; }
    /// <summary>Ends the connection from the server's side.</summary>
    public Action? Abort { get; set; }
    /// <summary>Start (milliseconds) and count of the current one-second window of hub calls.</summary>
    public long OperationWindowStart;
    public int OperationCount;
    /// <summary>The refused operations of the current second.</summary>
    public Security.RefusalWindow Refusals { get; } = new();
    /// <summary>When (milliseconds) a voice frame of this member was last dropped for want of a talker's place.</summary>
    public long VoiceRefusedAt = long.MinValue / 2;
    /// <summary>Set once the server sent the connection away; what it still sends is not run.</summary>
    public volatile bool SentAway;
    /// <summary>Set when the connection left this instance; a member that still holds this session looks it up again.</summary>
    public volatile bool Removed;
}
