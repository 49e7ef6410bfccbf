/*
 * Hands messages that arrived from the network to the local application. A message for a viewer
 * comes with its scene object; On finds the matching controller there and the message is passed to
 * it, or a warning is logged and the message is lost. Messages about the session, the shared
 * browser, streams or the content space are raised as events, which run their subscribers within
 * the call and are not kept for later ones. Payloads are passed on undecoded, except the viewer
 * lock state, which is read here so that malformed bytes can be dropped.
 */
using Talven.Content.Viewers.Frame;
using Talven.Engine;

namespace Talven.Common.Multiplayer;

// The receiving side: viewer-bound messages go to the viewer's controller, the rest are raised as events.
public abstract partial class MultiplayerStateManager
{
    /// <summary>
    /// A subscriber must be attached before the message arrives: with none, the raise does nothing
    /// and the state is not stored. The argument is the JSON text as received, not yet parsed.
    /// </summary>
    public event Action<string>? ContentSpaceStateReceivedEvent;
    public event Action? ContentSpaceStateErrorEvent;
    public event Action<string>? ContentSpaceNameChangedEvent;
    /// <summary>
    /// Arguments are the viewer's object, the requested role, the actor number of the one asking,
    /// and the URL. The two integers are easy to swap in a handler.
    /// </summary>
    public event Action<SceneObject, int, int, string>? RequestActiveBrowserRoleEvent;
    /// <summary>
    /// Arguments are the browser id, the role, the active player's actor number, the URL and the
    /// page title. The receiving player that the outgoing call names is not part of the event.
    /// </summary>
    public event Action<string, int, int, string, string>? UpdateActiveBrowserEvent;
    public event Action<int>? RequestGetActiveBrowserStateEvent;
    public event Action<string, string, string>? SynchronizeBrowserDataEvent;
    public event Action? SetActiveBrowserIdleEvent;
    public event Action<string>? SharedSessionStateChangedEvent;
    public event Action? SharedSessionStateRequestedEvent;
    public event Action<string>? PrepareToJumpToRoomEvent;
    /// <summary>A stream connection package and the actor number of its sender, as the room service stamped it.</summary>
    public event Action<byte[], int>? StreamConnectionUpdatedEvent;
    /// <summary>A remote video package and the actor number of its sender, as the room service stamped it.</summary>
    public event Action<byte[], int>? RemoteVideoUpdatedEvent;
    public event Action<string>? ArPlanesUpdated;
    public event Action<bool>? AnchorAligningStateChangedEvent;

    public void OnIotDashboardUpdated(SceneObject obj, string payload) => On<NetworkedIotDashboardViewerController>(obj)?.OnIotDashboardUpdated(payload);
    public void OnUpdateVideoPlayer(SceneObject obj, byte[] videoViewerState) => On<NetworkedVideoPlayerController>(obj)?.SetVideoPlayerState(videoViewerState);

    /// <summary>A video state that was sent the given seconds ago.</summary>
    public void OnUpdateVideoPlayer(SceneObject obj, byte[] videoViewerState, double age) => On<NetworkedVideoPlayerController>(obj)?.SetVideoPlayerState(videoViewerState, age);
    public void OnRequestVideoViewerState(SceneObject obj) => On<NetworkedVideoPlayerController>(obj)?.OnRequestVideoViewerState();
    public void OnUpdateAnimationController(SceneObject obj, string animationUiState) => On<NetworkedModelAnimationController>(obj)?.SetAnimationControllerState(animationUiState);
    public void OnRequestAnimationControllerState(SceneObject obj) => On<NetworkedModelAnimationController>(obj)?.OnRequestAnimationControllerState();
    public void OnUpdateVisibilityState(SceneObject obj, string entryId, bool toggled) => On<NetworkVisibilityManagerController>(obj)?.UpdateVisibilityModelEntry(entryId, toggled);
    public void OnUpdateVisibilityModel(SceneObject obj, byte[] visibilityModel) => On<NetworkVisibilityManagerController>(obj)?.SetVisibilityModel(visibilityModel);
    /// <summary>
    /// The number is the actor that wants the model; ReturnRequestVisibilityModel takes such a
    /// number to address the answer.
    /// </summary>
    public void OnRequestUpdatedVisibilityModel(SceneObject obj, int actorNumber) => On<NetworkVisibilityManagerController>(obj)?.OnRequestVisibilityModelUpdate(actorNumber);
    public void OnRequestInfoPanelState(SceneObject obj) => On<NetworkedInfoPanelUiController>(obj)?.OnRequestInfoPanelState();
    public void OnUpdateInfoPanelState(SceneObject obj, bool state) => On<NetworkedInfoPanelUiController>(obj)?.SetInfoPanelActiveState(state);
    /// <summary>
    /// Searches the object's children too, inactive ones included, so the text arrives even when
    /// the controller sits below the viewer's root or is switched off.
    /// </summary>
    public void OnUpdateTextViewer(SceneObject obj, object?[] newValues) => On<NetworkedTextViewerController>(obj, children: true)?.SetNewTextViewerContent(newValues);

