using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.InputToolkit;
using Talven.Platform.Rooms;
using Talven.Xr.Interaction.Selection;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>
/// The grab lock of a shared viewer: one participant at a time moves it. The master arbitrates every grab and
/// release and tells everyone who holds it; the view's ownership follows the grabber. Everyone else gets the
/// viewer locked: no grab, no box, no collider.
/// </summary>
public class XrKitNetworkGrabber : Component, IRoomCallbacks, IGrabLock
{
    public const int Free = -1;

    private int _lockingPlayer = Free;
    private bool _lockedBeforeReady;
    private bool _enableColliderOnUnlock;
    private bool _collidersTakenByLock;
    private bool _ready;
    private ObjectManipulatorOverride? _manipulator;
    private BoundsControlOverride? _boundsControl;
    private ViewerRoot? _viewer;
    private InteractionController? _interactionController;
    private ObjectInteractionManager? _manager;
    private XrKit_ObjectManipulatorInputMask? _inputMask;
    private ObjectInteractionState? _state;
    private NetworkView? _networkView;
    private RoomClient? _registeredClient;
    private ContentSpaceManager? _spaceManager;
    private Action<ManipulationEventData>? _onStarted;
    private Action<ManipulationEventData>? _onEnded;
    private Action<HandleCursorInfo>? _onHandleGrabbed;

    /// <summary>Actor number of the holder; -1 while free.</summary>
    public int LockingPlayer => _lockingPlayer;

    public bool IsLockedForMe => _lockingPlayer >= 0 && _lockingPlayer != LocalActorNumber;

    public bool IsViewerLocked => _viewer is { IsDestroyed: false } v && v.IsLocked;

    private RoomClient? Client => (_networkView is { IsDestroyed: false } ? _networkView : _networkView = GetComponent<NetworkView>())?.Client;

    private int LocalActorNumber => Client?.LocalPlayer.ActorNumber ?? -1;

    protected override void Start() => SetCallbacks();

