/*
 * Synchronises rotation and scale with two controls of the same shape. OnSerialize writes the
 * current value on the owner, or stores the received one as the target; GetRotation and GetScale
 * then return the value to show, stepping from the one passed in. Until a frame has been read they
 * return their input unchanged. Each control steps its own clock on such a call, so a second call
 * in the same frame would see almost no time passed.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Rooms;

/// <summary>Settings of the classic rotation synchroniser.</summary>
public sealed class TransformViewRotationModel
{
    public enum InterpolateOptions { Disabled, RotateTowards, Lerp }

    public bool SynchronizeEnabled { get; set; } = true;
    public InterpolateOptions InterpolateOption { get; set; } = InterpolateOptions.RotateTowards;
    /// <summary>Degrees per second.</summary>
    public float InterpolateRotateTowardsSpeed { get; set; } = 180f;
    public float InterpolateLerpSpeed { get; set; } = 5f;
}

/// <summary>Writes a rotation on the owner; elsewhere turns the shown rotation towards the received one.</summary>
public sealed class TransformViewRotationControl(TransformViewRotationModel model)
{
    private Quaternion _network = Quaternion.Identity;
    private bool _received;
    private SmoothingClock _clock;

    public TransformViewRotationModel Model { get; } = model;

    public Quaternion GetNetworkRotation() => _network;

    public void OnSerialize(Quaternion current, RoomStream stream, RemoteCallInfo info)
    {
        // Neither writes nor reads when off, so the setting must match on both ends or later
        // values in the stream are read out of place.
        if (!Model.SynchronizeEnabled) return;
        if (stream.IsWriting) stream.SendNext(current);
        else
        {
            _network = stream.ReceiveNext(current);
            _received = true;
        }
    }

    public Quaternion GetRotation(Quaternion current)
    {
        if (!_received) return current;
        float dt = _clock.Next();
        switch (Model.InterpolateOption)
        {
            case TransformViewRotationModel.InterpolateOptions.RotateTowards:
            {
                float angle = Angle(current, _network);
                float step = Model.InterpolateRotateTowardsSpeed * dt;
                // Slerp takes a fraction, so the step in degrees is divided by the angle left: 90
                // degrees apart at 180 per second with a dt of 0.1 gives 18 / 90 = 0.2 of the way.
                return angle <= step || angle == 0 ? _network : Quaternion.Slerp(current, _network, step / angle);
            }
            case TransformViewRotationModel.InterpolateOptions.Lerp:
                // Covers a share of what is left, 0.1 at speed 5 and a dt of 0.02, so the turn
                // slows as it nears the target.
                return Quaternion.Slerp(current, _network, Math.Clamp(Model.InterpolateLerpSpeed * dt, 0f, 1f));
            default:
                return _network;
        }
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value makes q and -q, which are the same rotation, count as no angle apart;
        // the cap at 1 keeps rounding from making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}

/// <summary>Settings of the classic scale synchroniser.</summary>
public sealed class TransformViewScaleModel
{
    public enum InterpolateOptions { Disabled, MoveTowards, Lerp }

    /// <summary>
    /// Off unless set, unlike position and rotation.
    /// </summary>
    public bool SynchronizeEnabled { get; set; }
    public InterpolateOptions InterpolateOption { get; set; } = InterpolateOptions.Disabled;
    public float InterpolateMoveTowardsSpeed { get; set; } = 1f;
    public float InterpolateLerpSpeed { get; set; } = 1f;
}

/// <summary>Writes a scale on the owner; elsewhere moves the shown scale towards the received one.</summary>
public sealed class TransformViewScaleControl(TransformViewScaleModel model)
{
    private Vector3 _network = Vector3.One;
    private bool _received;
    private SmoothingClock _clock;

    public TransformViewScaleModel Model { get; } = model;

    public Vector3 GetNetworkScale() => _network;

    public void OnSerialize(Vector3 current, RoomStream stream, RemoteCallInfo info)
    {
        if (!Model.SynchronizeEnabled) return;
        if (stream.IsWriting) stream.SendNext(current);
        else
        {
            _network = stream.ReceiveNext(current);
            _received = true;
        }
    }

    public Vector3 GetScale(Vector3 current)
    {
        if (!_received) return current;
        float dt = _clock.Next();
        switch (Model.InterpolateOption)
        {
            case TransformViewScaleModel.InterpolateOptions.MoveTowards:
            {
                var d = _network - current;
                float len = d.Length(), step = Model.InterpolateMoveTowardsSpeed * dt;
                // Snaps when the step covers the rest; otherwise a distance of 2 with a step of
                // 0.5 moves a quarter of the way.
                return len <= step || len == 0 ? _network : current + d / len * step;
            }
            case TransformViewScaleModel.InterpolateOptions.Lerp:
                return Vector3.Lerp(current, _network, Math.Clamp(Model.InterpolateLerpSpeed * dt, 0f, 1f));
            default:
                return _network;
        }
    }
}
