using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Geometry for a mesh collider: local vertices and triangles as index triples. Front faces wind
/// clockwise seen from outside (the left-handed convention), so their normal is cross(b − a, c − a).
/// </summary>
public sealed class ColliderMesh
{
    public ColliderMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Triangle indices come in threes; got {triangles.Length}.", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Triangle index {triangles[i]} at {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException("Mesh vertices must be finite numbers.", nameof(vertices));
        Vertices = (Vector3[])vertices.Clone();
        Triangles = (int[])triangles.Clone();
    }

    public IReadOnlyList<Vector3> Vertices { get; }

    public IReadOnlyList<int> Triangles { get; }

    public int TriangleCount => Triangles.Count / 3;
}