    /// <summary>The start sequence: components, handlers, the late joiner's state request, a held-back state.</summary>
    public void SetCallbacks()
        => TaskFailures.Run(async () =>
    {
        try
        {
            _manager = ObjectInteractionManager.ExistingInstance;
            _manipulator = GetComponent<ObjectManipulatorOverride>();
            _boundsControl = GetComponent<BoundsControlOverride>();
            _viewer = GetComponent<ViewerRoot>();
            _interactionController = GetComponentInParent<InteractionController>(true);
            _inputMask = GetComponentInChildren<XrKit_ObjectManipulatorInputMask>(true);
            _ready = true;
            if (_manipulator is not null)
            {
                _manipulator.OnManipulationStarted.AddListener(_onStarted = _ => Grab());
                _manipulator.OnManipulationEnded.AddListener(_onEnded = _ => Release());
            }
            if (_boundsControl is not null)
            {
                _boundsControl.OnHandleGrabbed += _onHandleGrabbed = _ => Grab();
                _boundsControl.OnHandleReleased += Release;
            }
            _spaceManager = ContentSpaceManager.ExistingInstance;
            if (_spaceManager is not null) _spaceManager.ContentSpaceLoaded += OnContentSpaceLoaded;
            // A participant leaving reaches the room client's callbacks; the matchmaker's leave event comes from the same one.
            _registeredClient = Client;
            _registeredClient?.AddCallbackTarget(this);
            if (Client is { InRoom: true, IsMasterClient: false }) Send(nameof(RpcXrKitRequestGrabState), RemoteCallTarget.MasterClient, LocalActorNumber);
            // A leave or a hand-over heard before this start reached no callback of ours.
            FreeIfHolderLeft();
            if (_lockedBeforeReady)
            {
                _lockedBeforeReady = false;
                UpdateManipulationState();
            }
            _state = await TalvenStateManager.GetSingletonAsync<ObjectInteractionState>(this);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, SceneObject);
        }
    }, "[XR]", "XrKitNetworkGrabber.SetCallbacks");

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_spaceManager is { IsDestroyed: false } spaces) spaces.ContentSpaceLoaded -= OnContentSpaceLoaded;
        _registeredClient?.RemoveCallbackTarget(this);
        if (_manipulator is { IsDestroyed: false } m)
        {
            if (_onStarted is not null) m.OnManipulationStarted.RemoveListener(_onStarted);
            if (_onEnded is not null) m.OnManipulationEnded.RemoveListener(_onEnded);
        }
        if (_boundsControl is { IsDestroyed: false } b)
        {
            if (_onHandleGrabbed is not null) b.OnHandleGrabbed -= _onHandleGrabbed;
            b.OnHandleReleased -= Release;
        }
    }

    private void OnContentSpaceLoaded(ContentSpace space) => UpdateLockState();

    private void Grab()
    {
        if (!IsLockedForMe) Send(nameof(RpcXrKitRequestGrab), RemoteCallTarget.MasterClient, LocalActorNumber);
    }

    private void Release() => Send(nameof(RpcOnXrKitReleaseOwner), RemoteCallTarget.MasterClient, LocalActorNumber);

    private void Send(string call, RemoteCallTarget target, int actor)
    {
        if (Client is not { InRoom: true }) return;
        NetworkMessageManager.DoSendMessage(_networkView, call, target, actor);
    }

    // ---- the master's decisions ----

    [RemoteCallable]
    public void RpcXrKitRequestGrab(int requesterId, RemoteCallInfo info)
    {
        if (!IsArbiter() || !FromRequester(requesterId, info, nameof(RpcXrKitRequestGrab))) return;
        if (_lockingPlayer >= 0 && _lockingPlayer != requesterId) return;
        _lockingPlayer = requesterId;
        if (_networkView is { } view && view.OwnerActorNr != requesterId) view.TransferOwnership(requesterId);
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcOnXrKitGrab), RemoteCallTarget.All, requesterId);
    }

    [RemoteCallable]
    public void RpcOnXrKitReleaseOwner(int requesterId, RemoteCallInfo info)
    {
        if (!IsArbiter() || !FromRequester(requesterId, info, nameof(RpcOnXrKitReleaseOwner))) return;
        ReleaseFor(requesterId);
    }

    [RemoteCallable]
    public void RpcXrKitRequestGrabState(int requesterId, RemoteCallInfo info)
    {
        if (!IsArbiter() || !FromRequester(requesterId, info, nameof(RpcXrKitRequestGrabState))) return;
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcOnXrKitGrab), info.Sender, _lockingPlayer);
    }

    [RemoteCallable]
    public void RpcOnXrKitGrab(int lockerId, RemoteCallInfo info)
    {
        if (!info.IsFromMaster(Client))
        {
            Log.Warning("[XrKitNetworkGrabber] A grab lock from " + info.Sender + ", who is not the master, is refused", SceneObject);
            return;
        }
        _lockingPlayer = lockerId;
        // The master hands over only what it owns; the holder takes a view someone else owns by itself.
        if (lockerId == LocalActorNumber && _networkView is { } view && view && !view.IsMine) NetworkMessageManager.RequestOwnershipSafe(view);
        UpdateLockState();
        FreeIfHolderLeft();
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (IsArbiter()) ReleaseFor(player.ActorNumber);
    }

    // The relay announces a leaving master before its successor: the new master frees what the leaver held, and
    // the others ask it again, since a question or release sent to the old master may have gone with it.
    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (!_ready || Client is not { InRoom: true } client) return;
        if (!client.IsMasterClient) Send(nameof(RpcXrKitRequestGrabState), RemoteCallTarget.MasterClient, LocalActorNumber);
        else FreeIfHolderLeft();
    }

    // The master frees a lock whose holder is gone, however the news of the lock and of the leave came in.
    private void FreeIfHolderLeft()
    {
        if (_ready && IsArbiter() && _lockingPlayer >= 0 && Client!.CurrentRoom!.GetPlayer(_lockingPlayer) == null) ReleaseFor(_lockingPlayer);
    }

    private void ReleaseFor(int actor)
    {
        if (actor != _lockingPlayer) return;
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcOnXrKitGrab), RemoteCallTarget.All, Free);
    }

    private bool IsArbiter() => Client is { InRoom: true, IsMasterClient: true };

    // A request names its sender; the server's stamp is what counts, so nobody takes or frees another's lock.
    private bool FromRequester(int requesterId, RemoteCallInfo info, string call)
    {
        if (info.Sender.ActorNumber == requesterId) return true;
        Log.Warning("[XrKitNetworkGrabber] " + call + " for " + requesterId + " sent by " + info.Sender + " is refused", SceneObject);
        return false;
    }

    // ---- applying the lock ----

    private void UpdateLockState()
    {
        if (!_ready || _manipulator is null || _boundsControl is null)
        {
            _lockedBeforeReady = true;
            return;
        }
        UpdateManipulationState();
    }

    private void UpdateManipulationState()
    {
        if (_manipulator is null || _boundsControl is null) return;
        bool lockedForMe = IsLockedForMe;
        if (_interactionController is { IsDestroyed: false } controller) controller.InteractionAllowed = !lockedForMe;
        _manipulator.Locked = lockedForMe || IsViewerLocked;
        var collider = GetComponent<Collider>();
        if (lockedForMe)
        {
            // Applied again while still locked, the collider's state is already the lock's own: keep the first one.
            if (!_collidersTakenByLock)
            {
                _enableColliderOnUnlock = collider is not null && collider.Enabled;
                _collidersTakenByLock = true;
            }
            if (collider is not null) collider.Enabled = false;
            _boundsControl.Deactivate();
            _inputMask?.activator.AddKey(this);
            return;
        }
        var activeFrame = _manager is { IsDestroyed: false } manager ? manager.GetActiveObjectViewerRoot() : null;
        _boundsControl.Active = _state?.ActiveObject.Value is not null && activeFrame is not null && ReferenceEquals(activeFrame.SceneObject, SceneObject);
        _inputMask?.activator.RemoveKey(this);
        if (_enableColliderOnUnlock && collider is not null) collider.Enabled = true;
        _enableColliderOnUnlock = false;
        _collidersTakenByLock = false;
    }
}
