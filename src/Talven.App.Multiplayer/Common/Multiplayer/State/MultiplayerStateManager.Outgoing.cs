/*
 * Turns state changes and state requests from the viewer controllers into the network sends that a
 * subclass implements. Most operations pass one of two gates: SendIfSynced drops the message while
 * this client is not synchronised, and DoOrEnqueue, often reached through QueueFor, holds it back
 * until it is. Operations that take a component send its unique id in place of the component, and
 * send nothing when it has none. The abstract senders at the end do no gating of their own, so a
 * direct call to one skips both gates.
 */
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Common.Multiplayer;

// The outgoing side: gated operations for the viewer controllers and the abstract senders behind them.
public abstract partial class MultiplayerStateManager
{
    // Dropped while not synchronised: the controllers ask the master once they are ready.

    public void UpdateVideoState(Component parent, byte[] videoViewerState) => SendIfSynced(parent, id => SendUpdateVideoViewerMessage(id, videoViewerState));

    public void UpdateAnimationState(Component parent, string animationUiState) => SendIfSynced(parent, id => SendUpdateAnimationControllerMessage(id, animationUiState));

    public void UpdateVisibilityEntryState(Component parent, string entryId, bool state) => SendIfSynced(parent, id => SendUpdateVisibilityEntryState(id, entryId, state));

    /// <summary>
    /// The answer is dropped while not synchronised, whereas the matching request,
    /// GetVisibilityModelFromActor, waits in the queue. The actor number goes through unchanged so
    /// that the sender can address the one who asked.
    /// </summary>
    public void ReturnRequestVisibilityModel(Component parent, byte[] visibilityModel, int actorNumber) =>
        SendIfSynced(parent, id => SendRequestedVisibilityModel(id, visibilityModel, actorNumber));

    public void UpdateInfoPanelState(Component parent, bool state) => SendIfSynced(parent, id => SendUpdateInfoPanelState(id, state));

    public void UpdateViewerState(Component parent, ViewerState viewerState) => SendIfSynced(parent, id => SendUpdateViewerState(id, viewerState));

    /// <summary>
    /// There is no component to look up here, so this method checks the flag itself instead of
    /// using SendIfSynced, and it logs the drop that SendIfSynced makes silently.
    /// </summary>
    public void SetAnchorAligningState(bool isAligning)
    {
        if (!_isSynced)
        {
            Log.Info("MultiplayerStateManager: An anchor aligning state notification was not sent as the client is not in a session");
            return;
        }
        SendSetAnchorAligningState(isAligning);
    }

    // Held back while not synchronised, one per frame after joining.

    public void RequestViewerState(Component parent) => QueueFor(parent, SendRequestViewerState);

    public void GetVideoViewerStateFromHost(Component parent) => QueueFor(parent, RequestUpdateVideoViewerMessage);

    public void GetAnimationControllerStateFromHost(Component parent) => QueueFor(parent, RequestUpdateAnimationControllerMessage);

    public void GetVisibilityModelFromActor(Component parent, int actorNumber) => QueueFor(parent, id => RequestUpdateVisibilityModel(id, actorNumber));

    public void GetInfoPanelStateFromHost(Component parent) => QueueFor(parent, RequestUpdateInfoPanelState);

    /// <summary>
    /// Queued, unlike the other viewer updates above, so a change made before synchronisation still
    /// goes out. The waiting work keeps the caller's array and not a copy: if the caller alters the
    /// array before the work runs, the sender gets the altered values.
    /// </summary>
    public void UpdateTextViewerState(Component parent, object?[] newValues) => QueueFor(parent, id => SendUpdateTextViewerMessage(id, newValues));

    public void GetTextViewerStateFromHost(Component parent) => QueueFor(parent, RequestUpdateTextViewerMessage);

    /// <summary>
    /// Each call queues its own work with its own action, so several calls made before
    /// synchronisation are all sent, not just the last. The array is held by reference, as for the
    /// text viewer.
    /// </summary>
    public void UpdatePDFViewerState(Component parent, int action, object?[] newValues) => QueueFor(parent, id => SendUpdatePDFViewerMessage(id, action, newValues));

    public void GetPDFViewerStateFromHost(Component parent) => QueueFor(parent, RequestUpdatePDFViewerMessage);

    /// <summary>
    /// Not tied to a viewer, so it goes straight to DoOrEnqueue without the id lookup that QueueFor
    /// adds.
    /// </summary>
    public void UpdateStreamConnection(byte[] connectionInfo) => DoOrEnqueue(() => SendStreamConnectionUpdate(connectionInfo));

    public void UpdateRemoteVideoConnection(int userId, byte[] connectionInfo) => DoOrEnqueue(() => SendRemoteVideoConnectionUpdate(userId, connectionInfo));

    public void SetViewerLockedOnMaster(ModelViewerSetup viewerSetup)
    {
        // Serialised at the call and not when the work runs: the message carries the setup as it
        // was when the lock was set, even if the setup changes while the work waits.
        var data = JsonHelper.ToJsonBytes(viewerSetup);
        int sender = LocalActorNumber;
        DoOrEnqueue(() => SendSetViewerLockedOnMaster(data, sender));
    }

