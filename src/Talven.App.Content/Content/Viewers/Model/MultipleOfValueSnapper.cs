using System.Numerics;
using Talven.Engine;

namespace Talven.Content.Viewers.Model;

/// <summary>
/// Pulls a value, a distance or one Euler angle to the nearest multiple of a step, but only when it is already
/// close to it. Each user holds its own instance, so the step may be metres, a scale factor or degrees.
/// </summary>
public sealed class MultipleOfValueSnapper
{
    public const float LOWER_UPPER_HARD_SNAP_VALUE = 0.5f;

    public enum AxisSnap
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    private float _value;
    private float _loweSnapPercentage;
    private float _upperSnapPercentage = 1f;

    /// <summary>The step; 0 or less switches snapping off, and a negative step is kept as 0.</summary>
    public float value
    {
        get => _value;
        set => _value = value < 0f ? 0f : value;
    }

    public float LoweSnapPercentage
    {
        get => _loweSnapPercentage;
        set => _loweSnapPercentage = value;
    }

    public float UpperSnapPercentage
    {
        get => _upperSnapPercentage;
        set => _upperSnapPercentage = value;
    }

    public float GetSnappedValue(float value, out float snappedAmount) =>
        GetSnappedValue(value, _loweSnapPercentage, _upperSnapPercentage, out snappedAmount);

    public float GetHardSnappedValue(float value, out float snappedAmount) =>
        GetSnappedValue(value, LOWER_UPPER_HARD_SNAP_VALUE, LOWER_UPPER_HARD_SNAP_VALUE, out snappedAmount);

    public float GetSnappedValue(float value, float loweSnapPercentage, float upperSnapPercentage, out float snappedAmount)
    {
        snappedAmount = 0f;
        float step = _value;
        if (step <= 0f) return value;
        float remainder = Mathx.Remainder(value, step);
        float magnitude = MathF.Abs(remainder);
        if (magnitude <= loweSnapPercentage * step)
        {
            snappedAmount = -remainder;
            return value - remainder;
        }
        if (magnitude >= upperSnapPercentage * step)
        {
            snappedAmount = step - remainder;
            return value + step - remainder;
        }
        return value;
    }

    /// <summary>Moves the point along the line from the start so that its distance from the start is the snapped one.</summary>
    public Vector3 GetSnappedPosition(Vector3 startPosition, Vector3 currentPosition, out Vector3 distanceVectorSnappedAmount, out float distanceSnappedAmount)
    {
        var offset = currentPosition - startPosition;
        float length = offset.Length();
        distanceVectorSnappedAmount = Vector3.Zero;
        distanceSnappedAmount = 0f;
        if (length == 0f) return currentPosition;
        GetSnappedValue(length, out distanceSnappedAmount);
        distanceVectorSnappedAmount = offset * (distanceSnappedAmount / length);
        return currentPosition + distanceVectorSnappedAmount;
    }

    public Quaternion GetSnappedRotation(Quaternion rotation, AxisSnap axisSnap, out float eulerAngleSnappedAmount) =>
        GetSnappedRotation(rotation, axisSnap, out eulerAngleSnappedAmount, _loweSnapPercentage, _upperSnapPercentage);

    public Quaternion GetHardSnappedRotation(Quaternion rotation, AxisSnap axisSnap) => GetHardSnappedRotation(rotation, axisSnap, out _);

    public Quaternion GetHardSnappedRotation(Quaternion rotation, AxisSnap axisSnap, out float eulerAngleSnappedAmount) =>
        GetSnappedRotation(rotation, axisSnap, out eulerAngleSnappedAmount, LOWER_UPPER_HARD_SNAP_VALUE, LOWER_UPPER_HARD_SNAP_VALUE);

    public Quaternion GetHardSnappedRotation(Vector3 forwardDirection, AxisSnap axisSnap) => GetHardSnappedRotation(forwardDirection, axisSnap, out _);

    public Quaternion GetHardSnappedRotation(Vector3 forwardDirection, AxisSnap axisSnap, out float eulerAngleSnappedAmount) =>
        GetHardSnappedRotation(Mathx.LookRotation(forwardDirection, Vector3.UnitY), axisSnap, out eulerAngleSnappedAmount);

    public Quaternion GetSnappedRotation(Quaternion rotation, AxisSnap axisSnap, out float eulerAngleSnappedAmount, float loweSnapPercentage, float upperSnapPercentage)
    {
        // Most frames of a drag lie plainly between two steps: the estimate tells so without reading the angle.
        if (EstimateBand(rotation, axisSnap, loweSnapPercentage, upperSnapPercentage) == Band.Outside)
        {
            eulerAngleSnappedAmount = 0f;
            return rotation;
        }
        float amount = eulerAngleSnappedAmount = SnappedAngleAmount(rotation, axisSnap, loweSnapPercentage, upperSnapPercentage, out float angle, out var euler);
        if (IsApproximatelyZero(amount)) return rotation;
        if (axisSnap == AxisSnap.Z) return rotation * Turn(axisSnap, amount);
        var test = rotation * Turn(axisSnap, amount);
        // Upright, the local turn moves the Y angle by the amount itself (to the square of the lean, here under 1e-6 rad),
        // so the turn needs no reading back.
        if (axisSnap == AxisSnap.Y && euler.Lean <= UprightLean) return test;
        // Measured the short way round: a snap up to 360 reads back as 0 and must count as the few degrees it is.
        float change = Mathx.DeltaAngle(angle, axisSnap == AxisSnap.X ? Mathx.ToEulerX(test) : Mathx.ToEulerY(test));
        if (IsApproximatelyZero(change)) return rotation;
        // A local turn changes the Euler angle by a different amount: scale it so the angle moves by about the snap.
        return rotation * Turn(axisSnap, amount * amount / change);
    }

