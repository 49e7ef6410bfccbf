/*
 * Does vector arithmetic component by component, and measures on the ground plane made of X and Z.
 * Min, Max and Clamp overwrite the vector passed by ref; the other methods return their result. In
 * the bounds methods a Vector2 carries the world Z in its Y.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Util;

public static class VectorUtil
{
    private const float Rad2Deg = 57.29578f;

    /// <summary>The heading difference about the vertical axis in degrees; not wrapped (-360..360).</summary>
    public static float GetSignedAngle(Vector3 a, Vector3 b) => (MathF.Atan2(b.X, b.Z) - MathF.Atan2(a.X, a.Z)) * Rad2Deg;

    /// <summary>
    /// An upper bound for each component, despite the parameter's name; Max below is the lower
    /// bound.
    /// </summary>
    public static void Min(ref Vector3 vector, float minSize) =>
        vector = new Vector3(MathF.Min(vector.X, minSize), MathF.Min(vector.Y, minSize), MathF.Min(vector.Z, minSize));

    public static void Max(ref Vector3 vector, float maxSize) =>
        vector = new Vector3(MathF.Max(vector.X, maxSize), MathF.Max(vector.Y, maxSize), MathF.Max(vector.Z, maxSize));

    public static void Clamp(ref Vector3 vector, float minSize, float maxSize) =>
        vector = new Vector3(ClampOne(vector.X, minSize, maxSize), ClampOne(vector.Y, minSize, maxSize), ClampOne(vector.Z, minSize, maxSize));

    public static void Clamp(ref Vector3 vector, Vector3 minValues, Vector3 maxValues) =>
        vector = new Vector3(ClampOne(vector.X, minValues.X, maxValues.X), ClampOne(vector.Y, minValues.Y, maxValues.Y), ClampOne(vector.Z, minValues.Z, maxValues.Z));

    // Below the minimum wins over above the maximum, as callers expect for inverted limits.
    private static float ClampOne(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static bool Approximately(Vector2 a, Vector2 b) => Approximately(a.X, b.X) && Approximately(a.Y, b.Y);

    public static bool Approximately(Vector3 a, Vector3 b) => Approximately(a.X, b.X) && Approximately(a.Y, b.Y) && Approximately(a.Z, b.Z);

    /// <summary>
    /// The tolerance grows with the larger value: about 0.001 at 1000. The tiny floor is needed
    /// because two zeros would otherwise fail the strict test 0 &lt; 0. NaN never compares as
    /// equal.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// A zero in b does not throw: the component becomes infinite, or NaN for 0 / 0.
    /// </summary>
    public static Vector3 Div(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);

    /// <summary>Whether the point (x, z) lies inside the bounds seen from above, edges included.</summary>
    public static bool PointInsideBoundsXZ(Vector2 p, Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        return min.X <= p.X && p.X <= max.X && min.Z <= p.Y && p.Y <= max.Z;
    }

    /// <summary>
    /// The distance to the nearest edge or corner, and 0 inside. With bounds from 0 to 2 on both
    /// axes, the point (5, 6) gives dx 3, dz 4 and the result 5.
    /// </summary>
    public static float DistanceToBoundsXZ(Vector2 p, Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        // At most one of the two differences is positive when min is not above max; the 0 covers a
        // point between them.
        float dx = MathF.Max(MathF.Max(min.X - p.X, 0f), p.X - max.X);
        float dz = MathF.Max(MathF.Max(min.Z - p.Y, 0f), p.Y - max.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
