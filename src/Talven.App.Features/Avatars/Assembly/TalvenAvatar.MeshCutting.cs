using System.Numerics;
using Talven.Engine;

namespace Talven.Avatars;

// Cutting a part out of a mesh: the triangles whose three corners pass a test, with only the vertices and bones
// they use. Nothing in assembly calls these; they serve authoring of equipment from existing meshes.
public partial class TalvenAvatar
{
    /// <summary>
    /// A new mesh of the triangles of every sub-mesh whose three corners pass validVert. With a bone holder its skin
    /// is cut down the same way: only the bones the kept vertices name stay, re-indexed in order of first use.
    /// </summary>
    public Mesh GetPartOfOldMesh(Mesh oldMesh, Func<Vector3, bool> validVert, SkinnedMesh? boneHolder)
    {
        var positions = oldMesh.Vertices;
        var map = new int[positions.Length];
        Array.Fill(map, -1);
        var needed = new List<int>();
        var subMeshes = new List<int>[oldMesh.SubMeshCount];
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var indices = oldMesh.GetTriangles(s);
            var kept = subMeshes[s] = new List<int>();
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if (!validVert(positions[a]) || !validVert(positions[b]) || !validVert(positions[c])) continue;
                foreach (int index in (ReadOnlySpan<int>)[a, b, c])
                {
                    if (map[index] < 0)
                    {
                        map[index] = needed.Count;
                        needed.Add(index);
                    }
                    kept.Add(map[index]);
                }
            }
        }
        var mesh = new Mesh(oldMesh.Name)
        {
            Vertices = RemapArray(positions, needed) ?? [],
        };
        if (RemapArray(oldMesh.Uv, needed) is { Length: > 0 } uv) mesh.Uv = uv;
        if (RemapArray(oldMesh.Uv2, needed) is { Length: > 0 } uv2) mesh.Uv2 = uv2;
        if (RemapArray(oldMesh.Normals, needed) is { Length: > 0 } normals) mesh.Normals = normals;
        if (RemapArray(oldMesh.Tangents, needed) is { Length: > 0 } tangents) mesh.Tangents = tangents;
        if (RemapArray(oldMesh.Colors, needed) is { Length: > 0 } colors) mesh.Colors = colors;
        else if (RemapArray(oldMesh.Colors32, needed) is { Length: > 0 } colors32) mesh.Colors32 = colors32;
        if (boneHolder is not null && RemapArray(boneHolder.BoneWeights.ToArray(), needed) is { } weights)
        {
            ReduceBones(weights, boneHolder, boneHolder.BindPoses.ToArray(), out var poses);
            boneHolder.SetSkin(mesh.Vertices, mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : null, weights, poses);
        }
        mesh.SubMeshCount = subMeshes.Length;
        for (int s = 0; s < subMeshes.Length; s++) mesh.SetTriangles(subMeshes[s].ToArray(), s, true);
        return mesh;
    }

    /// <summary>Item i is oldArray[neededIndices[i]]; none for a missing array or one too short for the list.</summary>
    public static T[]? RemapArray<T>(T[]? oldArray, List<int> neededIndices)
    {
        if (oldArray is null || oldArray.Length < neededIndices.Count) return null;
        var result = new T[neededIndices.Count];
        for (int i = 0; i < result.Length; i++) result[i] = oldArray[neededIndices[i]];
        return result;
    }

    /// <summary>Re-indexes the weights in place to the bones they use, in order of first use, whatever the weight.</summary>
    public static void ReduceBones(BoneWeight[] boneWeights, SkinnedMesh? boneHolder, Matrix4x4[] oldPoses, out Matrix4x4[] newPoses)
    {
        newPoses = oldPoses;
        if (boneHolder is null) return;
        var bones = boneHolder.Bones;
        var map = new int[bones.Length];
        Array.Fill(map, -1);
        var newBones = new List<Transform?>();
        var poses = new List<Matrix4x4>();
        int Remap(int index)
        {
            if (index < 0 || index >= bones.Length) return index;
            if (map[index] >= 0) return map[index];
            map[index] = newBones.Count;
            newBones.Add(bones[index]);
            poses.Add(index < oldPoses.Length ? oldPoses[index] : Matrix4x4.Identity);
            return map[index];
        }
        for (int i = 0; i < boneWeights.Length; i++)
        {
            var w = boneWeights[i];
            boneWeights[i] = w with
            {
                BoneIndex0 = Remap(w.BoneIndex0),
                BoneIndex1 = Remap(w.BoneIndex1),
                BoneIndex2 = Remap(w.BoneIndex2),
                BoneIndex3 = Remap(w.BoneIndex3),
            };
        }
        boneHolder.Bones = newBones.ToArray();
        newPoses = poses.ToArray();
    }

    public static Mesh CloneMesh(Mesh sourceMesh) => sourceMesh.Clone();

    public static void AddUniformUvs(Mesh mesh, Vector2 uniformUv)
    {
        var uvs = new Vector2[mesh.VertexCount];
        Array.Fill(uvs, uniformUv);
        mesh.Uv = uvs;
    }
}
