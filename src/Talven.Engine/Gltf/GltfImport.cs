namespace Talven.Engine.Gltf;

/// <summary>
/// The outcome of one import: the meshes, materials and textures made from the file, its node
/// tree and scenes, and the error text when it failed. Instantiate a scene into any parent, as
/// often as needed; <see cref="Dispose"/> destroys the resources the import made.
/// </summary>
public sealed class GltfImport : IGltfReadable, IDisposable
{
    private readonly List<Mesh> _meshes = new();
    private readonly List<Material?> _materials = new();
    private readonly List<Texture2D?> _textures = new();
    private readonly List<bool> _texturesFlipped = new();
    private GltfParsedModel? _parsed;
    private IReadOnlyList<GltfMaterial> _materialData = Array.Empty<GltfMaterial>();
    private IReadOnlyList<GltfTexture> _sourceTextures = Array.Empty<GltfTexture>();
    private IReadOnlyList<IReadOnlyList<IReadOnlyList<GltfVariantMapping>>> _variantMappings = Array.Empty<IReadOnlyList<IReadOnlyList<GltfVariantMapping>>>();
    private IReadOnlyList<(int Material, MeshTopology Topology)[]> _subMeshes = Array.Empty<(int, MeshTopology)[]>();
    private readonly List<BoneWeight[]> _boneWeights = new();

    internal GltfImport(string sourceName) => SourceName = sourceName;

    public string SourceName { get; }

    public bool Success { get; private set; }

    /// <summary>Why the import failed (null on success).</summary>
    public string? Error { get; private set; }

