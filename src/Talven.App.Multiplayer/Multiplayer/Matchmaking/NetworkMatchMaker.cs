/*
 * Owns the fields the class shares and runs the connection: Connect goes through DoConnect,
 * OnConnectedToMaster and OnJoinedLobby to the state Connected, which online room requests
 * require. The client reports back through IRoomCallbacks, so the matchmaker must be registered
 * with it from OnCreated until OnDestroyed. Update makes the first automatic connection and from
 * then on steps a pending reconnection. Connect and Disconnect clear the reconnection state,
 * whereas DoConnect and DoDisconnect leave it alone so that the automatic paths can use them.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// The matchmaker over the room service: connection and lobby, this application's rooms, create and join with
/// retries, leaving, the user texts of disconnect causes, and automatic reconnection up to a configured level.
/// </summary>
public sealed partial class NetworkMatchMaker : BaseMatchMaker, IRoomCallbacks
{
    public const int RoomCreationRetryCount = 100;
    public const string AppNetworkIdKey = "APP_NETWORK_ID";
    public const string PasswordKey = "SDEXJVBWM_EJYKTOCOS";
    /// <summary>A listed room's password as the session list sees it: the server holds the real one and checks it on join.</summary>
    public const string HiddenPassword = "(checked by the server)";
    public const string AppPausedKey = "AppPaused";
    public const int MaxRoomLimit = 255;

    private RoomClient? _client;

    [SerializeField] internal bool _transferMasterOnPause;
    [SerializeField] internal SceneObject? _networkedPlayerTemplate;
    [SerializeField] internal bool _makeRoomVisibleOnCreate;
    /// <summary>
    /// A set flag skips the matching client call and takes the path for an immediate refusal.
    /// TryToRejoinRoom does not consult the join flag.
    /// </summary>
    [SerializeField] internal bool _simulateConnectFailed, _simulateJoinLobbyFailed, _simulateCreateRoomFailed, _simulateJoinRoomFailed;
    public bool useCustomGameVersionOnConnect = true;

    public event Action<ConnectionProtocol>? OnNetworkConnectedWithProtocol;

    /// <summary>
    /// Allows the automatic connect once: DoConnect clears it when an attempt starts, so a later
    /// Disconnect is not undone by the next Update.
    /// </summary>
    private bool _connectInUpdate = true;
    /// <summary>
    /// The entry at position k uses view id k + 1, so the order must not change while announcements
    /// are being handled.
    /// </summary>
    private IMatchMakerComponent[] _registeredMatchMakerComponents = [];
    private readonly Dictionary<int, SceneObject> _connectedNetworkedPlayersObjects = new();
    private ReconnectInfo? _latestReconnectInfo;
    /// <summary>
    /// The configured ceiling, while _reachedReconnectLevel tells how far this session got;
    /// ReconnectIfNeeded works with the lower of the two.
    /// </summary>
    private ReconnectLevel _automaticReconnectLevel = ReconnectLevel.DoNotReconnect;
    private ReconnectLevel _reachedReconnectLevel = ReconnectLevel.DoNotReconnect;
    private RoomCreateJoinStateHolder? _roomCreateJoinStateHolder;
    private bool _didUpdateRoomList;
    /// <summary>
    /// In seconds on the clock of Time.RealtimeSinceStartupAsDouble, as is the interval added to
    /// it.
    /// </summary>
    private double _nextReconnectAttempt;
    private float _reconnectAttemptInterval = 1.0f;

    /// <summary>The room client this matchmaker drives; the application's unless set (tests bring their own).</summary>
    public RoomClient Client
    {
        get => _client ?? RoomClient.Default;
        set
        {
            if (ReferenceEquals(_client, value)) return;
            // Runs before the field changes, so it unregisters from the client used until now,
            // which is the default one if none was set. A destroyed matchmaker takes the new
            // client but is not registered with it.
            Client.RemoveCallbackTarget(this);
            _client = value;
            if (!IsDestroyed) Client.AddCallbackTarget(this);
        }
    }

    public ReconnectLevel AutomaticReconnectLevel { get => _automaticReconnectLevel; set => _automaticReconnectLevel = value; }
    public float ReconnectAttemptInterval { get => _reconnectAttemptInterval; set => _reconnectAttemptInterval = value; }
    public ReconnectInfo? LatestReconnectInfo => _latestReconnectInfo;

    public override bool DidUpdateSessions => _didUpdateRoomList;
    public override bool IsConnected => Client.IsConnectedAndReady;

    public override string UserDisplayName
    {
        get => Client.NickName;
        set => Client.NickName = value;
    }

    /// <summary>
    /// Gives -1 outside a room, which differs from a room whose limit is 0.
    /// </summary>
    public override int GetMaxUsers() => Client.CurrentRoom?.MaxPlayers ?? -1;

    public override void StopReconnecting()
    {
        SetReconnecting(false);
        SetError(0, null);
    }

    protected override void OnCreated() => Client.AddCallbackTarget(this);

    protected override void OnDestroyed() => Client.RemoveCallbackTarget(this);

    protected override void Update()
    {
        if (_connectInUpdate && _autoConnect)
        {
            Connect();
            return;
        }
        ReconnectIfNeeded(false);
    }

    private static bool Quitting => PlatformState.IsQuitting;

    private void SetOfflineMode(bool offline)
    {
        // Both places must agree: this class branches on its own flag, while the client acts on
        // its settings.
        _offlineMode = offline;
        Client.Settings.OfflineMode = offline;
    }

    // Connecting.

    public override void Connect()
    {
        // A requested connect starts from nothing: the recorded room and reached level are
        // dropped, so it cannot end in an automatic rejoin.
        SetReconnecting(false);
        _reachedReconnectLevel = ReconnectLevel.DoNotReconnect;
        _latestReconnectInfo = null;
        SetError(0, null);
        DoConnect();
    }

    private void DoConnect()
    {
        // An offline connection ends through the client's own queue; finish that before starting anew.
        if (Client.State == RoomClientState.Disconnecting) Client.Service();
        // Nothing to do while a live client is connecting or connected. If the client has lost its
        // connection but the state lags behind, the attempt goes ahead.
        if (State != ConnectionState.Disconnected && Client.IsConnected) return;
        SetState(ConnectionState.TryingToConnect);
        _connectInUpdate = false;
        FireOnBeforeConnect();
        if (_offlineMode)
        {
            SetOfflineMode(true);
            if (!Client.Connect()) Log.Warning("[Matchmaking] The room service is still ending its last connection; the offline connect was not made.");
            return;
        }
        Client.Settings.OfflineMode = false;
        if (useCustomGameVersionOnConnect)
            Client.Settings.GameVersion = Application.ProductName + "_" + Application.Version + "_LIVE";
        if (!string.IsNullOrWhiteSpace(EnterpriseNameServerOverride))
            Client.Settings.Server = EnterpriseNameServerOverride;
        if (!_simulateConnectFailed && Client.Connect()) return;
        // During a reconnection the error is left as it is, but the failure event still fires.
        // Ending in Disconnected is what lets ReconnectIfNeeded try again after the interval.
        if (!IsReconnecting) SetError(MatchmakerErrorCode.FailedToConnect, "Failed to connect immediately");
        FireConnectFailed(nameof(DisconnectCause.None));
        ClearRoomList();
        SetState(ConnectionState.Disconnected);
    }

    void IRoomCallbacks.OnConnected() => OnNetworkConnectedWithProtocol?.Invoke(Client.ConnectedProtocol);

    void IRoomCallbacks.OnConnectedToMaster()
    {
        // A late report of a connection that is being ended.
        if (Client.State == RoomClientState.Disconnecting) return;
        SetState(ConnectionState.PreliminaryConnected);
        // The list belongs to the earlier connection; it is emptied before the lobby sends its
        // own.
        ClearRoomList();
        SetState(ConnectionState.TryingToJoinLobby);
        if (_offlineMode)
        {
            // Offline no lobby is requested from the client, so the step that its callback would
            // trigger is run directly.
            OnJoinedLobby();
            return;
        }
        if (!_simulateJoinLobbyFailed && Client.JoinLobby()) return;
        SetState(ConnectionState.PreliminaryConnected);
        SetError(MatchmakerErrorCode.FailedToJoinLobby, "Failed to join network lobby");
        Client.Disconnect();
        SetState(ConnectionState.Disconnected);
    }

    void IRoomCallbacks.OnJoinedLobby() => OnJoinedLobby();

    private void OnJoinedLobby()
    {
        LostRoomCreator = null;
        SetState(ConnectionState.Connected);
        FireConnectSucceeded();
        if (IsReconnecting)
        {
            // Forced, because the connect that led here has just pushed the next attempt into the
            // future. If the lobby was the goal, the flag is cleared and the method goes on. If a
            // rejoin is under way it returns, which keeps the reached level from dropping to
            // ReconnectToLobby and a random join from interfering.
            ReconnectIfNeeded(true);
            if (IsReconnecting) return;
        }
        _reachedReconnectLevel = ReconnectLevel.ReconnectToLobby;
        if (_autoJoinRandomRoom) JoinRoom("", false);
    }

    void IRoomCallbacks.OnLeftLobby()
    {
        SetState(ConnectionState.PreliminaryConnected);
        // Set before DoDisconnect, which, unlike Disconnect, keeps the flag; the reconnection can
        // then start once the state is Disconnected.
        if (_automaticReconnectLevel > ReconnectLevel.DoNotReconnect && !IsReconnecting) SetReconnecting(true);
        DoDisconnect();
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (Quitting) return;
        Log.Info("[Matchmaking] OnDisconnected (" + cause + ") in state: " + State);
        if (State.IsInRoom())
        {
            // Null means that no room was lost against the user's will. Otherwise it is the
            // creator's name from the current room or, failing that, from the recorded one, and
            // empty text if neither has it.
            LostRoomCreator = cause is DisconnectCause.None or DisconnectCause.DisconnectByClientLogic ? null
                : (Client.CurrentRoom?.CustomProperties.GetValueOrDefault(TalvenSessionProperties.CreatorName)
                    ?? _latestReconnectInfo?.Properties.GetValueOrDefault(TalvenSessionProperties.CreatorName)) as string ?? "";
            Log.Info("[Matchmaking] Clearing local state...");
            _connectedNetworkedPlayersObjects.Clear();
            // Passes through Connected so that listeners to the left-room event see the room as
            // left before the connection is reported as gone.
            SetState(ConnectionState.Connected);
            FireLeftRoom();
        }
        ClearRoomList();
        SetState(ConnectionState.Disconnected);
        if (cause is not (DisconnectCause.None or DisconnectCause.DisconnectByClientLogic))
        {
            SetError(MatchmakerErrorCode.FailedToConnect, "Network connect failed: " + DisconnectCauseText.For(cause));
            Log.Warning("[Matchmaking] Network connect failed: " + cause);
            FireConnectFailed(cause.ToString());
            // Set whatever level is configured; ReconnectIfNeeded decides how far to go and makes
            // no attempt at DoNotReconnect.
            if (!IsReconnecting) SetReconnecting(true);
        }
        LocalPlayer = null;
        FireDisconnecting();
    }

    // Leaving and disconnecting.

    public override void Disconnect()
    {
        SetError(0, null);
        SetReconnecting(false);
        DoDisconnect();
    }

    /// <summary>
    /// Leaves the room first, then ends the connection. Online the state becomes Disconnected when
    /// OnDisconnected arrives; offline or without a connection it is set here directly.
    /// </summary>
    private void DoDisconnect()
    {
        DoLeaveRoom();
        ClearRoomList();
        if (_offlineMode || !Client.IsConnected)
        {
            // Offline the client holds a local connection of its own; end it so the next connect starts clean.
            if (_offlineMode) Client.Disconnect();
            SetState(ConnectionState.Disconnected);
            return;
        }
        Client.Disconnect();
    }

    public override void LeaveRoom() => DoLeaveRoom();

    private void DoLeaveRoom()
    {
        Log.Info("[Matchmaking] DoLeaveRoom state " + State);
        // Offline the clean-up and the left-room event are run from here, before the client
        // leaves.
        if (_offlineMode && !State.IsRoomOperation()) OnLeftRoomHandling();
        // Read before LeaveRoom, which may change it, because the choice of state below depends on
        // where the client was.
        bool wasInRoom = Client.InRoom;
        if (wasInRoom) Client.LeaveRoom();
        if (Client.IsConnected)
            SetState(wasInRoom && !_offlineMode ? ConnectionState.Leaving : ConnectionState.Connected);
        else
        {
            ClearRoomList();
            SetState(ConnectionState.Disconnected);
        }
    }

    void IRoomCallbacks.OnLeftRoom() => OnLeftRoomHandling();

    private void OnLeftRoomHandling()
    {
        // While the application quits, no events are raised and the references are left as they
        // are.
        if (Quitting) return;
        LocalPlayer = null;
        _connectedNetworkedPlayersObjects.Clear();
        FireLeftRoom();
    }
}