    /// <summary>A peer's note text; <paramref name="sender"/> is its actor number as the room stamped it.</summary>
    public void OnUpdateTextViewer(SceneObject obj, object?[] newValues, int sender, bool fromMaster) =>
        On<NetworkedTextViewerController>(obj, children: true)?.SetNewTextViewerContent(newValues, sender, fromMaster);
    public void OnRequestTextViewerState(SceneObject obj) => On<NetworkedTextViewerController>(obj)?.OnRequestTextViewerState();
    public void OnUpdatePDFViewer(SceneObject obj, int action, object?[] newValues) => On<NetworkedPDFViewerController>(obj)?.SetPdfViewerState(action, newValues);
    public void OnRequestPDFViewerState(SceneObject obj) => On<NetworkedPDFViewerController>(obj)?.OnRequestPDFViewerState();
    /// <summary>A peer's lock state; <paramref name="sender"/> is its actor number as the room stamped it (0: not known).</summary>
    public void OnReceiveViewerState(SceneObject obj, byte[] viewerStateData, int sender = 0)
    {
        ViewerState state;
        try
        {
            // Decoded before the controller is looked up, so unreadable bytes are reported as such
            // even when the object has no controller.
            state = ViewerState.FromByteArray(viewerStateData);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentNullException)
        {
            // A peer's bytes: a malformed lock state is dropped, never thrown into the dispatch.
            Log.Warning("[State] dropped a viewer lock state that cannot be read: " + e.Message, obj is not null && obj ? obj : null);
            return;
        }
        // On has already logged the missing controller, so nothing more is reported here.
        if (On<NetworkedViewerController>(obj) is not { } controller) return;
        // Zero is the default for callers that do not know the sender. They get the overload
        // without an actor number, so the controller is not told of an actor 0; a sender of 3 is
        // passed on as 3.
        if (sender == 0) controller.ReceiveState(state);
        else controller.ReceiveState(state, sender);
    }
    /// <summary>
    /// The answer is a forced send of the controller's state and carries no requester, so it is not
    /// addressed to the one who asked.
    /// </summary>
    public void OnRequestViewerState(SceneObject obj) => On<NetworkedViewerController>(obj)?.ForceSendState();

    public void OnSharedSessionStateChanged(string stateJson) => SharedSessionStateChangedEvent?.Invoke(stateJson);
    public void OnSharedSessionStateRequested() => SharedSessionStateRequestedEvent?.Invoke();
    public void OnPrepareToJumpRoom(string sessionSpaceId) => PrepareToJumpToRoomEvent?.Invoke(sessionSpaceId);
    public void OnArPlanesUpdated(string json) => ArPlanesUpdated?.Invoke(json);
    public void OnSendStreamConnectionUpdate(byte[] connectionInfo, int senderActor) => StreamConnectionUpdatedEvent?.Invoke(connectionInfo, senderActor);
    /// <summary>
    /// The actor number here is the sender. In SendRemoteVideoConnectionUpdate the number names the
    /// other end, so the two must not be treated as the same value.
    /// </summary>
    public void OnSendRemoteVideoConnectionUpdate(byte[] connectionInfo, int senderActor) => RemoteVideoUpdatedEvent?.Invoke(connectionInfo, senderActor);
    public void OnRequestActiveBrowserRole(SceneObject obj, int activeRole, int sendingPlayerId, string url) => RequestActiveBrowserRoleEvent?.Invoke(obj, activeRole, sendingPlayerId, url);
    public void OnSendUpdateActiveBrowserState(string activeBrowserId, int activeRole, int activePlayerId, string url, string pageTitle) =>
        UpdateActiveBrowserEvent?.Invoke(activeBrowserId, activeRole, activePlayerId, url, pageTitle);
    public void OnSendSynchronizeBrowserData(string activeBrowserId, string url, string title) => SynchronizeBrowserDataEvent?.Invoke(activeBrowserId, url, title);
    public void OnSendSetActiveBrowserIdle() => SetActiveBrowserIdleEvent?.Invoke();
    public void OnRequestGetActiveBrowserState(int sendingPlayerId) => RequestGetActiveBrowserStateEvent?.Invoke(sendingPlayerId);
    public void OnSetAnchorAligningState(bool isAligning) => AnchorAligningStateChangedEvent?.Invoke(isAligning);
    public void ContentSpaceStateReceived(string json) => ContentSpaceStateReceivedEvent?.Invoke(json);
    public void ContentSpaceStateError() => ContentSpaceStateErrorEvent?.Invoke();
    public void ContentSpaceNameChanged(string newName) => ContentSpaceNameChangedEvent?.Invoke(newName);

    /// <summary>
    /// Returns the live controller or a true null, which lets callers use the null-conditional
    /// operator and skip a message whose target is gone. A miss is logged and not thrown, since a
    /// viewer can be destroyed while a message for it is under way.
    /// </summary>
    private static T? On<T>(SceneObject? obj, bool children = false) where T : Component
    {
        // Reads as two nested choices: a null or destroyed object gives null, and a live one is
        // searched with or without its children. The second test of obj uses the engine's own
        // conversion, which is what detects a destroyed object.
        T? controller = obj is not null && obj ? children ? obj.GetComponentInChildren<T>(true) : obj.GetComponent<T>() : null;
        // Tested both ways because the null-conditional operator in the callers sees only a null
        // reference and would go on to call a destroyed component.
        if (controller is not null && controller) return controller;
        string name = obj is not null && obj ? obj.Name : "a destroyed object";
        // The object is attached to the log entry only while it is alive; otherwise the text alone
        // says that it was destroyed.
        Log.Warning("[State] Unable to find " + typeof(T).FullName + " on " + name, obj is not null && obj ? obj : null);
        return null;
    }
}
