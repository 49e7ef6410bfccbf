using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>
/// Streams a content object's pose relative to the active content space, so clients whose spaces stand at
/// different places in their rooms still agree where it is; carries who holds the object.
/// </summary>
public sealed class NetworkTransformController : Component, IRoomStreamObserver
{
    [SerializeField] internal TransformViewPositionModel _positionModel = new();
    [SerializeField] internal TransformViewRotationModel _rotationModel = new();
    [SerializeField] internal TransformViewScaleModel _scaleModel = new();
    [SerializeField] internal NetworkTransformViewHolderClientIDModel _holderClientID = new();
    [SerializeField] internal bool _disableNetworkIfViewerIsChild;
    private bool _viewerIsChild;
    private NetworkView? _networkView;
    private TransformViewPositionControl? _positionControl;
    private TransformViewRotationControl? _rotationControl;
    private TransformViewScaleControl? _scaleControl;
    private NetworkTransformViewHolderClientIDControl? _holderClientIDControl;
    private bool _receivedNetworkUpdate;
    private bool _firstTake;
    private CommonViewerRoot? _viewerRoot;
    private Transform? _controlledTransform;
    private bool _snapNextUpdate;
    private bool _doSync = true;
    private bool _droppedFrame;
    private readonly HashSet<int> _warnedSenders = new();
    private readonly HashSet<int> _warnedLockedSenders = new();
    private IGrabLock? _grabLock;
    // The object's components as of the last look-up: the grabber is looked for again only once they change.
    private int _grabLockLookedUp;
    // A refused frame is read into these, so the pose shown keeps the last one taken.
    private (TransformViewPositionControl Position, TransformViewRotationControl Rotation, TransformViewScaleControl Scale,
        NetworkTransformViewHolderClientIDControl Holder)? _refusedSink;

    public Transform? ControlledTransform
    {
        get => _controlledTransform;
        set
        {
            _controlledTransform = value;
            _snapNextUpdate = true;
        }
    }

    public NetworkTransformViewHolderClientIDControl HolderClientIDControl => _holderClientIDControl ??= new(_holderClientID);

    public bool ReceivedNetworkUpdate => _receivedNetworkUpdate;

    protected override void Awake()
    {
        _networkView = GetComponent<NetworkView>();
        _viewerRoot = GetComponent<CommonViewerRoot>();
        _controlledTransform ??= Transform;
        _positionControl = new TransformViewPositionControl(_positionModel);
        _rotationControl = new TransformViewRotationControl(_rotationModel);
        _scaleControl = new TransformViewScaleControl(_scaleModel);
        _holderClientIDControl ??= new NetworkTransformViewHolderClientIDControl(_holderClientID);
        LookUpGrabLock();
    }

    protected override void OnEnable() => _firstTake = true;

    public void SetSynchronizedValues(Vector3 speed, float turnSpeed) => _positionControl?.SetSynchronizedValues(speed, turnSpeed);

    public void OnRoomSerializeView(RoomStream stream, RemoteCallInfo info)
    {
        if (stream.IsWriting)
        {
            // What came in before this owner moved the item is stale: once another takes it over, the item waits
            // here for the new owner's first frame instead of gliding back to where it stood before the move.
            _receivedNetworkUpdate = false;
            bool send = !_viewerIsChild && _doSync && _controlledTransform is not null && _controlledTransform;
            stream.SendNext(send);
            if (!send) return;
        }
        else if (!stream.ReceiveNext(false)) return;
        // A pose the former owner sent before it heard of this copy's takeover is stale here: taken in, it would be
        // where the item glides once the owner changes again.
        else if (_networkView is { IsMine: true })
        {
            Discard(stream, info);
            return;
        }
        else if (LockedAgainst(info.Sender.ActorNumber) is { } why)
        {
            StreamValues.WarnOnce(_warnedLockedSenders, info.Sender.ActorNumber,
                "[NetworkTransformController] Refused the pose of " + SceneObject.Name + " from actor " + info.Sender.ActorNumber + ": the item is " + why + ".");
            Discard(stream, info);
            return;
        }

        var (origin, frame) = ReferenceFrame();
        var controlled = _controlledTransform is not null && _controlledTransform ? _controlledTransform : null;
        var position = controlled is null ? Vector3.Zero : ToFrame(origin, controlled.Position);
        var rotation = controlled is null ? Quaternion.Identity : Quaternion.Inverse(frame) * controlled.Rotation;
        var scale = controlled?.LocalScale ?? Vector3.One;
        _positionControl!.OnSerialize(position, stream, info);
        _rotationControl!.OnSerialize(rotation, stream, info);
        _scaleControl!.OnSerialize(scale, stream, info);
        HolderClientIDControl.OnSerialize(HolderClientIDControl.GetHolderClientID(), stream);
        if (stream.IsWriting) return;

        _droppedFrame = !StreamValues.IsFinite(_positionControl.GetNetworkPosition()) || !StreamValues.IsRotation(_rotationControl.GetNetworkRotation())
            || !StreamValues.IsFinite(_scaleControl.GetNetworkScale());
        if (_droppedFrame)
        {
            StreamValues.WarnOnce(_warnedSenders, info.Sender.ActorNumber,
                "[NetworkTransformController] Dropped a pose with a value that is not a finite number from actor " + info.Sender.ActorNumber + ".");
            return;
        }
        _receivedNetworkUpdate = true;
        if (!_firstTake) return;
        _firstTake = false;
        if (controlled is null) return;
        if (_positionModel.SynchronizeEnabled) controlled.Position = FromFrame(origin, _positionControl.GetNetworkPosition());
        if (_rotationModel.SynchronizeEnabled) controlled.Rotation = frame * _rotationControl.GetNetworkRotation();
        if (_scaleModel.SynchronizeEnabled) controlled.LocalScale = _scaleControl.GetNetworkScale();
    }

