using System.Numerics;

namespace Talven.Engine;

/// <summary>A collider's geometry in world space: one convex piece, or a triangle soup for a non-convex mesh.</summary>
internal sealed class ColliderShape
{
    public Convex? Convex;
    public TriangleSoup? Soup;
    public Bounds Bounds;

    public bool IsEmpty => Convex is null && (Soup is null || Soup.TriangleCount == 0);

    public static Bounds BoundsOf(Convex c)
    {
        c.Project(Vector3.UnitX, out float x0, out float x1);
        c.Project(Vector3.UnitY, out float y0, out float y1);
        c.Project(Vector3.UnitZ, out float z0, out float z1);
        var b = new Bounds();
        b.SetMinMax(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));
        return b;
    }
}
