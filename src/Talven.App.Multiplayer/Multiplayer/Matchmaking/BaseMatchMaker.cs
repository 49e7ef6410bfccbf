/*
 * Holds what matchmakers share: registration as the application's single instance, the current
 * state and error, settings, and the events others listen to. Awake registers the component and
 * then runs OnCreated; a derived class does the room work and reports through SetState, SetError,
 * SetReconnecting and the Fire methods. Those setters store the new value before raising their
 * event, so handlers can read the properties. The Fire methods leave State alone, so a derived
 * class has to change it separately. Most room operations throw NotImplementedException until they
 * are overridden.
 */
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// The matchmaker's state, error, settings and events; the room-service work is the implementation's.
/// A second matchmaker on another object removes its own object when created.
/// </summary>
public abstract class BaseMatchMaker : Component, IMatchMaker, IRoomCallbacks
{
    public const string UsernamePlayerprefKey = "Ewzod_Gxcpfqrn_b84hq354p1e";

    protected int _maxPlayersPerRoom = 10;
    protected bool _autoConnect = true;
    protected bool _autoJoinRandomRoom;
    protected bool _offlineMode;
    protected string applicationId = "";
    protected bool _cleanupCacheOnLeave;
    public string? EnterpriseNameServerOverride;

    /// <summary>
    /// Keys compare by exact characters, so names differing only in case are separate options, and
    /// adding an existing key replaces its value.
    /// </summary>
    protected readonly Dictionary<string, string?> _createOptions = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string?> _createLobbyOptions = new(StringComparer.Ordinal);

    public ConnectionState State { get; protected set; } = ConnectionState.Disconnected;
    public MatchmakerErrorCode LatestErrorCode { get; protected set; }
    public string LatestErrorMessage { get; protected set; } = "";
    public bool IsReconnecting { get; protected set; }
    public string? LostRoomCreator { get; protected set; }
    /// <summary>
    /// Separate from MaxPlayersPerRoom: this starts at 0 while the other starts at 10, and setting
    /// one does not change the other.
    /// </summary>
    public int MaxPlayersCurrentSetting { get; set; }
    public NetworkedPlayer? LocalPlayer { get; protected set; }

    public int MaxPlayersPerRoom { get => _maxPlayersPerRoom; set => _maxPlayersPerRoom = value; }
    public string? EnterpriseNameServerAdress { get => EnterpriseNameServerOverride; set => EnterpriseNameServerOverride = value; }
    public bool AutoConnect { get => _autoConnect; set => _autoConnect = value; }
    public bool AutoJoinRandomRoom { get => _autoJoinRandomRoom; set => _autoJoinRandomRoom = value; }
    public bool OfflineMode { get => _offlineMode; set => _offlineMode = value; }
    public bool CleanupCacheOnLeave { get => _cleanupCacheOnLeave; set => _cleanupCacheOnLeave = value; }
    /// <summary>
    /// Null is stored as an empty string, so derived classes can read applicationId without a null
    /// check.
    /// </summary>
    public string ApplicationId { get => applicationId; set => applicationId = value ?? ""; }

    public event Action<ConnectionState, ConnectionState>? ConnectionStateChanged;
    public event Action<MatchmakerErrorCode, string>? ErrorCodeChanged;
    public event Action<bool>? OnReconnectChanged;
    public event Action? EventTryToConnect;
    public event Action<string>? EventConnectFailed;
    public event Action? EventConnectSucceeded;
    public event Action? EventDisconnecting;
    public event Action<RoomEntry[]>? EventRoomListUpdated;
    public event Action<string, int>? EventTryToCreateRoom;
    public event Action? EventCreateRoomSucceeded;
    public event Action<short, string>? EventCreateRoomFailed;
    public event Action<short, string>? EventJoinRoomFailed;
    public event Action? EventJoinRoomSucceeded;
    public event Action? EventLeftRoom;
    public event Action<string, string>? EventRemotePlayerJoinedRoom;
    public event Action<string, string>? EventRemotePlayerLeftRoom;
    public event Action<NetworkedPlayer>? EventNewNetworkedPlayerJoined;
    public event Action<Dictionary<string, string>>? EventRoomOptionsChanged;

