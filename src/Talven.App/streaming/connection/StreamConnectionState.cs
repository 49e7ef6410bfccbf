namespace Talven.Modules.StreamingConnectionManager;

/// <summary>The connection state of one video channel, as the video engine reports it.</summary>
public enum StreamConnectionState
{
    Disconnected = 1,
    Connecting = 2,
    Connected = 3,
    Reconnecting = 4,
    Failed = 5,
}
