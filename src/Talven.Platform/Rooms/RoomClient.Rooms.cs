/*
 * Moves a room client between the master, lobby and in-room states, and keeps its copy of the
 * room, participants and properties in step with the server. Public calls check the state, then
 * send a request and return whether it was sent; the outcome arrives later as a server message.
 * RegisterHandlers ties each message to a method that checks the state, updates the copy and then
 * raises callbacks. In offline mode the same public calls change the copy directly and post the
 * callbacks. Methods share State, CurrentRoom and LocalPlayer, so these must be consistent before
 * a callback runs, since a handler may call straight back in.
 */
using Talven.Platform.Rooms.Wire;

namespace Talven.Platform.Rooms;

public sealed partial class RoomClient
{
    /// <summary>
    /// The numbers must agree with those the server puts in OpFailed, because OnOpFailed picks the
    /// failure callback by them. A join-or-create request goes out under OpCreate.
    /// </summary>
    private const int OpCreate = 1, OpJoin = 2, OpJoinRandom = 3;
    private bool _createPending;
    /// <summary>
    /// Where a failed join returns to: a client that tried from the lobby is back in InLobby, not
    /// in ConnectedToMaster.
    /// </summary>
    private RoomClientState _stateBeforeJoin;

    public bool JoinLobby()
    {
        if (State != RoomClientState.ConnectedToMaster) return false;
        if (OfflineMode)
        {
            // Offline there is no lobby: report it joined with nothing in it.
            State = RoomClientState.InLobby;
            Post(() => Raise(c => c.OnJoinedLobby()));
            return true;
        }
        if (!Send("JoinLobby")) return false;
        // True means only that the request went out. The first Lobby message turns this state into
        // InLobby and raises the joined callback.
        State = RoomClientState.JoiningLobby;
        return true;
    }

    public bool LeaveLobby()
    {
        if (State is not (RoomClientState.InLobby or RoomClientState.JoiningLobby)) return false;
        if (!OfflineMode && !Send("LeaveLobby")) return false;
        // No reply is awaited. Lobby messages still on their way are dropped by OnLobby, which
        // checks for a lobby state, so they cannot refill the list cleared here.
        State = RoomClientState.ConnectedToMaster;
        _roomList.Clear();
        Post(() => Raise(c => c.OnLeftLobby()));
        return true;
    }

    /// <summary>Creates a room; a blank name lets the server name it. The created and joined callbacks follow, or create-failed.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null) => Enter(OpCreate, name, options ?? new RoomOptions(), joinIfExists: false);

    /// <summary>
    /// With the name taken, the server is asked to join that room instead of failing. Offline there
    /// is nothing to join, so a new room is made each time.
    /// </summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => Enter(OpCreate, name, options ?? new RoomOptions(), joinIfExists: true);

