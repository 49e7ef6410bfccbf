using System.Numerics;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>
/// Streams one transform's local pose (and optionally its physics body's settings) from the view's owner and
/// blends what arrives over the measured arrival interval.
/// </summary>
public sealed class TransformLerper : Component, IRoomStreamObserver
{
    public enum InterpolationType
    {
        None = 0,
        Instant = 1,
        Interpolate = 2,
    }

    [SerializeField] internal Transform? _transformToUpdate;
    [SerializeField] internal InterpolationType _positionSyncType;
    [SerializeField] internal InterpolationType _rotationSyncType;
    [SerializeField] internal InterpolationType _scaleSyncType;
    [SerializeField] internal bool _syncRigidbody;
    private Vector3 _latestCorrectPos, _onUpdatePos;
    private Quaternion _latestCorrectRot = Quaternion.Identity, _onUpdateRot = Quaternion.Identity;
    private Vector3 _latestCorrectScale = Vector3.One, _onUpdateScale = Vector3.One;
    private readonly LerpCalculator _lerpCalculator = new();
    private readonly StreamPlayout<StreamPose> _playout = new();
    private RigidBody? _rigidbody;
    private NetworkView? _networkView;
    private readonly HashSet<int> _warnedSenders = new();

    private Transform Target => _transformToUpdate ??= Transform;

    protected override void Awake()
    {
        _ = Target;
        _lerpCalculator.AllocateIntervalAverageArray(10);
        _rigidbody = SceneObject.GetComponentInChildren<RigidBody>(true);
        ResetToTransformValues();
    }

    public void UpdateTransformInstantly()
    {
        ResetToTransformValues();
        _lerpCalculator.MarkArrival(0);
    }

    public void ResetToTransformValues()
    {
        var t = Target;
        _latestCorrectPos = _onUpdatePos = t.LocalPosition;
        _latestCorrectRot = _onUpdateRot = t.LocalRotation;
        _latestCorrectScale = _onUpdateScale = t.LocalScale;
        // Blending goes on from here, not from frames received before.
        _playout.Clear();
        _playout.Add(_lerpCalculator.StreamNow, new StreamPose(_latestCorrectPos, _latestCorrectRot, _latestCorrectScale));
    }

    public void OnRoomSerializeView(RoomStream stream, RemoteCallInfo info)
    {
        var t = Target;
        if (stream.IsWriting)
        {
            stream.SendNext(t.LocalPosition);
            stream.SendNext(t.LocalRotation);
            stream.SendNext(t.LocalScale);
            bool body = _rigidbody is not null && _syncRigidbody && IsMine();
            stream.SendNext(body);
            if (body)
            {
                stream.SendNext(_rigidbody!.UseGravity);
                stream.SendNext(_rigidbody.IsKinematic);
                stream.SendNext((int)_rigidbody.Constraints);
            }
        }
        else
        {
            var position = stream.ReceiveNext(t.LocalPosition);
            var rotation = stream.ReceiveNext(t.LocalRotation);
            var scale = stream.ReceiveNext(t.LocalScale);
            bool hasBody = stream.ReceiveNext(false);
            bool gravity = false, kinematic = false;
            int constraints = 0;
            if (hasBody)
            {
                gravity = stream.ReceiveNext(false);
                kinematic = stream.ReceiveNext(false);
                constraints = stream.ReceiveNext(0);
            }
            if (!StreamValues.IsFinite(position) || !StreamValues.IsRotation(rotation) || !StreamValues.IsFinite(scale))
            {
                StreamValues.WarnOnce(_warnedSenders, info.Sender.ActorNumber,
                    "[TransformLerper] Dropped a frame with a value that is not a finite number from actor " + info.Sender.ActorNumber + ".");
                return;
            }
            _latestCorrectPos = position;
            _latestCorrectRot = rotation;
            _latestCorrectScale = scale;
            _onUpdatePos = t.LocalPosition;
            _onUpdateRot = t.LocalRotation;
            _onUpdateScale = t.LocalScale;
            if (hasBody && _rigidbody is not null && _syncRigidbody)
            {
                _rigidbody.UseGravity = gravity;
                _rigidbody.IsKinematic = kinematic;
                _rigidbody.Constraints = (RigidBodyConstraints)constraints;
            }
        }
        double arrival = _lerpCalculator.MarkArrival(info.ServerTime);
        if (stream.IsReading) _playout.Add(arrival, new StreamPose(_latestCorrectPos, _latestCorrectRot, _latestCorrectScale));
    }

    protected override void Update()
    {
        if (IsMine())
        {
            ResetToTransformValues();
            return;
        }
        // Blending runs between the received frames around the drawn moment; Instant shows the newest.
        if (!_playout.TryGet(_lerpCalculator.PlayoutTime, out var from, out var to, out float s))
        {
            from = new StreamPose(_onUpdatePos, _onUpdateRot, _onUpdateScale);
            to = new StreamPose(_latestCorrectPos, _latestCorrectRot, _latestCorrectScale);
            s = _lerpCalculator.GetScalar();
        }
        var t = Target;
        switch (_positionSyncType)
        {
            case InterpolationType.Instant: t.LocalPosition = _latestCorrectPos; break;
            case InterpolationType.Interpolate: t.LocalPosition = from.Position + (to.Position - from.Position) * s; break;
        }
        switch (_rotationSyncType)
        {
            case InterpolationType.Instant: t.LocalRotation = _latestCorrectRot; break;
            case InterpolationType.Interpolate: t.LocalRotation = Quaternion.Lerp(from.Rotation, to.Rotation, s); break;
        }
        switch (_scaleSyncType)
        {
            case InterpolationType.Instant: t.LocalScale = _latestCorrectScale; break;
            case InterpolationType.Interpolate: t.LocalScale = from.Scale + (to.Scale - from.Scale) * s; break;
        }
    }

    // An object without a view is nobody else's: it counts as the local client's own.
    private bool IsMine() => (_networkView ??= GetComponent<NetworkView>()) is not { } view || view.IsMine;
}