    /// <summary>Whether <see cref="GetSnappedRotation(Quaternion, AxisSnap, out float)"/> would pull the rotation (a non-zero amount), without working the pull out.</summary>
    public bool IsInStep(Quaternion rotation, AxisSnap axisSnap) => EstimateBand(rotation, axisSnap, _loweSnapPercentage, _upperSnapPercentage) switch
    {
        Band.Inside => true,
        Band.Outside => false,
        _ => SnappedAngleAmount(rotation, axisSnap, _loweSnapPercentage, _upperSnapPercentage, out _, out _) != 0f,
    };

    private enum Band { Outside, Inside, Unsure }

    // Twice the estimate's error: nearer than this to an edge the exact angle may lie on its other side.
    private const float BandMargin = 2f * EulerEstimate.ErrorDegrees;

    // The last two arcs an estimate gave an answer over: a drag stays on one for many frames, and one that hovers at a
    // step's edge goes back and forth between two.
    private StepArc _lastArc, _arcBefore;

    // Where the estimated angle puts the rotation: surely between two steps' bands (no pull), surely in one (a pull of
    // at least the margin), or too near an edge, a step itself, 0°/360° or a right angle on an outer axis to tell.
    private Band EstimateBand(Quaternion rotation, AxisSnap axisSnap, float loweSnapPercentage, float upperSnapPercentage)
    {
        float step = _value;
        if (step <= 0f) return Band.Outside;
        var estimate = Mathx.EstimateEuler(rotation);
        // Reliable, X lies over 5° from a right angle (cos X above 0.1), so only Z's needs testing.
        if (!estimate.IsReliable) return Band.Unsure;
        if (axisSnap != AxisSnap.Z && !estimate.ZClearOfRightAngle) return Band.Unsure;
        var turn = estimate.Turn((int)axisSnap);
        if (_lastArc.Holds(axisSnap, step, loweSnapPercentage, upperSnapPercentage, turn)) return _lastArc.InStep ? Band.Inside : Band.Outside;
        if (_arcBefore.Holds(axisSnap, step, loweSnapPercentage, upperSnapPercentage, turn))
        {
            (_lastArc, _arcBefore) = (_arcBefore, _lastArc);
            return _lastArc.InStep ? Band.Inside : Band.Outside;
        }
        float angle = EulerEstimate.DegreesOf(turn);
        if (!(angle >= BandMargin && angle <= 360f - BandMargin)) return Band.Unsure;
        float remainder = Mathx.Remainder(angle, step);
        float lower = loweSnapPercentage * step, upper = upperSnapPercentage * step;
        if (remainder < BandMargin || remainder > step - BandMargin
            || MathF.Abs(remainder - lower) < BandMargin || MathF.Abs(remainder - upper) < BandMargin) return Band.Unsure;
        // The region the angle lies in, its edges moved in by the margin and kept off 0°/360°.
        float multiple = angle - remainder;
        bool inStep = remainder <= lower || remainder >= upper;
        float from, to;
        if (!inStep) (from, to) = (multiple + lower, multiple + upper);
        else if (remainder <= lower) (from, to) = (multiple, multiple + MathF.Min(lower, step));
        else (from, to) = (multiple + MathF.Max(upper, 0f), multiple + step);
        from = MathF.Max(from + BandMargin, BandMargin);
        to = MathF.Min(to - BandMargin, 360f - BandMargin);
        _arcBefore = _lastArc;
        _lastArc = StepArc.Between(axisSnap, step, loweSnapPercentage, upperSnapPercentage, inStep, from, to, angle);
        return inStep ? Band.Inside : Band.Outside;
    }

    // The sine of the lean below which a rotation counts as upright for a Y step.
    private const float UprightLean = 1e-3f;

    // How far the Euler angle about the axis moves to its step (0: it stays), the angle itself and the reading it came from.
    private float SnappedAngleAmount(Quaternion rotation, AxisSnap axisSnap, float loweSnapPercentage, float upperSnapPercentage, out float angle, out EulerReading euler)
    {
        angle = 0f;
        euler = Mathx.ReadEuler(rotation);
        // Near a right angle on an outer axis the angle read back jumps, so snapping would fight itself. An angle the
        // cheap test puts clear of the right angle is not read.
        if (axisSnap != AxisSnap.Z && !euler.ZClearOfRightAngle && IsAxisAt90Deg(euler.Z)) return 0f;
        if (axisSnap == AxisSnap.Y && !euler.XClearOfRightAngle && IsAxisAt90Deg(euler.X)) return 0f;
        angle = axisSnap switch
        {
            AxisSnap.X => euler.X,
            AxisSnap.Y => euler.Y,
            _ => euler.Z,
        };
        GetSnappedValue(angle, loweSnapPercentage, upperSnapPercentage, out float amount);
        return amount;
    }

    public static bool IsAxisAt90Deg(float angle)
    {
        float folded = Mathx.Remainder(MathF.Abs(angle), 180f);
        return folded > 89.7f && folded < 90.3f;
    }

    // The Euler turn about one axis: the other two factors of the Euler rotation are identities.
    private static Quaternion Turn(AxisSnap axis, float degrees) => Quaternion.CreateFromAxisAngle(
        axis == AxisSnap.X ? Vector3.UnitX : axis == AxisSnap.Y ? Vector3.UnitY : Vector3.UnitZ, degrees * Mathx.Deg2Rad);

    private static bool IsApproximatelyZero(float amount) => MathF.Abs(amount) < MathF.Max(1e-6f * MathF.Abs(amount), float.Epsilon * 8f);
}
