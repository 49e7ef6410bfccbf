using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Schema = SharpGLTF.Schema2;

namespace Talven.Engine.Gltf;

/// <summary>
/// Writes scene-object hierarchies to glTF: node tree with poses, meshes (sub-meshes as primitives),
/// materials through a pluggable material exporter, and readable textures as PNG. The objects are
/// read on the main thread when added; writing the file runs on the thread pool.
/// </summary>
public sealed class GltfExporter : IDisposable
{
    private readonly GltfExportSettings _settings;
    private readonly IGltfMaterialExporter _materialExporter;
    private readonly IGltfLogger? _logger;
    private readonly Dictionary<(Mesh, string), Schema.Mesh> _meshes = new();
    private readonly Dictionary<Material, Schema.Material> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, int> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Node> _nodes = new(ReferenceEqualityComparer.Instance);
    private ModelRoot? _model = ModelRoot.CreateModel();

    public GltfExporter(GltfExportSettings? settings = null, IGltfMaterialExporter? materialExporter = null, IGltfLogger? logger = null)
    {
        _settings = settings ?? new GltfExportSettings();
        _materialExporter = materialExporter ?? new DefaultGltfMaterialExporter();
        _logger = logger;
    }

    /// <summary>Adds a scene holding the given objects with their whole hierarchies; gives its index.</summary>
    public int AddScene(string name, params SceneObject[] roots)
    {
        var model = _model ?? throw new ObjectDisposedException(nameof(GltfExporter));
        var scene = model.UseScene(model.LogicalScenes.Count);
        scene.Name = name;
        foreach (var root in roots)
        {
            ArgumentNullException.ThrowIfNull(root);
            if (_settings.OnlyActiveInHierarchy && !root.ActiveInHierarchy) continue;
            AddNode(scene.CreateNode(root.Name), root);
        }
        var written = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots) AddAnimations(root, written);
        if (model.DefaultScene is null) model.DefaultScene = scene;
        return scene.LogicalIndex;
    }

    /// <summary>The file as bytes (GLB, or glTF JSON with everything embedded).</summary>
    public async Task<byte[]> SaveToBytesAsync(CancellationToken cancellationToken = default)
    {
        var model = _model ?? throw new ObjectDisposedException(nameof(GltfExporter));
        return await Task.Run(() =>
        {
            if (_settings.Format == GltfExportFormat.Binary) return model.WriteGLB().ToArray();
            using var dir = new TempFolder();
            var file = Path.Combine(dir.Path, "model.gltf");
            model.SaveGLTF(file, new WriteSettings { ImageWriting = ResourceWriteMode.EmbeddedAsBase64, MergeBuffers = true });
            return EmbedSatellites(File.ReadAllText(file), dir.Path);
        }, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Writes the file and disposes the exporter; false when an existing file must not be replaced.</summary>
    public async Task<bool> SaveToFileAndDispose(string path, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var model = _model ?? throw new ObjectDisposedException(nameof(GltfExporter));
        try
        {
            if (File.Exists(path) && _settings.FileConflictResolution == GltfFileConflictResolution.Abort)
            {
                _logger?.Log(LogType.Error, $"The file '{path}' exists and is not overwritten.");
                return false;
            }
            await Task.Run(() =>
            {
                cancellationToken.ThrowIfCancellationRequested();
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (_settings.Format == GltfExportFormat.Binary)
                {
                    // Written beside the target first, so a failed write leaves the old file whole.
                    var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
                    try
                    {
                        using (var stream = File.Create(temp)) model.WriteGLB(stream);
                        File.Move(temp, full, overwrite: true);
                    }
                    finally
                    {
                        if (File.Exists(temp)) File.Delete(temp);
                    }
                }
                else
                {
                    model.SaveGLTF(full, new WriteSettings { ImageWriting = ResourceWriteMode.SatelliteFile, MergeBuffers = true });
                }
            }, cancellationToken).ConfigureAwait(false);
            _logger?.Log(LogType.Log, $"Exported '{path}'.");
            return true;
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Puts the buffer (and image) files the library wrote beside the JSON into it as data URIs.</summary>
    private static byte[] EmbedSatellites(string json, string folder)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        foreach (var (list, mime) in new[] { ("buffers", "application/octet-stream"), ("images", "image/png") })
        {
            if (root[list] is not System.Text.Json.Nodes.JsonArray items) continue;
            foreach (var item in items.OfType<System.Text.Json.Nodes.JsonObject>())
            {
                if (item["uri"]?.GetValue<string>() is not { } uri || uri.StartsWith("data:", StringComparison.Ordinal)) continue;
                var bytes = File.ReadAllBytes(Path.Combine(folder, Uri.UnescapeDataString(uri)));
                item["uri"] = $"data:{mime};base64," + Convert.ToBase64String(bytes);
            }
        }
        return System.Text.Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    public void Dispose()
    {
        _model = null;
        _meshes.Clear();
        _materials.Clear();
        _textures.Clear();
        _nodes.Clear();
    }

    /// <summary>
    /// The clips that animate the exported trees (each clip once): those of animation components inside them, and
    /// those of components above a root, where an imported model keeps its clips (on the parent it was placed under).
    /// </summary>
    private void AddAnimations(SceneObject root, HashSet<AnimationClip> written)
    {
        for (var above = root.Transform.Parent; above is not null; above = above.Parent)
            if (above.SceneObject.GetComponent<Animation>() is { } animation) WriteClips(animation, above, written);
        foreach (var so in root.Transform.EnumerateDepthFirst(true))
            if (_nodes.ContainsKey(so) && so.GetComponent<Animation>() is { } animation) WriteClips(animation, so.Transform, written);
    }

    private void WriteClips(Animation animation, Transform clipRoot, HashSet<AnimationClip> written)
    {
        foreach (var state in animation.States)
            if (written.Add(state.Clip))
                GltfAnimationWriter.Write(_model!, state.Clip, clipRoot, o => _nodes.GetValueOrDefault(o), _logger);
    }

    private void AddNode(Node node, SceneObject so)
    {
        _nodes[so] = node;
        var t = so.Transform;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(t.LocalScale, GltfCoordinates.Rotation(t.LocalRotation), GltfCoordinates.Position(t.LocalPosition));
        var filter = so.GetComponent<MeshFilter>();
        var renderer = so.GetComponent<MeshRenderer>();
        if (filter?.SharedMesh is { } mesh && renderer is { Enabled: true })
        {
            if (!mesh.IsReadable) _logger?.Log(LogType.Warning, $"Mesh '{mesh.Name}' has no CPU copy and was not exported.");
            else node.Mesh = UseMesh(mesh, renderer.SharedMaterials);
        }
        foreach (var child in t.Children)
        {
            var c = child.SceneObject;
            if (_settings.OnlyActiveInHierarchy && !c.ActiveSelf) continue;
            AddNode(node.CreateNode(c.Name), c);
        }
    }

    private Schema.Mesh UseMesh(Mesh mesh, Material?[] materials)
    {
        string key = string.Join(",", materials.Select(m => m?.InstanceId ?? 0));
        if (_meshes.TryGetValue((mesh, key), out var existing)) return existing;
        var model = _model!;
        var gm = model.CreateMesh(mesh.Name);
        var positions = mesh.Vertices.Select(GltfCoordinates.Position).ToArray();
        var attributes = new List<(string, Accessor)> { ("POSITION", Vertex(positions, DimensionType.VEC3)) };
        attributes[0].Item2.UpdateBounds();
        if (mesh.Normals is { Length: > 0 } n) attributes.Add(("NORMAL", Vertex(n.Select(GltfCoordinates.Direction).ToArray(), DimensionType.VEC3)));
        if (mesh.Tangents is { Length: > 0 } tg) attributes.Add(("TANGENT", Vertex(tg.Select(GltfCoordinates.Tangent).ToArray(), DimensionType.VEC4)));
        if (mesh.Uv is { Length: > 0 } uv) attributes.Add(("TEXCOORD_0", Vertex(uv.Select(GltfCoordinates.TexCoord).ToArray(), DimensionType.VEC2)));
        if (mesh.Uv2 is { Length: > 0 } uv2) attributes.Add(("TEXCOORD_1", Vertex(uv2.Select(GltfCoordinates.TexCoord).ToArray(), DimensionType.VEC2)));
        if (mesh.Colors is { Length: > 0 } col) attributes.Add(("COLOR_0", Vertex(col.Select(c => new Vector4(c.R, c.G, c.B, c.A)).ToArray(), DimensionType.VEC4)));

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var topology = mesh.GetTopology(s);
            var indices = mesh.GetIndices(s);
            if (indices.Length == 0) continue;
            var type = topology switch
            {
                MeshTopology.Triangles => Schema.PrimitiveType.TRIANGLES,
                MeshTopology.Lines => Schema.PrimitiveType.LINES,
                MeshTopology.LineStrip => Schema.PrimitiveType.LINE_STRIP,
                MeshTopology.Points => Schema.PrimitiveType.POINTS,
                _ => Schema.PrimitiveType.TRIANGLES,
            };
            if (type == Schema.PrimitiveType.TRIANGLES) GltfCoordinates.FlipWinding(indices);
            var prim = gm.CreatePrimitive();
            foreach (var (name, accessor) in attributes) prim.SetVertexAccessor(name, accessor);
            prim.SetIndexAccessor(Indices(indices));
            prim.DrawPrimitiveType = type;
            var material = s < materials.Length ? materials[s] : materials.LastOrDefault();
            if (material is { IsDestroyed: false }) prim.Material = UseMaterial(material);
        }
        _meshes[(mesh, key)] = gm;
        return gm;
    }

    private Accessor Vertex<T>(T[] values, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = _model!.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    private Accessor Indices(int[] indices)
    {
        var bytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = _model!.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    private Schema.Material UseMaterial(Material material)
    {
        if (_materials.TryGetValue(material, out var existing)) return existing;
        var record = _materialExporter.Export(material, AddTexture);
        var gm = _model!.CreateMaterial(record.Name);
        GltfMaterialWriter.Write(record, gm, _model);
        _materials[material] = gm;
        return gm;
    }

    private int AddTexture(Texture texture)
    {
        if (_textures.TryGetValue(texture, out int index)) return index;
        if (texture is not Texture2D { IsReadable: true } t2d)
        {
            _logger?.Log(LogType.Warning, GltfLogCode.ExportTextureUnreadable, texture.Name);
            _textures[texture] = -1;
            return -1;
        }
        var model = _model!;
        var image = model.CreateImage(t2d.Name);
        image.Content = new MemoryImage(t2d.EncodeToPNG());
        var sampler = model.UseTextureSampler(Wrap(t2d.WrapModeU), Wrap(t2d.WrapModeV),
            t2d.FilterMode == FilterMode.Point ? TextureMipMapFilter.NEAREST : TextureMipMapFilter.LINEAR_MIPMAP_LINEAR,
            t2d.FilterMode == FilterMode.Point ? TextureInterpolationFilter.NEAREST : TextureInterpolationFilter.LINEAR);
        var gt = model.UseTexture(image, sampler);
        gt.Name = t2d.Name;
        _textures[texture] = gt.LogicalIndex;
        return gt.LogicalIndex;
    }

    private static Schema.TextureWrapMode Wrap(Engine.TextureWrapMode mode) => mode switch
    {
        Engine.TextureWrapMode.Clamp => Schema.TextureWrapMode.CLAMP_TO_EDGE,
        Engine.TextureWrapMode.Mirror => Schema.TextureWrapMode.MIRRORED_REPEAT,
        _ => Schema.TextureWrapMode.REPEAT,
    };

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("talven-gltf-").FullName;

        public void Dispose()
        {
            try { Directory.Delete(Path, true); }
            catch (IOException) { }
        }
    }
}
