/*
 * Deforms a skinned mesh on the CPU into a mesh of its own, as the reference that newer skinning
 * is timed and compared against. The constructor takes the rest pose, weights and bind poses once;
 * each BakeMesh call then reads the current bone transforms, builds one matrix per bind pose,
 * blends them per vertex and writes the result to Target.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Benchmarks.Avatars;

/// <summary>
/// The skin deformation as the drawn copy had it before unchanged frames were skipped: every frame, bones through
/// world space, each vertex's blend summed from its raw weights, the bounds grown point by point, the vertices and
/// normals set on the mesh one after the other. Kept for the in-process comparison only.
/// </summary>
internal sealed class SkinningBeforeChange
{
    private readonly SkinnedMesh _skin;
    private readonly Transform?[] _bones;
    private readonly Vector3[] _vertices;
    /// <summary>
    /// Taken from the shown mesh while the vertices come from the skin, so both must have the same
    /// vertex count and order.
    /// </summary>
    private readonly Vector3[] _normals;
    private readonly BoneWeight[] _weights;
    private readonly Matrix4x4[] _bindPoses;
    private readonly Matrix4x4[] _matrices;
    private readonly Vector3[] _bakeVertices;
    private readonly Vector3[] _bakeNormals;
    public readonly Mesh Target;

    public SkinningBeforeChange(SkinnedMesh skin, Mesh shown)
    {
        _skin = skin;
        _bones = skin.Bones;
        _vertices = skin.Vertices.ToArray();
        _normals = shown.Normals;
        _weights = skin.BoneWeights.ToArray();
        _bindPoses = skin.BindPoses.ToArray();
        _matrices = new Matrix4x4[_bindPoses.Length];
        _bakeVertices = new Vector3[_vertices.Length];
        _bakeNormals = new Vector3[_vertices.Length];
        // Baking into a clone leaves the shown mesh's own vertices and normals available for
        // comparison.
        Target = shown.Clone();
    }

    public void BakeMesh()
    {
        var t = _skin.Transform;
        var frame = t.LocalToWorldMatrix;
        var toLocal = Mathx.Inverse(frame);
        var meshToWorld = t.LocalToWorldMatrix;
        for (int i = 0; i < _matrices.Length; i++)
        {
            var bone = i < _bones.Length ? _bones[i] : null;
            // Row vectors apply the left factor first: bind pose into bone space, bone to world,
            // world back to the skin's local space. A missing bone gets a matrix that is identity
            // up to rounding, so its vertices stay at rest.
            _matrices[i] = EngineObject.IsNone(bone) ? meshToWorld * toLocal : _bindPoses[i] * bone!.LocalToWorldMatrix * toLocal;
        }
        var rest = meshToWorld * toLocal;
        var bounds = new Bounds();
        for (int v = 0; v < _vertices.Length; v++)
        {
            var m = Blend(_weights[v], _matrices, rest);
            _bakeVertices[v] = Vector3.Transform(_vertices[v], m);
            _bakeNormals[v] = Mathx.SafeNormalize(Vector3.TransformNormal(_normals[v], m));
            // Starting from the first vertex keeps the origin out of the bounds when the mesh lies
            // away from it.
            if (v == 0) bounds = new Bounds(_bakeVertices[0], Vector3.Zero);
            else bounds.Encapsulate(_bakeVertices[v]);
        }
        Target.OverwriteVertices(_bakeVertices);
        Target.SetNormals(_bakeNormals);
        Target.Bounds = bounds;
    }

    private static Matrix4x4 Blend(BoneWeight w, Matrix4x4[] skin, Matrix4x4 rest)
    {
        float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (total <= 0f) return rest;
        // Scales the weights to sum to one: 0.5 and 0.3 total 0.8, so inv is 1.25 and they become
        // 0.625 and 0.375. A total of zero has already returned the rest matrix, which avoids
        // dividing by zero.
        float inv = 1f / total;
        var m = new Matrix4x4();
        if (w.Weight0 > 0f) m += skin[w.BoneIndex0] * (w.Weight0 * inv);
        if (w.Weight1 > 0f) m += skin[w.BoneIndex1] * (w.Weight1 * inv);
        if (w.Weight2 > 0f) m += skin[w.BoneIndex2] * (w.Weight2 * inv);
        if (w.Weight3 > 0f) m += skin[w.BoneIndex3] * (w.Weight3 * inv);
        return m;
    }
}
