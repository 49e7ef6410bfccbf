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
    private Matrix4x4[]? _skinBuffer;
    private Influence[]? _influences;

    // What the drawn copy was last deformed with. A frame whose skin matrices, rest matrix, skin data, bounds and
    // copy are all as they were would write the same vertices again, so it writes nothing.
    private Matrix4x4[] _shownSkin = Array.Empty<Matrix4x4>();
    private Matrix4x4 _shownRest;
    private Bounds _shownBounds;
    private int _shownMeshVersion = -1;
    private int _skinVersion;
    private int _shownSkinVersion = -1;

    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = (Transform?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            _skinVersion++;
        }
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
        _influences = null;
        _skinVersion++;
        var b = new Bounds(_vertices.Length > 0 ? _vertices[0] : Vector3.Zero, Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(v);
        LocalBounds = b;
    }

    /// <summary>
    /// Writes the deformed vertices (and normals when the skin has them and a buffer is given) in this
    /// object's space. Without <paramref name="useScale"/> the object's own scale is left out, so the
    /// result is in its position-and-rotation frame. A missing bone leaves its share in the bind pose.
    /// </summary>
    public void Bake(Vector3[] vertices, Vector3[]? normals = null, bool useScale = false)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Length < _vertices.Length) throw new ArgumentException($"The buffer holds {vertices.Length} vertices; the skin has {_vertices.Length}.", nameof(vertices));
        if (normals is not null && normals.Length < _vertices.Length) throw new ArgumentException($"The normal buffer holds {normals.Length}; the skin has {_vertices.Length}.", nameof(normals));
        var rest = ComputeSkin(useScale);
        Deform(vertices, normals, rest);
    }

    // Each bone: mesh space → bone (bind pose) → the bone now → this object's frame, into _skinBuffer
    // (kept between bakes: a skin deformed every frame allocates nothing). Returns the matrix of an unweighted vertex.
    private Matrix4x4 ComputeSkin(bool useScale)
    {
        if (_bones.Length < _bindPoses.Length && _bones.Length > 0)
            Log.Warning($"[Skinning] '{Name}' has {_bindPoses.Length} bind poses but {_bones.Length} bones.", this);
        if (_skinBuffer is null || _skinBuffer.Length != _bindPoses.Length) _skinBuffer = new Matrix4x4[_bindPoses.Length];
        if (useScale) return ComputeSkinInMeshSpace();
        var t = Transform;
        var toLocal = Mathx.Inverse(Mathx.TRS(t.Position, t.Rotation, Vector3.One));
        var meshToWorld = t.LocalToWorldMatrix;
        var skin = _skinBuffer;
        for (int i = 0; i < skin.Length; i++)
        {
            var bone = i < _bones.Length ? _bones[i] : null;
            skin[i] = EngineObject.IsNone(bone)
                ? meshToWorld * toLocal
                : _bindPoses[i] * bone!.LocalToWorldMatrix * toLocal;
        }
        return meshToWorld * toLocal;
    }

    // The mesh and its ancestors, and each one's matrix into the mesh's space once a bone needed it.
    private readonly List<Transform> _meshChain = new();
    private Matrix4x4[] _meshToChain = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _chainToMesh = Array.Empty<Matrix4x4>();
    private bool[] _chainToMeshKnown = Array.Empty<bool>();
    private int _meshToChainKnown;

    // In the mesh's own space, each bone is taken up to the first transform it shares with the mesh and back down,
    // never through world space: moving the whole avatar leaves these matrices bit for bit as they were (so a
    // drawn copy is not deformed again for it), and far from the origin they keep their precision.
    private Matrix4x4 ComputeSkinInMeshSpace()
    {
        var t = Transform;
        _meshChain.Clear();
        for (var a = t; a is not null; a = a.Parent) _meshChain.Add(a);
        if (_chainToMesh.Length < _meshChain.Count)
        {
            _meshToChain = new Matrix4x4[_meshChain.Count];
            _chainToMesh = new Matrix4x4[_meshChain.Count];
            _chainToMeshKnown = new bool[_meshChain.Count];
        }
        Array.Clear(_chainToMeshKnown);
        _meshToChain[0] = _chainToMesh[0] = Matrix4x4.Identity;
        _chainToMeshKnown[0] = true;
        _meshToChainKnown = 1;
        var skin = _skinBuffer!;
        for (int i = 0; i < skin.Length; i++)
        {
            var bone = i < _bones.Length ? _bones[i] : null;
            if (EngineObject.IsNone(bone))
            {
                skin[i] = Matrix4x4.Identity;
                continue;
            }
            var b = bone!;
            int shared = _meshChain.IndexOf(b);
            var boneToShared = Matrix4x4.Identity;
            bool first = true;
            while (shared < 0 && b is not null)
            {
                var local = Mathx.TRS(b.LocalPosition, b.LocalRotation, b.LocalScale);
                boneToShared = first ? local : boneToShared * local;
                first = false;
                b = b.Parent;
                if (b is not null) shared = _meshChain.IndexOf(b);
            }
            skin[i] = shared < 0
                // A bone in another hierarchy: only world space links the two.
                ? _bindPoses[i] * bone!.LocalToWorldMatrix * t.WorldToLocalMatrix
                : first ? _bindPoses[i] * ChainToMesh(shared) : _bindPoses[i] * boneToShared * ChainToMesh(shared);
        }
        return Matrix4x4.Identity;
    }

    // The mesh's ancestor at this index, from its space into the mesh's: the inverse of the locals in between.
    private Matrix4x4 ChainToMesh(int index)
    {
        if (_chainToMeshKnown[index]) return _chainToMesh[index];
        for (; _meshToChainKnown <= index; _meshToChainKnown++)
        {
            var a = _meshChain[_meshToChainKnown - 1];
            var toParent = Mathx.TRS(a.LocalPosition, a.LocalRotation, a.LocalScale);
            _meshToChain[_meshToChainKnown] = _meshToChainKnown == 1 ? toParent : _meshToChain[_meshToChainKnown - 1] * toParent;
        }
        _chainToMeshKnown[index] = true;
        return _chainToMesh[index] = Mathx.Inverse(_meshToChain[index]);
    }

    private void Deform(Vector3[] vertices, Vector3[]? normals, Matrix4x4 rest)
    {
        var skin = _skinBuffer!;
        var influences = Influences();
        var source = _vertices;
        var sourceNormals = normals is null ? null : _normals;
        Vector3 min = default, max = default;
        for (int v = 0; v < source.Length; v++)
        {
            ref readonly var w = ref influences[v];
            // Most vertices follow one bone: its matrix as it is, without the blend's sums.
            var m = w.Count switch
            {
                0 => rest,
                1 when w.Weight0 == 1f => skin[w.Bone0],
                _ => w.Blend(skin),
            };
            var p = Vector3.Transform(source[v], m);
            vertices[v] = p;
            if (sourceNormals is not null) normals![v] = Mathx.SafeNormalize(Vector3.TransformNormal(sourceNormals[v], m));
            if (v == 0) min = max = p;
            else
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var bounds = new Bounds();
        if (source.Length > 0) bounds.SetMinMax(min, max);
        LocalBounds = bounds;
    }

    // Each vertex's bones with a share, in order, their weights already divided by the vertex's total.
    private readonly struct Influence
    {
        public readonly int Count;
        public readonly int Bone0, Bone1, Bone2, Bone3;
        public readonly float Weight0, Weight1, Weight2, Weight3;

        public Influence(BoneWeight w)
        {
            float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
            if (total <= 0f) return; // an unweighted vertex stays where the mesh has it
            float inv = 1f / total;
            Span<int> bones = stackalloc int[4];
            Span<float> weights = stackalloc float[4];
            int count = 0;
            foreach (var (bone, weight) in (ReadOnlySpan<(int, float)>)[(w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3)])
            {
                if (weight <= 0f) continue;
                bones[count] = bone;
                weights[count++] = weight * inv;
            }
            Count = count;
            (Bone0, Bone1, Bone2, Bone3) = (bones[0], bones[1], bones[2], bones[3]);
            (Weight0, Weight1, Weight2, Weight3) = (weights[0], weights[1], weights[2], weights[3]);
        }

        public Matrix4x4 Blend(Matrix4x4[] skin)
        {
            var m = new Matrix4x4();
            m += skin[Bone0] * Weight0;
            if (Count > 1) m += skin[Bone1] * Weight1;
            if (Count > 2) m += skin[Bone2] * Weight2;
            if (Count > 3) m += skin[Bone3] * Weight3;
            return m;
        }
    }

    private Influence[] Influences()
    {
        if (_influences is { } known && known.Length == _weights.Length) return known;
        var result = new Influence[_weights.Length];
        for (int i = 0; i < result.Length; i++) result[i] = new Influence(_weights[i]);
        return _influences = result;
    }

    /// <summary>Writes the deformed vertices and normals into a mesh, in this object's own mesh space.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Deform(mesh, ComputeSkin(useScale: true));
    }

    private void Deform(Mesh mesh, Matrix4x4 rest)
    {
        if (_bakeVertices is null || _bakeVertices.Length != _vertices.Length) _bakeVertices = new Vector3[_vertices.Length];
        if (_normals is not null && (_bakeNormals is null || _bakeNormals.Length != _vertices.Length)) _bakeNormals = new Vector3[_vertices.Length];
        Deform(_bakeVertices, _normals is null ? null : _bakeNormals, rest);
        mesh.OverwriteDeformed(_bakeVertices, _normals is null ? null : _bakeNormals, LocalBounds);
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
        var rest = ComputeSkin(useScale: true);
        if (IsShownUnchanged(rest)) return;
        Deform(_deformed, rest);
        if (_shownSkin.Length != _skinBuffer!.Length) _shownSkin = new Matrix4x4[_skinBuffer.Length];
        _skinBuffer.CopyTo(_shownSkin, 0);
        _shownRest = rest;
        _shownBounds = LocalBounds;
        _shownMeshVersion = _deformed.Version;
        _shownSkinVersion = _skinVersion;
    }

    private bool IsShownUnchanged(Matrix4x4 rest)
    {
        if (_shownSkinVersion != _skinVersion || _shownMeshVersion != _deformed!.Version || rest != _shownRest
            || LocalBounds != _shownBounds) return false;
        return _skinBuffer.AsSpan().SequenceEqual(_shownSkin);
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
}
