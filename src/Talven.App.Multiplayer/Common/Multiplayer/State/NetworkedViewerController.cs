using System.Collections;
using System.Globalization;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Keeps a viewer frame's lock and ownership state the same for all participants, grabs and releases the owner
/// lock, and resets the frame's pose through an ownership transfer. Nothing is sent or taken until the space,
/// the content and the hub are all ready.
/// </summary>
public class NetworkedViewerController : Component, IRoomCallbacks, IUsesServices
{
    /// <summary>The pause after the ownership arrives, so the new owner's pose is the one that streams out.</summary>
    public const float ResetDelaySeconds = 0.1f;

    private ViewerRoot? _viewer;
    private MultiplayerStateManager? _stateManager;
    private ViewerState _lastSyncedState = ViewerState.CreateNew();
    private bool _spaceLoaded;
    private bool _networkSynced;
    private bool _contentLoaded;
    private bool _synced;
    private bool _resetTransform;
    private NetworkView? _networkView;

    private ContentSpaceManager? _spaceManager;
    private IMatchMaker? _matchMaker;
    private RoomClient? _registeredClient;
    private bool _sendSubscribed;

    public bool IsSynced => _synced;

    public bool ResetPending => _resetTransform;

    public IServices? Services { get; set; }

    protected override void Awake()
    {
        _viewer = GetComponent<ViewerRoot>();
        _networkView = GetComponent<NetworkView>();
        _stateManager = MultiplayerStateManager.For(Services);
        if (_viewer is not null) _viewer.CheckForMasterClientFunc = CheckForMasterClient;
    }

    // The view's client is set after the object is made, and the hub may come up after the viewer.
    protected override void Start()
    {
        _networkView ??= GetComponent<NetworkView>();
        if ((_stateManager ??= MultiplayerStateManager.For(Services)) is { } hub) hub.OnSynchronized += OnNetworkSynchronized;
        _spaceManager = ContentSpaceManager.ExistingInstance;
        if (_spaceManager?.ActiveContentSpace is not null) _spaceLoaded = true;
        else if (_spaceManager is not null) _spaceManager.ContentSpaceLoaded += OnContentSpaceLoaded;
        if (_viewer is not null)
        {
            _viewer.OnMediaContentLoaded += OnMediaContentLoaded;
            _viewer.OnResetTransform += OnResetViewerRootTransform;
        }
        _matchMaker = MatchMakerReference.Implementation;
        if (_matchMaker is not null) _matchMaker.EventRemotePlayerLeftRoom += OnRemotePlayerLeftRoom;
        if (_networkView is { } view)
        {
            _registeredClient = view.Client;
            _registeredClient.AddCallbackTarget(this);
        }
        UpdateLoadProcess();
    }

    protected override void OnDestroy()
    {
        if (_spaceManager is { } manager && manager) manager.ContentSpaceLoaded -= OnContentSpaceLoaded;
        if (_stateManager is { } hub && hub) hub.OnSynchronized -= OnNetworkSynchronized;
        if (_viewer is { } viewer && viewer)
        {
            viewer.OnMediaContentLoaded -= OnMediaContentLoaded;
            viewer.OnResetTransform -= OnResetViewerRootTransform;
            viewer.OnSendStateOverNetwork -= OnViewerStateChanged;
        }
        if (_matchMaker is not null) _matchMaker.EventRemotePlayerLeftRoom -= OnRemotePlayerLeftRoom;
        _registeredClient?.RemoveCallbackTarget(this);
    }

    private RoomClient? Client => _networkView is { } view && view ? view.Client : null;

    private string LocalActorId => (Client?.LocalPlayer.ActorNumber ?? 0).ToString(CultureInfo.InvariantCulture);

    public void OnContentSpaceLoaded(ContentSpace space)
    {
        _spaceLoaded = true;
        UpdateLoadProcess();
    }

    private void OnNetworkSynchronized()
    {
        _networkSynced = true;
        UpdateLoadProcess();
    }

    private void OnMediaContentLoaded(ContentType type)
    {
        _contentLoaded = true;
        UpdateLoadProcess();
    }

    /// <summary>Runs on each readiness notification; once all three hold, the state flows and a non-master asks the master for it.</summary>
    private void UpdateLoadProcess()
    {
        if (!_networkSynced || !_contentLoaded || !_spaceLoaded || _viewer is null) return;
        _synced = true;
        _lastSyncedState = _viewer.State;
        if (!_sendSubscribed)
        {
            _viewer.OnSendStateOverNetwork += OnViewerStateChanged;
            _sendSubscribed = true;
        }
        if (!CheckForMasterClient()) _stateManager?.RequestViewerState(this);
    }

