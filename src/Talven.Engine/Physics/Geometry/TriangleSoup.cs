/*
 * Turns an indexed mesh into world-space triangles with a normal and a box for each. Build
 * transforms the points first, then copies the indices, then derives normals and boxes through
 * GetTriangle, which needs both earlier steps. Rebuilding overwrites the arrays in place when the
 * counts match.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>A non-convex mesh in world space: its triangles, their front normals and boxes.</summary>
internal sealed class TriangleSoup
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public int[] Indices = Array.Empty<int>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Bounds[] TriangleBounds = Array.Empty<Bounds>();

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Fills the soup from local vertices through a matrix; a mirroring matrix keeps the winding's front side.</summary>
    public void Build(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, Matrix4x4 toWorld)
    {
        if (Points.Length != vertices.Count) Points = new Vector3[vertices.Count];
        for (int i = 0; i < Points.Length; i++) Points[i] = Vector3.Transform(vertices[i], toWorld);
        bool mirrored = toWorld.GetDeterminant() < 0f;
        if (Indices.Length != triangles.Count) Indices = new int[triangles.Count];
        // The index count must be a multiple of three, since each step reads i + 1 and i + 2.
        for (int i = 0; i < Indices.Length; i += 3)
        {
            Indices[i] = triangles[i];
            // Mirroring reverses the winding, so corners 0, 1, 2 are stored as 0, 2, 1 to keep the
            // normal on the front side.
            Indices[i + 1] = mirrored ? triangles[i + 2] : triangles[i + 1];
            Indices[i + 2] = mirrored ? triangles[i + 1] : triangles[i + 2];
        }
        int n = TriangleCount;
        if (Normals.Length != n) Normals = new Vector3[n];
        if (TriangleBounds.Length != n) TriangleBounds = new Bounds[n];
        for (int t = 0; t < n; t++)
        {
            GetTriangle(t, out var a, out var b, out var c);
            var nn = Vector3.Cross(b - a, c - a);
            // A zero normal marks a triangle without usable area; MeshCollider skips it when
            // collecting hull normals.
            Normals[t] = nn.LengthSquared() > 1e-30f ? Vector3.Normalize(nn) : Vector3.Zero;
            var bb = new Bounds(a, Vector3.Zero);
            bb.Encapsulate(b);
            bb.Encapsulate(c);
            TriangleBounds[t] = bb;
        }
    }

    public void GetTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Points[Indices[t * 3]];
        b = Points[Indices[t * 3 + 1]];
        c = Points[Indices[t * 3 + 2]];
    }
}
