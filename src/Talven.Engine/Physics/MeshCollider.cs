using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A collider made of triangles. Non-convex, it is a surface (rays hit front faces unless
/// <see cref="Physics.QueriesHitBackfaces"/>); convex, it is the solid hull of its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private ColliderMesh? _mesh;
    [SerializeField] private bool _convex;

    public ColliderMesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; MarkShapeDirty(); }
    }

    /// <summary>Kept for callers that set it; the triangles are used as given.</summary>
    public MeshColliderCookingOptions CookingOptions { get; set; } =
        MeshColliderCookingOptions.CookForFasterSimulation | MeshColliderCookingOptions.EnableMeshCleaning
        | MeshColliderCookingOptions.WeldColocatedVertices | MeshColliderCookingOptions.UseFastMidphase;

    public bool Convex
    {
        get => _convex;
        set { _convex = value; MarkShapeDirty(); }
    }

    /// <summary>Takes the geometry from vertex and triangle-index arrays (copied).</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles) => Mesh = new ColliderMesh(vertices, triangles);

    /// <summary>Takes the triangles of a render mesh (its CPU copy must still be there).</summary>
    public void SetMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SetMesh(mesh.Vertices, mesh.Triangles);
    }

    internal override void BuildShape(ColliderShape shape, Matrix4x4 matrix, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var soup = shape.Soup ?? new TriangleSoup();
        if (_mesh is null)
        {
            soup.Build(Array.Empty<Vector3>(), Array.Empty<int>(), matrix);
            shape.Soup = soup;
            shape.Convex = null;
            shape.Bounds = new Bounds(position, Vector3.Zero);
            return;
        }
        soup.Build(_mesh.Vertices, _mesh.Triangles, matrix);
        var bounds = new Bounds(soup.Points.Length > 0 ? soup.Points[0] : position, Vector3.Zero);
        foreach (var p in soup.Points) bounds.Encapsulate(p);
        shape.Bounds = bounds;

        if (_convex && soup.Points.Length > 0)
        {
            var hull = new PointsConvex((Vector3[])soup.Points.Clone());
            for (int t = 0; t < soup.TriangleCount; t++)
            {
                if (soup.Normals[t] != Vector3.Zero) PointsConvex.AddUnit(hull.FaceNormals, soup.Normals[t]);
                soup.GetTriangle(t, out var a, out var b, out var c);
                PointsConvex.AddUnit(hull.Edges, b - a);
                PointsConvex.AddUnit(hull.Edges, c - b);
                PointsConvex.AddUnit(hull.Edges, a - c);
            }
            shape.Convex = hull;
            shape.Soup = null;
        }
        else
        {
            shape.Soup = soup;
            shape.Convex = null;
        }
    }
}
