/*
 * Runs one video engine for a multiplayer session and tracks the channels joined through it. A
 * join checks the session, starts the engine if needed, settles the channel name and records the
 * channel once the engine accepts it. Engine events and the manager's own joins and leaves both go
 * through SetChannelConnectionState, which stores the state and tells listeners. When the user
 * state is no longer Joined, or the application quits, TeardownEngine leaves the channels and
 * releases the engine; the next join makes a new one.
 */
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;
using Talven.Platform.Rooms;
using Talven.Platform.VideoChannels;

namespace Talven.Modules.StreamingConnectionManager;

/// <summary>
/// The one owner of the video engine: starts it on first need, joins and leaves named channels only while the
/// user is in a session, keeps each channel's last state and releases the engine whenever the user leaves.
/// </summary>
public class StreamConnectionManager : MonoSingleton<StreamConnectionManager>
{
    /// <summary>
    /// Last known state by channel name, shared statically. A channel that was left stays in here
    /// as Disconnected until the static reset.
    /// </summary>
    private static readonly Dictionary<string, StreamConnectionState> ChannelsConnectionState = new(StringComparer.Ordinal);

    /// <summary>The video service's application id; the build's setting.</summary>
    public string _streamAppId = "5f1c0e7a9b2d4c6e8f0a1b3c5d7e9f10";

    /// <summary>
    /// The joined channels with their options. This decides what counts as joined; _activeChannels
    /// is a copy of its keys.
    /// </summary>
    private readonly Dictionary<string, ChannelMediaOptions> _channelsByName = new(StringComparer.Ordinal);
    private readonly List<string> _activeChannels = new();
    private MultiplayerStateManager? _multiplayerStateManager;
    private TalvenUserState? _userState;
    /// <summary>
    /// Can hold an engine whose start failed, so _initialized, not a null check, tells whether it
    /// runs.
    /// </summary>
    private VideoEngine? _rtcEngine;
    /// <summary>
    /// The engine that has our handler attached; set only after a successful start, so it can
    /// differ from _rtcEngine.
    /// </summary>
    private VideoEngine? _subscribedEngine;
    private bool _initialized;

    /// <summary>
    /// Statics outlive the instance, so stored states and listeners are dropped by the registered
    /// reset.
    /// </summary>
    static StreamConnectionManager() => StaticResets.Register("Streaming.StreamConnectionManager", () =>
    {
        ChannelsConnectionState.Clear();
        OnChannelStateChanged = null;
    });

    /// <summary>Raised on every stored channel state change (channel name, state), on the main thread.</summary>
    public static event Action<string, StreamConnectionState>? OnChannelStateChanged;

    /// <summary>Makes the engine object; a new one for each start-up.</summary>
    public Func<VideoEngine> EngineFactory { get; set; } = () => new VideoEngine();

    /// <summary>The user state that says whether the user is in a session; the published one unless set.</summary>
    public TalvenUserState? UserState
    {
        // A lookup that finds nothing is not kept, so each read tries again until the state has
        // been published.
        get => _userState ??= TalvenStateManager.GetSingleton<TalvenUserState>(silent: true);
        set => _userState = value;
    }

    public IReadOnlyList<string> ActiveChannels => _activeChannels;

    public bool IsInitialized => _initialized;

    public void Init(MultiplayerStateManager? multiplayerStateManager) => _multiplayerStateManager = multiplayerStateManager;

    /// <summary>
    /// The hub given to Init wins while it is alive; a missing or destroyed one falls back to the
    /// singleton.
    /// </summary>
    private MultiplayerStateManager? Hub => _multiplayerStateManager is { } hub && hub ? hub : MultiplayerStateManager.Instance;

    /// <summary>The local participant's actor number (0 outside a room).</summary>
    public int LocalActorNumber => Hub?._multiplayerManager is { } manager && manager ? manager.GetUserActorNumber() : 0;

    /// <summary>The room client of the session, for the room's channel name.</summary>
    public RoomClient? RoomClient => Hub?._multiplayerManager is NetworkManager network && network ? network.Client : null;

    protected override void Start()
    {
        if (UserState is { } user) TalvenStateManager.Subscribe(this, OnConnectionStateChanged, user.ConnectionState);
    }

