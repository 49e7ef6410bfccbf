/*
 * Once a room is joined, AnnounceLocalPlayer numbers the plug-ins, allocates view ids, settles the
 * nickname and sends NewPlayerJoined to the participants; a receiver spawns the player object and
 * lets its plug-ins extend it. The ids are matched to plug-ins by position, so sender and receiver
 * must hold the same plug-ins in the same order, registered before the call is handled. Spawned
 * objects are kept by actor number in _connectedNetworkedPlayersObjects, which GetNetworkedPlayer
 * reads too. Independently of this, pause and focus changes are published as a player property,
 * and the master role and room visibility are decided from it.
 */
using System.Globalization;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

// The room side: one networked player per participant with pre-allocated view ids, the plug-ins that add to
// it, unique nicknames, the clean-up of leavers and the master hand-over while paused.
public sealed partial class NetworkMatchMaker
{
    private NetworkView? OwnView => SceneObject.GetComponent<NetworkView>();

    /// <summary>The plug-ins of the current room, in the order every client builds.</summary>
    public IReadOnlyList<IMatchMakerComponent> RegisteredMatchMakerComponents => _registeredMatchMakerComponents;

    /// <summary>The plug-ins on or below this object, sorted by type name the same way on every client.</summary>
    internal IMatchMakerComponent[] CollectPlugins()
    {
        var found = new List<IMatchMakerComponent>();
        foreach (var c in SceneObject.GetComponentsInChildren<Component>())
            if (c is IMatchMakerComponent plugin && c.IsActiveAndEnabled) found.Add(plugin);
        // The index picks the view id, so the order must not depend on the client's culture.
        return found.OrderBy(p => p.GetType().Name, StringComparer.InvariantCulture).ToArray();
    }

    private void AnnounceLocalPlayer()
    {
        // Index 0 belongs to the player object, so plug-ins count from 1. Two plug-ins get indexes
        // 1 and 2, and three ids are allocated below: viewIds[0] for the player, viewIds[1] and
        // viewIds[2] for the plug-ins.
        _registeredMatchMakerComponents = CollectPlugins();
        for (int k = 0; k < _registeredMatchMakerComponents.Length; k++) _registeredMatchMakerComponents[k].Initialize(k + 1);
        int[] viewIds;
        try { viewIds = Client.AllocateViewIds(_registeredMatchMakerComponents.Length + 1); }
        catch (InvalidOperationException e)
        {
            // Without ids nothing is announced: the room stays joined, but this participant gets
            // no networked player from this call.
            Log.Error("[Matchmaking] " + e.Message);
            return;
        }
        MakeNicknameUnique();
        // The sender must handle this call as well, because NewPlayerJoined is where its own
        // LocalPlayer gets assigned.
        NetworkMessageManager.SendMessage<int[], RoomPlayer>(OwnView, NewPlayerJoined, RemoteCallTarget.AllBuffered, viewIds, Client.LocalPlayer);
    }

