using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

public class MeshTests : EngineTestBase
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_size_and_outward_clockwise_faces(PrimitiveType type, float sx, float sy, float sz)
    {
        var m = Primitives.GetMesh(type);
        MathAssert.Near(new Vector3(sx, sy, sz), m.Bounds.Size, 1e-3f);
        var v = m.Vertices;
        var n = m.Normals;
        var tris = m.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.Uv.Length);
        Assert.Equal(v.Length, m.Tangents.Length);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            Assert.True(Vector3.Dot(face, n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]]) > 0f, $"triangle {i / 3} of {type} faces inwards");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_forward()
    {
        var m = Primitives.GetMesh(PrimitiveType.Quad);
        Assert.All(m.Normals, n => MathAssert.Near(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Sub_meshes_of_triangles_and_lines_with_bounds_and_normals()
    {
        var m = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(2, 2, 2) } };
        m.SubMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetIndices(new[] { 2, 3 }, MeshTopology.Lines, 1);
        Assert.Equal(MeshTopology.Lines, m.GetTopology(1));
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles);
        MathAssert.Near(new Vector3(2, 2, 2), m.Bounds.Size);
        m.RecalculateNormals();
        // Clockwise from -Z: the triangle's normal points to -Z.
        MathAssert.Near(-Vector3.UnitZ, m.Normals[0]);
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 9 }, 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new[] { 0, 1, 2 }, 5));
        Assert.Throws<ArgumentException>(() => m.Normals = new Vector3[2]);
    }

    [Fact]
    public void Dynamic_updates_bump_the_version_and_dropping_the_cpu_copy_keeps_it_drawable()
    {
        var m = Primitives.GetMesh(PrimitiveType.Cube).Clone();
        m.MarkDynamic();
        int v = m.Version;
        var verts = m.Vertices;
        verts[0] += Vector3.One;
        m.Vertices = verts;
        Assert.True(m.Version > v);
        m.Colors = Enumerable.Repeat(Color.Red, m.VertexCount).ToArray();
        m.Uv2 = new Vector2[m.VertexCount];
        m.UploadMeshData(markNoLongerReadable: true);
        Assert.False(m.IsReadable);
        Assert.True(((NullRenderBackend)RenderSystem.Backend).IsMeshUploaded(m));
        Assert.Throws<InvalidOperationException>(() => m.Vertices = verts);
        Assert.NotEqual(default, m.Bounds);
    }

    [Fact]
    public void Quads_become_two_triangles()
    {
        var m = new Mesh { Vertices = new Vector3[4] { new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0) } };
        m.SetIndices(new[] { 0, 1, 2, 3 }, MeshTopology.Quads, 0);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.GetTriangles(0));
    }
}
