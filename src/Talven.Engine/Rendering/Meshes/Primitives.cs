/*
 * Builds the stock shapes and keeps one cached mesh per primitive type. GetMesh calls a shape
 * method only when the cache has no live mesh, and Create puts the result on a new scene object.
 * Each shape method adds vertices to its own MeshBuilder, joins them by the returned indices and
 * ends in Build. Winding is left to the builder, so a shape must supply outward normals and list
 * quad corners in perimeter order.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Built-in meshes and objects: a unit cube, a sphere of diameter 1, a cylinder and a capsule 2 high
/// and 1 wide, a 10x10 plane facing up and a unit quad facing -Z (towards a camera looking along +Z).
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>
    /// Shared is initialised before this body runs. Clearing forgets the meshes without destroying
    /// them, and the next GetMesh builds new ones.
    /// </summary>
    static Primitives() => StaticResets.Register("Rendering.Primitives", Shared.Clear);

    /// <summary>The shared mesh of a primitive (do not modify it; copy with <see cref="Mesh.Clone"/>).</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        // A destroyed mesh can still sit in the cache, so it counts as missing and is replaced
        // below.
        if (Shared.TryGetValue(type, out var m) && !m.IsDestroyed) return m;
        m = type switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Sphere => Sphere(24, 16),
            PrimitiveType.Cylinder => Cylinder(24),
            PrimitiveType.Capsule => Capsule(24, 8),
            PrimitiveType.Plane => Plane(10),
            PrimitiveType.Quad => QuadMesh(),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        Shared[type] = m;
        return m;
    }

    /// <summary>A new object with a mesh filter and a mesh renderer using the default lit material.</summary>
    public static SceneObject Create(PrimitiveType type)
    {
        var so = new SceneObject(type.ToString());
        so.AddComponent<MeshFilter>().SharedMesh = GetMesh(type);
        so.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        return so;
    }

    private static Mesh Cube()
    {
        // Faces share no vertices (6 x 4 = 24), so each keeps a flat normal and its own full UV
        // square.
        var b = new MeshBuilder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Two axes spanning the face, chosen so the texture reads upright from outside.
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // For n = -Z and up = +Y this gives +X. The Y faces use +Z as up because an axis
            // parallel to n would make the product zero.
            Vector3 right = Vector3.Cross(n, up); // the right of a face for a viewer looking at it from outside
            var c = n * 0.5f;
            int v0 = b.Add(c - right * 0.5f - up * 0.5f, n, new Vector2(0, 0));
            int v1 = b.Add(c - right * 0.5f + up * 0.5f, n, new Vector2(0, 1));
            int v2 = b.Add(c + right * 0.5f + up * 0.5f, n, new Vector2(1, 1));
            int v3 = b.Add(c + right * 0.5f - up * 0.5f, n, new Vector2(1, 0));
            b.Quad(v0, v1, v2, v3);
        }
        return b.Build("Cube");
    }

    private static Mesh Sphere(int segments, int rings)
    {
        var b = new MeshBuilder();
        // The extra column repeats the first one's positions with U 0 instead of 1, so the last
        // segment does not run the texture backwards.
        var grid = new int[rings + 1, segments + 1];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // A pole row would otherwise collapse to one point. The sideways shift, 0.00005
                // after halving, keeps its vertices apart so that triangles along the row have an
                // area.
                if (r == 0 || r == rings) n = new Vector3(0, MathF.Cos(phi), 0) + new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta)) * 1e-4f;
                grid[r, s] = b.Add(n * 0.5f, n, new Vector2(1f - (float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
                b.Quad(grid[r, s], grid[r, s + 1], grid[r + 1, s + 1], grid[r + 1, s]);
        return b.Build("Sphere");
    }

    private static Mesh Cylinder(int segments)
    {
        var b = new MeshBuilder();
        // Segments do not share vertices, but both sides of a joint get the same radial normal, so
        // the side still shades smoothly.
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2f * MathF.PI * s / segments, t1 = 2f * MathF.PI * (s + 1) / segments;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            float u0 = (float)s / segments, u1 = (float)(s + 1) / segments;
            int a = b.Add(n0 * 0.5f - Vector3.UnitY, n0, new Vector2(u0, 0));
            int c = b.Add(n0 * 0.5f + Vector3.UnitY, n0, new Vector2(u0, 1));
            int d = b.Add(n1 * 0.5f + Vector3.UnitY, n1, new Vector2(u1, 1));
            int e = b.Add(n1 * 0.5f - Vector3.UnitY, n1, new Vector2(u1, 0));
            b.Quad(a, c, d, e);
        }
        // The caps need their own rim vertices: a vertical normal here against a radial one on the
        // side keeps the edge sharp.
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Add(n, n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s < segments; s++)
            {
                float t0 = 2f * MathF.PI * s / segments, t1 = 2f * MathF.PI * (s + 1) / segments;
                int p0 = b.Add(new Vector3(MathF.Cos(t0) * 0.5f, y, MathF.Sin(t0) * 0.5f), n, new Vector2(0.5f + MathF.Cos(t0) * 0.5f, 0.5f + MathF.Sin(t0) * 0.5f));
                int p1 = b.Add(new Vector3(MathF.Cos(t1) * 0.5f, y, MathF.Sin(t1) * 0.5f), n, new Vector2(0.5f + MathF.Cos(t1) * 0.5f, 0.5f + MathF.Sin(t1) * 0.5f));
                // The same order serves both caps: it faces down, so the builder keeps it for y =
                // -1 and swaps it for y = 1.
                b.Triangle(centre, p0, p1);
            }
        }
        return b.Build("Cylinder");
    }

    private static Mesh Capsule(int segments, int capRings)
    {
        var b = new MeshBuilder();
        // Rings from the top pole to the bottom pole; the upper hemisphere is centred at +0.5, the lower at -0.5.
        var rows = new List<(float Phi, float Offset)>();
        for (int r = 0; r <= capRings; r++) rows.Add((MathF.PI * 0.5f * r / capRings, 0.5f));
        // The equator is entered twice, at +0.5 and -0.5, and the quads between those two rows
        // form the straight side. With 8 cap rings that makes 18 rows.
        for (int r = 0; r <= capRings; r++) rows.Add((MathF.PI * 0.5f + MathF.PI * 0.5f * r / capRings, -0.5f));
        var grid = new int[rows.Count, segments + 1];
        for (int r = 0; r < rows.Count; r++)
        {
            var (phi, offset) = rows[r];
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // A threshold catches both poles, as the sine of a float pi is not exactly zero.
                if (MathF.Sin(phi) < 1e-4f) n += new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta)) * 1e-4f;
                var p = n * 0.5f + new Vector3(0, offset, 0);
                // V follows height, not row number: the equator rows at y = 0.5 and -0.5 get 0.75
                // and 0.25.
                grid[r, s] = b.Add(p, n, new Vector2(1f - (float)s / segments, (p.Y + 1f) * 0.5f));
            }
        }
        for (int r = 0; r + 1 < rows.Count; r++)
            for (int s = 0; s < segments; s++)
                b.Quad(grid[r, s], grid[r, s + 1], grid[r + 1, s + 1], grid[r + 1, s]);
        return b.Build("Capsule");
    }

    private static Mesh Plane(int cells)
    {
        var b = new MeshBuilder();
        var grid = new int[cells + 1, cells + 1];
        // The size stays 10 whatever the cell count; UV (0, 0) is at (5, 0, 5) and (1, 1) at (-5,
        // 0, -5).
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                grid[z, x] = b.Add(new Vector3(5f - 10f * x / cells, 0, 5f - 10f * z / cells), Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
        // These corners wind face down: (5, 0, 5), (4, 0, 5), (4, 0, 4) give a cross product of
        // (0, -1, 0), so the builder swaps the last two.
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
                b.Quad(grid[z, x], grid[z, x + 1], grid[z + 1, x + 1], grid[z + 1, x]);
        return b.Build("Plane");
    }

    private static Mesh QuadMesh()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int v0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int v1 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        int v2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int v3 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        // Up then right crosses to -Z, which matches n, so the builder keeps this order.
        b.Quad(v0, v1, v2, v3);
        return b.Build("Quad");
    }
}
