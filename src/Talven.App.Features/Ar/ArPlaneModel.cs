/*
 * Captures one AR plane as plain fields. The constructor that takes an ArPlane reads the id, pose
 * and mesh arrays from the live plane; the empty one leaves the defaults for a caller to set.
 * IsWellFormed then compares the arrays with one another and changes none of them.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.AR;

namespace Talven.Ar;

/// <summary>One shared plane: its id, world pose, scale and mesh.</summary>
public class ArPlaneModel
{
    public string TrackableId = "";
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector4[] Tangents = [];
    public int[] Triangles = [];
    public Vector2[] Uv = [];

    public ArPlaneModel()
    {
    }

    public ArPlaneModel(ArPlane plane)
    {
        TrackableId = plane.TrackableId.ToString();
        var t = plane.Transform;
        Position = t.Position;
        Rotation = t.EulerAngles;
        Scale = t.LocalScale;
        // A plane without a mesh keeps its empty arrays, and IsWellFormed accepts those: no
        // vertices, no triangles, nothing out of range.
        if (plane.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        Vertices = mesh.Vertices;
        Normals = mesh.Normals;
        Tangents = mesh.Tangents;
        Triangles = mesh.Triangles;
        Uv = mesh.Uv;
    }

    /// <summary>Whether the mesh can be built: arrays that match the vertices and indices inside them.</summary>
    public bool IsWellFormed(out string problem)
    {
        problem = "";
        // Normals, tangents and texture coordinates may be null or empty; otherwise they need one
        // entry per vertex, so 4 vertices with 3 normals fail.
        int n = Vertices?.Length ?? 0;
        if (Vertices is null || Triangles is null) problem = "no vertices or triangles";
        else if ((Normals?.Length ?? 0) is var normals && normals != 0 && normals != n) problem = "normals do not match the vertices";
        else if ((Tangents?.Length ?? 0) is var tangents && tangents != 0 && tangents != n) problem = "tangents do not match the vertices";
        else if ((Uv?.Length ?? 0) is var uv && uv != 0 && uv != n) problem = "texture coordinates do not match the vertices";
        else if (Triangles.Length % 3 != 0) problem = "the triangle list is not a multiple of three";
        else
            foreach (int index in Triangles)
                if ((uint)index >= (uint)n)
                {
                    // The unsigned cast catches negative indices in the same test: -1 becomes
                    // 4294967295, beyond any vertex count.
                    problem = "a triangle index lies past the vertices";
                    break;
                }
        return problem.Length == 0;
    }
}
