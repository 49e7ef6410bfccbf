using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.VideoChannels;

namespace Modules.StreamingConnectionManager;

// Joining and leaving channels, the failure watch, and the re-join after a pause.
public sealed partial class StreamConnectionManager
{
    /// <summary>How long a joined channel has to reach Connected before it is marked Failed.</summary>
    public const float ConnectTimeoutSeconds = 5f;

    // The engine reports a channel's state on the main thread: a busy machine's few frames a second must not use the
    // bound up before the answer could come (five seconds' worth at sixty frames a second).
    private const int ConnectTimeoutFrames = 300;

    // One token per join: a watch whose channel was left (or left and joined again) meanwhile marks nothing.
    private readonly Dictionary<string, object> _joinTokens = new(StringComparer.Ordinal);

    public bool ConnectToStreamChannelWithId(ChannelMediaOptions connectionOptions, string channelName)
    {
        EnsureStreamEngineInitialized();
        bool joined = EstablishNewConnection(connectionOptions, channelName);
        if (joined) Analytics("Joined Stream channel", new() { ["Channel name"] = channelName, ["Player Id"] = LocalActorText });
        return joined;
    }

    private bool EstablishNewConnection(ChannelMediaOptions connectionOptions, string channelName)
    {
        if (!IsJoined)
        {
            Log.Error("[Stream] Attempting to create connection with Stream service outside of active session. This is not allowed!");
            return false;
        }
        EnsureStreamEngineInitialized();
        if (!_initialized || _rtcEngine is null)
        {
            Log.Error("[Stream] Stream Engine has not been initialized");
            return false;
        }
        if (string.IsNullOrEmpty(channelName))
            channelName = RoomNameGetter.GetMD5HashedRoomNameStreamCompatible(ClientOfSession);
        if (_channelsByName.ContainsKey(channelName))
        {
            Log.Error("[Stream] Already joined channel");
            return true;
        }
        SetChannelConnectionState(channelName, StreamConnectionState.Connecting);
        // The relay admits this device's actor number in a call's channel only as an actor of this room.
        _rtcEngine.RoomChannel = RoomNameGetter.GetMD5HashedRoomNameStreamCompatible(ClientOfSession);
        int result = _rtcEngine.JoinChannel("", channelName, (uint)Math.Max(0, LocalActorNumber), connectionOptions);
        if (result != VideoChannelErrors.Ok)
        {
            Log.Error("[Stream] Failed to join channel");
            SetChannelConnectionState(channelName, StreamConnectionState.Disconnected);
            return false;
        }
        _rtcEngine.UpdateChannelMediaOptions(channelName, connectionOptions);
        _channelsByName[channelName] = connectionOptions;
        RefreshActiveChannels();
        var token = new object();
        _joinTokens[channelName] = token;
        UpdateConnectionFailedState(channelName, token).Forget("[Stream]", "Watching the channel " + channelName);
        return true;
    }

    /// <summary>The room client of the session this device is in, or none.</summary>
    public Talven.Platform.Rooms.RoomClient? ClientOfSession =>
        _multiplayerStateManager?._multiplayerManager is Talven.Common.Multiplayer.NetworkManager n ? n.Client : null;

    private async Task UpdateConnectionFailedState(string channelName, object token)
    {
        try
        {
            await TaskUtil.WaitForCondition(() => GetChannelConnectionState(channelName) is StreamConnectionState.Connected or StreamConnectionState.Failed, ConnectTimeoutSeconds,
                minimumFrames: ConnectTimeoutFrames);
        }
        catch (Exception e)
        {
            Log.Warning("[Stream] " + e.Message);
        }
        if (!_joinTokens.TryGetValue(channelName, out var current) || !ReferenceEquals(current, token)) return;
        var state = GetChannelConnectionState(channelName);
        if (state == StreamConnectionState.Connected) return;
        Log.Error("[Stream] Failed to join channel. Channel connection state is now: " + state);
        SetChannelConnectionState(channelName, StreamConnectionState.Failed);
    }

    public bool LeaveChannel(string channelName)
    {
        if (!_channelsByName.ContainsKey(channelName)) return false;
        int code = _rtcEngine?.LeaveChannel(channelName) ?? VideoChannelErrors.NotInitialized;
        Log.Info("[Stream] Leave channel " + channelName + ": " + code);
        _channelsByName.Remove(channelName);
        _joinTokens.Remove(channelName);
        RefreshActiveChannels();
        bool ok = code == VideoChannelErrors.Ok;
        Analytics("Left Stream channel", new() { ["Succeeded"] = ok ? "True" : "False", ["Channel name"] = channelName, ["Player Id"] = LocalActorText });
        SetChannelConnectionState(channelName, StreamConnectionState.Disconnected);
        return ok;
    }

    public bool RequestLeaveChannelWithChannelId(string channelName) => LeaveChannel(channelName);

    public bool RequestLeaveChannel(StreamConnectionPackage connectionPackage)
    {
        if (connectionPackage.ChannelName is not { } name || !LeaveChannel(name)) return false;
        SendStreamConnectionPackage(connectionPackage);
        return true;
    }

    public void LeaveAllChannels()
    {
        foreach (var name in _channelsByName.Keys.ToArray()) LeaveChannel(name);
        _channelsByName.Clear();
        RefreshActiveChannels();
    }

    /// <summary>Joins again each channel left at pause; one that fails stays remembered for the next resume.</summary>
    public void ReconnectPausedChannels()
    {
        foreach (var (name, options) in _pausedChannelsByName.ToArray())
        {
            Log.Info("[Stream] Reconnecting to channel: " + name);
            if (EstablishNewConnection(options, name)) _pausedChannelsByName.Remove(name);
        }
    }

    private void RefreshActiveChannels()
    {
        _activeChannels.Clear();
        _activeChannels.AddRange(_channelsByName.Keys);
    }
}
