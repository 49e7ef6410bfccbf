/*
 * Ties the matchmaker's events to the user's login and flow state, and connects, disconnects and
 * updates the session state accordingly. Init must run first: it subscribes the handlers,
 * publishes the session state and, once the user and settings singletons exist, subscribes the
 * connect decision to them. That decision starts a retry loop, whose success or failure comes back
 * through matchmaker events that set the network service state. Room events then fill or clear the
 * session state, with JumpState telling a move between rooms from a real departure. OnDestroy
 * undoes the subscriptions.
 */
using System.Collections;
using System.Globalization;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Session;

/// <summary>
/// Runs sessions on the matchmaker: when to connect, the room-service parameters, session ids and room
/// properties, the version gate and password check before joining, the session state, author presence and
/// group travel between spaces.
/// </summary>
public partial class TalvenMultiplayerManager : MonoSingleton<TalvenMultiplayerManager>, TalvenSessionState.ICallbackHandler, IGroupTravel
{
    public const string UniqueSessionIdKey = "UniqueSessionId";
    public const float ConnectRetrySeconds = 3f;

    private IMatchMaker? _matchMaker;
    private NetworkMatchMaker? _networkMatchMaker;
    private string _processId = "";
    private readonly TalvenSessionState _sessionState = new();
    private TalvenUserState? _userState;
    private TalvenBackendUserSettings? _userSettings;
    /// <summary>
    /// The first flag is refreshed from the live connection state at each connect decision; the
    /// second makes sure that the first decision is carried out even when the state already
    /// matches.
    /// </summary>
    private bool _showMultiplayer, _showMultiplayerInitialized;
    private MultiplayerManager? _multiplayerManager;
    private string? _nextSessionSpaceId;
    private MultiplayerStateManager? _multiplayerStateManager;
    private string? _currentSession;
    private string _permissionKey = "";
    /// <summary>
    /// Handle of the running TryToConnect loop, or null. It keeps a second loop from starting and
    /// lets a disconnect stop the running one.
    /// </summary>
    private Routine? _connectingRoutine;
    private bool _initialized;

    public event Action? OnLeaveSession;
    public event Action<bool>? OnSetNetworkParameters;

    public ApplicationSettings? NetworkParameters { get; private set; }

    public TalvenSessionState SessionState => _sessionState;

    public string? CurrentSession => _currentSession;

    public string? NextSessionSpaceId => _nextSessionSpaceId;