    /// <summary>Joins an existing room; <paramref name="password"/> is what the server checks a protected room's password against.</summary>
    public bool JoinRoom(string name, string? password = null) => !string.IsNullOrEmpty(name) && Enter(OpJoin, name, null, false, password);

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, int expectedMaxPlayers = 0)
    {
        if (!CanEnter()) return false;
        // The expected properties and limit play no part offline: the result is a new room with
        // default options and a generated name.
        if (OfflineMode) return EnterOffline(null, new RoomOptions(), created: true);
        if (!Send("JoinRandomRoom", EncodeProperties(expectedProperties), expectedMaxPlayers, EncodeProperties(LocalPlayer.CustomProperties))) return false;
        BeginJoin(false);
        return true;
    }

    /// <summary>
    /// False while Joining, so a second attempt is turned away until OnJoined or OnOpFailed has
    /// moved the state on.
    /// </summary>
    private bool CanEnter() => State is RoomClientState.ConnectedToMaster or RoomClientState.InLobby;

    private bool Enter(int op, string? name, RoomOptions? options, bool joinIfExists, string? password = null)
    {
        if (!CanEnter()) return false;
        // Limits of 0 and 255 pass; -1 and 256 throw. The state check comes first, so a call in
        // the wrong state returns false even with a bad limit. Only JoinRoom passes null options,
        // which skip this test.
        if (options != null && options.MaxPlayers is < 0 or > 255) throw new ArgumentOutOfRangeException(nameof(options), "The participant limit is 0 to 255.");
        if (OfflineMode) return EnterOffline(name, options ?? new RoomOptions(), created: true);
        var player = EncodeProperties(LocalPlayer.CustomProperties);
        bool sent = op == OpJoin
            ? Send("JoinRoom", name, player, password)
            : Send("CreateRoom", name, ToWire(options!), joinIfExists, player);
        // A request that could not be sent leaves the state as it was, so the caller may simply
        // try again.
        if (!sent) return false;
        BeginJoin(op == OpCreate);
        return true;
    }

    private void BeginJoin(bool create)
    {
        // Must be read before State is overwritten below, or a failed attempt would restore
        // Joining and CanEnter would refuse every later one.
        _stateBeforeJoin = State;
        _createPending = create;
        State = RoomClientState.Joining;
    }

    /// <summary>
    /// An empty password travels as null, the same as none given; one made of spaces is sent as it
    /// is.
    /// </summary>
    private static RoomOptionsWire ToWire(RoomOptions o) => new()
    {
        MaxPlayers = o.MaxPlayers,
        Visible = o.IsVisible,
        Open = o.IsOpen,
        CleanupOnLeave = o.CleanupCacheOnLeave,
        Properties = EncodeProperties(o.CustomRoomProperties),
        LobbyKeys = o.CustomRoomPropertiesForLobby,
        Password = string.IsNullOrEmpty(o.Password) ? null : o.Password,
        Credential = o.Credential,
    };

    /// <summary>
    /// Builds the room a server would otherwise describe, with the local participant as actor 1,
    /// its only member and its master. A blank name gets a new GUID. Room and state are complete
    /// before the callbacks are posted, so a handler finds the client already in the room.
    /// </summary>
    private bool EnterOffline(string? name, RoomOptions options, bool created)
    {
        var room = new RoomState(string.IsNullOrWhiteSpace(name) ? Guid.NewGuid().ToString() : name)
        {
            MaxPlayers = options.MaxPlayers,
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            CleanupCacheOnLeave = options.CleanupCacheOnLeave,
            PropertiesListedInLobby = options.CustomRoomPropertiesForLobby,
            IsOffline = true,
        };
        room.Apply(options.CustomRoomProperties);
        LocalPlayer.ActorNumber = 1;
        // The table key has to equal ActorNumber, since participants are looked up by that number.
        room.PlayerTable[1] = LocalPlayer;
        room.SetMaster(1);
        CurrentRoom = room;
        State = RoomClientState.InRoom;
        Post(() =>
        {
            if (created) Raise(c => c.OnCreatedRoom());
            RoomEntered();
        });
        return true;
    }

    /// <summary>Leaves the room and stays connected: left-room, then connected-to-master again.</summary>
    public bool LeaveRoom()
    {
        if (CurrentRoom == null || State != RoomClientState.InRoom) return false;
        if (OfflineMode)
        {
            // Cleared before the callbacks are posted, so a left-room handler sees no current room
            // and can enter another at once.
            ClearRoom();
            State = RoomClientState.ConnectedToMaster;
            Post(() => { Raise(c => c.OnLeftRoom()); Raise(c => c.OnConnectedToMaster()); });
            return true;
        }
        if (!Send("LeaveRoom")) return false;
        // CurrentRoom stays set while Leaving; OnLeft clears it when the server's Left message
        // arrives.
        State = RoomClientState.Leaving;
        return true;
    }

    /// <summary>Writes room properties (null removes a key) and, when given, the keys the lobby lists.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, string[]? lobbyKeys = null)
    {
        var room = CurrentRoom;
        // The && binds first: empty properties are refused only when there are no lobby keys
        // either, so a call may change the keys alone.
        if (room == null || properties.Count == 0 && lobbyKeys == null) return false;
        if (!OfflineMode)
        {
            // New lobby keys are not held at once as the properties are; they are taken over in
            // OnRoomProps when the server's message brings them.
            if (!Send("SetRoomProperties", EncodeProperties(properties), lobbyKeys)) return false;
            // Held at once; the server's echo carries the same values and raises the callback.
            room.Apply(properties, LocalPlayer.ActorNumber);
            return true;
        }
        room.Apply(properties, LocalPlayer.ActorNumber);
        if (lobbyKeys != null) room.PropertiesListedInLobby = lobbyKeys;
        // A copy, so that a caller who reuses its dictionary does not change what the posted
        // callback reports.
        var changed = new Dictionary<string, object?>(properties);
        Post(() => Raise(c => c.OnRoomPropertiesUpdate(changed)));
        return true;
    }

    /// <summary>Writes the local participant's properties (null removes a key). Outside a room they wait for the next one.</summary>
    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (properties.Count == 0) return false;
        // Values set outside a room are sent with the next create or join request, which encodes
        // LocalPlayer.CustomProperties.
        if (CurrentRoom == null || OfflineMode)
        {
            LocalPlayer.Apply(properties);
            if (CurrentRoom != null)
            {
                var changed = new Dictionary<string, object?>(properties);
                Post(() => Raise(c => c.OnPlayerPropertiesUpdate(LocalPlayer, changed)));
            }
            return true;
        }
        // Nothing is applied locally here: in an online room the new values show up, and the
        // callback is raised, when PlayerProps comes back.
        return Send("SetPlayerProperties", LocalPlayer.ActorNumber, EncodeProperties(properties));
    }

    /// <summary>
    /// In SetRoomState -1 means leave as it is, so (1, -1, -1) shows the room and touches neither
    /// the open flag nor the limit.
    /// </summary>
    public bool SetRoomVisible(bool visible) => SetRoomState(visible ? 1 : 0, -1, -1);
    public bool SetRoomOpen(bool open) => SetRoomState(-1, open ? 1 : 0, -1);

    public bool SetRoomMaxPlayers(int maxPlayers) =>
        maxPlayers is >= 0 and <= 255 ? SetRoomState(-1, -1, maxPlayers) : throw new ArgumentOutOfRangeException(nameof(maxPlayers));

    private bool SetRoomState(int visible, int open, int maxPlayers)
    {
        var room = CurrentRoom;
        if (room == null) return false;
        // Online the local room keeps its old values until a RoomState message brings all three.
        // Neither that message nor the offline path raises a callback.
        if (!OfflineMode) return Send("SetRoomState", visible, open, maxPlayers);
        if (visible >= 0) room.IsVisible = visible != 0;
        if (open >= 0) room.IsOpen = open != 0;
        if (maxPlayers >= 0) room.MaxPlayers = maxPlayers;
        return true;
    }

    /// <summary>Hands the master role to a participant; any member may.</summary>
    public bool SetMasterClient(RoomPlayer player)
    {
        var room = CurrentRoom;
        if (room == null || room.GetPlayer(player.ActorNumber) == null) return false;
        // The local participant is the only offline member and already the master, so there is
        // nothing to change.
        if (OfflineMode) return player.ActorNumber == LocalPlayer.ActorNumber;
        return Send("SetMaster", player.ActorNumber);
    }

    /// <summary>
    /// Gives a player even for an actor who is not in the room, so a decoded value that refers to
    /// one who has left still resolves. The stub has only its number and is not added to the table.
    /// </summary>
    internal RoomPlayer PlayerOrStub(int actor) =>
        CurrentRoom?.GetPlayer(actor) ?? (actor == LocalPlayer.ActorNumber ? LocalPlayer : new RoomPlayer(actor, "", "", false));

    /// <summary>
    /// A null value stays null on the wire, where it means that the key is removed; a null
    /// dictionary stays null.
    /// </summary>
    internal static Dictionary<string, byte[]?>? EncodeProperties(IReadOnlyDictionary<string, object?>? properties)
    {
        if (properties == null) return null;
        var d = new Dictionary<string, byte[]?>(properties.Count, StringComparer.Ordinal);
        foreach (var (k, v) in properties) d[k] = v == null ? null : RoomCodec.EncodeValue(v);
        return d;
    }

    /// <summary>
    /// The result is never null. Null values are kept as removals, and a value that fails to decode
    /// costs only its own key: with three properties and one malformed, the other two still apply.
    /// </summary>
    private Dictionary<string, object?> DecodeProperties(Dictionary<string, byte[]?>? properties)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (properties == null) return d;
        foreach (var (k, v) in properties)
        {
            if (v == null) { d[k] = null; continue; }
            try { d[k] = RoomCodec.DecodeValue(v, PlayerOrStub); }
            catch (FormatException) { LogWarning("Dropped the malformed property '" + k + "'."); }
        }
        return d;
    }

    private void ClearRoom()
    {
        if (CurrentRoom == null) return;
        // Runs while CurrentRoom and the actor number are still set; both are reset only
        // afterwards.
        DestroyInstantiatedLocally();
        CurrentRoom = null;
        LocalPlayer.ActorNumber = -1;
        LocalPlayer.IsMasterClient = false;
        _ownerOverrides.Clear();
        // Ids and frames go together: a stale id left behind would make the next room's first batch one the server refuses.
        _pendingIds.Clear();
        _pendingStream.Clear();
        // ResetOwner works out each owner anew, so it comes after the overrides, the room and the
        // actor number are gone.
        foreach (var v in _views.Values) v.ResetOwner();
    }

    // Incoming room messages, run on the main thread.

    private void OnLobby(LobbyRoomWire[] rooms, bool whole)
    {
        if (State is not (RoomClientState.InLobby or RoomClientState.JoiningLobby)) return;
        var infos = new List<RoomInfo>(rooms.Length);
        // A whole list replaces the old one; otherwise the message holds changes to merge by name.
        // The callback gets just this message's entries, removed rooms included.
        if (whole) _roomList.Clear();
        foreach (var r in rooms)
        {
            var info = new RoomInfo(r.Name, r.MaxPlayers, r.PlayerCount, r.Open, r.Removed, DecodeProperties(r.Properties), r.Locked);
            infos.Add(info);
            if (r.Removed) _roomList.Remove(r.Name);
            else _roomList[r.Name] = info;
        }
        // The list is already filled here, so the joined callback can read it, and it comes before
        // the first list update.
        if (State == RoomClientState.JoiningLobby)
        {
            State = RoomClientState.InLobby;
            Raise(c => c.OnJoinedLobby());
        }
        Raise(c => c.OnRoomListUpdate(infos));
    }

    private void OnJoined(RoomWire w, bool created)
    {
        // A Joined message that arrives when no join is under way is ignored.
        if (State != RoomClientState.Joining) return;
        var room = new RoomState(w.Name)
        {
            MaxPlayers = w.MaxPlayers,
            IsVisible = w.Visible,
            IsOpen = w.Open,
            CleanupCacheOnLeave = w.CleanupOnLeave,
            PropertiesListedInLobby = w.LobbyKeys,
        };
        // The number and the room are set before any property is decoded, because PlayerOrStub
        // uses both: a value that names the local actor then resolves to LocalPlayer.
        LocalPlayer.ActorNumber = w.LocalActor;
        CurrentRoom = room;
        room.Apply(DecodeProperties(w.Properties));
        foreach (var p in w.Players)
        {
            // The existing LocalPlayer object is kept, so references to it stay good from room to
            // room, and its own properties are not overwritten by the server's copy.
            var player = p.Actor == w.LocalActor ? LocalPlayer : new RoomPlayer(p.Actor, p.Nickname, p.UserId, false);
            if (player != LocalPlayer) player.Apply(DecodeProperties(p.Properties));
            room.PlayerTable[p.Actor] = player;
        }
        room.SetMaster(w.Master);
        // The welcome was stamped before it travelled, so it only says the server is at least that far on: it
        // corrects an estimate that lags behind it, never the hello's, which took half the round trip into account.
        _serverOffset = Math.Max(_serverOffset, w.ServerTime / 1000.0 - _clock.Elapsed.TotalSeconds);
        // Overrides go in before the owners are reset, and both before the callbacks, so handlers
        // see the room's current owners.
        foreach (var v in w.Views) _ownerOverrides[v.ViewId] = v.Owner;
        foreach (var view in _views.Values) view.ResetOwner();
        State = RoomClientState.InRoom;
        _roomList.Clear();
        if (created) Raise(c => c.OnCreatedRoom());
        RoomEntered();
        // Buffered calls and objects reach a joiner after its joined callback, in the order they were sent.
        foreach (var ev in w.Buffered)
        {
            // A callback or a replayed call may leave the room. Comparing the object also catches
            // a different room entered meanwhile, into which the remaining events must not be
            // played.
            if (CurrentRoom != room) break;
            if (ev.Kind == EventWire.InstantiateKind) OnInstantiate(ev, buffered: true);
            else OnCall(ev);
        }
    }

    private void RoomEntered()
    {
        Raise(c => c.OnJoinedRoom());
        // Comes after the joined callback, so views registered by its handlers exist by then.
        DeclareOwnedViews();
    }

    private void OnOpFailed(int op, short code, string message)
    {
        if (State != RoomClientState.Joining) return;
        // Restored before the callback, so a failure handler can try another room right away;
        // while Joining, CanEnter would refuse it.
        State = _stateBeforeJoin;
        LogInfo("Room operation " + op + " failed: " + code + " " + message);
        switch (op)
        {
            case OpCreate: Raise(c => c.OnCreateRoomFailed(code, message)); break;
            case OpJoinRandom: Raise(c => c.OnJoinRandomFailed(code, message)); break;
            default: Raise(c => c.OnJoinRoomFailed(code, message)); break;
        }
    }

    private void OnLeft()
    {
        // Also accepted without a LeaveRoom call, as long as a room is held: the server may end
        // the stay by itself. A repeated Left finds neither and is ignored.
        if (State != RoomClientState.Leaving && CurrentRoom == null) return;
        ClearRoom();
        State = RoomClientState.ConnectedToMaster;
        Raise(c => c.OnLeftRoom());
        Raise(c => c.OnConnectedToMaster());
    }

    private void OnPlayerEntered(PlayerWire p)
    {
        var room = CurrentRoom;
        // An actor already in the table is skipped, which keeps the existing object and raises no
        // second callback.
        if (room == null || room.PlayerTable.ContainsKey(p.Actor)) return;
        var player = new RoomPlayer(p.Actor, p.Nickname, p.UserId, false);
        player.Apply(DecodeProperties(p.Properties));
        room.PlayerTable[p.Actor] = player;
        Raise(c => c.OnPlayerEnteredRoom(player));
    }

    private void OnPlayerLeft(int actor)
    {
        var room = CurrentRoom;
        // The player is taken out first, so handlers see the remaining members and still get the
        // one who left. The master role is not touched here; it changes on MasterChanged.
        if (room == null || !room.PlayerTable.Remove(actor, out var player)) return;
        Raise(c => c.OnPlayerLeftRoom(player));
    }

    private void OnMasterChanged(int actor)
    {
        var room = CurrentRoom;
        if (room == null || room.GetPlayer(actor) is not { } player) return;
        room.SetMaster(actor);
        Raise(c => c.OnMasterClientSwitched(player));
    }

    private void OnRoomProps(int writer, Dictionary<string, byte[]?> changes, string[]? lobbyKeys)
    {
        var room = CurrentRoom;
        if (room == null) return;
        var decoded = DecodeProperties(changes);
        room.Apply(decoded, writer);
        // Null keys mean that the lobby's list is unchanged, not emptied.
        if (lobbyKeys != null) room.PropertiesListedInLobby = lobbyKeys;
        Raise(c => c.OnRoomPropertiesUpdate(decoded));
    }

    private void OnRoomState(bool visible, bool open, int maxPlayers)
    {
        var room = CurrentRoom;
        if (room == null) return;
        room.IsVisible = visible;
        room.IsOpen = open;
        room.MaxPlayers = maxPlayers;
    }

    private void OnPlayerProps(int actor, Dictionary<string, byte[]?> changes)
    {
        var room = CurrentRoom;
        if (room?.GetPlayer(actor) is not { } player) return;
        var decoded = DecodeProperties(changes);
        // This is also where the local participant's own online changes take effect, since
        // GetPlayer returns LocalPlayer for its number.
        player.Apply(decoded);
        Raise(c => c.OnPlayerPropertiesUpdate(player, decoded));
    }

    private void OnRefused(string op, string reason)
    {
        LogWarning("The server refused " + op + ": " + reason);
        Raise(c => c.OnOperationRefused(op, reason));
    }

    private void RegisterHandlers(IRoomTransport t, int generation)
    {
        // The transport's thread only queues the message; the work is done when the queue is run,
        // so room state is not changed from that thread. The generation travels along to tell
        // which connection a message came from.
        void On(string method, Type[] types, Action<object?[]> run) =>
            t.On(method, types, args => _incoming.Enqueue(new Incoming(null, run, args, generation)));

        // Types must match the sent arguments in number and order. The in-process transport passes
        // over a handler whose count differs without an error, so a changed message would just
        // stop arriving.
        On("Lobby", [typeof(LobbyRoomWire[]), typeof(bool)], a => OnLobby((LobbyRoomWire[])a[0]!, (bool)a[1]!));
        On("Joined", [typeof(RoomWire), typeof(bool)], a => OnJoined((RoomWire)a[0]!, (bool)a[1]!));
        On("OpFailed", [typeof(int), typeof(short), typeof(string)], a => OnOpFailed((int)a[0]!, (short)a[1]!, (string?)a[2] ?? ""));
        On("Left", [], _ => OnLeft());
        On("PlayerEntered", [typeof(PlayerWire)], a => OnPlayerEntered((PlayerWire)a[0]!));
        On("PlayerLeft", [typeof(int)], a => OnPlayerLeft((int)a[0]!));
        // The second value is not used, but its type must stay listed for the count to match; the
        // same holds for Destroy.
        On("MasterChanged", [typeof(int), typeof(int)], a => OnMasterChanged((int)a[0]!));
        On("RoomProps", [typeof(int), typeof(Dictionary<string, byte[]?>), typeof(string[])], a => OnRoomProps((int)a[0]!, (Dictionary<string, byte[]?>)a[1]!, (string[]?)a[2]));
        On("RoomState", [typeof(bool), typeof(bool), typeof(int)], a => OnRoomState((bool)a[0]!, (bool)a[1]!, (int)a[2]!));
        On("PlayerProps", [typeof(int), typeof(Dictionary<string, byte[]?>)], a => OnPlayerProps((int)a[0]!, (Dictionary<string, byte[]?>)a[1]!));
        On("Disconnect", [typeof(int)], a => OnServerDisconnect(generation, (int)a[0]!));
        On("Refused", [typeof(string), typeof(string)], a => OnRefused((string?)a[0] ?? "", (string?)a[1] ?? ""));
        On("Call", [typeof(EventWire)], a => OnCall((EventWire)a[0]!));
        On("Instantiate", [typeof(EventWire)], a => OnInstantiate((EventWire)a[0]!));
        On("Destroy", [typeof(int), typeof(int)], a => OnDestroy((int)a[0]!));
        On("Ownership", [typeof(int), typeof(int), typeof(int)], a => OnOwnership((int)a[0]!, (int)a[1]!, (int)a[2]!));
        On("OwnershipRequest", [typeof(int), typeof(int)], a => OnOwnershipRequest((int)a[0]!, (int)a[1]!));
        On("OwnershipFailed", [typeof(int), typeof(int)], a => OnOwnershipFailed((int)a[0]!, (int)a[1]!));
        On("Stream", [typeof(int), typeof(long), typeof(int[]), typeof(byte[][])], a => OnStream((int)a[0]!, (long)a[1]!, (int[])a[2]!, (byte[][])a[3]!));
        On("Voice", [typeof(int), typeof(int), typeof(byte[])], a => OnVoice((int)a[0]!, (int)a[1]!, (byte[])a[2]!));
    }
}
