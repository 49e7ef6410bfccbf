/*
 * Holds one triangle for convex tests: Set loads the corners, and the support, normal and edge
 * methods read whatever was loaded last, so a reused instance needs Set before each new triangle.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>One triangle of a mesh as a convex piece; reused across triangles to avoid allocation.</summary>
internal sealed class TriangleConvex : Convex
{
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;

    public void Set(Vector3 a, Vector3 b, Vector3 c)
    {
        A = a;
        B = b;
        C = c;
        Radius = 0f;
    }

    public override Vector3 SupportCore(Vector3 d)
    {
        float da = Vector3.Dot(A, d), db = Vector3.Dot(B, d), dc = Vector3.Dot(C, d);
        if (da >= db && da >= dc) return A;
        return db >= dc ? B : C;
    }

    public override Vector3 AnyPoint => A;

    public override void AddFaceNormals(List<Vector3> axes)
    {
        // The cross product's length is twice the area, so a sliver adds no axis rather than a
        // meaningless one.
        var n = Vector3.Cross(B - A, C - A);
        if (n.LengthSquared() > 1e-20f) axes.Add(Vector3.Normalize(n));
    }

    public override void AddEdgeDirections(List<Vector3> dirs)
    {
        PointsConvex.AddUnit(dirs, B - A);
        PointsConvex.AddUnit(dirs, C - B);
        PointsConvex.AddUnit(dirs, A - C);
    }
}
