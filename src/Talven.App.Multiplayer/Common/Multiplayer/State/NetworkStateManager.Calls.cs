/*
 * Takes in the hub's remote calls and hands each on to a hub handler. Viewer-bound calls pass
 * through ById, which gives the viewer id and a continuation to the id registry, and the handler
 * then runs on the object the registry yields. Where it matters who is calling, the actor number
 * in RemoteCallInfo is compared with the one in the payload, the room's master or the recorded
 * active browser user, and a mismatch is logged and dropped. Compressed text and serialized
 * viewers are decoded here first, and a payload that cannot be read ends with a warning instead of
 * an exception.
 */
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

// The receivers of the hub's remote calls: viewer-bound ones wait for their viewer id, the rest raise events.
public sealed partial class NetworkStateManager
{
    /// <summary>The most an AR plane update may inflate to.</summary>
    public const int MaxArPlanesBytes = 8 * 1024 * 1024;

    /// <summary>
    /// What a lambda computes is computed when the registry yields the object, not when the call
    /// arrives. A video state stamped at server time 100 whose viewer turns up at 103 gets an age
    /// of 3, with the wait counted in. Values that must be those of arrival have to be read before
    /// this call.
    /// </summary>
    private void ById(string id, Action<SceneObject> then) => ViewerIds.GetGameObject(id, then);

    // The sender the room stamped decides whose name a lock state may carry.
    [RemoteCallable] public void RPCUpdateViewerState(string id, byte[] viewerStateData, RemoteCallInfo info) =>
        ById(id, o => OnReceiveViewerState(o, viewerStateData, info.Sender?.ActorNumber ?? 0));
    /// <summary>
    /// Carries no actor number, so the handler learns which viewer is asked about but not who
    /// asked.
    /// </summary>
    [RemoteCallable] public void RPCRequestViewerState(string id) => ById(id, OnRequestViewerState);
    // The server's stamp tells how long ago the sender read its video, which ran on meanwhile.
    [RemoteCallable] public void RPCUpdateVideoPlayer(string id, byte[] videoViewerState, RemoteCallInfo info) =>
        ById(id, o => OnUpdateVideoPlayer(o, videoViewerState, Client.ServerTime - info.ServerTime));
    [RemoteCallable] public void RPCRequestVideoViewer(string id) => ById(id, OnRequestVideoViewerState);
    [RemoteCallable] public void RPCUpdateAnimationController(string id, string animationUiState) => ById(id, o => OnUpdateAnimationController(o, animationUiState));
    [RemoteCallable] public void RPCRequestAnimationController(string id) => ById(id, OnRequestAnimationControllerState);
    [RemoteCallable] public void RPCUpdateVisibilityEntryState(string id, string entry, bool toggled) => ById(id, o => OnUpdateVisibilityState(o, entry, toggled));
    [RemoteCallable]
    public void RPCRequestVisibilityModel(string id, int actornumber, RemoteCallInfo info)
    {
        // The model goes back to whoever asked, as the server names it, never to an actor the caller names.
        int sender = info.Sender?.ActorNumber ?? 0;
        // A call stamped 3 that names actor 3 goes on, one stamped 3 that names 5 ends here.
        if (sender != actornumber)
        {
            Log.Warning("[State] RPCRequestVisibilityModel from " + sender + " for actor " + actornumber + " is refused");
            return;
        }
        ById(id, o => OnRequestUpdatedVisibilityModel(o, sender));
    }
    /// <summary>
    /// Comes from SendRequestedVisibilityModel, which addresses a single participant and does not
    /// broadcast.
    /// </summary>
    [RemoteCallable] public void RPCUpdateVisibilityModel(string id, byte[] visibilityModel) => ById(id, o => OnUpdateVisibilityModel(o, visibilityModel));
    [RemoteCallable] public void RPCUpdateInfoPanelState(string id, bool state) => ById(id, o => OnUpdateInfoPanelState(o, state));
    /// <summary>
    /// Remote calls are found by name, so the odd spelling is part of the wire: a peer that knows
    /// the method by another name would not match it.
    /// </summary>
    [RemoteCallable] public void RPCRequestInfoPanelSate(string id) => ById(id, OnRequestInfoPanelState);
    // A note's locks keep others' edits out on every receiver, by the sender the room stamped; the master answers for the room.
    [RemoteCallable]
    public void RPCUpdateTextViewer(string id, object?[] newValues, RemoteCallInfo info)
    {
        // Sender and master flag are read before ById, so they describe the moment of arrival even
        // if the viewer turns up later, when the master may have changed.
        int sender = info.Sender?.ActorNumber ?? 0;
        bool fromMaster = info.IsFromMaster(Client);
        ById(id, o => OnUpdateTextViewer(o, newValues, sender, fromMaster));
    }
    [RemoteCallable] public void RPCRequestTextViewer(string id) => ById(id, OnRequestTextViewerState);
    [RemoteCallable] public void RPCUpdatePDFViewer(string id, int action, object?[] newValues) => ById(id, o => OnUpdatePDFViewer(o, action, newValues));
    [RemoteCallable] public void RPCRequestPDFViewer(string id) => ById(id, OnRequestPDFViewerState);
    [RemoteCallable] public void RPCIotDashboardUpdate(string id, string payload) => ById(id, o => OnIotDashboardUpdated(o, payload));

