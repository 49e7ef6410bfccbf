/*
 * Gathers vertices through Add, whose returned indices Triangle and Quad take, until Build copies
 * the lists into a new Mesh with one triangle sub-mesh and computed tangents.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Collects vertices and triangles; each triangle is wound so it faces along its vertices' normals
/// (clockwise from the front), whatever order the caller gave.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        // A triangle of near-zero area is dropped: its cross product gives no reliable side to
        // compare with the normals.
        if (face.LengthSquared() < 1e-14f) return;
        var n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        // The corners must follow the perimeter, since a-c is the shared diagonal.
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh Build(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
        };
        // Vertices are set first because normals, UVs and indices are checked against their count;
        // tangents need them all.
        m.Normals = _normals.ToArray();
        m.Uv = _uvs.ToArray();
        m.SetTriangles(_indices.ToArray(), 0);
        m.RecalculateTangents();
        return m;
    }
}
