/*
 * Sends the hub's messages as remote calls over one network view and ties the hub to space loading
 * and the microphone toggle. Viewer updates go to the others and viewer requests to the master
 * client; answers meant for one participant look the player up through Other and are not sent when
 * there is none. Start finds the view and subscribes, and OnDestroy undoes the subscriptions. Each
 * sender has a receiver of matching arguments in this class, so the two must be changed together.
 */
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.UI.PopupSystem;
using Talven.VRVoiceConnector;

namespace Talven.Common.Multiplayer;

/// <summary>
/// The hub over the room service: every sender is a named remote call on this object's one network view, and
/// every received call goes back into the hub. Also delivers the space state to joiners and carries mute, unit
/// and popup requests between participants.
/// </summary>
public sealed partial class NetworkStateManager : MultiplayerStateManager
{
    /// <summary>
    /// Null until Start has run.
    /// </summary>
    private NetworkView? _networkView;
    /// <summary>
    /// Actors who asked for the space state while there was no current space. They are taken out
    /// only after the upload has succeeded, so after a failed one they wait for the next loading.
    /// </summary>
    private readonly Queue<int> _stateRequestQueue = new();
    /// <summary>
    /// The unmute request on screen; set to null when it closes or the microphone is turned on.
    /// </summary>
    private TalvenPopup? _muteRequestPopup;
    private TalvenPopup? _swapMeasurementPopup;
    private TalvenPopup? _popup;
    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the same instance, whatever
    /// ExistingInstance gives by then.
    /// </summary>
    private ContentSpaceManager? _subscribedSpaces;

    /// <summary>
    /// Looked up on each use, because the view is missing before Start and may be destroyed later;
    /// the default client stands in then. With several participants in one process, the view leads
    /// to the right one's client.
    /// </summary>
    private RoomClient Client => _networkView is { } view && view ? view.Client : RoomClient.Default;

    protected override int LocalActorNumber => Client.LocalPlayer.ActorNumber;

    /// <summary>
    /// The view is fetched before the events are hooked, since their handlers may send through it.
    /// Loading is only followed if a space manager exists at this point.
    /// </summary>
    protected override void Start()
    {
        _networkView = GetComponent<NetworkView>();
        _subscribedSpaces = ContentSpaceManager.ExistingInstance;
        if (_subscribedSpaces is not null) _subscribedSpaces.ContentSpaceLoading += SendStateWhileLoading;
        PlayerAudio.OnMicToggleEvent += OnMicToggle;
        PrepareExport();
    }

