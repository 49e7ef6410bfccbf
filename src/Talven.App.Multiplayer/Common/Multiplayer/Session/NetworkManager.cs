using System.Globalization;
using System.Text;
using Talven.AppState;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

/// <summary>
/// The multiplayer manager over the room service. On joining a room it publishes the local participant's
/// player properties and keeps the platform mode, the alignment and the equipment current, in a room or not.
/// </summary>
public sealed class NetworkManager : MultiplayerManager, IRoomCallbacks
{
    public const string InvalidNetworkID = "aaaaaaaa-aaaa-aaaa-aaaa-aaaaaaaaaaaa";
    public const string InvalidNetworkVoiceID = "bbbbbbbb-bbbb-bbbb-bbbb-bbbbbbbbbbbb";
    public const string ContentSpaceNameKey = "ContentSpaceName";
    public const int SendRate = 20;
    public const int MaxResendsBeforeDisconnect = 10;

    [SerializeField] internal UserType _userType = UserType.Operator;
    [SerializeField] internal bool _autoJoinRandomRoom;
    /// <summary>Kept for the scene; the room service here loads no scenes for its members.</summary>
    [SerializeField] internal bool _autoSyncScene;
    [SerializeField] internal RoomLogLevel _loglevel = RoomLogLevel.Warning;

    private Action? _connectionSuccess, _connectionFailure, _createSessionSuccess, _createSessionFailure, _joinSessionSuccess, _joinSessionFailure;
    private string _processId = "";
    private SessionUser? _localSessionUser;
    private TalvenUserState? _userState;
    private AnchorAlignmentState? _anchorAlignmentState;
    private AvatarState? _avatarState;
    private IReadOnlyList<RoomInfo> _roomlist = [];
    private RoomClient? _client;
    private bool _callbacksRegistered;

    /// <summary>The room client this manager reports on; the application's unless set (tests bring their own).</summary>
    public RoomClient Client
    {
        get => _client ?? RoomClient.Default;
        set
        {
            if (ReferenceEquals(_client, value)) return;
            bool registered = _callbacksRegistered;
            if (registered) UnregisterCallbacks();
            _client = value;
            ApplySettings();
            if (registered) RegisterCallbacks();
        }
    }

    public override SessionUser? localSessionUser { get => _localSessionUser; set => _localSessionUser = value; }

    /// <summary>One-shot hooks: each runs at most once, on its callback, then is cleared.</summary>
    public void SetSessionHooks(Action? connectionSuccess = null, Action? connectionFailure = null, Action? createSuccess = null,
        Action? createFailure = null, Action? joinSuccess = null, Action? joinFailure = null)
    {
        _connectionSuccess = connectionSuccess;
        _connectionFailure = connectionFailure;
        _createSessionSuccess = createSuccess;
        _createSessionFailure = createFailure;
        _joinSessionSuccess = joinSuccess;
        _joinSessionFailure = joinFailure;
    }

