using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talven.Engine;

/// <summary>Ray against an axis-aligned box by the slab method, with the ray's inverse direction precomputed.</summary>
internal static class RaySlab
{
    /// <summary>One over each component of the direction; a component too near zero to invert counts as a tiny positive one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Inverse(Vector3 dir) => Vector3.One / new Vector3(
        MathF.Abs(dir.X) < 1e-20f ? 1e-20f : dir.X,
        MathF.Abs(dir.Y) < 1e-20f ? 1e-20f : dir.Y,
        MathF.Abs(dir.Z) < 1e-20f ? 1e-20f : dir.Z);

    /// <summary>
    /// True when the ray (origin times inverse direction given as <paramref name="oinv"/>) meets the box
    /// between 0 and <paramref name="maxDistance"/>; <paramref name="enter"/> and <paramref name="exit"/> bound the overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Intersect(Vector3 min, Vector3 max, Vector3 inv, Vector3 oinv, float maxDistance, out float enter, out float exit)
    {
        float ax = min.X * inv.X - oinv.X, bx = max.X * inv.X - oinv.X;
        float ay = min.Y * inv.Y - oinv.Y, by = max.Y * inv.Y - oinv.Y;
        float az = min.Z * inv.Z - oinv.Z, bz = max.Z * inv.Z - oinv.Z;
        float e = 0f, x = maxDistance;
        if (ax > bx) (ax, bx) = (bx, ax);
        if (ay > by) (ay, by) = (by, ay);
        if (az > bz) (az, bz) = (bz, az);
        if (ax > e) e = ax;
        if (ay > e) e = ay;
        if (az > e) e = az;
        if (bx < x) x = bx;
        if (by < x) x = by;
        if (bz < x) x = bz;
        enter = e;
        exit = x;
        return e <= x;
    }
}