    /// <summary>
    /// Passes true to release synchronously while quitting; leaving a session passes false.
    /// </summary>
    protected override void OnApplicationQuit() => TeardownEngine(true);

    protected override void OnDestroy()
    {
        // Subscriptions and the engine handler point to this object, so they are removed before
        // the base destroys it.
        TalvenStateManager.ClearAllSubscriptions(this);
        UnsubscribeEngine();
        base.OnDestroy();
    }

    private void OnConnectionStateChanged()
    {
        // Anything but Joined ends streaming, including a missing user state. Repeated calls do no
        // harm, as teardown returns early without an engine.
        if (UserState?.ConnectionState.Value != TalvenUserState.NetworkState.Joined) TeardownEngine(false);
    }

    /// <summary>
    /// A channel never seen reads as Disconnected, so callers need no separate check.
    /// </summary>
    public static StreamConnectionState GetChannelConnectionState(string channelId) =>
        ChannelsConnectionState.TryGetValue(channelId, out var state) ? state : StreamConnectionState.Disconnected;

    /// <summary>Starts the engine when it is not started yet; true when it runs.</summary>
    public bool EnsureStreamEngineInitialized()
    {
        if (_initialized) return true;
        // A failed start leaves the flag false, so the next call tries again with a new engine.
        _initialized = InitializeStreamEngine();
        Log.Info("[Stream] Stream Engine " + (_initialized ? "initialized successfully" : "initialization failed"));
        return _initialized;
    }

    /// <summary>The engine object after the start-up (possibly one whose start failed).</summary>
    public VideoEngine? GetActiveRtcEngine()
    {
        EnsureStreamEngineInitialized();
        return _rtcEngine;
    }

    private bool InitializeStreamEngine()
    {
        // Detaches from the earlier engine first, so that its events no longer reach this manager.
        UnsubscribeEngine();
        _rtcEngine = EngineFactory();
        // The handler is attached only after a successful start. On failure _rtcEngine keeps the
        // failed engine, which GetActiveRtcEngine can return.
        if (_rtcEngine.Initialize(_streamAppId) != VideoChannelErrors.Ok) return false;
        _rtcEngine.ConnectionStateChanged += OnEngineConnectionStateChanged;
        _subscribedEngine = _rtcEngine;
        _rtcEngine.SwitchToRearCamera(true);
        _rtcEngine.DisableAudio();
        return true;
    }

    private void UnsubscribeEngine()
    {
        // Uses the remembered engine rather than _rtcEngine, which may already have been replaced.
        // Calling it twice is harmless because the field is cleared.
        if (_subscribedEngine is not null) _subscribedEngine.ConnectionStateChanged -= OnEngineConnectionStateChanged;
        _subscribedEngine = null;
    }

