/*
 * Starts the video engine lazily: GetActiveRtcEngine goes through EnsureStreamEngineInitialized,
 * which calls InitializeStreamEngine again on later requests until one start succeeds. A
 * connection state other than Joined runs TeardownEngine, and the next request for the engine then
 * builds a new one. Init binds the hub whose package events are handled here, and Awake supplies
 * the user state when none was set before. Channel states are static and so shared by the managers
 * of a process, while the engine and the channel tables belong to one instance.
 */
using System.Globalization;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Platform.VideoChannels;

namespace Modules.StreamingConnectionManager;

/// <summary>
/// The one owner of the video engine: starts it on first need and releases it whenever the user is not in a
/// session, joins and leaves channels by name, tracks their states, and carries connection packages between
/// participants through the content-state hub.
/// </summary>
public sealed partial class StreamConnectionManager : MonoSingleton<StreamConnectionManager>
{
    /// <summary>The video service's application id: a setting of the build.</summary>
    public const string DefaultStreamAppId = "5a1c7e0f9b2d4c6e8f0a1b3c5d7e9f21";

    /// <summary>
    /// Last state set for each channel name, compared by ordinal, so names that differ only in case
    /// are different channels.
    /// </summary>
    private static readonly Dictionary<string, StreamConnectionState> _channelsConnectionState = new(StringComparer.Ordinal);

    /// <summary>
    /// The registered reset empties the shared states and drops the event's subscribers together,
    /// so neither old states nor old handlers outlive it.
    /// </summary>
    static StreamConnectionManager() => StaticResets.Register("Streaming.StreamConnectionManager", () =>
    {
        _channelsConnectionState.Clear();
        OnChannelStateChanged = null;
    });

    /// <summary>
    /// Raised on each SetChannelConnectionState call, also when the state is the same as before.
    /// The event is static, so a subscriber must remove itself or it stays referenced.
    /// </summary>
    public static event Action<string, StreamConnectionState>? OnChannelStateChanged;

    private readonly List<string> _activeChannels = new();
    private readonly HashSet<IStreamConnectionNotifiable> _registeredNotifiables = new();
    private readonly Dictionary<string, ChannelMediaOptions> _channelsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Options of the channels that were joined when the application paused, kept so that
    /// ReconnectPausedChannels can work from them.
    /// </summary>
    private readonly Dictionary<string, ChannelMediaOptions> _pausedChannelsByName = new(StringComparer.Ordinal);
    private string _streamAppId = DefaultStreamAppId;
    private MultiplayerStateManager? _multiplayerStateManager;
    /// <summary>
    /// The hub that holds this manager's handler, remembered so that the handler is removed from
    /// that same hub later.
    /// </summary>
    private MultiplayerStateManager? _subscribedHub;
    private VideoEngine? _rtcEngine;
    private ConnectionManagerEventHandler? _eventHandler;
    private TalvenUserState? _userState;
    /// <summary>
    /// True only after a complete start. After a failed start the engine field is set while this
    /// stays false, which is how the next try knows there is something to release.
    /// </summary>
    private bool _initialized;

    /// <summary>Makes the engine for a start-up; several clients in one process give each manager its own.</summary>
    public Func<VideoEngine> EngineFactory { get; set; } = () => new VideoEngine();

    /// <summary>The user state this manager follows; the state store's unless a test gives its own.</summary>
    public TalvenUserState? UserState
    {
        get => _userState;
        set
        {
            // The subscription to the old state goes first, so a replaced state can no longer tear
            // the engine down. Setting null leaves the manager following nothing.
            if (_userState is not null) TalvenStateManager.ClearAllSubscriptions(this);
            _userState = value;
            if (value is not null) TalvenStateManager.Subscribe(this, OnConnectionStateChanged, value.ConnectionState);
        }
    }

    /// <summary>
    /// Read only while an engine starts, so a new value has no effect on a running engine until it
    /// is torn down and started again.
    /// </summary>
    public string StreamAppId { get => _streamAppId; set => _streamAppId = value; }

    public IReadOnlyList<string> ActiveChannels => _activeChannels;

    /// <summary>
    /// A live view of the table's keys, not a snapshot: it changes as channels are paused or
    /// resumed.
    /// </summary>
    public IReadOnlyCollection<string> PausedChannels => _pausedChannelsByName.Keys;

    /// <summary>
    /// Removing the handler before adding it keeps one subscription even when the same hub is given
    /// twice. Null detaches the manager from the hub, and the local actor number and nickname then
    /// come from the room client.
    /// </summary>
    public void Init(MultiplayerStateManager? multiplayerStateManager)
    {
        if (_subscribedHub is not null) _subscribedHub.StreamConnectionUpdatedEvent -= OnStreamConnectionUpdateEvent;
        _multiplayerStateManager = multiplayerStateManager;
        _subscribedHub = multiplayerStateManager;
        if (multiplayerStateManager is not null) multiplayerStateManager.StreamConnectionUpdatedEvent += OnStreamConnectionUpdateEvent;
    }

