/*
 * Flattens a client's callbacks into strings, so a test can check both that something happened and
 * in which order. Refused creates and joins go through Failed, which keeps the server's text
 * beside the line, and room lists are kept whole in RoomLists. The class removes no line, so a
 * test that waits for a second occurrence has to count lines and not ask Has.
 */
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>Records a client's callbacks as short lines, in the order they came.</summary>
public sealed class RoomEventLog : IRoomCallbacks
{
    public List<string> Lines { get; } = new();
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = new();

    /// <summary>
    /// Compares whole lines, so Has("entered 2") is not satisfied by "entered 21".
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    /// <summary>The server's text of the latest refused create or join.</summary>
    public string? LastFailureMessage { get; private set; }

    private void Failed(string line, string message)
    {
        LastFailureMessage = message;
        Lines.Add(line);
    }

    public void OnConnected() => Lines.Add("connected");
    public void OnConnectedToMaster() => Lines.Add("master");
    /// <summary>
    /// The cause is written as its number, so an expected line needs the same cast.
    /// </summary>
    public void OnDisconnected(DisconnectCause cause) => Lines.Add("disconnected " + (int)cause);
    public void OnJoinedLobby() => Lines.Add("lobby");
    public void OnLeftLobby() => Lines.Add("left lobby");
    /// <summary>
    /// The list is stored before its line, so code that finds the line also finds the list as the
    /// last entry of RoomLists.
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { RoomLists.Add(rooms); Lines.Add("rooms " + rooms.Count); }
    public void OnCreatedRoom() => Lines.Add("created");
    public void OnCreateRoomFailed(short code, string message) => Failed("create failed " + code, message);
    public void OnJoinedRoom() => Lines.Add("joined");
    public void OnJoinRoomFailed(short code, string message) => Failed("join failed " + code, message);
    /// <summary>
    /// Bypasses Failed, so LastFailureMessage still holds the text of an earlier create or join.
    /// </summary>
    public void OnJoinRandomFailed(short code, string message) => Lines.Add("random failed " + code);
    public void OnLeftRoom() => Lines.Add("left");
    public void OnPlayerEnteredRoom(RoomPlayer player) => Lines.Add("entered " + player.ActorNumber);
    public void OnPlayerLeftRoom(RoomPlayer player) => Lines.Add("player left " + player.ActorNumber);
    /// <summary>
    /// Keys are sorted because dictionary order is no promise: changes to "b" and "a" give "room
    /// props a,b". The values are not logged.
    /// </summary>
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Lines.Add("room props " + string.Join(",", changed.Keys.Order()));
    public void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) => Lines.Add($"player props {player.ActorNumber} " + string.Join(",", changed.Keys.Order()));
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Lines.Add("master is " + newMaster.ActorNumber);
    public void OnOwnershipRequest(NetworkView view, RoomPlayer requester) => Lines.Add($"ownership request {view.ViewId} by {requester.ActorNumber}");
    /// <summary>
    /// The new owner is read from the view during the callback, so the line shows what the view
    /// itself says at that moment.
    /// </summary>
    public void OnOwnershipTransferred(NetworkView view, RoomPlayer? previousOwner) => Lines.Add($"ownership {view.ViewId} to {view.OwnerActorNr}");
    public void OnOwnershipTransferFailed(NetworkView view, RoomPlayer? requester) => Lines.Add($"ownership failed {view.ViewId}");
    public void OnOperationRefused(string operation, string reason) => Lines.Add("refused " + operation);
}
