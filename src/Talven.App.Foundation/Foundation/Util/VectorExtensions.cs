/*
 * Adds short forms for swapping, limiting and checking vector components. Each method returns a
 * new value and leaves the caller's vector as it was. Limits on a Vector3 and approximate
 * comparison go through VectorUtil, so both ways in share one rule.
 */
using System.Numerics;

namespace Talven.Foundation.Util;

public static class VectorExtensions
{
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);

    /// <summary>
    /// Seen from above: the result's Y holds the world Z. XYZ is the way back, with the height
    /// given anew.
    /// </summary>
    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);

    public static Vector3 XYZ(this Vector2 v, float y) => new(v.X, y, v.Y);

    /// <summary>
    /// Drops Z, unlike XZ, which drops the height.
    /// </summary>
    public static Vector2 ToVector2(this Vector3 vector3) => new(vector3.X, vector3.Y);

    /// <summary>
    /// Takes the smaller of component and limit, so minValue acts as an upper bound: (3, 1) with 2
    /// gives (2, 1).
    /// </summary>
    public static Vector2 ComponentBasedMin(this Vector2 v, float minValue) => new(MathF.Min(v.X, minValue), MathF.Min(v.Y, minValue));

    public static Vector3 ComponentBasedMin(this Vector3 v, float minValue) =>
        new(MathF.Min(v.X, minValue), MathF.Min(v.Y, minValue), MathF.Min(v.Z, minValue));

    /// <summary>
    /// Takes the larger of component and limit, so maxValue acts as a lower bound: (3, 1) with 2
    /// gives (3, 2).
    /// </summary>
    public static Vector2 ComponentBasedMax(this Vector2 v, float maxValue) => new(MathF.Max(v.X, maxValue), MathF.Max(v.Y, maxValue));

    public static Vector3 ComponentBasedMax(this Vector3 v, float maxValue) =>
        new(MathF.Max(v.X, maxValue), MathF.Max(v.Y, maxValue), MathF.Max(v.Z, maxValue));

    public static Vector2 ComponentBasedMax(this Vector2 v, Vector2 otherVector) => Vector2.Max(v, otherVector);

    /// <summary>
    /// Signs are dropped before comparing, and the result is never negative: (-3, 2) gives 2.
    /// </summary>
    public static float MinComponentAbsolute(this Vector2 v) => MathF.Min(MathF.Abs(v.X), MathF.Abs(v.Y));

    public static float MinComponentAbsolute(this Vector3 v) => MathF.Min(MathF.Min(MathF.Abs(v.X), MathF.Abs(v.Y)), MathF.Abs(v.Z));

    public static float MaxComponentAbsolute(this Vector2 v) => MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));

    public static float MaxComponentAbsolute(this Vector3 v) => MathF.Max(MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)), MathF.Abs(v.Z));

    /// <summary>
    /// The parameter is a by-value copy, so the ref call changes only that copy; Max and both Clamp
    /// overloads rely on the same.
    /// </summary>
    public static Vector3 Min(this Vector3 vector, float minSize)
    {
        VectorUtil.Min(ref vector, minSize);
        return vector;
    }

    public static Vector3 Max(this Vector3 vector, float maxSize)
    {
        VectorUtil.Max(ref vector, maxSize);
        return vector;
    }

    public static Vector3 Clamp(this Vector3 vector, float minSize, float maxSize)
    {
        VectorUtil.Clamp(ref vector, minSize, maxSize);
        return vector;
    }

    public static Vector3 Clamp(this Vector3 vector, Vector3 minValues, Vector3 maxValues)
    {
        VectorUtil.Clamp(ref vector, minValues, maxValues);
        return vector;
    }

    public static bool Approximately(this Vector2 vector, Vector2 other) => VectorUtil.Approximately(vector, other);

    public static bool Approximately(this Vector3 vector, Vector3 other) => VectorUtil.Approximately(vector, other);

    /// <summary>
    /// One bad component replaces the whole vector, so good and fallback components are never
    /// mixed.
    /// </summary>
    public static Vector3 ValidateOrDefault(this Vector3 v, Vector3 defaultValue) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : defaultValue;
}