    // The browser's calls: a request counts only for its own sender, the active state only from the master, and
    // the active user's calls only from the user this device holds as active.
    [RemoteCallable]
    public void RPCRequestActiveBrowserRole(string id, int activeRole, int sendingPlayerId, string url, RemoteCallInfo info)
    {
        int sender = info.Sender?.ActorNumber ?? 0;
        if (sender != sendingPlayerId)
        {
            Log.Warning("[State] RPCRequestActiveBrowserRole from " + sender + " for actor " + sendingPlayerId + " is refused");
            return;
        }
        // Past the check the payload's number equals the stamped one, so it can be passed on as it
        // is.
        ById(id, o => OnRequestActiveBrowserRole(o, activeRole, sendingPlayerId, url));
    }

    /// <summary>
    /// The master is looked up on arrival, so a state sent by a master that has since been replaced
    /// is refused.
    /// </summary>
    [RemoteCallable]
    public void RPCSendUpdateActiveBrowserState(string activeBrowserId, int activeRole, int activePlayerId, string url, string pageTitle, RemoteCallInfo info)
    {
        if (!FromMaster(info, nameof(RPCSendUpdateActiveBrowserState))) return;
        OnSendUpdateActiveBrowserState(activeBrowserId, activeRole, activePlayerId, url, pageTitle);
    }

    // The answer goes to whoever asked, as the server names it.
    [RemoteCallable]
    public void RPCRequestGetActiveBrowserState(int sendingPlayerId, RemoteCallInfo info) => OnRequestGetActiveBrowserState(info.Sender?.ActorNumber ?? sendingPlayerId);

    /// <summary>
    /// Two checks in order: the sender must be the recorded active user, then the id must be the
    /// recorded active browser's. The ids are compared ordinally, so a difference in case alone
    /// makes them different browsers.
    /// </summary>
    [RemoteCallable]
    public void RPCSendSynchronizeBrowserData(string activeBrowserId, string url, string title, RemoteCallInfo info)
    {
        if (!FromActiveBrowserUser(info, nameof(RPCSendSynchronizeBrowserData))) return;
        if (ActiveBrowserRecord is { } record && !string.Equals(record.ActiveBrowserId, activeBrowserId, StringComparison.Ordinal))
        {
            Log.Warning("[State] RPCSendSynchronizeBrowserData for a browser that is not the active one is refused");
            return;
        }
        OnSendSynchronizeBrowserData(activeBrowserId, url, title);
    }

    /// <summary>
    /// Carries no browser id, so the sender is the only thing checked.
    /// </summary>
    [RemoteCallable]
    public void RPCSendSetActiveBrowserIdle(RemoteCallInfo info)
    {
        if (FromActiveBrowserUser(info, nameof(RPCSendSetActiveBrowserIdle))) OnSendSetActiveBrowserIdle();
    }

    /// <summary>
    /// Compares the stamped sender with the current room's master; without a room the answer is
    /// false. The call name serves only the warning.
    /// </summary>
    private bool FromMaster(RemoteCallInfo info, string call)
    {
        int sender = info.Sender?.ActorNumber ?? 0;
        if (Client.CurrentRoom is { } room && sender == room.MasterClientId) return true;
        Log.Warning("[State] " + call + " from " + sender + ", who is not the master client, is refused");
        return false;
    }

