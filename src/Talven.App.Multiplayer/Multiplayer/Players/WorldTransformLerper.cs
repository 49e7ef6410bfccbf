using System.Numerics;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>Streams one transform's world pose (and optionally its scale) from the view's owner, blended over the arrival interval.</summary>
public sealed class WorldTransformLerper : Component, IRoomStreamObserver
{
    public enum InterpolationType
    {
        None = 0,
        Positions = 1,
        Rotations = 2,
        Both = 3,
    }

    [SerializeField] internal Transform? _transformToUpdate;
    public InterpolationType Interpolation = InterpolationType.Both;
    public bool TransferScale;
    private Vector3 _latestCorrectPos, _onUpdatePos;
    private Quaternion _latestCorrectRot = Quaternion.Identity, _onUpdateRot = Quaternion.Identity;
    private Vector3 _latestCorrectScale = Vector3.One, _onUpdateScale = Vector3.One;
    private readonly LerpCalculator _lerpCalculator = new();
    private readonly StreamPlayout<StreamPose> _playout = new();
    private NetworkView? _networkView;
    private readonly HashSet<int> _warnedSenders = new();

    private Transform Target => _transformToUpdate ??= Transform;

    protected override void Awake()
    {
        _lerpCalculator.AllocateIntervalAverageArray(10);
        TakeCurrent();
    }

    private void TakeCurrent()
    {
        var t = Target;
        _latestCorrectPos = _onUpdatePos = t.Position;
        _latestCorrectRot = _onUpdateRot = t.Rotation;
        _latestCorrectScale = _onUpdateScale = t.LocalScale;
    }

    public void OnRoomSerializeView(RoomStream stream, RemoteCallInfo info)
    {
        var t = Target;
        if (stream.IsWriting)
        {
            stream.SendNext(t.Position);
            stream.SendNext(t.Rotation);
            stream.SendNext(t.LocalScale);
        }
        else
        {
            var position = stream.ReceiveNext(t.Position);
            var rotation = stream.ReceiveNext(t.Rotation);
            var scale = stream.ReceiveNext(t.LocalScale);
            if (!StreamValues.IsFinite(position) || !StreamValues.IsRotation(rotation) || !StreamValues.IsFinite(scale))
            {
                StreamValues.WarnOnce(_warnedSenders, info.Sender.ActorNumber,
                    "[WorldTransformLerper] Dropped a frame with a value that is not a finite number from actor " + info.Sender.ActorNumber + ".");
                return;
            }
            _latestCorrectPos = position;
            _latestCorrectRot = rotation;
            _latestCorrectScale = scale;
            _onUpdatePos = t.Position;
            _onUpdateRot = t.Rotation;
            _onUpdateScale = t.LocalScale;
        }
        double arrival = _lerpCalculator.MarkArrival(info.ServerTime);
        if (stream.IsReading) _playout.Add(arrival, new StreamPose(_latestCorrectPos, _latestCorrectRot, _latestCorrectScale));
    }

    protected override void Update()
    {
        if ((_networkView ??= GetComponent<NetworkView>()) is { } view && view.IsMine)
        {
            TakeCurrent();
            _playout.Clear();
            return;
        }
        // Blending runs between the received frames around the drawn moment; what is not blended shows the newest.
        if (!_playout.TryGet(_lerpCalculator.PlayoutTime, out var from, out var to, out float s))
        {
            from = new StreamPose(_onUpdatePos, _onUpdateRot, _onUpdateScale);
            to = new StreamPose(_latestCorrectPos, _latestCorrectRot, _latestCorrectScale);
            s = _lerpCalculator.GetScalar();
        }
        var t = Target;
        t.Position = Interpolation is InterpolationType.Positions or InterpolationType.Both
            ? from.Position + (to.Position - from.Position) * s
            : _latestCorrectPos;
        t.Rotation = Interpolation is InterpolationType.Rotations or InterpolationType.Both
            ? Quaternion.Lerp(from.Rotation, to.Rotation, s)
            : _latestCorrectRot;
        if (TransferScale) t.LocalScale = from.Scale + (to.Scale - from.Scale) * s;
    }
}