    public void RequestActiveBrowser(string viewerId, int activeRole, string url)
    {
        int sender = LocalActorNumber;
        DoOrEnqueue(() =>
        {
            // Looked up when the work runs, because the viewer may have been removed or destroyed
            // while the request waited. TryGetValue covers a missing entry and the second test an
            // entry whose object is destroyed; in both cases the request is dropped without a log.
            if (ViewerIds.UniqueLookup.TryGetValue(viewerId, out var obj) && obj) SendRequestActiveBrowser(viewerId, activeRole, sender, url);
        });
    }

    /// <summary>
    /// Three integers stand side by side, so swapped arguments still compile. A call with role 1,
    /// active player 4 and sendOnlyToThisPlayer 7 reaches the sender as activePlayerId 4 and
    /// receivingPlayer 7.
    /// </summary>
    public void UpdateActiveBrowserState(string activeBrowserId, int activeRole, int activePlayerId, int sendOnlyToThisPlayer, string url, string pageTitle) =>
        DoOrEnqueue(() => SendUpdateActiveBrowserState(activeBrowserId, activeRole, activePlayerId, sendOnlyToThisPlayer, url, pageTitle));

    public void GetActiveBrowser()
    {
        int sender = LocalActorNumber;
        DoOrEnqueue(() => RequestGetActiveBrowserState(sender));
    }

    public void SynchronizeBrowserData(string activeBrowserId, string url, string title) => DoOrEnqueue(() => SendSynchronizeBrowserData(activeBrowserId, url, title));

    public void SetActiveBrowserIdle() => DoOrEnqueue(SendSetActiveBrowserIdle);

    // Not gated.

    public void SendContentSpaceNameChange(string newName) => SendContentSpaceNameChanged(newName);

    /// <summary>
    /// Goes out at once even while _isSynced is false; through DoOrEnqueue it would wait for
    /// synchronisation first.
    /// </summary>
    public void RequestContentSpaceState() => SendContentSpaceRequest();

    private void SendIfSynced(Component parent, Action<string> send)
    {
        // The flag is tested first, so no id is looked up while not synchronised. The send runs
        // within this call, so the payload needs no copy to outlive it.
        if (!_isSynced || UniqueIdOf(parent) is not { } id) return;
        send(id);
    }

    // The id is looked up when the work runs; a controller destroyed by then sends nothing.
    private void QueueFor(Component parent, Action<string> send) => DoOrEnqueue(() =>
    {
        if (UniqueIdOf(parent) is { } id) send(id);
    });

    // The abstract senders, in slot order.
    public abstract void SendIotDashboardUpdateMessage(string uniqueId, string payload);
    public abstract void SendSharedSessionStateChangedMessage(string stateJson);
    public abstract void SendSharedSessionStateRequestedMessage();
    public abstract void SendPrepareToJumpToRoom(string sessionSpaceId);
    public abstract void SendUpdateVideoViewerMessage(string uniqueId, byte[] videoViewerState);
    public abstract void RequestUpdateVideoViewerMessage(string uniqueId);
    public abstract void SendUpdateAnimationControllerMessage(string uniqueId, string animationUiState);
    public abstract void SendUpdateVisibilityEntryState(string uniqueId, string entryId, bool state);
    /// <summary>
    /// The actor number is the recipient of the model, whereas in RequestUpdateVisibilityModel it
    /// is the actor being asked for it.
    /// </summary>
    public abstract void SendRequestedVisibilityModel(string uniqueId, byte[] visibilityModel, int actornumber);
    public abstract void SendUpdateInfoPanelState(string uniqueId, bool state);
    public abstract void RequestUpdateAnimationControllerMessage(string uniqueId);
    public abstract void RequestUpdateInfoPanelState(string uniqueId);
    public abstract void RequestUpdateVisibilityModel(string uniqueID, int actornumber);
    public abstract void SendStreamConnectionUpdate(byte[] connectionInfo);
    public abstract void SendRemoteVideoConnectionUpdate(int actorNumber, byte[] connectionInfo);
    public abstract void SendRequestActiveBrowser(string uniqueId, int activeRole, int sendingPlayerId, string url);
    public abstract void SendUpdateActiveBrowserState(string activeBrowserId, int activeRole, int activePlayerId, int receivingPlayer, string url, string pageTitle);
    public abstract void RequestGetActiveBrowserState(int sendingPlayer);
    public abstract void SendSynchronizeBrowserData(string uniqueId, string url, string title);
    public abstract void SendSetActiveBrowserIdle();
    public abstract void SendUpdateTextViewerMessage(string uniqueId, object?[] newValues);
    public abstract void RequestUpdateTextViewerMessage(string uniqueId);
    public abstract void SendUpdatePDFViewerMessage(string uniqueId, int action, object?[] newValues);
    public abstract void RequestUpdatePDFViewerMessage(string uniqueId);
    public abstract void SendSetViewerLockedOnMaster(byte[] data, int sendingPlayerId);
    public abstract void SendSetAnchorAligningState(bool isAligning);
    public abstract void SendContentSpaceRequest();
    public abstract void SendContentSpaceNameChanged(string newName);
    public abstract void SendUpdateViewerState(string uniqueId, ViewerState viewerState);
    public abstract void SendRequestViewerState(string uniqueId);
    /// <summary>
    /// None of the gated operations above leads to this sender or the two session-wide ones after
    /// it that set units and planes, so their callers get neither the drop nor the queue.
    /// </summary>
    public abstract void SendMuteMic(int actorNumber, bool mute);
    public abstract void SendSwapToInches(bool useInches);
    public abstract void SendArPlanesUpdate(string json);
}