    protected override void Awake()
    {
        ApplySettings();
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () => _userState = TalvenStateManager.GetSingleton<TalvenUserState>(true));
    }

    private void ApplySettings()
    {
        var settings = Client.Settings;
        settings.LogLevel = _loglevel;
        settings.SendRate = SendRate;
        settings.MaxResendsBeforeDisconnect = MaxResendsBeforeDisconnect;
    }

    protected override void OnEnable()
    {
        RegisterCallbacks();
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
        {
            _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
            if (_platformState != null) TalvenStateManager.Subscribe(this, OnPlatformModeChanged, _platformState.PlatformSubState);
        });
        TalvenStateManager.WaitForSingleton<AnchorAlignmentState>(this, () =>
        {
            _anchorAlignmentState = TalvenStateManager.GetSingleton<AnchorAlignmentState>(true);
            if (_anchorAlignmentState != null) TalvenStateManager.Subscribe(this, OnAlignmentChanged, _anchorAlignmentState.AlignmentState);
        });
        TalvenStateManager.WaitForSingleton<AvatarState>(this, () =>
        {
            _avatarState = TalvenStateManager.GetSingleton<AvatarState>(true);
            if (_avatarState != null) TalvenStateManager.Subscribe(this, OnEquipmentChanged, _avatarState.LocalEquipmentString);
        });
    }

    protected override void OnDisable()
    {
        UnregisterCallbacks();
        TalvenStateManager.ClearAllSubscriptions(this);
        _platformState = null;
        SetSessionHooks();
    }

    private void RegisterCallbacks()
    {
        Client.AddCallbackTarget(this);
        _callbacksRegistered = true;
    }

    private void UnregisterCallbacks()
    {
        Client.RemoveCallbackTarget(this);
        _callbacksRegistered = false;
    }

    private void OnPlatformModeChanged()
    {
        if (_platformState == null) return;
        SetLocalProperties(new() { [Key(UserDataKey.PlatformMode)] = (int)_platformState.PlatformSubState.Value });
    }

    private void OnAlignmentChanged()
    {
        if (_anchorAlignmentState == null) return;
        SetLocalProperties(new()
        {
            [Key(UserDataKey.AnchorAlignmentState)] = (int)_anchorAlignmentState.AlignmentState.Value,
            [Key(UserDataKey.AnchorAlignmentSystem)] = (int)_anchorAlignmentState.AlignmentSystem.Value,
        });
    }

    private void OnEquipmentChanged()
    {
        if (_avatarState == null) return;
        SetLocalProperties(new() { [Key(UserDataKey.AvatarEquipment)] = _avatarState.LocalEquipmentString.Value });
    }

    // The room client always holds a local player; outside a room its properties travel into the next room.
    private void SetLocalProperties(Dictionary<string, object?> table) => Client.SetPlayerProperties(table);

    private static string Key(UserDataKey key) => GetUserMetaDataKey(key);

    /// <summary>The player properties "0" to "7" of the local participant.</summary>
    internal Dictionary<string, object?> LocalPlayerTable()
    {
        string? login = _userState?.UserLoginName.Value;
        if (string.IsNullOrEmpty(login)) login = null;
        string? emailName = login == null ? null : login.Contains('@') ? login[..login.IndexOf('@')] : login;
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [Key(UserDataKey.UserType)] = (int)_userType,
            [Key(UserDataKey.Platform)] = (int)(_platformState?.PlatformType.Value ?? PlatformState.Type.PC),
            [Key(UserDataKey.UserEmailName)] = emailName,
            [Key(UserDataKey.UserEmailAddress)] = login,
            [Key(UserDataKey.UserPermission)] = (int)PermissionManager.UserPermission,
            [Key(UserDataKey.PlatformMode)] = (int)(_platformState?.PlatformSubState.Value ?? PlatformState.SubState.Virtual),
            [Key(UserDataKey.AnchorAlignmentState)] = (int)(_anchorAlignmentState?.AlignmentState.Value ?? EAlignmentState.None),
            [Key(UserDataKey.AnchorAlignmentSystem)] = (int)(_anchorAlignmentState?.AlignmentSystem.Value ?? EAlignmentSystem.Manual),
        };
    }

    // Queries.

    public override bool IsConnected() => Client.InRoom || Client.InLobby || Client.IsConnectedAndReady;

    public override List<Session> GetSessionList()
    {
        var sessions = new List<Session>();
        if (!Client.IsConnectedAndReady || !Client.InLobby)
        {
            Log.Error("NetworkManager: Tried to get session list while not connected or not in a lobby");
            return sessions;
        }
        foreach (var room in _roomlist)
        {
            string? space = room.CustomProperties.TryGetValue(ContentSpaceNameKey, out var s) ? s as string : null;
            sessions.Add(new Session(room.Name, space, room.PlayerCount, room.MaxPlayers));
        }
        return sessions;
    }

    public override Dictionary<string, object?> GetActiveSessionMetaData()
    {
        if (Client.CurrentRoom is not { } room)
        {
            Log.Error("NetworkManager: Tried to get room meta data while not in a room");
            return new Dictionary<string, object?>(StringComparer.Ordinal);
        }
        return new Dictionary<string, object?>(room.CustomProperties, StringComparer.Ordinal);
    }

    public override object? GetActiveSessionMetaData(SessionDataKey key)
    {
        string text = GetSessionMetaDataKey(key);
        if (Client.CurrentRoom?.CustomProperties.TryGetValue(text, out var value) == true) return value;
        Log.Error("NetworkManager: Couldn't find room meta data with key " + text);
        return null;
    }

    public override void SetActiveSessionMetaData(Dictionary<string, object?> metaData)
    {
        if (Client.CurrentRoom is not { } room)
        {
            Log.Error("NetworkManager: Tried to set room meta data while not in a room");
            return;
        }
        var table = new Dictionary<string, object?>(room.CustomProperties, StringComparer.Ordinal);
        foreach (var (k, v) in metaData) table[k] = v;
        Log.Info("[Session] SetActiveSessionMetaData " + Printable(table));
        Client.SetRoomProperties(table);
    }

    public override bool InSession() => Client.InRoom;

    public override bool IsHost() => !Client.InRoom || Client.IsMasterClient;

    public override string GetProcessId()
    {
        if (!string.IsNullOrWhiteSpace(_processId)) return _processId;
        try
        {
            _processId = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.Error("[NetworkManager] Exception while trying to get process id - " + e.Message);
            _processId = Random.Shared.Next(1, 1000).ToString(CultureInfo.InvariantCulture);
        }
        return _processId;
    }

    public override int GetUserActorNumber() => Client.LocalPlayer.ActorNumber;

    public override string? GetUserNicknameFromActorNumber(int actorNumber)
    {
        if (actorNumber == Client.LocalPlayer.ActorNumber) return Client.LocalPlayer.NickName;
        if (Client.CurrentRoom is { } room)
            foreach (var p in room.Players.Values)
                if (!p.IsLocal && p.ActorNumber == actorNumber) return p.NickName;
        return null;
    }

    public override SessionUser[] GetActiveSessionUsers()
    {
        if (Client.CurrentRoom is not { } room) return [];
        var users = new List<SessionUser>(room.PlayerCount);
        foreach (var p in room.Players.Values)
            if (!p.IsLocal) users.Add(CreateSessionUser(p));
        return users.ToArray();
    }

    public override void DeleteObject(SceneObject obj)
    {
        try
        {
            Client.Destroy(obj);
        }
        catch (Exception e)
        {
            Log.Error("NetworkManager: Exception trying to destroy gameobject '" + obj.Name + "': " + e.Message);
        }
    }

    public override bool HasAppIds() => !string.IsNullOrEmpty(Client.Settings.AppIdRealtime) && !string.IsNullOrEmpty(Client.Settings.AppIdVoice);

    public override void ClearAppIDs() => ResetNetworkIDs();

    public void ResetNetworkIDs()
    {
        Client.Settings.AppIdRealtime = InvalidNetworkID;
        Client.Settings.AppIdVoice = InvalidNetworkVoiceID;
    }

    private static void Once(ref Action? hook)
    {
        var h = hook;
        hook = null;
        h?.Invoke();
    }

    internal static string Printable(IReadOnlyDictionary<string, object?> table)
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in table)
        {
            // The room's password hash stays out of the log.
            if (k == "SDEXJVBWM_EJYKTOCOS") continue;
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(k).Append('=').Append(v is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : v?.ToString() ?? "null");
        }
        return sb.Append('}').ToString();
    }

    // Room-service callbacks.

    void IRoomCallbacks.OnJoinedRoom()
    {
        Log.Info("[Session] joined room " + Client.CurrentRoom?.Name);
        Client.SetPlayerProperties(LocalPlayerTable());
        _localSessionUser = CreateSessionUser(Client.LocalPlayer);
        var room = Client.CurrentRoom!;
        room.CustomProperties.TryGetValue(GetSessionMetaDataKey(SessionDataKey.ContentSpace), out var space);
        Log.Info("[Session] room contentspace " + (space?.ToString() ?? "NULL"));
        // Only a listed space is written: an empty value would erase the title the creator listed for the lobby.
        if (space != null)
        {
            var table = new Dictionary<string, object?>(room.CustomProperties, StringComparer.Ordinal) { [ContentSpaceNameKey] = space };
            Log.Info("[Session] NetworkManager onjoinedroom " + Printable(table));
            Client.SetRoomProperties(table);
        }
        JoinedSessionEvent();
        Once(ref _joinSessionSuccess);
    }

    void IRoomCallbacks.OnConnected()
    {
        Log.Info("[Session] connected");
        ConnectedEvent();
        Once(ref _connectionSuccess);
    }

    void IRoomCallbacks.OnConnectedToMaster() => Log.Info("[Session] connected to the master server");

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (PlatformState.IsQuitting) return;
        Log.Info("[Session] disconnected, cause " + cause);
        Once(ref _connectionFailure);
        Log.Info("[Session] raising the disconnected event");
        DisconnectedEvent();
    }

    void IRoomCallbacks.OnJoinedLobby()
    {
        Log.Info("[Session] joined the lobby");
        Once(ref _connectionSuccess);
        if (_autoJoinRandomRoom) Client.JoinRandomRoom();
    }

    void IRoomCallbacks.OnCreateRoomFailed(short code, string message)
    {
        Log.Info("[Session] creating the room failed (" + code + ") " + message);
        Once(ref _createSessionFailure);
    }

    void IRoomCallbacks.OnJoinRoomFailed(short code, string message) => JoinFailed(code, message);

    void IRoomCallbacks.OnJoinRandomFailed(short code, string message) => JoinFailed(code, message);

    private void JoinFailed(short code, string message)
    {
        Log.Info("[Session] joining a room failed (" + code + ") " + message);
        Once(ref _joinSessionFailure);
    }

    void IRoomCallbacks.OnCreatedRoom()
    {
        Log.Info("[Session] created room " + Client.CurrentRoom?.Name);
        Once(ref _createSessionSuccess);
        CreatedSessionEvent();
    }

    void IRoomCallbacks.OnLeftRoom()
    {
        if (PlatformState.IsQuitting) return;
        Log.Info("[Session] left the room");
        _localSessionUser = null;
        LeftSessionEvent();
    }

    void IRoomCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => _roomlist = rooms;

    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player)
    {
        Log.Info("[Session] player " + player.ActorNumber + " entered");
        UserJoinedEvent(player.ActorNumber.ToString(CultureInfo.InvariantCulture), player.NickName);
    }

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        Log.Info("[Session] player " + player.ActorNumber + " left");
        UserLeftEvent(player.ActorNumber.ToString(CultureInfo.InvariantCulture), player.NickName);
    }

    void IRoomCallbacks.OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) => PlayerPropsChangedEvent();
}