    /// <summary>
    /// Call this once per instance: OnDestroy removes each handler once, so a second call with the
    /// same objects would run the handlers twice and leave one set behind. Null arguments are
    /// accepted, and their subscriptions are skipped.
    /// </summary>
    public void Init(IMatchMaker? matchMaker, MultiplayerStateManager? stateManager, MultiplayerManager? multiplayerManager)
    {
        _multiplayerStateManager = stateManager;
        _multiplayerManager = multiplayerManager;
        // The global matchmaker is used whatever was passed.
        _matchMaker = MatchMakerReference.Implementation ?? matchMaker;
        // Null when the matchmaker is another implementation; the methods below then fall back to
        // the shared room client and its settings.
        _networkMatchMaker = _matchMaker as NetworkMatchMaker;
        if (_matchMaker is { } mm)
        {
            mm.EventLeftRoom += OnLeftRoom;
            mm.EventDisconnecting += OnDisconnect;
            mm.EventJoinRoomSucceeded += OnJoinRoom;
            mm.EventCreateRoomSucceeded += OnJoinRoom;
            mm.EventJoinRoomFailed += OnJoinRoomFailed;
            mm.EventCreateRoomFailed += OnEnterRefused;
            mm.EventConnectSucceeded += OnConnectSucceeded;
            mm.EventConnectFailed += OnConnectFailed;
            mm.ConnectionStateChanged += OnConnectionStateChanged;
            mm.EventRemotePlayerLeftRoom += OnRemotePlayerLeft;
        }
        if (_multiplayerManager is { } manager)
        {
            manager.PlayerPropsChanged += CheckUserPermission;
            manager.UserLeftSession += CheckUserPermissionUserLeft;
        }
        if (_multiplayerStateManager is { } hub) hub.PrepareToJumpToRoomEvent += OnPrepareToJumpToRoomEvent;
        if (_networkMatchMaker is { } network)
        {
            network.useCustomGameVersionOnConnect = false;
            network.OnNetworkConnectedWithProtocol += OnNetworkNetworkConnectedWithProtocol;
        }
        // Set before publishing, so the state already has its handler when others can find it.
        _sessionState.CallbackHandler = this;
        _sessionState.Publish(true);
        _initialized = true;
        // The connect decision needs both singletons, so the waits are nested. Until they arrive
        // _userState is null, while the matchmaker handlers above are already live; that is why
        // those handlers check it.
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () => TalvenStateManager.WaitForSingleton<TalvenBackendUserSettings>(this, () =>
        {
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>(true);
            _userSettings = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true);
            if (_userState is null || _userSettings is null) return;
            TalvenStateManager.Subscribe(this, OnLoginOrNameStateChanged, _userState.UserLoginState, _userState.UserFlowState,
                _userSettings.UserDisplayName, _userState.ConnectionState);
        }));
    }

    protected override void OnDestroy()
    {
        // Without Init nothing was subscribed, so there is nothing to undo; while the application
        // quits, the whole cleanup is skipped.
        if (PlatformState.IsQuitting || !_initialized) return;
        TalvenStateManager.ClearAllSubscriptions(this);
        _sessionState.UnPublish();
        // The fields must still hold the objects that Init subscribed to, and each removal must
        // name the same handler. A subscription added in Init needs its counterpart here, or the
        // event source would go on calling a destroyed object.
        if (_matchMaker is { } mm)
        {
            mm.EventLeftRoom -= OnLeftRoom;
            mm.EventDisconnecting -= OnDisconnect;
            mm.EventJoinRoomSucceeded -= OnJoinRoom;
            mm.EventCreateRoomSucceeded -= OnJoinRoom;
            mm.EventJoinRoomFailed -= OnJoinRoomFailed;
            mm.EventCreateRoomFailed -= OnEnterRefused;
            mm.EventConnectSucceeded -= OnConnectSucceeded;
            mm.EventConnectFailed -= OnConnectFailed;
            mm.ConnectionStateChanged -= OnConnectionStateChanged;
            mm.EventRemotePlayerLeftRoom -= OnRemotePlayerLeft;
        }
        if (_multiplayerManager is { } manager)
        {
            manager.PlayerPropsChanged -= CheckUserPermission;
            manager.UserLeftSession -= CheckUserPermissionUserLeft;
        }
        if (_multiplayerStateManager is { } hub) hub.PrepareToJumpToRoomEvent -= OnPrepareToJumpToRoomEvent;
        if (_networkMatchMaker is { } network) network.OnNetworkConnectedWithProtocol -= OnNetworkNetworkConnectedWithProtocol;
    }

    /// <summary>A short notice for the ones who stay, whoever left (the host too).</summary>
    private static void OnRemotePlayerLeft(string playerId, string displayName) =>
        SessionPopups.Fade((string.IsNullOrWhiteSpace(displayName) ? "A participant" : displayName) + " left the session", Talven.UI.PopupSystem.PopupManager.MessageType.message);

    // The connect decision: connected while signed in with settings in a flow that shows other people.

    private void OnLoginOrNameStateChanged()
    {
        if (PlatformState.IsQuitting || _userState is not { } user || user.OfflineMode.Value) return;
        var login = user.UserLoginState.Value;
        var flow = user.UserFlowState.Value;
        // The "or" patterns all belong to the flow test, so the login condition applies to all
        // four flows: EditAvatar with a login state below HasAppSettings gives false. The
        // comparison relies on the declared order of LoginState.
        bool wanted = login >= TalvenUserState.LoginState.HasAppSettings && flow is TalvenUserState.FlowState.Normal or TalvenUserState.FlowState.EditAvatar
            or TalvenUserState.FlowState.CreateARSpace or TalvenUserState.FlowState.ScanQrCodeFromMenu;
        bool current = user.ConnectionState.Value != TalvenUserState.NetworkState.Disconnected;
        // The live state stands in for the previous decision. A connection that drops while still
        // wanted gives current false and wanted true, so it passes the check below and reconnects.
        // Any state other than Disconnected counts as current, including those below Connected.
        _showMultiplayer = current;
        Log.Info("[Session] _showMultiplayer " + current + " showMultiplayer " + wanted + " _showMutiplayerInitialized " + _showMultiplayerInitialized
                 + "\nloginstate " + login + " flow " + flow);
        if (wanted == _showMultiplayer && _showMultiplayerInitialized) return;
        _showMultiplayer = wanted;
        _showMultiplayerInitialized = true;
        if (!wanted)
        {
            Log.Info("[Session] Want to disconnect");
            // The loop is stopped before disconnecting; left running, it would find the state
            // Disconnected on its next pass and connect again.
            if (_connectingRoutine is not null) StopRoutine(_connectingRoutine);
            _connectingRoutine = null;
            if (user.ConnectionState.Value != TalvenUserState.NetworkState.Disconnected)
            {
                Log.Info("[Session] Trying to disconnect");
                _matchMaker?.Disconnect();
            }
            return;
        }
        if (user.ConnectionState.Value != TalvenUserState.NetworkState.Disconnected) return;
        Log.Info("[Session] Want to try to connect");
        // A loop still waiting between tries is kept, as it will notice the Disconnected state by
        // itself; a second one would double the calls to Connect.
        if (_connectingRoutine is null || _connectingRoutine.IsDone) _connectingRoutine = StartRoutine(TryToConnect());
    }

    /// <summary>
    /// Polls until the state reaches Connected, and calls Connect only from Disconnected so that an
    /// attempt under way is not disturbed. For example, Disconnected at 0 s calls Connect, an
    /// intermediate state at 3 s only waits, and Connected at 6 s ends the loop. A missing user
    /// state counts as Disconnected.
    /// </summary>
    private IEnumerator TryToConnect()
    {
        Log.Info("[Session] TryToConnect started");
        while (true)
        {
            var state = _userState?.ConnectionState.Value ?? TalvenUserState.NetworkState.Disconnected;
            if ((int)state >= (int)TalvenUserState.NetworkState.Connected)
            {
                _connectingRoutine = null;
                yield break;
            }
            if (state == TalvenUserState.NetworkState.Disconnected)
            {
                Log.Info("[Session] Trying to connect");
                _matchMaker?.Connect();
            }
            yield return new WaitForSeconds(ConnectRetrySeconds);
        }
    }

    // The network service state.

    private void OnConnectionStateChanged(ConnectionState state, ConnectionState old)
    {
        if (_userState is not { } user) return;
        if ((int)state >= (int)ConnectionState.Connected) user.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Connected);
        else if (user.NetworkServiceState.Value != TalvenUserState.NetworkConnectionState.Failed) user.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.NotConnected);
    }

    private void OnConnectFailed(string message)
    {
        JumpState = JumpStateEnum.Illegal;
        _userState?.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Failed);
    }

    private void OnConnectSucceeded()
    {
        _userState?.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Connected);
        ContinueJumpInLobby();
    }

    private void OnNetworkNetworkConnectedWithProtocol(ConnectionProtocol protocol)
    {
        Log.Info("[Session] connected with protocol " + protocol);
        _ = new CustomAnalyticsEvent("NetworkConnected", new Dictionary<string, object?> { ["Protocol"] = protocol.ToString() });
    }

    /// <summary>Applies the workspace's room-service parameters; true when it names an application id.</summary>
    public bool SetNetworkParameters(ApplicationSettings? settings)
    {
        NetworkParameters = settings;
        // The application ids are no secret: the relay checks the caller's workspace.
        Log.Info("[Session] realtime application id " + settings?.networkAppId + ", voice application id " + settings?.networkVoiceAppId);
        // Without a network matchmaker the parameters go into the shared current settings.
        var client = _networkMatchMaker?.Client.Settings ?? RoomClientSettings.Current;
        bool endpointGiven = !string.IsNullOrWhiteSpace(settings?.networkEndpoint);
        if (endpointGiven)
        {
            Log.Info("[Session] Endpoint " + settings!.networkEndpoint);
            if (_matchMaker is { } mm) mm.EnterpriseNameServerAdress = settings.networkEndpoint;
            client.Server = settings.networkEndpoint!;
        }
        // Null settings or ids become empty strings, so that no id or version from an earlier call
        // remains.
        client.AppIdRealtime = settings?.networkAppId ?? "";
        client.AppIdVoice = settings?.networkVoiceAppId ?? "";
        client.AppVersion = settings?.networkGameVersion ?? "";
        client.GameVersion = settings?.networkGameVersion ?? "";
        // An endpoint brings its own scheme and port (plain ws on a loopback server); the secure default applies without one.
        if (endpointGiven && Uri.TryCreate(settings!.networkEndpoint, UriKind.Absolute, out var endpoint))
        {
            // Only https and wss select the secure protocol. A ws endpoint with port 9090 gives
            // WebSocket and 9090; an https endpoint without a port gives WebSocketSecure and 443,
            // because Uri fills in the default port of the scheme.
            client.Protocol = endpoint.Scheme is "https" or "wss" ? ConnectionProtocol.WebSocketSecure : ConnectionProtocol.WebSocket;
            client.Port = endpoint.Port;
        }
        else
        {
            // Also reached when an endpoint was given but does not parse as an absolute URI.
            client.Protocol = ConnectionProtocol.WebSocketSecure;
            client.Port = 443;
        }
        bool hasAppId = !string.IsNullOrWhiteSpace(settings?.networkAppId);
        if (_networkMatchMaker is { } network) network.ApplicationId = settings?.networkAppId ?? "";
        OnSetNetworkParameters?.Invoke(hasAppId);
        // Without an application id the matchmaker is put in offline mode. The event above fires
        // before this switch, so its listeners must use the flag they are passed and not read
        // OfflineMode.
        if (_matchMaker is { } m) m.OfflineMode = !hasAppId;
        return hasAppId;
    }

    // Room events.

    private void OnJoinRoom()
    {
        JumpState = JumpStateEnum.Ready;
        _sessionState.UserInSessionState.Set(true);
        if (_matchMaker?.TryGetRoomProperty(UniqueSessionIdKey, out string? unique, null) == true && unique is not null)
        {
            _currentSession = unique;
            // The entry stays until OnLeftRoom or OnDisconnect removes it; OnLeftRoom keeps it
            // while a jump is leaving the old room.
            BaseAnalyticsEvent.AddPersistentEntry(UniqueSessionIdKey, unique, true);
        }
        string display = _matchMaker?.TryGetRoomProperty(TalvenSessionProperties.DisplayName, out string? name, null) == true ? name ?? "" : "";
        _sessionState.JoinedSessionName.Set(display);
        // Entering has succeeded, so the failure callback is dropped; kept, it would run on a
        // later refusal that has nothing to do with this launch.
        _pendingLaunchFailed = null;
        FollowJumpOnJoin();
    }

    /// <summary>
    /// A failed join also drops the connection, whereas a failed creation goes straight to
    /// OnEnterRefused and stays connected. If ConnectionState then falls to Disconnected while a
    /// connection is still wanted, OnLoginOrNameStateChanged starts connecting again.
    /// </summary>
    private void OnJoinRoomFailed(short code, string message)
    {
        JumpState = JumpStateEnum.Illegal;
        OnEnterRefused(code, message);
        _matchMaker?.Disconnect();
    }

    // A listed session's join that the server refused (its password, a full room) hands back to whoever asked.
    private void OnEnterRefused(short code, string message)
    {
        // Taken out of the field before it is called, so it runs at most once, and a callback that
        // starts another launch can store a new one without having it erased here.
        var failed = _pendingLaunchFailed;
        _pendingLaunchFailed = null;
        if (failed is null) return;
        if (code == RoomErrorCode.WrongPassword) Log.Info("[Session] the server refused the password for " + _nextSessionSpaceId);
        failed();
    }

    private void OnLeftRoom()
    {
        if (PlatformState.IsQuitting) return;
        // Leaving the old room is one step of a jump, so the session state and name stay as they
        // are and OnLeaveSession is not raised. Any other departure runs the full cleanup below.
        if (JumpState == JumpStateEnum.ExitingOldRoom)
        {
            JumpState = JumpStateEnum.InBetween;
            return;
        }
        JumpState = JumpStateEnum.Illegal;
        _sessionState.JoinedSessionName.Set("");
        _sessionState.UserInSessionState.Set(false);
        OnLeaveSession?.Invoke();
        BaseAnalyticsEvent.RemovePersistentEntry(UniqueSessionIdKey);
    }

    private void OnDisconnect()
    {
        if (!PlatformState.IsQuitting) BaseAnalyticsEvent.RemovePersistentEntry(UniqueSessionIdKey);
    }

    // Author presence.

    private void CheckUserPermissionUserLeft(string userId, string userName) => CheckUserPermission();

    /// <summary>
    /// Looks through the whole room each time instead of tracking single players, so a demotion can
    /// clear the flag just as a promotion sets it. Outside a room the result is false. A permission
    /// that is missing or not stored as an int counts as none.
    /// </summary>
    private void CheckUserPermission()
    {
        _permissionKey = MultiplayerManager.GetUserMetaDataKey(UserDataKey.UserPermission);
        bool any = false;
        var client = _networkMatchMaker?.Client ?? RoomClient.Default;
        if (client.CurrentRoom is { } room)
            foreach (var p in room.Players.Values)
                if (p.CustomProperties.TryGetValue(_permissionKey, out var v) && v is int i && (i == (int)UserPermission.Author || i == (int)UserPermission.Admin))
                    any = true;
        _sessionState.AuthorInSession.Set(any);
    }

    // Nickname and process id.

    public string GetUserNickname()
    {
        // Reading the name can also write it: when the matchmaker has none, one is generated and
        // saved through SetUserNickname, and later calls return that one. A draw of 42 in process
        // 1234 gives "User 421234"; the upper bound is exclusive, so draws run from 1 to 99.
        // Without a matchmaker each call draws again.
        if (_matchMaker is { } mm && !string.IsNullOrWhiteSpace(mm.UserDisplayName)) return mm.UserDisplayName;
        string name = "User " + Random.Shared.Next(1, 100).ToString(CultureInfo.InvariantCulture) + GetProcessId();
        SetUserNickname(name);
        return name;
    }

    public void SetUserNickname(string name)
    {
        // The preference is written even when there is no matchmaker to receive the name.
        Prefs.SetString(BaseMatchMaker.UsernamePlayerprefKey, name);
        Prefs.Save();
        if (_matchMaker is { } mm) mm.UserDisplayName = name;
    }

    public string GetProcessId()
    {
        // Cached after the first call, so the id stays the same even when it came from the random
        // fallback, which lies between 1 and 999.
        if (!string.IsNullOrWhiteSpace(_processId)) return _processId;
        try
        {
            _processId = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.Error("NetworkManager: Exception while trying to get process id - " + e.Message);
            _processId = Random.Shared.Next(1, 1000).ToString(CultureInfo.InvariantCulture);
        }
        return _processId;
    }

    /// <summary>
    /// Without a multiplayer manager the local user counts as host.
    /// </summary>
    public bool GetHostState() => _multiplayerManager?.IsHost() ?? true;

    public void LeaveCurrentSpace() => _matchMaker?.LeaveRoom();
}
