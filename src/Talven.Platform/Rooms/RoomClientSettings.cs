using Talven.Engine;

namespace Talven.Platform.Rooms;

/// <summary>
/// Settings of one room-service client. <see cref="Current"/> is the application's; a test client takes
/// its own instance. The web-socket proxy is process-wide (the HTTP layer switches it) and is read when a
/// connection opens, so a change applies to connections opened afterwards.
/// </summary>
public sealed class RoomClientSettings
{
    private static string? _webSocketProxyAddress;
    private static RoomClientSettings _current = new();

    static RoomClientSettings() => StaticResets.Register("Platform.RoomClientSettings", () =>
    {
        _webSocketProxyAddress = null;
        _current = new RoomClientSettings();
    });

    /// <summary>The application's settings.</summary>
    public static RoomClientSettings Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The proxy as "host:port", or none for direct connections.</summary>
    public static string? WebSocketProxyAddress
    {
        get => Volatile.Read(ref _webSocketProxyAddress);
        set => Volatile.Write(ref _webSocketProxyAddress, string.IsNullOrEmpty(value) ? null : value);
    }

    public static void ClearWebSocketProxy() => WebSocketProxyAddress = null;

    /// <summary>The application's identity among the rooms of the service; rooms are kept apart by it.</summary>
    public string AppIdRealtime { get; set; } = "";
    public string AppIdVoice { get; set; } = "";
    public string AppVersion { get; set; } = "";
    /// <summary>Rooms are also kept apart by game version.</summary>
    public string GameVersion { get; set; } = "";
    public ConnectionProtocol Protocol { get; set; } = ConnectionProtocol.WebSocketSecure;
    /// <summary>0 means the scheme's own port (or the one in <see cref="Server"/>).</summary>
    public int Port { get; set; }
    /// <summary>The hub's address: a full URL ("http://127.0.0.1:5000/rooms") or a host name.</summary>
    public string Server { get; set; } = "";
    /// <summary>Stream batches sent per second.</summary>
    public int SendRate { get; set; } = 20;
    /// <summary>Times per second the owned views write their streams.</summary>
    public int SerializationRate { get; set; } = 10;
    /// <summary>Failed sends in a row before the client gives the connection up.</summary>
    public int MaxResendsBeforeDisconnect { get; set; } = 10;
    /// <summary>Seconds the connection stays while the application is paused.</summary>
    public float KeepAliveInBackground { get; set; } = 60f;
    public RoomLogLevel LogLevel { get; set; } = RoomLogLevel.Warning;
    public bool OfflineMode { get; set; }
    /// <summary>Gives the "/api/v3" access token for each connection; never logged.</summary>
    public Func<CancellationToken, Task<string?>>? TokenSource { get; set; }

    /// <summary>The hub address these settings lead to.</summary>
    public Uri HubAddress()
    {
        var server = Server.Trim();
        if (server.Length == 0) throw new InvalidOperationException("[Rooms] No server address is set.");
        if (Uri.TryCreate(server, UriKind.Absolute, out var full) && full.Scheme is "http" or "https" or "ws" or "wss")
        {
            var b = new UriBuilder(full) { Scheme = full.Scheme is "ws" ? "http" : full.Scheme is "wss" ? "https" : full.Scheme };
            if (Port > 0 && full.IsDefaultPort) b.Port = Port;
            if (b.Path is "" or "/") b.Path = "/rooms";
            return b.Uri;
        }
        var scheme = Protocol == ConnectionProtocol.WebSocketSecure ? "https" : "http";
        var builder = new UriBuilder(scheme + "://" + server) { Path = "/rooms" };
        if (Port > 0) builder.Port = Port;
        return builder.Uri;
    }

    public RoomClientSettings Clone() => (RoomClientSettings)MemberwiseClone();
}