    /// <summary>
    /// The base cancels exports and drops its own subscription. The watches are stopped so that
    /// none reports a space state error for a hub that is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopStateWatches();
        if (_subscribedSpaces is { } spaces && spaces) spaces.ContentSpaceLoading -= SendStateWhileLoading;
        // The event is static, so a handler left on it would keep this hub reachable and still be
        // called after its destruction.
        PlayerAudio.OnMicToggleEvent -= OnMicToggle;
    }

    /// <summary>Another participant by actor number, never the local one; logs when there is none.</summary>
    public static RoomPlayer? GetPlayerFromActorNumber(int actorNumber, RoomClient? client = null) =>
        NetworkMessageManager.GetPlayerFromActorNumber(actorNumber, client);

    /// <summary>
    /// Passes this hub's own client, so the number is looked up in its room and not in the default
    /// client's.
    /// </summary>
    private RoomPlayer? Other(int actorNumber) => GetPlayerFromActorNumber(actorNumber, Client);

    // Senders, in the order of the wire table.

    public override void SendUpdateViewerState(string uniqueId, ViewerState viewerState) =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCUpdateViewerState), RemoteCallTarget.Others, uniqueId, viewerState.ToByteArray());

    /// <summary>
    /// SendMessage takes the receiver itself with typed arguments, so the compiler catches a
    /// mismatch between the two.
    /// </summary>
    public override void SendRequestViewerState(string uniqueId) =>
        NetworkMessageManager.SendMessage<string>(_networkView, RPCRequestViewerState, RemoteCallTarget.MasterClient, uniqueId);

    /// <summary>
    /// DoSendMessage is used where the receiver also takes a RemoteCallInfo. It gets only a name
    /// and loose values, so their number, order and types must be kept equal to the receiver's by
    /// hand, leaving out the info, which is not sent.
    /// </summary>
    public override void SendUpdateVideoViewerMessage(string uniqueId, byte[] videoViewerState) =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCUpdateVideoPlayer), RemoteCallTarget.Others, uniqueId, videoViewerState);

    public override void RequestUpdateVideoViewerMessage(string uniqueId) =>
        NetworkMessageManager.SendMessage<string>(_networkView, RPCRequestVideoViewer, RemoteCallTarget.MasterClient, uniqueId);

    public override void SendUpdateAnimationControllerMessage(string uniqueId, string animationUiState) =>
        NetworkMessageManager.SendMessage<string, string>(_networkView, RPCUpdateAnimationController, RemoteCallTarget.Others, uniqueId, animationUiState);

    public override void RequestUpdateAnimationControllerMessage(string uniqueId) =>
        NetworkMessageManager.SendMessage<string>(_networkView, RPCRequestAnimationController, RemoteCallTarget.MasterClient, uniqueId);

    public override void SendUpdateVisibilityEntryState(string uniqueId, string entryId, bool state) =>
        NetworkMessageManager.SendMessage<string, string, bool>(_networkView, RPCUpdateVisibilityEntryState, RemoteCallTarget.Others, uniqueId, entryId, state);

    /// <summary>
    /// The number must be the caller's own, as the receiver refuses a request that names another
    /// actor.
    /// </summary>
    public override void RequestUpdateVisibilityModel(string uniqueID, int actornumber) =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCRequestVisibilityModel), RemoteCallTarget.MasterClient, uniqueID, actornumber);

    public override void SendRequestedVisibilityModel(string uniqueId, byte[] visibilityModel, int actornumber)
    {
        // If the asker has left in the meantime, nothing is sent.
        if (Other(actornumber) is { } player)
            NetworkMessageManager.SendMessage<string, byte[]>(_networkView, RPCUpdateVisibilityModel, player, uniqueId, visibilityModel);
    }

    public override void SendUpdateInfoPanelState(string uniqueId, bool state) =>
        NetworkMessageManager.SendMessage<string, bool>(_networkView, RPCUpdateInfoPanelState, RemoteCallTarget.Others, uniqueId, state);

    public override void RequestUpdateInfoPanelState(string uniqueId) =>
        NetworkMessageManager.SendMessage<string>(_networkView, RPCRequestInfoPanelSate, RemoteCallTarget.MasterClient, uniqueId);

    /// <summary>
    /// The array travels as one argument behind the id, matching the receiver's single newValues
    /// parameter; it is not spread out.
    /// </summary>
    public override void SendUpdateTextViewerMessage(string uniqueId, object?[] newValues) =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCUpdateTextViewer), RemoteCallTarget.Others, uniqueId, newValues);

    public override void RequestUpdateTextViewerMessage(string uniqueId) =>
        NetworkMessageManager.SendMessage<string>(_networkView, RPCRequestTextViewer, RemoteCallTarget.MasterClient, uniqueId);

    public override void SendUpdatePDFViewerMessage(string uniqueId, int action, object?[] newValues) =>
        NetworkMessageManager.SendMessage<string, int, object?[]>(_networkView, RPCUpdatePDFViewer, RemoteCallTarget.Others, uniqueId, action, newValues);

    public override void RequestUpdatePDFViewerMessage(string uniqueId) =>
        NetworkMessageManager.SendMessage<string>(_networkView, RPCRequestPDFViewer, RemoteCallTarget.MasterClient, uniqueId);

    public override void SendIotDashboardUpdateMessage(string uniqueId, string payload) =>
        NetworkMessageManager.SendMessage<string, string>(_networkView, RPCIotDashboardUpdate, RemoteCallTarget.Others, uniqueId, payload);

    /// <summary>
    /// The receiver refuses the request unless sendingPlayerId is the sender's own actor number.
    /// </summary>
    public override void SendRequestActiveBrowser(string uniqueId, int activeRole, int sendingPlayerId, string url) =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCRequestActiveBrowserRole), RemoteCallTarget.MasterClient, uniqueId, activeRole, sendingPlayerId, url);

    /// <summary>
    /// Receivers take this only from the master client. A receivingPlayer of 0 means the whole room
    /// and 4 means only actor 4; the local number sends nothing, since Other does not return the
    /// local player.
    /// </summary>
    public override void SendUpdateActiveBrowserState(string activeBrowserId, int activeRole, int activePlayerId, int receivingPlayer, string url, string pageTitle)
    {
        if (receivingPlayer == 0)
        {
            NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCSendUpdateActiveBrowserState), RemoteCallTarget.All, activeBrowserId, activeRole, activePlayerId, url, pageTitle);
            return;
        }
        if (Other(receivingPlayer) is { } player)
            NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCSendUpdateActiveBrowserState), player, activeBrowserId, activeRole, activePlayerId, url, pageTitle);
    }

    /// <summary>
    /// The receiver answers the stamped sender and falls back on this number only if there is no
    /// stamp.
    /// </summary>
    public override void RequestGetActiveBrowserState(int sendingPlayer) =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCRequestGetActiveBrowserState), RemoteCallTarget.MasterClient, sendingPlayer);

    /// <summary>
    /// Receivers take it only if their record names this participant as the active user and
    /// uniqueId as the active browser.
    /// </summary>
    public override void SendSynchronizeBrowserData(string uniqueId, string url, string title) =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCSendSynchronizeBrowserData), RemoteCallTarget.Others, uniqueId, url, title);

    public override void SendSetActiveBrowserIdle() =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCSendSetActiveBrowserIdle), RemoteCallTarget.Others);

    public override void SendStreamConnectionUpdate(byte[] connectionInfo) =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCSendStreamConnectionUpdate), RemoteCallTarget.Others, connectionInfo);

    /// <summary>
    /// Goes to one participant, unlike the stream update above, and is skipped when that actor is
    /// not found.
    /// </summary>
    public override void SendRemoteVideoConnectionUpdate(int actorNumber, byte[] connectionInfo)
    {
        if (Other(actorNumber) is { } player)
            NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCSendRemoteVideoConnectionUpdate), player, connectionInfo);
    }

    public override void SendSharedSessionStateChangedMessage(string stateJson) =>
        NetworkMessageManager.SendMessage<string>(_networkView, RPCSharedSessionStateChanged, RemoteCallTarget.All, stateJson);

    public override void SendSharedSessionStateRequestedMessage() =>
        NetworkMessageManager.SendMessage(_networkView, RPCSharedSessionStateRequested, RemoteCallTarget.Others);

    public override void SendPrepareToJumpToRoom(string sessionSpaceId) =>
        NetworkMessageManager.SendMessage<string>(_networkView, RPCPrepareToJumpToRoom, RemoteCallTarget.AllViaServer, sessionSpaceId);

    /// <summary>
    /// The receiver limits the size after inflation: a text of 9 MiB is dropped against the limit
    /// of 8 MiB, however small it was when compressed.
    /// </summary>
    public override void SendArPlanesUpdate(string json) =>
        NetworkMessageManager.SendMessage<byte[]>(_networkView, RPCArPlanesUpdate, RemoteCallTarget.Others, CompressionUtil.Compress(json));

    public override void SendSetAnchorAligningState(bool isAligning) =>
        NetworkMessageManager.SendMessage<bool>(_networkView, RPCSetAnchorAligningState, RemoteCallTarget.Others, isAligning);

    public override void SendContentSpaceNameChanged(string newName) =>
        NetworkMessageManager.SendMessage<string>(_networkView, RpcSendContentSpaceName, RemoteCallTarget.All, newName);

    /// <summary>
    /// The data has to be the JSON bytes of a ModelViewerSetup, which is what the receiver reads
    /// them as.
    /// </summary>
    public override void SendSetViewerLockedOnMaster(byte[] data, int sendingPlayerId) =>
        NetworkMessageManager.SendMessage<byte[], int>(_networkView, RPCSetViewerLockedOnMaster, RemoteCallTarget.MasterClient, data, sendingPlayerId);

    /// <summary>
    /// Goes to All and not to Others, so the local unit and popup change through the same receiver
    /// as everybody's.
    /// </summary>
    public override void SendSwapToInches(bool useInches) =>
        NetworkMessageManager.SendMessage<bool>(_networkView, RPCSwapMeasureSystem, RemoteCallTarget.All, useInches);

    /// <summary>
    /// Goes to the whole room, and each receiver decides by destinationPlayerId whether to show it.
    /// In a room, only a popup from the master client is shown.
    /// </summary>
    public override void ShowPopup(int destinationPlayerId, string header, string message) =>
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcShowPopup), RemoteCallTarget.All, destinationPlayerId, header, message);
}
