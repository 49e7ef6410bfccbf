using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Vertex data (positions, normals, tangents, two UV sets, colours) and sub-meshes of triangles or
/// lines. Front faces wind clockwise as seen from the front (left-handed). Every change bumps
/// <see cref="Version"/> so a back end re-uploads; <see cref="UploadMeshData"/> can drop the CPU copy.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly List<SubMesh> _subMeshes = new() { new SubMesh(Array.Empty<int>(), MeshTopology.Triangles) };
    private bool _readable = true;

    public Mesh() => Name = "Mesh";

    public Mesh(string name) => Name = name;

    /// <summary>Bumped by every change; back ends compare it with their uploaded copy.</summary>
    public int Version { get; private set; }

    /// <summary>Hint that the mesh changes often (back ends keep its buffers dynamic).</summary>
    public bool IsDynamic { get; private set; }

    public bool IsReadable => _readable;

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    /// <summary>The vertices without a copy, for readers that walk them once.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    public Vector3[] Vertices
    {
        get => Copy(_vertices);
        set { CheckWritable(); _vertices = Copy(value ?? Array.Empty<Vector3>()); Changed(); RecalculateBounds(); }
    }

    public Vector3[] Normals
    {
        get => Copy(_normals);
        set { CheckWritable(); _normals = CheckLength(value); Changed(); }
    }

    public Vector4[] Tangents
    {
        get => Copy(_tangents);
        set { CheckWritable(); _tangents = CheckLength(value); Changed(); }
    }

    public Vector2[] Uv
    {
        get => Copy(_uv);
        set { CheckWritable(); _uv = CheckLength(value); Changed(); }
    }

    public Vector2[] Uv2
    {
        get => Copy(_uv2);
        set { CheckWritable(); _uv2 = CheckLength(value); Changed(); }
    }

    public Color[] Colors
    {
        get => Copy(_colors);
        set { CheckWritable(); _colors = CheckLength(value); Changed(); }
    }

    public Color32[] Colors32
    {
        get => _colors.Select(c => (Color32)c).ToArray();
        set => Colors = (value ?? Array.Empty<Color32>()).Select(c => (Color)c).ToArray();
    }

    /// <summary>The triangles of every triangle sub-mesh, concatenated; setting makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Where(s => s.Topology == MeshTopology.Triangles).SelectMany(s => s.Indices).ToArray();
        set
        {
            CheckWritable();
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (_subMeshes.Count > value)
            {
                _indexCount -= _subMeshes[^1].Indices.Length;
                _subMeshes.RemoveAt(_subMeshes.Count - 1);
            }
            while (_subMeshes.Count < value) _subMeshes.Add(new SubMesh(Array.Empty<int>(), MeshTopology.Triangles));
            Changed();
        }
    }

    public IReadOnlyList<SubMesh> SubMeshes => _subMeshes;

    // Read-only views for back ends (no copies).
    internal Vector3[] VerticesRaw => _vertices;
    internal Vector3[] NormalsRaw => _normals;
    internal Vector4[] TangentsRaw => _tangents;
    internal Vector2[] UvRaw => _uv;
    internal Vector2[] Uv2Raw => _uv2;
    internal Color[] ColorsRaw => _colors;

    // The list setters refill the mesh's own arrays when the count is unchanged, so a mesh rebuilt every frame
    // from the same lists allocates nothing.
    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        CheckWritable();
        _vertices = Refill(_vertices, vertices);
        Changed();
        RecalculateBounds();
    }

    public void SetNormals(IReadOnlyList<Vector3> normals)
    {
        CheckWritable();
        _normals = Refill(_normals, CheckCount(normals));
        Changed();
    }

    /// <summary>Copies the vertices into the mesh's own array when the count is unchanged: a mesh deformed every frame allocates nothing.</summary>
    public void OverwriteVertices(ReadOnlySpan<Vector3> vertices)
    {
        CheckWritable();
        if (_vertices.Length != vertices.Length) _vertices = new Vector3[vertices.Length];
        vertices.CopyTo(_vertices);
        Changed();
        RecalculateBounds();
    }

    /// <summary>
    /// A deformed copy's new vertices and normals (none: left as they are) with the bounds its deformer measured
    /// on the way: one change and no second walk over the vertices.
    /// </summary>
    internal void OverwriteDeformed(ReadOnlySpan<Vector3> vertices, Vector3[]? normals, Bounds bounds)
    {
        CheckWritable();
        if (_vertices.Length != vertices.Length) _vertices = new Vector3[vertices.Length];
        vertices.CopyTo(_vertices);
        if (normals is not null) _normals = Refill(_normals, CheckCount(normals));
        Changed();
        Bounds = bounds;
    }

    public void SetUVs(int channel, IReadOnlyList<Vector2> uvs)
    {
        CheckWritable();
        if (channel == 0) _uv = Refill(_uv, CheckCount(uvs));
        else if (channel == 1) _uv2 = Refill(_uv2, CheckCount(uvs));
        else throw new ArgumentOutOfRangeException(nameof(channel), "Meshes have UV channels 0 and 1.");
        Changed();
    }
    public void SetColors(IReadOnlyList<Color> colors) => Colors = colors.ToArray();

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("A triangle list needs a multiple of 3 indices.", nameof(triangles));
        SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);
    }

    public void SetTriangles(IReadOnlyList<int> triangles, int subMesh)
    {
        CheckWritable();
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0) throw new ArgumentException("A triangle list needs a multiple of 3 indices.", nameof(triangles));
        if ((uint)subMesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has {_subMeshes.Count} sub-meshes; set SubMeshCount first.");
        for (int t = 0; t < triangles.Count; t++)
            if ((uint)triangles[t] >= (uint)_vertices.Length)
                throw new ArgumentException($"Index {triangles[t]} is out of range for {_vertices.Length} vertices.", nameof(triangles));
        var sm = _subMeshes[subMesh];
        _indexCount += triangles.Count - sm.Indices.Length;
        sm.Indices = Refill(sm.Indices, triangles);
        sm.Topology = MeshTopology.Triangles;
        Changed();
        RecalculateBounds();
    }

    /// <summary>Sets a sub-mesh's indices with a topology; quads are kept as triangles (two per quad).</summary>
    public void SetIndices(int[] indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        CheckWritable();
        ArgumentNullException.ThrowIfNull(indices);
        if ((uint)subMesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has {_subMeshes.Count} sub-meshes; set SubMeshCount first.");
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Index {i} is out of range for {_vertices.Length} vertices.", nameof(indices));
        int[] stored = indices.ToArray();
        if (topology == MeshTopology.Quads)
        {
            if (indices.Length % 4 != 0) throw new ArgumentException("A quad list needs a multiple of 4 indices.", nameof(indices));
            stored = new int[indices.Length / 4 * 6];
            for (int q = 0, o = 0; q < indices.Length; q += 4)
            {
                stored[o++] = indices[q]; stored[o++] = indices[q + 1]; stored[o++] = indices[q + 2];
                stored[o++] = indices[q]; stored[o++] = indices[q + 2]; stored[o++] = indices[q + 3];
            }
            topology = MeshTopology.Triangles;
        }
        _indexCount += stored.Length - _subMeshes[subMesh].Indices.Length;
        _subMeshes[subMesh].Indices = stored;
        _subMeshes[subMesh].Topology = topology;
        Changed();
        if (calculateBounds) RecalculateBounds();
    }

    public int[] GetTriangles(int subMesh) =>
        _subMeshes[subMesh].Topology == MeshTopology.Triangles ? _subMeshes[subMesh].Indices.ToArray() : Array.Empty<int>();

    public int[] GetIndices(int subMesh) => _subMeshes[subMesh].Indices.ToArray();

    public MeshTopology GetTopology(int subMesh) => _subMeshes[subMesh].Topology;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals from the triangle sub-meshes (area-weighted; shared vertices average).</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        var normals = new Vector3[_vertices.Length];
        foreach (var sm in _subMeshes)
        {
            if (sm.Topology != MeshTopology.Triangles) continue;
            var idx = sm.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                Vector3 a = _vertices[idx[t]], b = _vertices[idx[t + 1]], c = _vertices[idx[t + 2]];
                // Clockwise winding is the front in a left-handed frame: (b-a) x (c-a) points out.
                var n = Vector3.Cross(b - a, c - a);
                normals[idx[t]] += n;
                normals[idx[t + 1]] += n;
                normals[idx[t + 2]] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Mathx.SafeNormalize(normals[i]);
        _normals = normals;
        Changed();
    }

    /// <summary>Tangents from positions, normals and the first UV set.</summary>
    public void RecalculateTangents()
    {
        CheckWritable();
        if (_normals.Length != _vertices.Length || _uv.Length != _vertices.Length)
            throw new InvalidOperationException("Tangents need normals and UVs for every vertex.");
        var result = ComputeTangents();
        _tangents = result;
        Changed();
    }

    /// <summary>Tangents (xyz, w the bitangent's sign) from positions, normals and the first UV set, without storing them.</summary>
    internal Vector4[] ComputeTangents()
    {
        var tan = new Vector3[_vertices.Length];
        var bit = new Vector3[_vertices.Length];
        foreach (var sm in _subMeshes)
        {
            if (sm.Topology != MeshTopology.Triangles) continue;
            var idx = sm.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
                Vector3 e1 = _vertices[i1] - _vertices[i0], e2 = _vertices[i2] - _vertices[i0];
                Vector2 d1 = _uv[i1] - _uv[i0], d2 = _uv[i2] - _uv[i0];
                float r = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(r) < 1e-12f) continue;
                r = 1f / r;
                var s = (e1 * d2.Y - e2 * d1.Y) * r;
                var u = (e2 * d1.X - e1 * d2.X) * r;
                tan[i0] += s; tan[i1] += s; tan[i2] += s;
                bit[i0] += u; bit[i1] += u; bit[i2] += u;
            }
        }
        var result = new Vector4[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var n = _normals[i];
            var t = Mathx.SafeNormalize(tan[i] - n * Vector3.Dot(n, tan[i]));
            if (t == Vector3.Zero) t = Vector3.UnitX;
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        return result;
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Takes the vertices without copying them, for a reader that made the array for this mesh alone; bounds are left to the caller.</summary>
    internal void AdoptVertices(Vector3[] vertices)
    {
        CheckWritable();
        _vertices = vertices;
        Changed();
    }

    /// <summary>
    /// Takes the arrays as one triangle sub-mesh without copying them: for a mesh an engine renderer
    /// rebuilds every frame into buffers of its own (it must not hand the same arrays elsewhere).
    /// </summary>
    internal void AdoptTriangles(Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color[] colors, int[] triangles)
    {
        CheckWritable();
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _colors = colors;
        _tangents = Array.Empty<Vector4>();
        _uv2 = Array.Empty<Vector2>();
        while (_subMeshes.Count > 1) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        _subMeshes[0].Indices = triangles;
        _indexCount = triangles.Length;
        _subMeshes[0].Topology = MeshTopology.Triangles;
        Changed();
        RecalculateBounds();
    }

    /// <summary>Sends the data to the back end; with <paramref name="markNoLongerReadable"/> the CPU arrays are dropped.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        RenderSystem.Backend.UploadMesh(this);
        long uploaded = DataBytes();
        MemoryFigures.AddGraphics(uploaded - _gpuBytes);
        _gpuBytes = uploaded;
        if (!markNoLongerReadable) return;
        _readable = false;
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        foreach (var sm in _subMeshes) sm.Indices = Array.Empty<int>();
        _indexCount = 0;
        TrackCpuBytes();
    }

    public void Clear(bool keepVertexLayout = true)
    {
        CheckWritable();
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _subMeshes.Clear();
        _subMeshes.Add(new SubMesh(Array.Empty<int>(), MeshTopology.Triangles));
        _indexCount = 0;
        Bounds = default;
        Changed();
    }

    /// <summary>A deep copy (readable) of this mesh.</summary>
    public Mesh Clone()
    {
        CheckReadable();
        var m = new Mesh(Name)
        {
            _vertices = Copy(_vertices), _normals = Copy(_normals), _tangents = Copy(_tangents),
            _uv = Copy(_uv), _uv2 = Copy(_uv2), _colors = Copy(_colors), Bounds = Bounds, IsDynamic = IsDynamic,
        };
        m._subMeshes.Clear();
        foreach (var sm in _subMeshes) m._subMeshes.Add(new SubMesh(sm.Indices.ToArray(), sm.Topology));
        m._indexCount = _indexCount;
        return m;
    }

    private void Changed()
    {
        Version++;
        TrackCpuBytes();
    }

    private long _cpuBytes;
    private long _gpuBytes;

    // Kept as the sub-meshes change, so a mesh of many sub-meshes costs no walk over them per change.
    private long _indexCount;

    private long DataBytes() =>
        _vertices.Length * 12L + _normals.Length * 12L + _tangents.Length * 16L + _uv.Length * 8L + _uv2.Length * 8L + _colors.Length * 16L
        + _indexCount * 4L;

    // The engine's memory figures follow the CPU arrays and what was sent to the device.
    private void TrackCpuBytes()
    {
        long size = DataBytes();
        MemoryFigures.AddAllocated(size - _cpuBytes);
        _cpuBytes = size;
    }

    internal override void OnAssetDestroyed()
    {
        MemoryFigures.AddAllocated(-_cpuBytes);
        MemoryFigures.AddGraphics(-_gpuBytes);
        _cpuBytes = 0;
        _gpuBytes = 0;
    }

    private void CheckWritable()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, $"The mesh '{Name}' was destroyed.");
        CheckReadable();
    }

    private void CheckReadable()
    {
        if (!_readable) throw new InvalidOperationException($"The mesh '{Name}' is not readable: its CPU copy was dropped.");
    }

    private T[] CheckLength<T>(T[]? values)
    {
        values ??= Array.Empty<T>();
        if (values.Length != 0 && values.Length != _vertices.Length)
            throw new ArgumentException($"Expected {_vertices.Length} values (one per vertex), got {values.Length}.");
        return Copy(values);
    }

    private IReadOnlyList<T> CheckCount<T>(IReadOnlyList<T> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count != 0 && values.Count != _vertices.Length)
            throw new ArgumentException($"Expected {_vertices.Length} values (one per vertex), got {values.Count}.");
        return values;
    }

    private static T[] Refill<T>(T[] current, IReadOnlyList<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Count == 0) return Array.Empty<T>();
        var target = current.Length == source.Count ? current : new T[source.Count];
        if (source is List<T> list) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).CopyTo(target);
        else if (source is T[] array) array.CopyTo(target, 0);
        else for (int i = 0; i < target.Length; i++) target[i] = source[i];
        return target;
    }

    private static T[] Copy<T>(T[] a) => a.Length == 0 ? Array.Empty<T>() : (T[])a.Clone();
}
