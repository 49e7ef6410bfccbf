using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// The skinning data and maths of a deformed mesh: bind-pose vertices (in this object's mesh space),
/// optional normals, up to four bone weights per vertex, the bone transforms and their bind poses
/// (mesh space to each bone's local space). <see cref="Bake"/> writes the deformed vertices.
/// </summary>
public sealed class SkinnedMesh : Component
{
    [SerializeField] private Vector3[] _vertices = Array.Empty<Vector3>();
    [SerializeField] private Vector3[]? _normals;
    [SerializeField] private BoneWeight[] _weights = Array.Empty<BoneWeight>();
    [SerializeField] private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();
    [SerializeField] private Transform?[] _bones = Array.Empty<Transform?>();
    private Mesh? _deformed;
    private Vector3[]? _bakeVertices;
    private Vector3[]? _bakeNormals;

    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set => _bones = (Transform?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The bone the bounds follow; by convention the top of the skeleton.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Kept for the renderer: deform even when no camera sees the mesh.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>Bounds in this object's space, as the renderer should use them; recomputed by <see cref="Bake"/>.</summary>
    public Bounds LocalBounds { get; set; }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<BoneWeight> BoneWeights => _weights;

    public IReadOnlyList<Matrix4x4> BindPoses => _bindPoses;

    public int VertexCount => _vertices.Length;

    /// <summary>Sets the skin (copied). Every weight's bone indices must fall inside the bind poses.</summary>
    public void SetSkin(Vector3[] vertices, Vector3[]? normals, BoneWeight[] weights, Matrix4x4[] bindPoses)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(weights);
        ArgumentNullException.ThrowIfNull(bindPoses);
        if (weights.Length != vertices.Length)
            throw new ArgumentException($"There are {vertices.Length} vertices but {weights.Length} bone weights.", nameof(weights));
        if (normals is not null && normals.Length != vertices.Length)
            throw new ArgumentException($"There are {vertices.Length} vertices but {normals.Length} normals.", nameof(normals));
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            foreach (var (bone, weight) in new[] { (w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3) })
            {
                if (weight < 0f || !float.IsFinite(weight)) throw new ArgumentException($"Vertex {i} has a negative or non-finite weight.", nameof(weights));
                if (weight > 0f && (uint)bone >= (uint)bindPoses.Length)
                    throw new ArgumentException($"Vertex {i} names bone {bone}, but there are {bindPoses.Length} bind poses.", nameof(weights));
            }
        }
        _vertices = (Vector3[])vertices.Clone();
        _normals = (Vector3[]?)normals?.Clone();
        _weights = (BoneWeight[])weights.Clone();
        _bindPoses = (Matrix4x4[])bindPoses.Clone();
        var b = new Bounds(_vertices.Length > 0 ? _vertices[0] : Vector3.Zero, Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(v);
        LocalBounds = b;
    }

    /// <summary>
    /// Writes the deformed vertices (and normals when the skin has them and a buffer is given) in this
    /// object's space. Without <paramref name="useScale"/> the object's own scale is left out, so the
    /// result is in its position-and-rotation frame. A missing bone leaves its share in the bind pose.
    /// </summary>
    private Matrix4x4[]? _skinBuffer;

