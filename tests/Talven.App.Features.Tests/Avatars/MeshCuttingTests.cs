/*
 * Checks how an avatar cuts out the part of a skinned mesh whose vertices pass a test, and how the
 * skin is reduced to the bones that part names. GetPartOfOldMesh returns the new mesh and also
 * rewrites the bones, bind poses and weights of the holder passed in, so the first test reads
 * both. The second test calls the static helpers directly with short, null and out-of-range input.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Avatars;

/// <summary>Cutting the part of a mesh above a plane, with the bones that part uses.</summary>
public sealed class MeshCuttingTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Only_triangles_with_three_passing_corners_stay_in_their_sub_mesh_with_their_vertices_and_bones()
    {
        // Two sub-meshes: triangles (0,1,2) and (2,3,4) in the first, (4,5,6) in the second; vertex 3 lies low.
        var mesh = new Mesh("body")
        {
            Vertices = [new(0, 1, 0), new(1, 1, 0), new(0, 2, 0), new(0, -1, 0), new(1, 2, 0), new(2, 2, 0), new(2, 3, 0)],
            Uv = Enumerable.Range(0, 7).Select(i => new Vector2(i, 0)).ToArray(),
        };
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2, 2, 3, 4], 0, false);
        mesh.SetTriangles([4, 5, 6], 1, false);
        var bones = Enumerable.Range(0, 4).Select(i => new SceneObject("b" + i).Transform).ToArray();
        var holder = new SceneObject("holder").AddComponent<SkinnedMesh>();
        holder.Bones = bones;
        // The X translation ends up in M41, so each pose carries its old bone number and can be
        // recognised after the reordering.
        var poses = Enumerable.Range(0, 4).Select(i => Matrix4x4.CreateTranslation(i, 0, 0)).ToArray();
        holder.SetSkin(mesh.Vertices, null, [new(3, 1), new(3, 1), new(1, 1), new(0, 1), new(1, 1), new(2, 0.5f, 3, 0.5f), new(2, 1)], poses);

        var part = new SceneObject("a").AddComponent<TalvenAvatar>().GetPartOfOldMesh(mesh, v => v.Y > 0, holder);

        Assert.Equal(2, part.SubMeshCount);
        // Vertex 3 has Y -1, so triangle (2,3,4) is dropped. Vertices 0, 1, 2, 4, 5 and 6 remain
        // and are renumbered 0 to 5, which turns (4,5,6) into (3,4,5).
        Assert.Equal(new[] { 0, 1, 2 }, part.GetTriangles(0));
        Assert.Equal(new[] { 3, 4, 5 }, part.GetTriangles(1));
        Assert.Equal(new[] { 0f, 1, 2, 4, 5, 6 }, part.Uv.Select(u => u.X));
        // Bones in order of first use, unweighted slots too: vertex 0 names 3, then 0 in its empty slots; then 1, 2.
        Assert.Equal(new[] { bones[3], bones[0], bones[1], bones[2] }, holder.Bones);
        Assert.Equal(new[] { 3f, 0, 1, 2 }, holder.BindPoses.Select(p => p.M41));
        // Old bones 3, 0, 1, 2 now have slots 0 to 3. Old vertex 4, now 3, named bone 1 and an
        // empty 0, giving 2 and 1; old vertex 5, now 4, named 2 and 3, giving 3 and 0.
        Assert.Equal((2, 1, 3, 0), (holder.BoneWeights[3].BoneIndex0, holder.BoneWeights[3].BoneIndex1, holder.BoneWeights[4].BoneIndex0, holder.BoneWeights[4].BoneIndex1));
        Assert.Equal(6, holder.VertexCount);
    }

    [Fact]
    public void Remapping_needs_an_array_as_long_as_the_list()
    {
        // An array shorter than the list gives null, and so does a null array even for an empty
        // list. A longer one works: positions 2 and 0 of a, b, c give c, a.
        Assert.Null(TalvenAvatar.RemapArray(new int[0], new List<int> { 0 }));
        Assert.Null(TalvenAvatar.RemapArray<int>(null, new List<int>()));
        Assert.Equal(new[] { 'c', 'a' }, TalvenAvatar.RemapArray(new[] { 'a', 'b', 'c' }, new List<int> { 2, 0 }));
        // Indices -1 and 7 lie outside the single pose and the bones are null, yet the call
        // returns with one pose.
        TalvenAvatar.ReduceBones([new(-1, 1, 7, 0)], null, [Matrix4x4.Identity], out var same);
        Assert.Single(same);
    }
}