    private bool FromActiveBrowserUser(RemoteCallInfo info, string call)
    {
        int sender = info.Sender?.ActorNumber ?? 0;
        // A missing sender counts as 0, so the test for a user above 0 is needed: without it, a
        // record that names user 0 would match a call that has no sender.
        if (ActiveBrowserRecord is { } record && record.ActiveBrowserUser > 0 && sender == record.ActiveBrowserUser) return true;
        Log.Warning("[State] " + call + " from " + sender + ", who is not the active browser user, is refused");
        return false;
    }

    // The packages name their sender too; the one the room service stamped replaces it.
    [RemoteCallable] public void RPCSendStreamConnectionUpdate(byte[] connectionInfo, RemoteCallInfo info) => OnSendStreamConnectionUpdate(connectionInfo, info.Sender?.ActorNumber ?? 0);
    /// <summary>
    /// Reaches one participant, so the stamped number is how the handler knows whose connection
    /// this is.
    /// </summary>
    [RemoteCallable] public void RPCSendRemoteVideoConnectionUpdate(byte[] connectionInfo, RemoteCallInfo info) => OnSendRemoteVideoConnectionUpdate(connectionInfo, info.Sender?.ActorNumber ?? 0);
    [RemoteCallable] public void RPCSharedSessionStateChanged(string stateJson) => OnSharedSessionStateChanged(stateJson);
    [RemoteCallable] public void RPCSharedSessionStateRequested() => OnSharedSessionStateRequested();
    [RemoteCallable] public void RPCPrepareToJumpToRoom(string sessionSpaceId) => OnPrepareToJumpRoom(sessionSpaceId);
    [RemoteCallable] public void RPCSetAnchorAligningState(bool isAligning) => OnSetAnchorAligningState(isAligning);
    [RemoteCallable] public void RpcSendContentSpaceName(string newName) => ContentSpaceNameChanged(newName);

    /// <summary>
    /// Undoes the compression of SendArPlanesUpdate. Each failed step drops the whole update, so
    /// the handler is only called with text that begins with a brace.
    /// </summary>
    [RemoteCallable]
    public void RPCArPlanesUpdate(byte[] bytes)
    {
        // A peer's payload: bounded, so a small packet cannot inflate into a huge allocation.
        string? text = CompressionUtil.Decompress(bytes, MaxArPlanesBytes);
        // Null stands both for bytes that do not decompress and for text over the limit, which is
        // why the warning names both.
        if (text is null)
        {
            Log.Warning("[State] dropped an AR plane update that is not a compressed text of at most " + MaxArPlanesBytes + " bytes");
            return;
        }
        // Anything ahead of the first brace is cut off: with two characters before it, start is 2
        // and the handler gets the text from index 2 on.
        int start = text.IndexOf('{', StringComparison.Ordinal);
        if (start < 0)
        {
            Log.Warning("[State] dropped an AR plane update without a JSON object");
            return;
        }
        OnArPlanesUpdated(text[start..]);
    }

    /// <summary>
    /// Recreates a viewer from its serialized setup and adds it to the active space as a permanent
    /// one.
    /// </summary>
    [RemoteCallable]
    public void RPCSetViewerLockedOnMaster(byte[] data, int sendingPlayerId)
    {
        ModelViewerSetup? setup;
        try
        {
            setup = JsonHelper.FromJsonBytes<ModelViewerSetup>(data);
        }
        catch (Exception e)
        {
            Log.Warning("[State] dropped a locked viewer that could not be read: " + e.Message);
            return;
        }
        var spaces = ContentSpaceManager.ExistingInstance;
        // The result may be null without an exception, so setup is tested here too. The extra test
        // of space catches an engine object that was destroyed while a reference to it remained.
        if (setup is null || spaces?.ActiveContentSpace is not { } space || !space)
        {
            Log.Warning("[State] a viewer locked on the master found no active space");
            return;
        }
        var obj = spaces.GetContentViewerSpawner()?.SpawnContentViewerFromSetup(setup, space.GetViewerParent(ViewerCategory.Permanent), space, false);
        // Without a spawner or a viewer component there is nothing to add, and the call ends
        // quietly.
        if (obj?.GetComponent<Talven.Content.Viewers.IContentViewer>() is { } viewer) space.AddContentViewer(viewer, ViewerCategory.Permanent, false);
    }
}