    public Exception? Exception { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>One mesh per glTF mesh, its primitives as sub-meshes.</summary>
    public IReadOnlyList<Mesh> Meshes => _meshes;

    /// <summary>One material per glTF material (null where the generator made none).</summary>
    public IReadOnlyList<Material?> Materials => _materials;

    /// <summary>The material of primitives that name none, when some did.</summary>
    public Material? DefaultMaterial { get; private set; }

    /// <summary>One texture per glTF texture (null where the image could not be decoded).</summary>
    public IReadOnlyList<Texture2D?> Textures => _textures;

    public IReadOnlyList<GltfMaterial> MaterialData => _materialData;
    public IReadOnlyList<GltfTexture> SourceTextures => _sourceTextures;
    public IReadOnlyList<GltfNode> Nodes { get; private set; } = Array.Empty<GltfNode>();
    public IReadOnlyList<GltfScene> Scenes { get; private set; } = Array.Empty<GltfScene>();
    public int DefaultSceneIndex { get; private set; }

    public IReadOnlyList<GltfSkin> Skins { get; private set; } = Array.Empty<GltfSkin>();
    public IReadOnlyList<GltfCamera> Cameras { get; private set; } = Array.Empty<GltfCamera>();
    public IReadOnlyList<GltfLight> Lights { get; private set; } = Array.Empty<GltfLight>();

    /// <summary>One clip per glTF animation; curve paths start at the scene's root node names.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips { get; private set; } = Array.Empty<AnimationClip>();

    /// <summary>The names of the file's material variants (KHR_materials_variants).</summary>
    public IReadOnlyList<string> MaterialVariants { get; private set; } = Array.Empty<string>();

    IReadOnlyList<GltfMaterial> IGltfReadable.Materials => _materialData;

    public Texture2D? GetTexture(int index) => (uint)index < (uint)_textures.Count ? _textures[index] : null;

    public bool IsTextureYFlipped(int index) => (uint)index < (uint)_texturesFlipped.Count && _texturesFlipped[index];

    internal static GltfImport Failed(string sourceName, Exception e) =>
        new(sourceName) { Success = false, Error = e.Message, Exception = e };

    /// <summary>Makes the engine objects on the main thread, a slice of work at a time.</summary>
    internal async Task BuildAsync(GltfParsedModel parsed, GltfImportSettings settings, CancellationToken ct)
    {
        _parsed = parsed;
        _materialData = parsed.Document.Materials;
        _sourceTextures = parsed.Textures;
        _variantMappings = parsed.Document.PrimitiveVariants;
        MaterialVariants = parsed.Document.VariantNames;
        Nodes = parsed.Nodes;
        Scenes = parsed.Scenes;
        DefaultSceneIndex = parsed.DefaultScene;
        Skins = parsed.Skins;
        Cameras = parsed.Cameras;
        Lights = parsed.Lights;
        AnimationClips = parsed.Clips;
        var budget = settings.FrameBudget;

        for (int i = 0; i < parsed.Textures.Count; i++)
        {
            if (budget is not null) await budget.BreakPointAsync(ct);
            ct.ThrowIfCancellationRequested();
            var image = parsed.TextureImages[i];
            // The decoded picture goes with its last texture, not with the import's data; that texture takes its pixels.
            parsed.TextureImages[i] = null;
            bool last = !parsed.TextureImages.Contains(image);
            _textures.Add(MakeTexture(parsed.Textures[i], image, parsed.ColorTextures.Contains(i), last, settings));
            _texturesFlipped.Add(image?.YFlipped ?? false);
        }

        var generator = settings.MaterialGenerator ?? new DefaultGltfMaterialGenerator();
        generator.Logger = settings.Logger;
        var pointMaterials = parsed.Meshes.SelectMany(m => m.SubMeshes).Where(s => s.Topology == MeshTopology.Points).Select(s => s.Material).ToHashSet();
        foreach (var material in _materialData)
        {
            if (budget is not null) await budget.BreakPointAsync(ct);
            ct.ThrowIfCancellationRequested();
            _materials.Add(generator.GenerateMaterial(material, this, pointMaterials.Contains(material.Index)));
        }
        bool needsDefault = parsed.Meshes.Any(m => m.SubMeshes.Any(s => s.Material < 0 || s.Material >= _materials.Count || _materials[s.Material] is null));
        if (needsDefault) DefaultMaterial = generator.GenerateDefaultMaterial(pointMaterials.Contains(-1));

        var subMeshes = new List<(int, MeshTopology)[]>();
        foreach (var data in parsed.Meshes)
        {
            if (budget is not null) await budget.BreakPointAsync(ct);
            ct.ThrowIfCancellationRequested();
            _meshes.Add(MakeMesh(data));
            _boneWeights.Add(BoneWeights(data));
            subMeshes.Add(data.SubMeshes.Select(s => (s.Material, s.Topology)).ToArray());
        }
        _subMeshes = subMeshes;
        Success = true;
    }

    private static Texture2D? MakeTexture(GltfTexture source, GltfDecodedImage? image, bool color, bool takePixels, GltfImportSettings settings)
    {
        if (image is null) return null;
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, settings.GenerateMipMaps, linear: !color)
        {
            Name = source.Name,
            WrapModeU = source.WrapU,
            WrapModeV = source.WrapV,
            FilterMode = source.Filter,
            AnisoLevel = settings.AnisotropicFilterLevel,
        };
        if (takePixels && image.Rgba.Length == image.Width * image.Height * 4) texture.AdoptRawTextureData(image.Rgba);
        else texture.LoadRawTextureData(image.Rgba);
        // A KTX2 image brings its own levels; the rest of the chain is made from them.
        if (settings.GenerateMipMaps && image.MipLevels.Count > 0 && !image.YFlipped) texture.SetMipLevelData(image.MipLevels);
        texture.Apply(settings.GenerateMipMaps, makeNoLongerReadable: !settings.TexturesReadable);
        return texture;
    }

