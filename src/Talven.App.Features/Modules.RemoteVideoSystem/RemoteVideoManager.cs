using System.Globalization;
using Modules.StreamingConnectionManager;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.VideoChannels;
using Talven.UI.PopupSystem;

namespace Modules.RemoteVideoSystem;

/// <summary>
/// A one-to-one live video call in a session: a watcher (not in AR) calls a handheld in AR, which then streams
/// its screen on a private channel. Signalling goes through the content-state hub, channels through the
/// streaming connection manager, frames through the video engine.
/// </summary>
public sealed partial class RemoteVideoManager : Component, IStreamConnectionNotifiable
{
    /// <summary>The domain both sides register under; kept whatever this class's namespace.</summary>
    public const string Domain = "Modules.RemoteVideoSystem.RemoteVideoManager";

    /// <summary>How long after pressing Accept the callee waits for the caller's channel.</summary>
    public const float AcceptedConnectWindowSeconds = 15f;

    public const float AnswerTimeoutSeconds = 10f;

    /// <summary>The placeholder user a disabled surface is pointed at.</summary>
    public const uint PlaceholderUser = 1000;

    [SerializeField] internal VideoSurface? _videoSurface;
    [SerializeField] internal IRemoteVideoWindow? _videoChatScreenController;
    [SerializeField] internal Vector2Int _videoTextureResolution = new(1280, 720);

    private StreamConnectionManager? _connectionManager;
    private MultiplayerStateManager? _multiplayerStateManager;
    private MultiplayerManager? _multiplayerManager;
    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private AnchorAlignmentState? _anchorAlignmentState;

    private string _activeChannelId = "";
    private string _activeRemoteActor = "";
    private string _requestedPlayer = "";
    private int _customVideoTrackId;
    private TalvenPopup? _requestConnectionPopup;
    private TalvenPopup.ClosePopupFunction? _onRequestPopupClosedAction;
    private Routine? _timeoutRequestCoroutine;
    private Routine? _setVideoSurfaceCoroutine;
    private RemoteVideoConfiguration? _remoteVideoConfiguration;
    // The caller whose request this user accepted, and when: only that caller's Connect makes this device broadcast.
    private string _acceptedCaller = "";
    private float _acceptedAt;
    // The caller whose request popup is open: only that caller may withdraw it.
    private string _requestingPlayer = "";

    public event Action? OnVideoStateUpdated;
    public Action<RemoteVideoNetworkPackage>? VideoCallResponseReceived;
    public Action<RemoteVideoNetworkPackage>? VideoCallInformationReceived;
    public Action? CloseRemoteVideoWindow;

    public string ActiveChannelId => _activeChannelId;
    public string ActiveRemoteActor => _activeRemoteActor;
    public string RequestedPlayer => _requestedPlayer;
    public int CustomVideoTrackId => _customVideoTrackId;
    public TalvenPopup? RequestConnectionPopup => PopupOpen ? _requestConnectionPopup : null;
    public StreamConnectionManager? ConnectionManager => _connectionManager;

    /// <summary>
    /// The state holders this manager reads; the state store's unless given. Several participants in one process
    /// (tests) give each manager its own platform.
    /// </summary>
    public void UseStateHolders(TalvenUserState? user, PlatformState? platform, AnchorAlignmentState? alignment)
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _userState = user;
        _platformState = platform;
        _anchorAlignmentState = alignment;
        if (user is not null) TalvenStateManager.Subscribe(this, OnNetworkStateChanged, user.ConnectionState);
        if (platform is not null) TalvenStateManager.Subscribe(this, OnPlatformSubStateChanged, platform.PlatformSubState);
    }

    protected override void Awake() => TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
    {
        if (_userState is not null) return;
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        TalvenStateManager.Subscribe(this, OnNetworkStateChanged, _userState!.ConnectionState);
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
        {
            if (_platformState is not null) return;
            _platformState = TalvenStateManager.GetSingleton<PlatformState>();
            TalvenStateManager.Subscribe(this, OnPlatformSubStateChanged, _platformState!.PlatformSubState);
            if (IsIos) TalvenStateManager.WaitForSingleton<AnchorAlignmentState>(this, () => _anchorAlignmentState ??= TalvenStateManager.GetSingleton<AnchorAlignmentState>());
        });
    });

    public void Init(StreamConnectionManager? connectionManager, MultiplayerStateManager? multiplayerStateManager, MultiplayerManager? multiplayerManager)
    {
        Unsubscribe();
        _connectionManager = connectionManager;
        _multiplayerStateManager = multiplayerStateManager;
        _multiplayerManager = multiplayerManager;
        if (_videoSurface is not null) _videoSurface.SetEnable(false);
        if (connectionManager is not null) connectionManager.RegisterNotifiable(this);
        else Log.Error(string.Format(CultureInfo.InvariantCulture, "Can't register {0} on StreamStreamingConnectionManager", GetType()));
        if (multiplayerStateManager is not null) multiplayerStateManager.RemoteVideoUpdatedEvent += OnRemoteVideoUpdatedEvent;
        if (multiplayerManager is not null) multiplayerManager.UserLeftSession += OnUserLeftSession;
        StreamConnectionManager.OnChannelStateChanged += OnStreamingConnectionStateChanged;
    }

    private void Unsubscribe()
    {
        if (_multiplayerStateManager is not null) _multiplayerStateManager.RemoteVideoUpdatedEvent -= OnRemoteVideoUpdatedEvent;
        if (_multiplayerManager is not null) _multiplayerManager.UserLeftSession -= OnUserLeftSession;
        StreamConnectionManager.OnChannelStateChanged -= OnStreamingConnectionStateChanged;
    }

    protected override void OnDestroy()
    {
        if (_connectionManager is not null)
        {
            _connectionManager.UnregisterNotifiable(this);
            DisconnectRemoteVideo(true);
        }
        Unsubscribe();
        TeardownScreenBuffers();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    public string GetDomain() => Domain;

    public bool IsInRemoteCall() => _activeChannelId.Length > 0;

    public float GetRemoteVideoAspectRatio() =>
        _remoteVideoConfiguration?.AspectRatio ?? (float)_videoTextureResolution.X / _videoTextureResolution.Y;

    private bool IsIos => _platformState?.PlatformType.Value == PlatformState.Type.iOS;

    private bool IsJoined => _userState?.ConnectionState.Value == TalvenUserState.NetworkState.Joined;

    private int LocalActorNumber => _multiplayerManager?.GetUserActorNumber() ?? 0;

    private string LocalActorText => LocalActorNumber.ToString(CultureInfo.InvariantCulture);

    private bool PopupOpen => _requestConnectionPopup is not null && !_requestConnectionPopup.IsDestroyed;

    private static void SendAnalytics(string action, string channel, string player) =>
        _ = new Talven.Backend.Analytics.CustomAnalyticsEvent("Remote video", new Dictionary<string, object?>
        {
            ["Connection action"] = action,
            ["Channel Id"] = channel,
            ["Player Id"] = player,
        });

    private void RaiseVideoStateUpdated() => OnVideoStateUpdated?.Invoke();

    private void OnNetworkStateChanged()
    {
        // Leaving the session ends any call; the engine goes with it.
        if (_userState is null) return;
        var state = _userState.ConnectionState.Value;
        if (state is TalvenUserState.NetworkState.Leaving or TalvenUserState.NetworkState.Disconnected && (IsInRemoteCall() || PopupOpen || _requestedPlayer.Length > 0))
            DisconnectAndReset();
    }
}