    public void Bake(Vector3[] vertices, Vector3[]? normals = null, bool useScale = false)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Length < _vertices.Length) throw new ArgumentException($"The buffer holds {vertices.Length} vertices; the skin has {_vertices.Length}.", nameof(vertices));
        if (normals is not null && normals.Length < _vertices.Length) throw new ArgumentException($"The normal buffer holds {normals.Length}; the skin has {_vertices.Length}.", nameof(normals));
        if (_bones.Length < _bindPoses.Length && _bones.Length > 0)
            Log.Warning($"[Skinning] '{Name}' has {_bindPoses.Length} bind poses but {_bones.Length} bones.", this);

        var t = Transform;
        var frame = useScale ? t.LocalToWorldMatrix : Mathx.TRS(t.Position, t.Rotation, Vector3.One);
        var toLocal = Mathx.Inverse(frame);
        var meshToWorld = t.LocalToWorldMatrix;

        // Each bone: mesh space → bone (bind pose) → world (bone now) → this object's frame.
        // Kept between bakes: a skin deformed every frame allocates nothing.
        if (_skinBuffer is null || _skinBuffer.Length != _bindPoses.Length) _skinBuffer = new Matrix4x4[_bindPoses.Length];
        var skin = _skinBuffer;
        for (int i = 0; i < skin.Length; i++)
        {
            var bone = i < _bones.Length ? _bones[i] : null;
            skin[i] = EngineObject.IsNone(bone)
                ? meshToWorld * toLocal
                : _bindPoses[i] * bone!.LocalToWorldMatrix * toLocal;
        }
        var rest = meshToWorld * toLocal;

        var bounds = new Bounds();
        for (int v = 0; v < _vertices.Length; v++)
        {
            var m = Blend(_weights[v], skin, rest);
            vertices[v] = Vector3.Transform(_vertices[v], m);
            if (normals is not null && _normals is not null) normals[v] = Mathx.SafeNormalize(Vector3.TransformNormal(_normals[v], m));
            if (v == 0) bounds = new Bounds(vertices[0], Vector3.Zero);
            else bounds.Encapsulate(vertices[v]);
        }
        LocalBounds = bounds;
    }

    /// <summary>Writes the deformed vertices and normals into a mesh, in this object's own mesh space.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (_bakeVertices is null || _bakeVertices.Length != _vertices.Length) _bakeVertices = new Vector3[_vertices.Length];
        if (_normals is not null && (_bakeNormals is null || _bakeNormals.Length != _vertices.Length)) _bakeNormals = new Vector3[_vertices.Length];
        Bake(_bakeVertices, _normals is null ? null : _bakeNormals, useScale: true);
        mesh.OverwriteVertices(_bakeVertices);
        if (_normals is not null) mesh.SetNormals(_bakeNormals!);
        mesh.Bounds = LocalBounds;
    }

    // Deform what the mesh renderer beside it draws, after animation sampled the bones this frame.
    // The shared mesh asset is left alone: the renderer draws this object's own copy.
    protected override void OnBeforeRender()
    {
        if (_vertices.Length == 0 || _bones.Length == 0) return;
        var filter = GetComponent<MeshFilter>();
        if (filter?.SharedMesh is not { } shown) return;
        if (!ReferenceEquals(shown, _deformed))
        {
            if (shown.VertexCount != _vertices.Length) return;
            _deformed = shown.Clone();
            _deformed.MarkDynamic();
            filter.SharedMesh = _deformed;
        }
        BakeMesh(_deformed);
    }

    protected override void OnDestroy()
    {
        if (_deformed is not null) DestroyImmediate(_deformed);
    }

    /// <summary>The deformed vertices in new arrays (normals empty when the skin has none).</summary>
    public (Vector3[] Vertices, Vector3[] Normals) Bake(bool useScale = false)
    {
        var v = new Vector3[_vertices.Length];
        var n = _normals is null ? Array.Empty<Vector3>() : new Vector3[_vertices.Length];
        Bake(v, _normals is null ? null : n, useScale);
        return (v, n);
    }

    private static Matrix4x4 Blend(BoneWeight w, Matrix4x4[] skin, Matrix4x4 rest)
    {
        float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (total <= 0f) return rest; // an unweighted vertex stays where the mesh has it
        float inv = 1f / total;
        var m = new Matrix4x4();
        if (w.Weight0 > 0f) m += skin[w.BoneIndex0] * (w.Weight0 * inv);
        if (w.Weight1 > 0f) m += skin[w.BoneIndex1] * (w.Weight1 * inv);
        if (w.Weight2 > 0f) m += skin[w.BoneIndex2] * (w.Weight2 * inv);
        if (w.Weight3 > 0f) m += skin[w.BoneIndex3] * (w.Weight3 * inv);
        return m;
    }
}
