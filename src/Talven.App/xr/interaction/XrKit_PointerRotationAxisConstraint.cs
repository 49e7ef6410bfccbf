/*
 * Accumulates a turn angle frame by frame and rewrites the object's local rotation from it.
 * SetupConstraints fixes the start rotation, axis and range; SetActivePointer then takes the
 * baseline from which LateUpdate measures the pointer's movement. While no live pointer holds the
 * object, LateUpdate measures the object's own rotation change instead. Each path yields a delta
 * in degrees, which is added, clamped, applied and reported.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction;

/// <summary>
/// Turns the object about one of its local axes by the holding pointer's roll (wrist) or by its position dragged
/// around the axis, between no turn and the task's signed angle, and reports the progress after every frame.
/// </summary>
public class XrKit_PointerRotationAxisConstraint : Component
{
    private Quaternion _startRotation = Quaternion.Identity;
    private float _degrees;
    private float _deadZone;
    private Vector3 _axis = Vector3.UnitX;
    private TransformOperation.TransformRotateMode _mode;
    private Action<float, bool>? _progress;
    private Pointer? _pointer;
    /// <summary>
    /// Degrees turned from the start rotation, kept between 0 and _degrees, which may be negative.
    /// </summary>
    private float _angle;
    private Quaternion _lastPointerRotation;
    private Vector3 _lastPointerDirection;
    private Quaternion _lastLocalRotation;

    public float Angle => _angle;

    public bool Holding => _pointer is not null;

    public static Vector3 AxisVector(TransformOperation.TransformAxis axis) => axis switch
    {
        TransformOperation.TransformAxis.Y => Vector3.UnitY,
        TransformOperation.TransformAxis.Z => Vector3.UnitZ,
        _ => Vector3.UnitX,
    };

    public void SetupConstraints(Quaternion startRotation, float degrees, float deadZone, TransformOperation.TransformAxis axis,
        TransformOperation.TransformRotateMode mode, Action<float, bool>? progress)
    {
        _startRotation = startRotation;
        _degrees = degrees;
        _deadZone = deadZone;
        _axis = AxisVector(axis);
        _mode = mode;
        _progress = progress;
        _angle = 0f;
        // Taken from the present pose, so a difference from startRotation is not counted as a
        // turn.
        _lastLocalRotation = Transform.LocalRotation;
    }

    /// <summary>
    /// Samples the pointer at the grab so the first frame adds only later movement. The direction
    /// depends on the axis and start rotation, so SetupConstraints has to come first.
    /// </summary>
    public void SetActivePointer(Pointer? pointer)
    {
        _pointer = pointer;
        if (pointer is null) return;
        _lastPointerRotation = pointer.Rotation;
        _lastPointerDirection = PointerDirection(pointer);
    }

    public void InteractionStopped() => _pointer = null;

    private Vector3 WorldAxis()
    {
        var parent = Transform.Parent;
        var local = _startRotation;
        return Vector3.Normalize(Vector3.Transform(_axis, parent is null ? local : parent.Rotation * local));
    }

    /// <summary>
    /// Direction from the object to the pointer, flattened onto the plane across the axis. A
    /// pointer practically on the axis has no usable direction and gives zero, which SignedAngle
    /// turns into no movement.
    /// </summary>
    private Vector3 PointerDirection(Pointer pointer)
    {
        var axis = WorldAxis();
        var d = pointer.Position - Transform.Position;
        d -= axis * Vector3.Dot(d, axis);
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>
    /// Degrees from -180 to 180, positive by the right-hand rule: from X to Y about Z gives
    /// atan2(1, 0), so 90.
    /// </summary>
    private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        if (from == Vector3.Zero || to == Vector3.Zero) return 0f;
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(from, to), axis), Vector3.Dot(from, to));
        return angle * 180f / MathF.PI;
    }

    protected override void LateUpdate()
    {
        float delta;
        if (_pointer is { IsDestroyed: false } pointer)
        {
            var axis = WorldAxis();
            if (_mode == TransformOperation.TransformRotateMode.Wrist)
            {
                // The roll is the turn of the pointer's own up about the axis.
                var turn = pointer.Rotation * Quaternion.Inverse(_lastPointerRotation);
                // The probe must not run along the axis, or its flattened form would have no
                // length to normalise; an axis near Y therefore uses X.
                var probe = MathF.Abs(Vector3.Dot(axis, Vector3.UnitY)) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
                var a = probe - axis * Vector3.Dot(probe, axis);
                var b = Vector3.Transform(probe, turn);
                b -= axis * Vector3.Dot(b, axis);
                delta = SignedAngle(Vector3.Normalize(a), b.LengthSquared() > 1e-10f ? Vector3.Normalize(b) : Vector3.Zero, axis);
                _lastPointerRotation = pointer.Rotation;
            }
            else
            {
                var direction = PointerDirection(pointer);
                delta = SignedAngle(_lastPointerDirection, direction, axis);
                _lastPointerDirection = direction;
            }
        }
        else
        {
            // Turns the object made by itself since the last frame count too.
            var change = Quaternion.Inverse(_lastLocalRotation) * Transform.LocalRotation;
            // Takes only the part of the change about the axis: a 30 degree turn has sin 15 and
            // cos 15 here, and twice the arctangent gives 30.
            delta = 2f * MathF.Atan2(Vector3.Dot(new Vector3(change.X, change.Y, change.Z), _axis), change.W) * 180f / MathF.PI;
        }
        // Orders the limits for either sign: -90 gives a range of -90 to 0.
        float low = MathF.Min(0f, _degrees), high = MathF.Max(0f, _degrees);
        _angle = Math.Clamp(_angle + delta, low, high);
        // Rebuilt from the start rotation, which discards any tilt off the axis.
        Transform.LocalRotation = _startRotation * Quaternion.CreateFromAxisAngle(_axis, _angle * MathF.PI / 180f);
        _lastLocalRotation = Transform.LocalRotation;
        float total = MathF.Abs(_degrees);
        float progress = total > 0f ? MathF.Min(1f, MathF.Abs(_angle) / total) : 1f;
        // With 90 degrees and a dead zone of 5, reached starts at 85. A dead zone larger than the
        // turn would make that limit negative, so 95 percent is used: 2.85 for a turn of 3.
        bool reached = _deadZone > total ? MathF.Abs(_angle) >= 0.95f * total : MathF.Abs(_angle) >= total - _deadZone;
        _progress?.Invoke(progress, reached);
    }
}
