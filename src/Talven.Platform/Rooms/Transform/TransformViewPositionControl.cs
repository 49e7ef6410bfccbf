/*
 * Sends a position from the owner and lets receivers glide towards it. OnSerialize writes the
 * current position to a writing stream, or takes the next frame from a reading one and keeps the
 * one before it for estimates. UpdatePosition, meant to run once per shown frame, adds the
 * extrapolated offset to the received position, jumps there when too far off, and otherwise steps
 * towards it by the chosen option. Both ends need matching model settings, since values are read
 * back purely by order.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Rooms;

/// <summary>Settings of the classic position synchroniser.</summary>
public sealed class TransformViewPositionModel
{
    public enum InterpolateOptions { Disabled, FixedSpeed, EstimatedSpeed, SynchronizeValues, Lerp }
    public enum ExtrapolateOptions { Disabled, SynchronizeValues, EstimateSpeedAndTurn, FixedSpeed }

    public bool SynchronizeEnabled { get; set; } = true;
    public bool TeleportEnabled { get; set; } = true;
    public float TeleportIfDistanceGreaterThan { get; set; } = 3f;
    public InterpolateOptions InterpolateOption { get; set; } = InterpolateOptions.EstimatedSpeed;
    public float InterpolateMoveTowardsSpeed { get; set; } = 1f;
    public float InterpolateLerpSpeed { get; set; } = 1f;
    public ExtrapolateOptions ExtrapolateOption { get; set; } = ExtrapolateOptions.Disabled;
    public float ExtrapolateSpeed { get; set; } = 1f;
    public bool ExtrapolateIncludingRoundTripTime { get; set; } = true;
}

/// <summary>
/// Writes a position into a view's stream on the owner and, elsewhere, moves the shown position towards the
/// received one as its model says (interpolating, extrapolating, teleporting over long distances).
/// </summary>
public sealed class TransformViewPositionControl(TransformViewPositionModel model)
{
    private Vector3 _network;
    private Vector3 _previousNetwork;
    // The last two frames' times on the stream's clock (their stamps), and when the last came in here.
    private double _receivedAt = -1, _previousReceivedAt = -1, _arrivedAt = -1;
    private double _sentServerTime;
    /// <summary>
    /// Holds what SetSynchronizedValues gave on the owner, and what the last frame brought on a
    /// receiver.
    /// </summary>
    private Vector3 _speed;
    private float _turnSpeed;
    private bool _received;
    private SmoothingClock _clock;

    public TransformViewPositionModel Model { get; } = model;

    /// <summary>Velocity and turn speed the owner sends with <see cref="TransformViewPositionModel.ExtrapolateOptions.SynchronizeValues"/>.</summary>
    public void SetSynchronizedValues(Vector3 speed, float turnSpeed)
    {
        _speed = speed;
        _turnSpeed = turnSpeed;
    }

    public Vector3 GetNetworkPosition() => _network;

    public bool HasReceived => _received;

    /// <summary>The estimated speed between the last two received positions (units per second).</summary>
    public float EstimatedSpeed =>
        _previousReceivedAt < 0 || _receivedAt <= _previousReceivedAt ? 0f : Vector3.Distance(_network, _previousNetwork) / (float)(_receivedAt - _previousReceivedAt);

    /// <summary>
    /// Either option alone adds speed and turn speed to the frame, so writer and reader must agree
    /// on the result.
    /// </summary>
    private bool SendsValues => Model.ExtrapolateOption == TransformViewPositionModel.ExtrapolateOptions.SynchronizeValues
                                || Model.InterpolateOption == TransformViewPositionModel.InterpolateOptions.SynchronizeValues;

    public void OnSerialize(Vector3 current, RoomStream stream, RemoteCallInfo info)
    {
        if (!Model.SynchronizeEnabled) return;
        if (stream.IsWriting)
        {
            stream.SendNext(current);
            if (SendsValues)
            {
                stream.SendNext(_speed);
                stream.SendNext(_turnSpeed);
            }
            return;
        }
        // On the first frame the previous position is peeked from that same frame, so the two are
        // equal and give no false direction. The peek must come before ReceiveNext moves on.
        _previousNetwork = _received ? _network : stream.PeekNext() is Vector3 first ? first : current;
        _network = stream.ReceiveNext(current);
        if (SendsValues)
        {
            _speed = stream.ReceiveNext(Vector3.Zero);
            _turnSpeed = stream.ReceiveNext(0f);
        }
        // Must run before _receivedAt is overwritten. On the first frame it stays at -1, which
        // marks that no speed can be estimated yet.
        _previousReceivedAt = _receivedAt;
        _arrivedAt = Time.RealtimeSinceStartupAsDouble;
        // Frames read together at a frame's start are as far apart as they were sent, not at no distance.
        _receivedAt = info.ServerTime > 0 ? info.ServerTime : _arrivedAt;
        _sentServerTime = info.ServerTime;
        _received = true;
    }

    /// <summary>The position to show this frame, from the one shown now.</summary>
    public Vector3 UpdatePosition(Vector3 current, double serverTimeNow = 0)
    {
        if (!_received) return current;
        // Stepped before the teleport check, so a frame that jumps also counts and the next step
        // does not cover its time again.
        float dt = _clock.Next();
        var target = _network + Extrapolation(serverTimeNow);
        if (Model.TeleportEnabled && Vector3.Distance(current, target) > Model.TeleportIfDistanceGreaterThan) return target;
        // With positions 0.5 units apart and stamps 0.1 s apart, EstimatedSpeed is 5 units per
        // second, and a dt of 0.02 s moves the result 0.1 units. The floor of 0.01 keeps a
        // leftover distance closing when the estimate is 0.
        return Model.InterpolateOption switch
        {
            TransformViewPositionModel.InterpolateOptions.FixedSpeed => MoveTowards(current, target, Model.InterpolateMoveTowardsSpeed * dt),
            TransformViewPositionModel.InterpolateOptions.EstimatedSpeed => MoveTowards(current, target, MathF.Max(EstimatedSpeed, 0.01f) * dt),
            TransformViewPositionModel.InterpolateOptions.SynchronizeValues => MoveTowards(current, target, _speed.Length() * dt),
            TransformViewPositionModel.InterpolateOptions.Lerp => Vector3.Lerp(current, target, Math.Clamp(Model.InterpolateLerpSpeed * dt, 0f, 1f)),
            _ => target,
        };
    }

    private Vector3 Extrapolation(double serverTimeNow)
    {
        if (Model.ExtrapolateOption == TransformViewPositionModel.ExtrapolateOptions.Disabled) return Vector3.Zero;
        float elapsed = (float)(Time.RealtimeSinceStartupAsDouble - _arrivedAt);
        // Counts from the sender's stamp instead of the local arrival, which takes in the travel
        // time; without usable server times the arrival-based value stays.
        if (Model.ExtrapolateIncludingRoundTripTime && serverTimeNow > _sentServerTime && _sentServerTime > 0)
            elapsed = (float)(serverTimeNow - _sentServerTime);
        // At most one second of motion is guessed, so the target stops running ahead when frames
        // cease.
        elapsed = Math.Clamp(elapsed, 0f, 1f);
        switch (Model.ExtrapolateOption)
        {
            case TransformViewPositionModel.ExtrapolateOptions.SynchronizeValues:
                return _speed * elapsed;
            case TransformViewPositionModel.ExtrapolateOptions.EstimateSpeedAndTurn:
                return _receivedAt > _previousReceivedAt && _previousReceivedAt >= 0
                    ? (_network - _previousNetwork) / (float)(_receivedAt - _previousReceivedAt) * elapsed
                    : Vector3.Zero;
            case TransformViewPositionModel.ExtrapolateOptions.FixedSpeed:
                // Equal positions give a zero vector, which cannot be normalised without yielding
                // NaN, hence the length check.
                var dir = _network - _previousNetwork;
                return dir.LengthSquared() > 0 ? Vector3.Normalize(dir) * Model.ExtrapolateSpeed * elapsed : Vector3.Zero;
            default:
                return Vector3.Zero;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        // Lands exactly on the target when the step would reach it, so the shown position does not
        // overshoot and swing back.
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}
