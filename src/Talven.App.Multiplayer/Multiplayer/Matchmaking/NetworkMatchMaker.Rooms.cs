/*
 * Keeps the lobby's room list and turns create and join requests into client calls. A request
 * moves the state to TryingToCreate or TryingToJoin; an accepted call gets its outcome later
 * through the IRoomCallbacks methods, while a refused one is undone at once, with the state back
 * at Connected, an error set and a failure event fired. _roomCreateJoinStateHolder carries the
 * request across that gap, so that a failed create can be retried and a failed join can turn into
 * a create. On success it is cleared and RecordRoom saves what a reconnection needs.
 */
using System.Globalization;
using System.Text;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

public sealed partial class NetworkMatchMaker
{
    /// <summary>The lobby's rooms by name, in the order they were first listed.</summary>
    private readonly OrderedDictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole on an update and not edited in place, so an array fetched earlier keeps
    /// its content.
    /// </summary>
    private RoomEntry[] _filteredRoomList = [];

    public override RoomEntry[] GetLatestRoomList() => _filteredRoomList;

    public override string[] GetRawRoomNames() => _roomList.Keys.ToArray();

    private void ClearRoomList()
    {
        // Lets DidUpdateSessions tell "no list received yet" from a list that arrived empty.
        _didUpdateRoomList = false;
        _roomList.Clear();
        _filteredRoomList = [];
        FireRoomListUpdated(_filteredRoomList);
    }

    void IRoomCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => UpdateRoomList(rooms);

