/*
 * Feeds the video engine's connection-state events into the connection manager's channel states.
 * Attach subscribes the handler to an engine, and Detach ends that only when given the same
 * engine. Each event is converted to the manager's own state type, stored under its channel name,
 * then logged and reported to analytics.
 */
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Platform.VideoChannels;

namespace Modules.StreamingConnectionManager;

/// <summary>The video engine's events for the connection manager; only connection-state changes act.</summary>
public sealed class ConnectionManagerEventHandler
{
    private readonly StreamConnectionManager _connectionManager;

    public ConnectionManagerEventHandler(StreamConnectionManager connectionManager) => _connectionManager = connectionManager;

    public StreamConnectionManager ConnectionManager => _connectionManager;

    public void Attach(VideoEngine engine) => engine.ConnectionStateChanged += OnConnectionStateChanged;

    public void Detach(VideoEngine engine) => engine.ConnectionStateChanged -= OnConnectionStateChanged;

    // The engine raises its events on the main thread, where the state's subscribers change scene objects.
    private void OnConnectionStateChanged(string channel, ChannelConnectionState state, ChannelConnectionChangedReason reason)
    {
        // The cast goes by number, so both enums must keep equal values for equal states;
        // renumbering one would still compile but record the wrong state.
        var streamState = (StreamConnectionState)(int)state;
        StreamConnectionManager.SetChannelConnectionState(channel, streamState);
        // Only the log text depends on the state: a value without a case is still stored above and
        // reported below.
        switch (streamState)
        {
            case StreamConnectionState.Disconnected: Log.Info("[Stream] DISCONNECTED FROM STREAM CHANNEL WITH NAME " + channel); break;
            case StreamConnectionState.Connecting: Log.Info("[Stream] CONNECTING TO STREAM CHANNEL WITH NAME " + channel); break;
            case StreamConnectionState.Connected: Log.Info("[Stream] CONNECTED TO STREAM CHANNEL WITH NAME " + channel); break;
            case StreamConnectionState.Reconnecting: Log.Warning($"[Stream] TRYING TO RECONNECT TO STREAM CHANNEL: {reason}"); break;
            case StreamConnectionState.Failed: Log.Error($"[Stream] FAILED TO CONNECT TO STREAM CHANNEL: {reason}"); break;
        }
        _ = new CustomAnalyticsEvent("Stream connection state changed", new Dictionary<string, object?> { ["State"] = streamState.ToString(), ["Reason"] = reason.ToString() });
    }
}
