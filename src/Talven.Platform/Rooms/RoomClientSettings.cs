using Talven.Engine;

namespace Talven.Platform.Rooms;

/// <summary>
/// Transport settings of the room-service client. The web-socket transport reads the proxy address when it
/// opens a connection, so a change applies to connections opened afterwards.
/// </summary>
public static class RoomClientSettings
{
    private static string? _webSocketProxyAddress;

    static RoomClientSettings() => StaticResets.Register("Platform.RoomClientSettings", () => _webSocketProxyAddress = null);

    /// <summary>The proxy as "host:port", or none for direct connections.</summary>
    public static string? WebSocketProxyAddress
    {
        get => Volatile.Read(ref _webSocketProxyAddress);
        set => Volatile.Write(ref _webSocketProxyAddress, string.IsNullOrEmpty(value) ? null : value);
    }

    public static void ClearWebSocketProxy() => WebSocketProxyAddress = null;
}
