/*
 * Supplies shared meshes for drawing handles, in unit sizes that a caller scales. The cone and
 * ring are generated on first use and cached in static fields, then generated again if the cached
 * mesh was destroyed or a static reset dropped it. Both builders fill vertex and index lists and
 * pass them to one finishing step; the other shapes are fetched from the engine on each access.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>The handle meshes, built once: a cone and a thin ring of our own beside the engine's primitives.</summary>
internal static class GizmoMeshes
{
    private static Mesh? _cone;
    private static Mesh? _ring;

    /// <summary>
    /// Only the references are dropped here; the next read of either property builds a new mesh.
    /// </summary>
    static GizmoMeshes() => StaticResets.Register("Gizmos.Meshes", () => _cone = _ring = null);

    /// <summary>Base of radius 1 at y = 0, tip at y = 1.</summary>
    public static Mesh Cone => _cone is { IsDestroyed: false } c ? c : _cone = BuildCone(16);

    /// <summary>A circle of radius 1 in the XZ plane (about +Y), its tube 0.02 thick.</summary>
    public static Mesh Ring => _ring is { IsDestroyed: false } r ? r : _ring = BuildRing(64, 6, 0.02f);

    /// <summary>2 high along Y, 1 wide, centred.</summary>
    public static Mesh Cylinder => Primitives.GetMesh(PrimitiveType.Cylinder);

    public static Mesh Cube => Primitives.GetMesh(PrimitiveType.Cube);

    /// <summary>Diameter 1.</summary>
    public static Mesh Sphere => Primitives.GetMesh(PrimitiveType.Sphere);

    /// <summary>A unit square in the XY plane.</summary>
    public static Mesh Quad => Primitives.GetMesh(PrimitiveType.Quad);

    private static Mesh BuildCone(int segments)
    {
        // Index 0 is the tip and 1 the base centre, so rim vertices start at 2.
        var vertices = new List<Vector3> { new(0f, 1f, 0f), Vector3.Zero };
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            vertices.Add(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++)
        {
            // The modulo closes the rim: with 16 segments the last step joins vertex 17 to 2.
            int a = 2 + i, b = 2 + (i + 1) % segments;
            triangles.AddRange(new[] { 0, b, a, 1, a, b });
        }
        return Finish("GizmoCone", vertices, triangles);
    }

    /// <summary>
    /// The tube value is a radius: 0.02 makes the ring span 0.98 to 1.02 from its centre.
    /// </summary>
    private static Mesh BuildRing(int segments, int sides, float tube)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var center = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            for (int j = 0; j < sides; j++)
            {
                float b = j * MathF.Tau / sides;
                vertices.Add(center * (1f + tube * MathF.Cos(b)) + new Vector3(0f, tube * MathF.Sin(b), 0f));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                // Both directions wrap: for 64 by 6, the last quad uses a = 383, b = 378, c = 5, d
                // = 0.
                int a = i * sides + j, b = i * sides + (j + 1) % sides;
                int c = (i + 1) % segments * sides + j, d = (i + 1) % segments * sides + (j + 1) % sides;
                triangles.AddRange(new[] { a, c, b, b, c, d });
            }
        return Finish("GizmoRing", vertices, triangles);
    }

    private static Mesh Finish(string name, List<Vector3> vertices, List<int> triangles)
    {
        var mesh = new Mesh(name) { Vertices = vertices.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        // Normals are derived from the triangles, so these must be set first.
        mesh.RecalculateNormals();
        return mesh;
    }
}
