using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Scalar, vector and rotation helpers on top of System.Numerics.
/// <para>
/// Coordinates: left-handed, +X right, +Y up, +Z forward. A positive angle about an axis turns
/// clockwise when looking along the axis from the positive side towards the origin, so turning +90°
/// about Y maps forward (+Z) to right (+X), +90° about X maps forward to down, and +90° about Z maps
/// right to up. These are exactly the results of the standard rotation formulas that
/// System.Numerics implements (<see cref="Quaternion.CreateFromAxisAngle"/>, <see cref="Vector3.Transform(Vector3, Quaternion)"/>),
/// so angles are passed through with their sign unchanged; only the picture of the axes is left-handed.
/// </para>
/// <para>
/// Composition: <c>Mul(a, b)</c> (and System.Numerics' <c>a * b</c>, the Hamilton product) means
/// "apply b first, then a". <see cref="Quaternion.Concatenate"/> is the reverse order and is not used.
/// </para>
/// <para>Euler angles are in degrees and applied Z first, then X, then Y: <c>FromEuler(x, y, z) = Y * X * Z</c>.</para>
/// </summary>
public static partial class Mathx
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The smallest positive float (denormal), as comparisons against zero expect.</summary>
    public const float Epsilon = float.Epsilon;

    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>The shortest signed difference from current to target in degrees, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>Lerps between angles in degrees the short way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>
    /// Exactly x % y, about three times faster for x ≥ +0 and y > 0: the true remainder is always a float, so one fused
    /// multiply-add with the right quotient gives it exactly, and a result outside 0..y shows a quotient rounded the
    /// wrong way, which falls back to %.
    /// </summary>
    public static float Remainder(float x, float y)
    {
        if (!float.IsNegative(x) && y > 0f && y < float.PositiveInfinity && x < 1e7f * y)
        {
            float r = MathF.FusedMultiplyAdd(-MathF.Truncate(x / y), y, x);
            if (r >= 0f && r < y && !float.IsNegative(r)) return r;
        }
        return x % y;
    }

    /// <summary>Wraps t into 0..length (never negative, unlike %).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Bounces t back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Hermite interpolation from → to, with t clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Critically damped spring towards target; reaches it in roughly <paramref name="smoothTime"/> seconds
    /// and never overshoots. The caller passes the frame's delta time.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;

        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;

        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;

        // Do not overshoot the original target.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : 0f;
        }
        return output;
    }

    /// <summary>True when a and b differ by less than a small tolerance relative to their size.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>Rounds to the nearest integer; a value exactly halfway goes to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);

    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>The smallest power of two not below value; 0 for zero and negative values.</summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 0) return 0;
        if (value > 1 << 30)
            throw new ArgumentOutOfRangeException(nameof(value), value, "No power of two above this fits in an int.");
        return (int)BitOperations.RoundUpToPowerOf2((uint)value);
    }
}