    protected override void Update()
    {
        if (_viewerRoot is not null && _viewerRoot)
        {
            if (_viewerRoot.IsEnvironmentViewer)
            {
                _doSync = false;
                Enabled = false;
                return;
            }
            if (_disableNetworkIfViewerIsChild && _viewerRoot.Transform.Parent is { } parent)
            {
                _viewerIsChild = parent.SceneObject.GetComponentInParent<CommonViewerRoot>() is not null;
                if (_viewerIsChild) _firstTake = true;
            }
        }
        // The room adds the view to an instantiated object after this component woke.
        var view = _networkView ??= GetComponent<NetworkView>();
        var space = ContentSpaceManager.ExistingInstance?.ActiveContentSpace;
        if (view is null || view.IsMine || !view.Client.IsConnected || space is null || _viewerIsChild || _droppedFrame
            || _controlledTransform is null || !_controlledTransform || !_doSync) return;
        var controlled = _controlledTransform;
        var spaceTransform = space.Transform;
        var frame = spaceTransform.Rotation;
        if (_positionModel.SynchronizeEnabled && _receivedNetworkUpdate)
        {
            var current = ToFrame(spaceTransform, controlled.Position);
            var next = _snapNextUpdate ? _positionControl!.GetNetworkPosition() : _positionControl!.UpdatePosition(current);
            controlled.Position = FromFrame(spaceTransform, next);
        }
        if (_rotationModel.SynchronizeEnabled && _receivedNetworkUpdate)
        {
            var current = Quaternion.Inverse(frame) * controlled.Rotation;
            var next = _snapNextUpdate ? _rotationControl!.GetNetworkRotation() : _rotationControl!.GetRotation(current);
            controlled.Rotation = frame * next;
        }
        if (_scaleModel.SynchronizeEnabled && _receivedNetworkUpdate)
            controlled.LocalScale = _snapNextUpdate ? _scaleControl!.GetNetworkScale() : _scaleControl!.GetScale(controlled.LocalScale);
        _snapNextUpdate = false;
    }

    private string? LockedAgainst(int sender)
    {
        if (_viewerRoot is not ViewerRoot frame) return null;
        if (_grabLockLookedUp != SceneObject.ComponentsVersion) LookUpGrabLock();
        return ViewerLocks.Against(frame, _grabLock?.LockingPlayer ?? -1, sender);
    }

    private void LookUpGrabLock()
    {
        _grabLock = GetComponent<IGrabLock>();
        _grabLockLookedUp = SceneObject.ComponentsVersion;
    }

    private void Discard(RoomStream stream, RemoteCallInfo info)
    {
        var sink = _refusedSink ??= (new TransformViewPositionControl(_positionModel), new TransformViewRotationControl(_rotationModel),
            new TransformViewScaleControl(_scaleModel), new NetworkTransformViewHolderClientIDControl(_holderClientID));
        sink.Position.OnSerialize(Vector3.Zero, stream, info);
        sink.Rotation.OnSerialize(Quaternion.Identity, stream, info);
        sink.Scale.OnSerialize(Vector3.One, stream, info);
        sink.Holder.OnSerialize(NetworkTransformViewHolderClientIDControl.Free, stream);
    }

    // The active space, else any space in the scene; with none at all, world coordinates.
    private static (Transform? Origin, Quaternion Rotation) ReferenceFrame()
    {
        #pragma warning disable RS0030 // without an active space, any space of the scene frames the poses
        var space = ContentSpaceManager.ExistingInstance?.ActiveContentSpace ?? FindFirstObjectByType<ContentSpace>();
        #pragma warning restore RS0030
        return space is null ? (null, Quaternion.Identity) : (space.Transform, space.Transform.Rotation);
    }

    private static Vector3 ToFrame(Transform? origin, Vector3 world) =>
        origin is null ? world : origin.InverseTransformPoint(world);

    private static Vector3 FromFrame(Transform? origin, Vector3 local) =>
        origin is null ? local : origin.TransformPoint(local);
}
