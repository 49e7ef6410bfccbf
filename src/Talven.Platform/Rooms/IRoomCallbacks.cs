namespace Talven.Platform.Rooms;

/// <summary>
/// What the room client reports, on the main thread before the frame's updates, in the order the service
/// defines (created before joined; after leaving a room, connected-to-master again). Implement the ones you need.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnected() { }
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>The whole list after joining the lobby, then the rooms that changed (a removed room has its flag set).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnOwnershipRequest(NetworkView view, RoomPlayer requester) { }
    void OnOwnershipTransferred(NetworkView view, RoomPlayer? previousOwner) { }
    void OnOwnershipTransferFailed(NetworkView view, RoomPlayer? requester) { }
    /// <summary>The server refused an operation of this client (not the sender's view, another's properties...).</summary>
    void OnOperationRefused(string operation, string reason) { }
}

/// <summary>A component a view observes: it writes its state on the owner and reads it everywhere else.</summary>
public interface IRoomStreamObserver
{
    void OnRoomSerializeView(RoomStream stream, RemoteCallInfo info);
}

/// <summary>A component told when its object was instantiated through the room service.</summary>
public interface IRoomInstantiated
{
    void OnRoomInstantiate(RemoteCallInfo info);
}

/// <summary>A component that takes the voice frames arriving on its view.</summary>
public interface IRoomVoiceReceiver
{
    void OnVoiceFrame(byte[] frame, RoomPlayer sender);
}