    /// <summary>
    /// Tries the plain nickname first, then numbered forms, against the other participants' names,
    /// case-sensitively. "Ann" beside an "Ann" and an "Ann (1)" becomes "Ann (2)" on the third
    /// pass. MaxPlayers candidates are enough: in a room for 4, three others can block at most
    /// three of the four.
    /// </summary>
    internal void MakeNicknameUnique()
    {
        var room = Client.CurrentRoom;
        if (room == null) return;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in room.Players.Values)
            if (!p.IsLocal) taken.Add(p.NickName);
        string nick = Client.NickName;
        for (int a = 1; a <= room.MaxPlayers; a++)
        {
            string candidate = a == 1 ? nick : nick + " (" + (a - 1) + ")";
            if (taken.Contains(candidate)) continue;
            if (candidate != nick) Client.NickName = candidate;
            return;
        }
    }

    /// <summary>
    /// Spawns the object for one participant and passes it through the registered plug-ins. They
    /// receive the whole id array and pick their entry by the index given to them in Initialize.
    /// </summary>
    public void NewPlayerJoined(int[] viewIds, RoomPlayer? player)
    {
        if (player == null) return;
        if (_networkedPlayerTemplate is null || viewIds.Length == 0)
        {
            Log.Error("[Matchmaking] No networked player template or view ids; " + player + " gets no networked player.");
            return;
        }
        var obj = new NetworkObjectFactory(Client).SpawnObject(viewIds[0], _networkedPlayerTemplate);
        if (obj == null) return;
        obj.Transform.SetPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // Recorded by actor number before the plug-ins run, so they can already look the object
        // up; a second announcement by the same actor replaces the entry.
        _connectedNetworkedPlayersObjects[player.ActorNumber] = obj;
        var netPlayer = obj.GetComponent<NetworkedPlayer>();
        if (netPlayer == null)
        {
            Log.Error("[Matchmaking] The networked player template carries no NetworkedPlayer.");
            return;
        }
        bool localSet = false;
        foreach (var plugin in _registeredMatchMakerComponents)
        {
            // Caught per plug-in, so one that throws does not keep the later ones, or the joined
            // event below, from running.
            try { plugin.OnNewPlayerJoined(viewIds, player, netPlayer); }
            catch (Exception e) { Log.Error("[Matchmaking] Failed to init a player component " + e); }
            // Set once, as soon as the avatar spawner has named the participant, not after every plug-in: the voice
            // spawner after it applies the wanted microphone state to the local recorder, which it finds through it.
            if (!localSet && netPlayer.NetworkPlayer is { } owner && owner.ActorNumber == Client.LocalPlayer.ActorNumber)
            {
                LocalPlayer = netPlayer;
                localSet = true;
            }
        }
        FireNewNetworkedPlayerJoined(netPlayer);
    }

    /// <summary>
    /// Entry point for the network call; it checks the sender and hands over to the public
    /// overload. Actor 3 announcing actor 5 is dropped, as is an actor that has already left the
    /// room. A null player passes the check and is ignored by the overload.
    /// </summary>
    [RemoteCallable]
    private void NewPlayerJoined(int[] viewIds, RoomPlayer? player, RemoteCallInfo info)
    {
        // A participant announces only itself, and only while it is in the room.
        if (player != null && (info.Sender.ActorNumber != player.ActorNumber || Client.CurrentRoom?.GetPlayer(player.ActorNumber) == null))
        {
            Log.Warning("[Matchmaking] Dropped NewPlayerJoined for actor " + player.ActorNumber + " sent by actor " + info.Sender.ActorNumber + ".");
            return;
        }
        NewPlayerJoined(viewIds, player);
    }

    /// <summary>
    /// Reports the arrival and spawns nothing: the networked player follows when the newcomer's own
    /// announcement is handled.
    /// </summary>
    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Matchmaking] Network: User with ID {0} joined the room", player.ActorNumber));
        FireRemotePlayerJoinedRoom(player.ActorNumber.ToString(CultureInfo.InvariantCulture), player.NickName);
    }

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        // Done before the event, so listeners no longer find the leaver in the table of networked
        // players.
        CleanUpPlayer(player.ActorNumber);
        FireRemotePlayerLeftRoom(player.ActorNumber.ToString(CultureInfo.InvariantCulture), player.NickName);
    }

    // Said once per hand-over, on every participant, so a log shows who answers for the room from here on.
    void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMaster) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Matchmaking] The master is now {0} (actor {1}){2}", newMaster.NickName, newMaster.ActorNumber,
            newMaster.IsLocal ? ", this participant" : ""));

    /// <summary>
    /// Removes the table entry at once but destroys the object after LeaveDestroyDelay, so for that
    /// time it exists without being listed. The object is found through the owner of its view,
    /// inactive ones included, and so does not depend on the table being complete.
    /// </summary>
    private void CleanUpPlayer(int actorNumber)
    {
        _connectedNetworkedPlayersObjects.Remove(actorNumber);
        #pragma warning disable RS0030 // the room's players are every participant's spawned objects
        foreach (var np in EngineObject.FindObjectsByType<NetworkedPlayer>(includeInactive: true))
        #pragma warning restore RS0030
        {
            if (np.SceneObject.GetComponent<NetworkView>() is not { } view || view.OwnerActorNr != actorNumber) continue;
            Destroy(np.SceneObject, NetworkedPlayer.LeaveDestroyDelay);
            return;
        }
    }

    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        Log.Info("[Matchmaking] OnRoomPropertiesUpdate " + Printable(changed));
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // A value that is not a string is passed on as null under its key, so listeners can tell
        // that it changed but not to what.
        foreach (var (k, v) in changed) map[k] = (v as string)!;
        FireRoomOptionsChanged(map);
    }

    /// <summary>
    /// Hands out the live table, not a copy: it changes as participants come and go, and a caller
    /// that edits it edits the matchmaker's own state.
    /// </summary>
    public Dictionary<int, SceneObject> GetNetworkedPlayersObjects() => _connectedNetworkedPlayersObjects;

    /// <summary>
    /// Rebuilds the table from the objects in the scene, keyed by the owner of their view; objects
    /// without a view are left out.
    /// </summary>
    public void UpdateGetNetworkedPlayersObjects()
    {
        _connectedNetworkedPlayersObjects.Clear();
        #pragma warning disable RS0030 // the room's players are every participant's spawned objects
        foreach (var np in EngineObject.FindObjectsByType<NetworkedPlayer>())
        #pragma warning restore RS0030
            if (np.SceneObject.GetComponent<NetworkView>() is { } view)
                _connectedNetworkedPlayersObjects[view.OwnerActorNr] = np.SceneObject;
    }

    // Master hand-over while paused; losing focus counts as pausing.

    protected override void OnApplicationPause(bool paused) => OnPausedChanged(paused);

    /// <summary>
    /// Inverted because the handler takes "paused": gaining focus reports false, losing it reports
    /// true.
    /// </summary>
    protected override void OnApplicationFocus(bool focused) => OnPausedChanged(!focused);

    internal void OnPausedChanged(bool paused)
    {
        var room = Client.CurrentRoom;
        if (room == null) return;
        // Published even when master transfer is off, and before any hand-over, since the other
        // participants judge from this property whether this one is paused.
        Client.SetPlayerProperties(new Dictionary<string, object?> { [AppPausedKey] = paused });
        if (!_transferMasterOnPause) return;
        if (Client.IsMasterClient)
        {
            if (!paused)
            {
                // Undoes the hiding done below when this master paused and found nobody to take
                // over.
                Client.SetRoomVisible(true);
                return;
            }
            foreach (var p in room.Players.Values)
            {
                // A participant without the property counts as awake; just a stored true rules it
                // out. The first one the client accepts becomes master.
                if (p.CustomProperties.TryGetValue(AppPausedKey, out var v) && v is true) continue;
                if (p.IsLocal) continue;
                if (!Client.SetMasterClient(p)) continue;
                Log.Info("[Matchmaking] Successfully migrated master client to: " + p.NickName + ". Caused by application paused.");
                return;
            }
            Log.Warning("[Matchmaking] Failed to migrate master-client, no applicable player was found to migrate to");
            // With nobody awake to take over, the room is hidden from the lobby until a master
            // resumes or an awake participant takes the role.
            Client.SetRoomVisible(false);
            return;
        }
        if (paused) return;
        // A participant that resumes takes the role from a master still marked as paused. This
        // covers the case where the whole room was paused and the master found no successor.
        if (Client.MasterClient is { } master && master.CustomProperties.TryGetValue(AppPausedKey, out var mp) && mp is true
            && Client.SetMasterClient(Client.LocalPlayer))
            Client.SetRoomVisible(true);
    }
}
