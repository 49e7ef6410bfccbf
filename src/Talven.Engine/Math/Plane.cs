using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// An infinite plane: the points p with Dot(Normal, p) + Distance = 0. (Not System.Numerics.Plane;
/// files that import both name this one with an alias.)
/// </summary>
public struct Plane : IEquatable<Plane>
{
    public Plane(Vector3 normal, float distance)
    {
        Normal = Mathx.SafeNormalize(normal);
        Distance = distance;
    }

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Mathx.SafeNormalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    public Plane(Vector3 a, Vector3 b, Vector3 c) : this() => Set3Points(a, b, c);

    public Vector3 Normal { get; set; }

    /// <summary>Signed distance from the plane to the origin, measured along Normal.</summary>
    public float Distance { get; set; }

    public readonly Plane Flipped => new(-Normal, -Distance);

    public void SetNormalAndPosition(Vector3 normal, Vector3 point)
    {
        Normal = Mathx.SafeNormalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>The plane through three points; the normal follows Cross(b - a, c - a).</summary>
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c)
    {
        Normal = Mathx.SafeNormalize(Vector3.Cross(b - a, c - a));
        Distance = -Vector3.Dot(Normal, a);
    }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    /// <summary>True when the point lies on the side the normal points to.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects a ray with the plane. True with the distance along the ray when the ray hits in front
    /// of its origin; false with a negative distance when the plane lies behind, and false with 0 when
    /// the ray runs parallel.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, Normal);
        float toPlane = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }

    public readonly bool Equals(Plane other) => Normal == other.Normal && Distance == other.Distance;
    public override readonly bool Equals(object? obj) => obj is Plane p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Normal, Distance);
    public static bool operator ==(Plane a, Plane b) => a.Equals(b);
    public static bool operator !=(Plane a, Plane b) => !a.Equals(b);

    public override readonly string ToString() => $"(normal:{Normal}, distance:{Distance})";
}