    protected override void Awake() => TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
    {
        // A state set before the singleton arrives wins, so one supplied by a test is not
        // overwritten.
        if (_userState is null) UserState = TalvenStateManager.GetSingleton<TalvenUserState>();
    });

    /// <summary>
    /// With no user state yet, this counts as not joined.
    /// </summary>
    private bool IsJoined => _userState is not null && _userState.ConnectionState.Value == TalvenUserState.NetworkState.Joined;

    private void OnConnectionStateChanged()
    {
        if (!IsJoined) TeardownEngine(false);
    }

    /// <summary>The local actor number, from the hub's session or the room client.</summary>
    public int LocalActorNumber => _multiplayerStateManager?._multiplayerManager is { } m ? m.GetUserActorNumber() : RoomClient.Default.LocalPlayer.ActorNumber;

    /// <summary>
    /// Invariant culture gives the same digits on each device, so the text can be compared with ids
    /// sent by others.
    /// </summary>
    private string LocalActorText => LocalActorNumber.ToString(CultureInfo.InvariantCulture);

    private string? LocalNickname => _multiplayerStateManager?._multiplayerManager is { } m ? m.GetUserNicknameFromActorNumber(m.GetUserActorNumber()) : RoomClient.Default.LocalPlayer.NickName;

    /// <summary>
    /// A channel never reported reads as Disconnected. The enum has no member with value 0, so the
    /// default that TryGetValue leaves behind would not be a named state.
    /// </summary>
    public static StreamConnectionState GetChannelConnectionState(string channelId) =>
        _channelsConnectionState.TryGetValue(channelId, out var s) ? s : StreamConnectionState.Disconnected;

    internal static void SetChannelConnectionState(string channelId, StreamConnectionState state)
    {
        // Stored before the event is raised, so a handler that calls GetChannelConnectionState
        // already sees the new state.
        _channelsConnectionState[channelId] = state;
        OnChannelStateChanged?.Invoke(channelId, state);
    }

    /// <summary>The engine, started when it is not yet; it may be one whose start failed.</summary>
    public VideoEngine? GetActiveRtcEngine()
    {
        EnsureStreamEngineInitialized();
        return _rtcEngine;
    }

    public bool IsEngineInitialized => _initialized;

    /// <summary>
    /// A failure is only logged here and _initialized stays false, so the next call tries again
    /// with a new engine.
    /// </summary>
    private void EnsureStreamEngineInitialized()
    {
        if (_initialized) return;
        bool ok = InitializeStreamEngine();
        Log.Info("[Stream] Stream Engine " + (ok ? "initialized successfully" : "initialization failed"));
    }

    private bool InitializeStreamEngine()
    {
        if (_rtcEngine is { } failed)
        {
            // An engine whose start failed is released before the next try makes another.
            _eventHandler?.Detach(failed);
            failed.Release(true);
            failed.Dispose();
            _rtcEngine = null;
        }
        _rtcEngine = EngineFactory();
        _eventHandler = new ConnectionManagerEventHandler(this);
        // On failure the engine stays in its field without an attached handler. The next try, or
        // TeardownEngine, releases it.
        if (_rtcEngine.Initialize(_streamAppId, channelProfile: 1, area: "global") != VideoChannelErrors.Ok) return false;
        _eventHandler.Attach(_rtcEngine);
        _rtcEngine.SwitchToRearCamera(true);
        // Voice runs on the multiplayer service, never here.
        _rtcEngine.MuteAllRemoteAudioStreams(true);
        _rtcEngine.MuteLocalAudioStream(true);
        _rtcEngine.EnableLocalAudio(false);
        _rtcEngine.DisableAudio();
        _rtcEngine.SetExternalVideoSource(true, false, ExternalVideoSourceType.VideoFrame);
        // Set last, so if one of the calls above throws, the next request releases this engine and
        // starts over.
        _initialized = true;
        return true;
    }

    public void TeardownEngine(bool sync)
    {
        // Channels are left while the engine still exists, and this step runs even when there is
        // no engine. The release below also covers an engine whose start failed.
        LeaveAllChannels();
        if (_rtcEngine is null) return;
        _eventHandler?.Detach(_rtcEngine);
        _rtcEngine.Release(sync);
        _rtcEngine.Dispose();
        _rtcEngine = null;
        _initialized = false;
        Log.Info("[Stream] Stream Engine destroyed");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // The options are copied before the channels are left, so the copy does not depend on
            // what leaving does to the table. TryAdd keeps the options already stored when a
            // channel is still waiting from an earlier pause.
            foreach (var (name, options) in _channelsByName) _pausedChannelsByName.TryAdd(name, options);
            LeaveAllChannels();
        }
        else ReconnectPausedChannels();
    }

    /// <summary>
    /// Asks for a synchronous release, unlike the teardown after a lost session, which passes
    /// false.
    /// </summary>
    protected override void OnApplicationQuit() => TeardownEngine(true);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_subscribedHub is not null) _subscribedHub.StreamConnectionUpdatedEvent -= OnStreamConnectionUpdateEvent;
        _subscribedHub = null;
    }

    private static void Analytics(string name, Dictionary<string, object?> entries) => _ = new CustomAnalyticsEvent(name, entries);
}
