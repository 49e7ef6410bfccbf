namespace Modules.StreamingConnectionManager;

/// <summary>Who a connection package is for.</summary>
public enum StreamSyncOptions
{
    Everyone = 0,
    None = 1,
    Specific = 2,
}
