using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>
/// The ray geometry of handle picking and dragging. Every query reports failure instead of an
/// infinite or NaN answer (a ray nearly parallel to an axis, a plane seen edge-on), so a drag can
/// leave its target as it was for that update.
/// </summary>
public static class GizmoMath
{
    /// <summary>Below this sine between a ray and an axis the nearest point runs off to infinity.</summary>
    public const float ParallelLimit = 1e-3f;

    /// <summary>
    /// The parameter t of the point on the line origin + t * axis (unit axis) nearest to the ray.
    /// False when the ray is nearly parallel to the line or an input is not finite.
    /// </summary>
    public static bool NearestOnAxis(in Ray ray, Vector3 origin, Vector3 axis, out float t)
    {
        t = 0f;
        var d = ray.Direction;
        var w = ray.Origin - origin;
        float b = Vector3.Dot(axis, d);
        float denominator = 1f - b * b;
        if (!(denominator > ParallelLimit * ParallelLimit)) return false;
        float dw = Vector3.Dot(d, w), aw = Vector3.Dot(axis, w);
        t = (aw - b * dw) / denominator;
        return float.IsFinite(t);
    }

    /// <summary>Where the ray meets the plane through point with the unit normal (either side, ahead of the ray only).</summary>
    public static bool RayPlane(in Ray ray, Vector3 point, Vector3 normal, out Vector3 hit)
    {
        hit = default;
        float denominator = Vector3.Dot(normal, ray.Direction);
        if (!(MathF.Abs(denominator) > ParallelLimit)) return false;
        float t = Vector3.Dot(point - ray.Origin, normal) / denominator;
        if (!(t >= 0f) || !float.IsFinite(t)) return false;
        hit = ray.GetPoint(t);
        return true;
    }

    /// <summary>Distance along the ray to where it passes nearest a segment, and how near it passes.</summary>
    public static bool RaySegment(in Ray ray, Vector3 a, Vector3 b, out float along, out float gap)
    {
        along = gap = float.PositiveInfinity;
        var seg = b - a;
        float length = seg.Length();
        if (!(length > 1e-9f)) return RaySphere(ray, a, 0f, out along, out gap);
        var axis = seg / length;
        float t = NearestOnAxis(ray, a, axis, out var s) ? Math.Clamp(s, 0f, length) : 0f;
        var onSegment = a + axis * t;
        along = Vector3.Dot(onSegment - ray.Origin, ray.Direction);
        if (along < 0f) return false;
        gap = Vector3.Distance(ray.GetPoint(along), onSegment);
        return float.IsFinite(gap);
    }

    /// <summary>Distance along the ray to its nearest approach to a point, and the gap left there minus the radius.</summary>
    public static bool RaySphere(in Ray ray, Vector3 center, float radius, out float along, out float gap)
    {
        along = Vector3.Dot(center - ray.Origin, ray.Direction);
        gap = float.PositiveInfinity;
        if (!(along >= 0f)) return false;
        gap = Vector3.Distance(ray.GetPoint(along), center) - radius;
        return float.IsFinite(gap);
    }

    /// <summary>How near the ray passes a circle (centre, unit normal, radius): through its plane, or edge-on by the rim.</summary>
    public static bool RayCircle(in Ray ray, Vector3 center, Vector3 normal, float radius, out float along, out float gap)
    {
        along = gap = float.PositiveInfinity;
        if (RayPlane(ray, center, normal, out var hit))
        {
            along = Vector3.Dot(hit - ray.Origin, ray.Direction);
            gap = MathF.Abs(Vector3.Distance(hit, center) - radius);
            return float.IsFinite(gap);
        }
        // Edge-on the circle looks like a line through its centre.
        var side = Vector3.Cross(normal, ray.Direction);
        if (side.LengthSquared() < 1e-12f) return false;
        side = Vector3.Normalize(side) * radius;
        return RaySegment(ray, center - side, center + side, out along, out gap);
    }

    /// <summary>World units per screen pixel at a point, for the camera (constant screen size of handles).</summary>
    public static float WorldPerPixel(Camera camera, Vector3 point)
    {
        float height = MathF.Max(1f, camera.PixelRect.Height);
        if (camera.Orthographic) return 2f * camera.OrthographicSize / height;
        float depth = Vector3.Dot(point - camera.Transform.Position, camera.Transform.Forward);
        depth = MathF.Max(depth, camera.NearClipPlane);
        return 2f * depth * MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad) / height;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    public static Vector3 Unit(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}