    private static Mesh MakeMesh(GltfMeshData data)
    {
        var mesh = new Mesh(data.Name);
        // The reader made the positions for this mesh alone; a copy would double a large mesh's peak.
        mesh.AdoptVertices(data.Positions);
        data.Positions = Array.Empty<System.Numerics.Vector3>();
        if (data.Normals.Length > 0) mesh.Normals = data.Normals;
        if (data.Tangents.Length > 0) mesh.Tangents = data.Tangents;
        if (data.Uv0.Length > 0) mesh.Uv = data.Uv0;
        if (data.Uv1.Length > 0) mesh.Uv2 = data.Uv1;
        if (data.Colors.Length > 0) mesh.Colors = data.Colors;
        mesh.SubMeshCount = Math.Max(1, data.SubMeshes.Count);
        for (int i = 0; i < data.SubMeshes.Count; i++)
            mesh.SetIndices(data.SubMeshes[i].Indices, data.SubMeshes[i].Topology, i, calculateBounds: false);
        if (data.Normals.Length == 0 && data.SubMeshes.Any(s => s.Topology == MeshTopology.Triangles)) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static BoneWeight[] BoneWeights(GltfMeshData data)
    {
        if (data.Joints.Length == 0) return Array.Empty<BoneWeight>();
        var result = new BoneWeight[data.Joints.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var j = data.Joints[i];
            var w = data.Weights[i];
            result[i] = new BoneWeight((int)j.X, w.X, (int)j.Y, w.Y, (int)j.Z, w.Z, (int)j.W, w.W);
        }
        return result;
    }

    // ---- instantiation ----

    /// <summary>Instantiates the default scene (or <paramref name="sceneIndex"/>) under the parent.</summary>
    public GltfSceneInstance InstantiateScene(Transform? parent, int? sceneIndex = null, GltfInstantiationSettings? settings = null)
    {
        CheckUsable();
        settings ??= new GltfInstantiationSettings();
        int index = sceneIndex ?? DefaultSceneIndex;
        List<int> roots;
        if (Scenes.Count == 0)
        {
            // A file without scenes: every node that is nobody's child is a root.
            var children = Nodes.SelectMany(n => n.Children).ToHashSet();
            roots = Nodes.Where(n => !children.Contains(n.Index)).Select(n => n.Index).ToList();
        }
        else if ((uint)index < (uint)Scenes.Count) roots = Scenes[index].RootNodes.ToList();
        else throw new ArgumentOutOfRangeException(nameof(sceneIndex), $"The model has {Scenes.Count} scenes.");

        var variants = MaterialVariants.Count > 0 ? new GltfMaterialsVariantsControl(MaterialVariants, MaterialFor) : null;
        var objects = new Dictionary<int, SceneObject>();
        var rootObjects = roots.Select(r => MakeNode(r, parent, settings, objects, variants, 0)).ToList();
        if (settings.Mask.HasFlag(GltfComponentTypes.Mesh)) AddSkins(objects);
        Animation? animation = null;
        // Clip paths start at the root nodes, so the component sits on the parent that holds them.
        if (settings.Mask.HasFlag(GltfComponentTypes.Animation) && AnimationClips.Count > 0 && parent is not null)
        {
            animation = parent.SceneObject.GetOrAddComponent<Animation>();
            foreach (var clip in AnimationClips) animation.AddClip(clip, clip.Name);
            animation.Clip = AnimationClips[0];
        }
        return new GltfSceneInstance(rootObjects, objects, variants, animation);
    }

    /// <summary>As <see cref="InstantiateScene"/>, on the main thread, cancellable before it starts.</summary>
    public Task<GltfSceneInstance> InstantiateSceneAsync(Transform? parent, int? sceneIndex = null, GltfInstantiationSettings? settings = null,
        CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(InstantiateScene(parent, sceneIndex, settings));
    }

    private SceneObject MakeNode(int index, Transform? parent, GltfInstantiationSettings settings, Dictionary<int, SceneObject> objects,
        GltfMaterialsVariantsControl? variants, int depth)
    {
        if ((uint)index >= (uint)Nodes.Count) throw new InvalidOperationException($"The model names node {index}, which does not exist.");
        if (objects.ContainsKey(index) || depth > Nodes.Count) throw new InvalidOperationException($"Node {index} appears twice in the node tree.");
        var node = Nodes[index];
        var so = new SceneObject(node.Name) { Layer = settings.Layer };
        objects[index] = so;
        so.Transform.SetParent(parent, false);
        so.Transform.SetLocalPositionAndRotation(node.LocalPosition, node.LocalRotation);
        so.Transform.LocalScale = node.LocalScale;
        if (node.Mesh >= 0 && settings.Mask.HasFlag(GltfComponentTypes.Mesh)) AddMesh(so, node.Mesh, variants);
        if ((uint)node.Camera < (uint)Cameras.Count && settings.Mask.HasFlag(GltfComponentTypes.Camera)) AddCamera(so, Cameras[node.Camera]);
        if ((uint)node.Light < (uint)Lights.Count && settings.Mask.HasFlag(GltfComponentTypes.Light)) AddLight(so, Lights[node.Light]);
        foreach (int child in node.Children) MakeNode(child, so.Transform, settings, objects, variants, depth + 1);
        return so;
    }

    private void AddMesh(SceneObject so, int meshIndex, GltfMaterialsVariantsControl? variants)
    {
        if ((uint)meshIndex >= (uint)_meshes.Count) throw new InvalidOperationException($"The model names mesh {meshIndex}, which does not exist.");
        so.AddComponent<MeshFilter>().SharedMesh = _meshes[meshIndex];
        var renderer = so.AddComponent<MeshRenderer>();
        var subs = _subMeshes[meshIndex];
        renderer.SharedMaterials = subs.Select(s => (Material?)MaterialFor(s.Material)).ToArray();
        if (variants is null || meshIndex >= _variantMappings.Count) return;
        var mappings = _variantMappings[meshIndex];
        for (int i = 0; i < subs.Length && i < mappings.Count; i++)
            if (mappings[i].Count > 0) variants.Add(renderer, i, MaterialFor(subs[i].Material), mappings[i]);
    }

    private static void AddCamera(SceneObject so, GltfCamera data)
    {
        var camera = so.AddComponent<Camera>();
        camera.Orthographic = data.Orthographic;
        camera.FieldOfView = data.FieldOfView;
        camera.OrthographicSize = data.OrthographicSize;
        camera.NearClipPlane = data.Near;
        camera.FarClipPlane = data.Far;
    }

    private static void AddLight(SceneObject so, GltfLight data)
    {
        var light = so.AddComponent<Light>();
        light.Type = data.Type;
        light.Color = data.Color;
        light.Intensity = data.Intensity;
        if (data.Range > 0f) light.Range = data.Range;
        light.SpotAngle = data.SpotAngle;
    }

    private void AddSkins(Dictionary<int, SceneObject> objects)
    {
        foreach (var (index, so) in objects)
        {
            var node = Nodes[index];
            if (node.Skin < 0 || node.Mesh < 0 || (uint)node.Skin >= (uint)Skins.Count) continue;
            var weights = _boneWeights[node.Mesh];
            var mesh = _meshes[node.Mesh];
            if (weights.Length != mesh.VertexCount) continue;
            var skin = Skins[node.Skin];
            var skinned = so.AddComponent<SkinnedMesh>();
            skinned.SetSkin(mesh.Vertices, mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : null, weights, skin.BindPoses.ToArray());
            skinned.Bones = skin.Joints.Select(j => objects.TryGetValue(j, out var b) ? b.Transform : null).ToArray();
            int root = skin.Skeleton >= 0 ? skin.Skeleton : skin.Joints.FirstOrDefault(-1);
            skinned.RootBone = objects.TryGetValue(root, out var r) ? r.Transform : null;
        }
    }

    private Material MaterialFor(int index) =>
        (uint)index < (uint)_materials.Count && _materials[index] is { } m ? m : DefaultMaterial ?? Material.DefaultLit;

    // ---- lifetime ----

    /// <summary>Drops what was kept only for building (decoded pixels, vertex arrays); the engine objects stay.</summary>
    public void ReleaseImportData() => _parsed = null;

    internal bool HoldsImportData => _parsed is not null;

    /// <summary>Destroys the meshes, materials and textures this import made.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _parsed = null;
        foreach (var m in _meshes) EngineObject.DestroyImmediate(m);
        foreach (var m in _materials) EngineObject.DestroyImmediate(m);
        foreach (var t in _textures) EngineObject.DestroyImmediate(t);
    }

    private void CheckUsable()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(GltfImport), "The import was disposed; its meshes and materials are gone.");
        if (!Success) throw new InvalidOperationException("The import failed: " + Error);
    }
}