    private void OnViewerStateChanged(ViewerState state)
    {
        if (!_synced || state == _lastSyncedState) return;
        _lastSyncedState = state;
        if (state.ActiveState is ViewerState.State.Locked or ViewerState.State.Owned) SendPoseFirst();
        _stateManager?.UpdateViewerState(this, state);
    }

    // Others refuse poses of a locked item: one moved a moment before its lock goes out first, or its last stretch
    // would never reach them.
    private void SendPoseFirst()
    {
        if (_networkView is not { } view || !view || !view.IsMine || view.Client is not { InRoom: true } client) return;
        client.SerializeOwnedViews();
        client.Flush();
    }

    /// <summary>The master's answer to another participant's request: the present state, even when nothing changed.</summary>
    public virtual void ForceSendState()
    {
        if (!_synced || _viewer is null) return;
        _lastSyncedState = _viewer.State;
        _stateManager?.UpdateViewerState(this, _lastSyncedState);
    }

    public virtual void ReceiveState(ViewerState state)
    {
        if (!_synced || state == _lastSyncedState || _viewer is null) return;
        _lastSyncedState = state;
        _viewer.NetworkReceiveState(state);
    }

    /// <summary>
    /// A peer's lock state, taken only when the owner it names is none, unchanged, or the sender itself: a participant
    /// holds an item in its own name, never in another's. The master answers for the room and may name anyone.
    /// </summary>
    public void ReceiveState(ViewerState state, int sender)
    {
        if (_viewer is not null && state.OwnerId is { } claimed
            && !string.Equals(claimed, _viewer.OwnerId, StringComparison.Ordinal)
            && claimed != sender.ToString(CultureInfo.InvariantCulture)
            && Client?.CurrentRoom?.MasterClientId != sender)
        {
            Log.Warning("[Viewer] a lock state from actor " + sender + " naming actor " + claimed + " as the owner is refused", this);
            return;
        }
        ReceiveState(state);
    }

    public NetworkedViewerController GrabOwnerLock()
    {
        TransferOwnershipToLocalPlayer();
        if (_viewer is not null) _viewer.SetOwnerLock(LocalActorId);
        return this;
    }

    public void ReleaseOwnerLock()
    {
        if (_viewer is not null) _viewer.ReleaseOwnerLock(LocalActorId, true);
    }

    public void TransferOwnershipToLocalPlayer()
    {
        if (_networkView is not { } view || !view) return;
        // A view that cannot simply be taken is asked of its owner instead.
        if (!view.TransferOwnership(view.Client.LocalPlayer.ActorNumber)) view.RequestOwnership();
    }

    public bool CheckForMasterClient() => Client?.IsMasterClient ?? true;

    /// <summary>Every remaining participant frees a leaver's lock by itself, so nothing needs to be sent.</summary>
    public void OnRemotePlayerLeftRoom(string playerId, string displayName)
    {
        if (_viewer is null || !string.Equals(_viewer.OwnerId, playerId, StringComparison.Ordinal)) return;
        _viewer.ReleaseOwnerLock(playerId, false);
        _lastSyncedState = _viewer.State;
    }

    private void OnResetViewerRootTransform()
    {
        if (_viewer is null) return;
        if (_networkView is { } view && view && view.IsMine)
        {
            _viewer.ResetLocalTransform();
            return;
        }
        TransferOwnershipToLocalPlayer();
        _resetTransform = true;
    }

    public void OnOwnershipRequest(NetworkView view, RoomPlayer requester) { }

    public void OnOwnershipTransferred(NetworkView view, RoomPlayer? previousOwner)
    {
        if (!_resetTransform) return;
        _resetTransform = false;
        if (ReferenceEquals(view, _networkView) && view.IsMine) StartRoutine(ResetAfterDelay());
    }

    public void OnOwnershipTransferFailed(NetworkView view, RoomPlayer? requester) =>
        Log.Warning("[NetworkedViewerController] Failed to transfer ownership of view: " + view.ViewId + ". Sender: " + (requester?.ActorNumber ?? 0), SceneObject);

    private IEnumerator ResetAfterDelay()
    {
        yield return new WaitForSeconds(ResetDelaySeconds);
        if (_viewer is { } viewer && viewer) viewer.ResetLocalTransform();
    }
}