    /// <summary>Joins a channel by name (empty: the room's channel) with the local actor number as its user id.</summary>
    public bool ConnectToStreamChannelWithId(ChannelMediaOptions connectionOptions, string channelName)
    {
        bool joined = EstablishNewConnection(connectionOptions, channelName);
        if (joined)
            new Talven.Backend.Analytics.CustomAnalyticsEvent(new Dictionary<string, object?>
            {
                ["Joined Stream channel"] = new Dictionary<string, object?> { ["Channel name"] = channelName, ["Player Id"] = LocalActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            });
        return joined;
    }

    private bool EstablishNewConnection(ChannelMediaOptions options, string channelName)
    {
        // Checked before the engine start, so a join attempt outside a session never creates an
        // engine.
        if (UserState?.ConnectionState.Value != TalvenUserState.NetworkState.Joined)
        {
            Log.Error("[Stream] Attempting to create connection with Stream service outside of active session. This is not allowed!");
            return false;
        }
        if (!EnsureStreamEngineInitialized() || _rtcEngine is null)
        {
            Log.Error("[Stream] Stream Engine has not been initialized");
            return false;
        }
        // Settled before the duplicate check and the bookkeeping, so the room's channel is stored
        // under its real name and not as empty.
        if (string.IsNullOrEmpty(channelName)) channelName = RoomNameGetter.GetMD5HashedRoomNameStreamCompatible(RoomClient);
        // A second join counts as success but changes nothing: the new options are not applied.
        if (_channelsByName.ContainsKey(channelName))
        {
            Log.Error("[Stream] Already joined channel");
            return true;
        }
        // Stored before the join so that a state the engine reports during the call is not
        // overwritten by Connecting afterwards.
        SetChannelConnectionState(channelName, StreamConnectionState.Connecting);
        // The actor number is held at 0 or above because a negative one would wrap when cast: -1
        // would become 4294967295. A refused join puts the state back to Disconnected and records
        // no channel.
        if (_rtcEngine.JoinChannel("", channelName, (uint)Math.Max(0, LocalActorNumber), options) != VideoChannelErrors.Ok)
        {
            Log.Error("[Stream] Failed to join channel");
            SetChannelConnectionState(channelName, StreamConnectionState.Disconnected);
            return false;
        }
        _rtcEngine.UpdateChannelMediaOptions(channelName, options);
        _channelsByName[channelName] = options;
        RefreshActiveChannels();
        return true;
    }

    public bool LeaveChannel(string channelName)
    {
        // Removing the entry first also tests membership: an unknown name returns false without
        // touching the engine or raising an event.
        if (!_channelsByName.Remove(channelName)) return false;
        // The channel is forgotten and reported as Disconnected whatever the engine answers; the
        // result only tells whether the engine agreed.
        int code = _rtcEngine?.LeaveChannel(channelName) ?? VideoChannelErrors.NotInitialized;
        Log.Info("[Stream] Left channel with code " + code);
        RefreshActiveChannels();
        SetChannelConnectionState(channelName, StreamConnectionState.Disconnected);
        return code == VideoChannelErrors.Ok;
    }

    public bool RequestLeaveChannelWithChannelId(string channelName) => LeaveChannel(channelName);

    public void LeaveAllChannels()
    {
        // Goes over a copy of the names because LeaveChannel removes entries from the dictionary.
        foreach (var name in _channelsByName.Keys.ToArray()) LeaveChannel(name);
        _channelsByName.Clear();
    }

    public void TeardownEngine(bool sync)
    {
        // Channels are left while the engine still exists, so each leave reaches it and each
        // listener hears Disconnected.
        LeaveAllChannels();
        if (_rtcEngine is null) return;
        // Detached before the release so that events raised while it shuts down do not come back
        // here.
        UnsubscribeEngine();
        _rtcEngine.Release(sync);
        _rtcEngine = null;
        // Cleared together with the engine; if it stayed true, EnsureStreamEngineInitialized would
        // report a running engine that is gone.
        _initialized = false;
        Log.Info("[Stream] Stream Engine destroyed");
    }

    private void RefreshActiveChannels()
    {
        // Refills the same list, so a caller holding ActiveChannels sees the change, and must not
        // be looping over it during a join or leave.
        _activeChannels.Clear();
        _activeChannels.AddRange(_channelsByName.Keys);
    }

    private void OnEngineConnectionStateChanged(string channel, ChannelConnectionState state, ChannelConnectionChangedReason reason)
    {
        // A leave this manager made already stored Disconnected; the engine's echo of it changes nothing.
        var mapped = (StreamConnectionState)(int)state;
        // The cast above goes by number, so both enums must keep matching values. The state is
        // stored and raised here; the switch below only picks the log level.
        SetChannelConnectionState(channel, mapped);
        switch (mapped)
        {
            case StreamConnectionState.Reconnecting: Log.Warning($"[Stream] TRYING TO RECONNECT TO STREAM CHANNEL: {reason}"); break;
            case StreamConnectionState.Failed: Log.Error($"[Stream] FAILED TO CONNECT TO STREAM CHANNEL: {reason}"); break;
            default: Log.Info("[Stream] " + mapped.ToString().ToUpperInvariant() + " STREAM CHANNEL WITH NAME " + channel); break;
        }
    }

    private static void SetChannelConnectionState(string channel, StreamConnectionState state)
    {
        // Stored before the event, so a listener that calls GetChannelConnectionState already gets
        // the new state. The event is raised even when the state is the same as before.
        ChannelsConnectionState[channel] = state;
        OnChannelStateChanged?.Invoke(channel, state);
    }
}