    /// <summary>Merges the changed rooms into the list and publishes this application's rooms.</summary>
    public void UpdateRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (var room in rooms)
        {
            // The argument holds changes, so rooms it does not mention stay listed. Updating a
            // known room keeps its place; one that was removed and returns goes to the end.
            if (room.RemovedFromList) _roomList.Remove(room.Name);
            else _roomList[room.Name] = room;
        }
        var filtered = new List<RoomEntry>(_roomList.Count);
        foreach (var room in _roomList.Values)
        {
            var props = room.CustomProperties;
            // A room without the key compares as empty text and is therefore filtered out for an
            // application that has an id.
            string appId = props.TryGetValue(AppNetworkIdKey, out var id) ? AsText(id) : "";
            if (appId != applicationId) continue;
            var lobby = new Dictionary<string, string>(props.Count, StringComparer.Ordinal);
            foreach (var (k, v) in props) lobby[k] = AsText(v);
            // A password found in the listed properties comes first, then the placeholder for a
            // room the server marks as protected; null tells the user interface that no password
            // is needed.
            string? password = props.TryGetValue(PasswordKey, out var pw) && pw != null ? AsText(pw) : room.PasswordProtected ? HiddenPassword : null;
            filtered.Add(new RoomEntry(room.Name, room.MaxPlayers, room.PlayerCount, true, password, lobby));
        }
        _filteredRoomList = filtered.ToArray();
        _didUpdateRoomList = true;
        FireRoomListUpdated(_filteredRoomList);
    }

    /// <summary>
    /// Formats with the invariant culture, so 1.5 reads "1.5" on every client, and null becomes
    /// empty text.
    /// </summary>
    private static string AsText(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // Creating.

    public override void CreateRoom(string? roomName, string? password, int maxUsers, Dictionary<string, string?>? extraLobbyOptions,
        Dictionary<string, string?>? roomProperties, bool createOrJoin, bool offlineMode)
    {
        // Comes first because TryToCreateRoom accepts an offline create in any state but an online
        // one just in Connected.
        SetOfflineMode(offlineMode);
        var lobby = new Dictionary<string, object?>(StringComparer.Ordinal);
        var room = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Builds two tables, with the caller's entries written last so that they replace
        // configured ones. Configured nulls are skipped; the caller's nulls are kept.
        // TryToCreateRoom later copies the lobby table over the room table, so a key given as "A"
        // in extraLobbyOptions and "B" in roomProperties ends up as "A".
        foreach (var (k, v) in _createOptions)
            if (v != null) { lobby[k] = v; room[k] = v; }
        foreach (var (k, v) in _createLobbyOptions)
            if (v != null) lobby[k] = v;
        if (extraLobbyOptions != null)
            foreach (var (k, v) in extraLobbyOptions) lobby[k] = v;
        if (roomProperties != null)
            foreach (var (k, v) in roomProperties) room[k] = v;
        // The overload called below has no parameter for the limit; TryToCreateRoom reads it from
        // this setting.
        MaxPlayersCurrentSetting = maxUsers;
        Log.Info("[Matchmaking] MaxPlayers set to " + maxUsers);
        CreateRoom(roomName, lobby, room, password, createOrJoin, false);
    }

    public override void CreateRoom(string? roomName, Dictionary<string, object?>? extraLobbyOptions, Dictionary<string, object?>? roomAttributes,
        string? password, bool createOrJoin, bool offlineMode)
    {
        _roomCreateJoinStateHolder = new RoomCreateJoinStateHolder
        {
            RoomName = roomName,
            ExtraLobbyOptions = extraLobbyOptions,
            RoomAttributes = roomAttributes,
            Password = password,
            CreateOrJoin = createOrJoin,
        };
        TryToCreateRoom(_roomCreateJoinStateHolder);
    }

    /// <summary>The participant limit the service takes (0 to 255); outside values are clamped, not wrapped.</summary>
    private static int RoomLimit(int requested)
    {
        if (requested is >= 0 and <= MaxRoomLimit) return requested;
        // For example 300 becomes 255 and -2 becomes 0, whereas a cast of 300 to a byte would give
        // 44.
        int clamped = Math.Clamp(requested, 0, MaxRoomLimit);
        Log.Warning("[Matchmaking] A participant limit of " + requested + " is outside 0 to " + MaxRoomLimit + "; using " + clamped + ".");
        return clamped;
    }

    /// <summary>
    /// Serves the first attempt and the retries after a name clash, so it must be repeatable on the
    /// same holder: the keys it adds are simply written again. It gives up a pending reconnection,
    /// because a requested room replaces the old one.
    /// </summary>
    private void TryToCreateRoom(RoomCreateJoinStateHolder holder)
    {
        SetError(0, null);
        SetReconnecting(false);
        _latestReconnectInfo = null;
        _reachedReconnectLevel = ReconnectLevel.ReconnectToLobby;
        if (State != ConnectionState.Connected && !_offlineMode)
        {
            Log.Error("[Matchmaking] Trying to create room while in state " + State);
            SetError(MatchmakerErrorCode.FailedToCreateRoom, "Failed to create room while in state " + State);
            return;
        }
        var options = new RoomOptions
        {
            MaxPlayers = RoomLimit(MaxPlayersCurrentSetting),
            CleanupCacheOnLeave = _cleanupCacheOnLeave,
            IsVisible = _makeRoomVisibleOnCreate,
        };
        // Tables given by the caller are used directly, not copied, so the entries added below
        // also appear in the caller's dictionaries.
        holder.ExtraLobbyOptions ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        holder.RoomAttributes ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        var lobby = holder.ExtraLobbyOptions;
        var room = holder.RoomAttributes;
        if (!string.IsNullOrEmpty(applicationId)) lobby[AppNetworkIdKey] = applicationId;
        if (lobby.Count > 0)
        {
            // The lobby is given key names alone and the values come from the room's properties,
            // so the lobby entries have to be copied into the room table too.
            options.CustomRoomPropertiesForLobby = lobby.Keys.ToArray();
            foreach (var (k, v) in lobby) room[k] = v;
        }
        // The members keep the stored password (group travel and reconnection pass it on); the lobby only learns
        // from the server that the room has one, and the server checks it on every join.
        if (!string.IsNullOrEmpty(holder.Password))
        {
            room[PasswordKey] = holder.Password;
            options.Password = holder.Password;
        }
        options.Credential = JoinPassword;
        if (room.Count > 0) options.CustomRoomProperties = new Dictionary<string, object?>(room, StringComparer.Ordinal);
        Log.Info("[Matchmaking] Room create custom props " + Printable(room));
        string name = holder.GetProposedRoomName();
        FireOnTryToCreateRoom(name, options.MaxPlayers);
        // Set before the request, since OnCreateRoomFailed compares against this state when it
        // resets it.
        SetState(ConnectionState.TryingToCreate);
        bool accepted = !_simulateCreateRoomFailed && (holder.CreateOrJoin ? Client.JoinOrCreateRoom(name, options) : Client.CreateRoom(name, options));
        if (accepted) return;
        SetState(ConnectionState.Connected);
        SetError(MatchmakerErrorCode.FailedToCreateRoom, "Room creation failed immediately");
        FireCreateRoomFailed(0, "Room creation failed immediately");
    }

    /// <summary>A property table for the log, without the room's password.</summary>
    internal static string Printable(IEnumerable<KeyValuePair<string, object?>> table)
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in table)
        {
            if (k == PasswordKey) continue;
            // The opening brace alone has length 1, so the separator is left out before the first
            // printed entry, even when the password was skipped ahead of it.
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(k).Append('=').Append(AsText(v));
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Records the room and raises the reached level before listeners are told, so a connection
    /// lost from here on can lead back to this room. The local participant is announced in
    /// OnJoinedRoom, not here.
    /// </summary>
    void IRoomCallbacks.OnCreatedRoom()
    {
        LostRoomCreator = null;
        _roomCreateJoinStateHolder = null;
        RecordRoom();
        SetReconnecting(false);
        _reachedReconnectLevel = ReconnectLevel.RecreateRoom;
        SetState(ConnectionState.Created);
        FireCreateRoomSucceeded();
    }

    void IRoomCallbacks.OnCreateRoomFailed(short code, string message)
    {
        // Conditional because a re-creation during reconnection runs without entering
        // TryingToCreate. The reset has to precede the retry, which an online create is refused in
        // any state but Connected.
        if (State == ConnectionState.TryingToCreate) SetState(ConnectionState.Connected);
        var holder = _roomCreateJoinStateHolder;
        // A name clash is the one failure worth repeating, as the holder is asked for a name
        // again. A RetryCount of 99 still allows a retry and becomes 100; at 100 the failure is
        // reported.
        if (code == RoomErrorCode.RoomExists && holder != null && holder.RetryCount < RoomCreationRetryCount)
        {
            holder.RetryCount++;
            Log.Info("[Matchmaking] Room already exists. Retrying with another room name. Retry count: " + holder.RetryCount);
            TryToCreateRoom(holder);
            return;
        }
        Log.Error("[Matchmaking] Failed to create room " + message);
        SetError(MatchmakerErrorCode.FailedToCreateRoom, "Room creation failed. Reason: " + message);
        FireCreateRoomFailed(code, message);
    }

    // Joining.

    public override void JoinRoom(string? roomName, bool autoCreate)
    {
        // A requested join ends a pending reconnection and drops the recorded room, so the two
        // cannot compete.
        SetError(0, null);
        SetReconnecting(false);
        _reachedReconnectLevel = ReconnectLevel.ReconnectToLobby;
        _latestReconnectInfo = null;
        DoJoinRoom(roomName, autoCreate);
    }

    private void DoJoinRoom(string? roomName, bool autoCreate)
    {
        const string notConnected = "Cannot Join when not Connected";
        // Relies on the numeric order of the states: anything below Connected is an error with a
        // failure event, while a later state, such as joining already, just logs a warning and
        // raises no event.
        if ((int)State < (int)ConnectionState.Connected)
        {
            Log.Error("[Matchmaking] " + notConnected);
            SetError(MatchmakerErrorCode.FailedToJoinRoom, notConnected);
            FireJoinRoomFailed(0, notConnected);
            return;
        }
        Log.Info("[Matchmaking] Trying to joinRoom. State " + Client.State);
        if (State != ConnectionState.Connected)
        {
            Log.Warning("[Matchmaking] Trying to join room while in state " + State);
            return;
        }
        SetState(ConnectionState.TryingToJoin);
        string message;
        if (string.IsNullOrEmpty(roomName))
        {
            if (!_simulateJoinRoomFailed && Client.JoinRandomRoom()) return;
            SetState(ConnectionState.Connected);
            message = "Joining Random room failed";
            Log.Error("[Matchmaking] " + message);
        }
        else
        {
            // Kept for OnJoinFailed, which needs the name and the flag if the room turns out to be
            // missing.
            _roomCreateJoinStateHolder = new RoomCreateJoinStateHolder { RoomName = roomName, AutoCreateRoom = autoCreate };
            if (!_simulateJoinRoomFailed && Client.JoinRoom(roomName, JoinPassword)) return;
            SetState(ConnectionState.Connected);
            message = "Joining room '" + roomName + "' failed";
            Log.Error("[Matchmaking] " + message);
            Log.Info("[Matchmaking] Network client state " + Client.State);
        }
        SetError(MatchmakerErrorCode.FailedToJoinRoom, message);
        FireJoinRoomFailed(0, message);
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        LostRoomCreator = null;
        Log.Info("[Matchmaking] OnJoinedRoom");
        _roomCreateJoinStateHolder = null;
        RecordRoom();
        SetReconnecting(false);
        _reachedReconnectLevel = ReconnectLevel.RecreateRoom;
        SetState(ConnectionState.Joined);
        FireJoinRoomSucceeded();
        // Last, so the state is Joined and the join has been reported before view ids are
        // allocated and the participant is announced.
        AnnounceLocalPlayer();
    }

    void IRoomCallbacks.OnJoinRoomFailed(short code, string message) => OnJoinFailed(code, message);

    void IRoomCallbacks.OnJoinRandomFailed(short code, string message) => OnJoinFailed(code, message);

    private void OnJoinFailed(short code, string message)
    {
        // Must come first: both fallbacks below need Connected. Listeners hear of the failed join
        // even if a room is then created in its place.
        SetState(ConnectionState.Connected);
        Log.Info("[Matchmaking] Network join failed: " + message);
        SetError(MatchmakerErrorCode.FailedToJoinRoom, message);
        FireJoinRoomFailed(code, message);
        // Creating a room helps just when it is missing. Other failures end here without touching
        // IsReconnecting, so a running reconnection tries again when its next attempt is due.
        if (code != RoomErrorCode.RoomMissing) return;
        if (IsReconnecting && _automaticReconnectLevel == ReconnectLevel.RecreateRoom && _latestReconnectInfo != null)
        {
            SetError(MatchmakerErrorCode.FailedToJoinRoom, "Could not rejoin room. Trying to recreate");
            TryToRecreateRoom(_latestReconnectInfo);
        }
        else if (_roomCreateJoinStateHolder is { AutoCreateRoom: true } holder)
        {
            // Creates under the requested name without a password or extra properties, taking the
            // limit from MaxPlayersCurrentSetting. The holder made for it does not set
            // AutoCreateRoom.
            CreateRoom(holder.RoomName, null, null, null, false, false);
        }
    }

    /// <summary>
    /// Copies the name, limit, properties and lobby keys, because the client's room is no longer a
    /// reliable source once the connection is lost. Outside a room the previous record stays.
    /// </summary>
    private void RecordRoom()
    {
        var room = Client.CurrentRoom;
        if (room == null) return;
        var props = new Dictionary<string, object?>(room.CustomProperties, StringComparer.Ordinal);
        _latestReconnectInfo = new ReconnectInfo(room.Name, room.MaxPlayers, props, room.PropertiesListedInLobby.ToArray());
        Log.Info("[Matchmaking] GetLatestParametersFromRoom " + Printable(props));
    }

    /// <summary>When in a room, lists it in the lobby or hides it.</summary>
    public void SetVisibility(bool visible)
    {
        if (Client.InRoom) Client.SetRoomVisible(visible);
    }
}
