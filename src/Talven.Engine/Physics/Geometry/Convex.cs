using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A convex shape in world space as the narrow phase sees it: a core (point, segment or polytope)
/// grown by a radius. Supports drive the distance and sweep tests; face normals and edge directions
/// are the separating-axis candidates of the penetration test.
/// </summary>
internal abstract class Convex
{
    /// <summary>The rounding radius around the core (spheres and capsules; 0 for polytopes).</summary>
    public float Radius;

    /// <summary>The core's farthest point along d (d need not be unit length).</summary>
    public abstract Vector3 SupportCore(Vector3 d);

    /// <summary>Any point of the core, where the distance search starts.</summary>
    public abstract Vector3 AnyPoint { get; }

    public virtual void AddFaceNormals(List<Vector3> axes)
    {
    }

    public virtual void AddEdgeDirections(List<Vector3> dirs)
    {
    }

    /// <summary>Where the whole shape (core and radius) lies along a unit axis.</summary>
    public void Project(Vector3 axis, out float min, out float max)
    {
        max = Vector3.Dot(SupportCore(axis), axis) + Radius;
        min = Vector3.Dot(SupportCore(-axis), axis) - Radius;
    }
}

internal sealed class PointConvex : Convex
{
    public Vector3 Point;

    public PointConvex(Vector3 point, float radius)
    {
        Point = point;
        Radius = radius;
    }

    public override Vector3 SupportCore(Vector3 d) => Point;

    public override Vector3 AnyPoint => Point;
}

internal sealed class SegmentConvex : Convex
{
    public Vector3 A;
    public Vector3 B;

    public SegmentConvex(Vector3 a, Vector3 b, float radius)
    {
        A = a;
        B = b;
        Radius = radius;
    }

    public override Vector3 SupportCore(Vector3 d) => Vector3.Dot(A, d) >= Vector3.Dot(B, d) ? A : B;

    public override Vector3 AnyPoint => A;

    public override void AddEdgeDirections(List<Vector3> dirs)
    {
        var d = B - A;
        if (d.LengthSquared() > 1e-12f) dirs.Add(Vector3.Normalize(d));
    }
}

/// <summary>An oriented box: centre, three unit axes and half extents along them.</summary>
internal sealed class BoxConvex : Convex
{
    public Vector3 Center;
    public Vector3 AxisX = Vector3.UnitX;
    public Vector3 AxisY = Vector3.UnitY;
    public Vector3 AxisZ = Vector3.UnitZ;
    public Vector3 Half;

    public BoxConvex()
    {
    }

    public BoxConvex(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Set(center, rotation, half);
    }

    public void Set(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = Vector3.Abs(half);
        Radius = 0f;
    }

    public override Vector3 SupportCore(Vector3 d) =>
        Center
        + AxisX * (Vector3.Dot(d, AxisX) >= 0f ? Half.X : -Half.X)
        + AxisY * (Vector3.Dot(d, AxisY) >= 0f ? Half.Y : -Half.Y)
        + AxisZ * (Vector3.Dot(d, AxisZ) >= 0f ? Half.Z : -Half.Z);

    public override Vector3 AnyPoint => Center;

    public override void AddFaceNormals(List<Vector3> axes)
    {
        axes.Add(AxisX);
        axes.Add(AxisY);
        axes.Add(AxisZ);
    }

    public override void AddEdgeDirections(List<Vector3> dirs)
    {
        dirs.Add(AxisX);
        dirs.Add(AxisY);
        dirs.Add(AxisZ);
    }

    public Bounds WorldBounds()
    {
        var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        return new Bounds(Center, e * 2f);
    }
}

/// <summary>The convex hull of a point set (a triangle, or a convex mesh), with the faces it was given.</summary>
internal sealed class PointsConvex : Convex
{
    public Vector3[] Points;
    public readonly List<Vector3> FaceNormals = new();
    public readonly List<Vector3> Edges = new();

    public PointsConvex(Vector3[] points)
    {
        Points = points;
    }

    public static PointsConvex Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var t = new PointsConvex(new[] { a, b, c });
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() > 1e-20f) t.FaceNormals.Add(Vector3.Normalize(n));
        AddUnit(t.Edges, b - a);
        AddUnit(t.Edges, c - b);
        AddUnit(t.Edges, a - c);
        return t;
    }

    internal static void AddUnit(List<Vector3> list, Vector3 v)
    {
        float l = v.Length();
        if (l < 1e-10f) return;
        v /= l;
        foreach (var u in list)
            if (MathF.Abs(Vector3.Dot(u, v)) > 0.99999f) return;
        list.Add(v);
    }

    public override Vector3 SupportCore(Vector3 d)
    {
        var pts = Points;
        int best = 0;
        float bestDot = Vector3.Dot(pts[0], d);
        for (int i = 1; i < pts.Length; i++)
        {
            float v = Vector3.Dot(pts[i], d);
            if (v > bestDot)
            {
                bestDot = v;
                best = i;
            }
        }
        return pts[best];
    }

    public override Vector3 AnyPoint => Points[0];

    public override void AddFaceNormals(List<Vector3> axes) => axes.AddRange(FaceNormals);

    public override void AddEdgeDirections(List<Vector3> dirs) => dirs.AddRange(Edges);
}