    public virtual int GetMaxUsers() => throw new NotImplementedException();
    public virtual bool DidUpdateSessions => throw new NotImplementedException();
    public virtual void StopReconnecting() { }
    public virtual bool IsConnected => throw new NotImplementedException();
    /// <summary>
    /// LocalParticipant.DisplayName catches exactly NotImplementedException and answers null;
    /// another exception type thrown here would reach its callers.
    /// </summary>
    public virtual string UserDisplayName { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    protected override void Awake()
    {
        // Reading the reference may search the scenes and find this very component before it has
        // registered. The SceneObject comparison below lets that case through, as it does a second
        // matchmaker on the same object, which then takes over the registration.
        var registered = MatchMakerReference.Implementation;
        if (registered is Component other && other && other.SceneObject != SceneObject)
        {
            Log.Warning("[Matchmaking] Another matchmaker is registered; removing " + SceneObject.Name + ".");
            Destroy(SceneObject);
            // Leaves before registration and OnCreated, so a rejected matchmaker never starts its
            // room work.
            return;
        }
        // The setter raises MatchMakerReference.Registered at once, so its handlers receive this
        // matchmaker before OnCreated has run.
        MatchMakerReference.Implementation = this;
        OnCreated();
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the reference; a rejected duplicate being destroyed
        // must not unregister the live one. OnDestroyed runs for both, so an override has to cope
        // with OnCreated never having run.
        if (ReferenceEquals(MatchMakerReference.Implementation, this)) MatchMakerReference.Implementation = null;
        OnDestroyed();
    }

    /// <summary>The implementation's creation hook; runs only for the registered matchmaker.</summary>
    protected virtual void OnCreated() { }

    protected virtual void OnDestroyed() { }

    public virtual void Connect() => throw new NotImplementedException();
    public virtual void Disconnect() => throw new NotImplementedException();
    public virtual void JoinRoom(string? roomName, bool autoCreate) => throw new NotImplementedException();
    public string? JoinPassword { get; set; }

    public virtual void CreateRoom(string? roomName, Dictionary<string, object?>? extraLobbyOptions, Dictionary<string, object?>? roomAttributes,
        string? password, bool createOrJoin, bool offlineMode) => throw new NotImplementedException();

    public virtual void CreateRoom(string? roomName, string? password, int maxUsers, Dictionary<string, string?>? extraLobbyOptions,
        Dictionary<string, string?>? roomProperties, bool createOrJoin, bool offlineMode) => throw new NotImplementedException();

    public virtual RoomEntry[] GetLatestRoomList() => throw new NotImplementedException();
    public virtual string[]? GetRawRoomNames() => null;

    public virtual bool TryGetRoomProperty<T>(object key, out T value, T defaultValue)
    {
        value = default!;
        return false;
    }

    public virtual void SetLocalPlayerProperties(Dictionary<string, string> properties) => throw new NotImplementedException();
    public virtual Dictionary<string, string>? GetPlayerProperties(string playerId) => throw new NotImplementedException();
    public virtual List<string> GetOtherPlayerIds() => throw new NotImplementedException();
    public virtual string? GetPlayerDisplayName(string playerId) => throw new NotImplementedException();
    public virtual NetworkedPlayer? GetNetworkedPlayer(string playerId) => throw new NotImplementedException();
    public virtual Dictionary<string, string> GetRoomProperties() => throw new NotImplementedException();
    public virtual void SetRoomProperties(Dictionary<string, string> properties) => throw new NotImplementedException();
    /// <summary>
    /// Without a room service the client counts as its own master, so code that only a master may
    /// run still works.
    /// </summary>
    public virtual bool IsMasterClient => true;
    public virtual bool IsRoomPropertyFromMaster(string key) => true;
    public virtual void LeaveRoom() => throw new NotImplementedException();

    public void AddOrChangeCreateRoomOption(string key, string? value) => _createOptions[key] = value;
    public void AddOrChangeCreateLobbyOption(string key, string? value) => _createLobbyOptions[key] = value;
    /// <summary>
    /// Goes through SetError, so ErrorCodeChanged is raised with code 0 and the text "0"; handlers
    /// must read that as cleared, not as a failure.
    /// </summary>
    public void ClearLatestErrorCode() => SetError(0, null);

    /// <summary>
    /// Setting the current state again does nothing, so handlers hear real changes only. Going from
    /// Disconnected to TryingToConnect raises the event with (TryingToConnect, Disconnected), the
    /// reverse of the log's order. A handler that calls SetState again has its nested change
    /// delivered before the remaining handlers hear the outer one.
    /// </summary>
    protected void SetState(ConnectionState state)
    {
        if (state == State) return;
        var old = State;
        State = state;
        Log.Info("[Matchmaking] ConnectionState changed from " + old + " to " + state);
        ConnectionStateChanged?.Invoke(state, old);
    }

    /// <summary>
    /// Unlike SetState it does not compare with the stored value, so the same failure twice raises
    /// the event twice. A null message becomes the code's name, for example "FailedToJoinRoom",
    /// which keeps LatestErrorMessage from being null.
    /// </summary>
    protected void SetError(MatchmakerErrorCode code, string? message)
    {
        Log.Info("[Matchmaking] SetError: " + code);
        LatestErrorCode = code;
        message ??= code.ToString();
        LatestErrorMessage = message;
        ErrorCodeChanged?.Invoke(code, message);
    }

    protected void SetReconnecting(bool reconnecting)
    {
        if (reconnecting == IsReconnecting) return;
        IsReconnecting = reconnecting;
        OnReconnectChanged?.Invoke(reconnecting);
        // The error is cleared after the event, so handlers told that reconnecting has ended can
        // still read the last failure.
        if (!reconnecting) SetError(0, null);
    }

    /// <summary>Calls the callback at once when connected, then at every later successful lobby join.</summary>
    public void SubscribeToConnected(Action? callback)
    {
        if (callback == null) return;
        // Tests for Connected alone: in state Joined the callback is not called at once and waits
        // for the next EventConnectSucceeded. The immediate call comes before the subscription, so
        // a callback that throws here is not subscribed. Subscribing the same callback twice makes
        // it run twice per event.
        if (State == ConnectionState.Connected) callback();
        EventConnectSucceeded += callback;
    }

    /// <summary>
    /// Removes one subscription per call; a null or unknown callback changes nothing.
    /// </summary>
    public void UnsubscribeToConnected(Action? callback) => EventConnectSucceeded -= callback;

    /// <summary>
    /// C# lets only the declaring class raise an event, so derived matchmakers need these protected
    /// methods. With no subscribers they raise nothing.
    /// </summary>
    protected void FireConnectFailed(string cause) => EventConnectFailed?.Invoke(cause);
    protected void FireConnectSucceeded() => EventConnectSucceeded?.Invoke();

    protected void FireDisconnecting()
    {
        Log.Info("[Matchmaking] Fire Disconnecting");
        EventDisconnecting?.Invoke();
    }

    protected void FireOnTryToCreateRoom(string roomName, int maxPlayers) => EventTryToCreateRoom?.Invoke(roomName, maxPlayers);
    protected void FireCreateRoomSucceeded() => EventCreateRoomSucceeded?.Invoke();
    protected void FireCreateRoomFailed(short code, string message) => EventCreateRoomFailed?.Invoke(code, message);
    protected void FireJoinRoomFailed(short code, string message) => EventJoinRoomFailed?.Invoke(code, message);
    protected void FireJoinRoomSucceeded() => EventJoinRoomSucceeded?.Invoke();

    protected void FireLeftRoom()
    {
        Log.Info("[Matchmaking] Fire Left Room");
        EventLeftRoom?.Invoke();
    }

    protected void FireRemotePlayerJoinedRoom(string id, string displayName) => EventRemotePlayerJoinedRoom?.Invoke(id, displayName);
    protected void FireRemotePlayerLeftRoom(string id, string displayName) => EventRemotePlayerLeftRoom?.Invoke(id, displayName);
    protected void FireNewNetworkedPlayerJoined(NetworkedPlayer player) => EventNewNetworkedPlayerJoined?.Invoke(player);
    protected void FireRoomOptionsChanged(Dictionary<string, string> changed) => EventRoomOptionsChanged?.Invoke(changed);
    /// <summary>
    /// Raises EventTryToConnect, despite the different name.
    /// </summary>
    protected void FireOnBeforeConnect() => EventTryToConnect?.Invoke();
    protected void FireRoomListUpdated(RoomEntry[] rooms) => EventRoomListUpdated?.Invoke(rooms);
}
