namespace Modules.StreamingConnectionManager;

/// <summary>A video channel's connection state, as the video engine reports it.</summary>
public enum StreamConnectionState
{
    Disconnected = 1,
    Connecting = 2,
    Connected = 3,
    Reconnecting = 4,
    Failed = 5,
}
