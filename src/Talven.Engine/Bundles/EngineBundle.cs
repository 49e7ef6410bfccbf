using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Talven.Engine.Gltf;

namespace Talven.Engine;

/// <summary>
/// A bundle of streamed scenes: a ZIP holding "bundle.json", the GLB models its objects show and the PNG
/// images of its scenes' lightmaps. While the
/// bundle is open, <see cref="SceneManager.LoadSceneAsync(string, LoadSceneMode)"/> builds its scenes by name
/// (the scene path's file name without extension). Components come only from <see cref="RegisterComponentType"/>,
/// files only from inside the archive.
/// </summary>
public sealed class EngineBundle
{
    public const string ManifestName = "bundle.json";

    private static readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);
    private static readonly List<EngineBundle> OpenBundles = new();

    private readonly BundleManifest _manifest;
    private readonly Dictionary<string, GltfImport> _models;
    private readonly Dictionary<string, Texture2D> _images;
    private readonly Func<string, Action<Scene>?> _sceneSource;

    static EngineBundle() => StaticResets.Register("Engine.EngineBundle", () =>
    {
        ComponentTypes.Clear();
        OpenBundles.Clear();
    });

    private EngineBundle(string name, BundleManifest manifest, Dictionary<string, GltfImport> models, Dictionary<string, Texture2D> images)
    {
        Name = name;
        _manifest = manifest;
        _models = models;
        _images = images;
        _sceneSource = SceneFor;
    }

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>True when the bundle holds scenes (a bundle of assets alone holds none).</summary>
    public bool IsStreamedSceneAssetBundle => _manifest.Scenes.Count > 0;

    public static IReadOnlyList<EngineBundle> AllLoaded => OpenBundles;

    /// <summary>Names a component type that bundles may place; nothing else can be made from a bundle.</summary>
    public static void RegisterComponentType(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type + " is no component", nameof(type));
        ComponentTypes[name] = type;
    }

    public string[] GetAllScenePaths() => _manifest.Scenes.Select(s => s.Path).ToArray();

    /// <summary>Opens a bundle file within <see cref="EngineBundleLimits.Default"/>.</summary>
    public static EngineBundleLoadOperation LoadFromFileAsync(string path) => LoadFromFileAsync(path, EngineBundleLimits.Default);

    /// <summary>
    /// Opens a bundle file: reads its entries one at a time off the main thread, each bounded before and while it is read,
    /// and imports each on the main thread before the next is read, so at most one entry's bytes are held at once.
    /// </summary>
    public static EngineBundleLoadOperation LoadFromFileAsync(string path, EngineBundleLimits limits)
    {
        var operation = new EngineBundleLoadOperation();
        operation.Run(Open(path, limits, operation));
        return operation;
    }

    private static async Task<EngineBundle> Open(string path, EngineBundleLimits limits, EngineBundleLoadOperation operation)
    {
        using var archive = await Task.Run(() => ZipFile.OpenRead(path));
        var manifest = await Task.Run(() => ReadManifest(archive, path, limits));
        // A manifest within its bytes can still name far more objects than a scene could hold; counted before any is built.
        long placed = manifest.Scenes.SelectMany(s => s.Objects).SelectMany(o => o.SelfAndDescendants()).Sum(o => 1L + o.Components.Count);
        if (placed > limits.MaxObjects)
            throw new InvalidDataException("Bundle " + path + " places " + placed + " objects and components; at most " + limits.MaxObjects + " are built");
        var wanted = manifest.Scenes.SelectMany(s => s.Objects).SelectMany(o => o.SelfAndDescendants()).Select(o => o.Model)
            .Where(m => !string.IsNullOrEmpty(m)).Distinct(StringComparer.Ordinal).Select(m => m!).ToList();
        var lightmaps = manifest.Scenes.Where(s => s.Lighting is not null).SelectMany(s => s.Lighting!.Lightmaps)
            .SelectMany(m => new[] { m.Color, m.Direction }).Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal).Select(n => n!).ToList();
        // Declared sizes are judged for the whole bundle before anything is read; the reads hold each entry to its own.
        var budget = new ReadBudget(path, limits);
        foreach (var name in wanted) budget.Declare(Entry(archive, path, name, "model"));
        foreach (var name in lightmaps) budget.Declare(Entry(archive, path, name, "lightmap"));
        // The lightmaps' decoded sizes are judged from their headers before any of them is decoded.
        foreach (var name in lightmaps)
            budget.DeclarePicture(ImageCodec.ReadSize(await Task.Run(() => budget.Read(Entry(archive, path, name, "lightmap")))));
        var models = new Dictionary<string, GltfImport>(StringComparer.Ordinal);
        var images = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        try
        {
            foreach (var name in lightmaps)
            {
                var bytes = await Task.Run(() => budget.Read(Entry(archive, path, name, "lightmap")));
                var texture = new Texture2D(2, 2) { Name = name };
                images[name] = texture;
                if (!texture.LoadImage(bytes)) throw new InvalidDataException("Image " + name + " of bundle " + path + " does not decode");
            }
            for (int i = 0; i < wanted.Count; i++)
            {
                var name = wanted[i];
                var bytes = await Task.Run(() => budget.Read(Entry(archive, path, name, "model")));
                operation.Progress = 0.5f * (i + 1) / wanted.Count;
                // Each model's textures may take what the pictures before it left; the importer judges them from their headers.
                var settings = new GltfImportSettings { MaxTextureBytes = budget.PictureBytesLeft };
                var import = await GltfImporter.LoadAsync(bytes, settings);
                if (!import.Success) throw new InvalidDataException("Model " + name + " of bundle " + path + " did not load: " + import.Error);
                models[name] = import;
                budget.TakeTextures(import.Textures, settings.GenerateMipMaps);
                operation.Progress = 0.5f + 0.5f * (i + 1) / wanted.Count;
            }
        }
        catch
        {
            foreach (var model in models.Values) model.Dispose();
            foreach (var image in images.Values) EngineObject.Destroy(image);
            throw;
        }
        var bundle = new EngineBundle(Path.GetFileNameWithoutExtension(path), manifest, models, images);
        OpenBundles.Add(bundle);
        SceneManager.AddSceneSource(bundle._sceneSource);
        return bundle;
    }

    private static BundleManifest ReadManifest(ZipArchive archive, string path, EngineBundleLimits limits)
    {
        var entry = archive.GetEntry(ManifestName) ?? throw new InvalidDataException(path + " holds no " + ManifestName);
        var bytes = ReadBounded(entry, path, limits.MaxManifestBytes);
        return JsonSerializer.Deserialize<BundleManifest>(bytes, BundleManifest.Options) ?? throw new InvalidDataException("Empty " + ManifestName);
    }

    // Names are looked up as archive entries, never as paths on disk.
    private static ZipArchiveEntry Entry(ZipArchive archive, string path, string name, string kind) =>
        archive.GetEntry(name) ?? throw new InvalidDataException("Bundle " + path + " lacks its " + kind + " " + name);

    /// <summary>
    /// Reads an entry whole, refusing one that declares or, while it is inflated, turns out to hold more than
    /// <paramref name="max"/> bytes: a declared size is only the archive's word.
    /// </summary>
    internal static byte[] ReadBounded(ZipArchiveEntry entry, string path, long max)
    {
        if (entry.Length > max) throw TooLarge(entry.FullName, path, entry.Length, max);
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read < bytes.Length) throw new InvalidDataException("Entry " + entry.FullName + " of bundle " + path + " ends early");
        if (stream.ReadByte() >= 0) throw TooLarge(entry.FullName, path, entry.Length + 1, entry.Length);
        return bytes;
    }

    private static InvalidDataException TooLarge(string name, string path, long size, long max) =>
        new("Entry " + name + " of bundle " + path + " holds " + (size > max + 1 ? size + " bytes" : "more than it declares")
            + "; at most " + max + " bytes are read");

    /// <summary>What the bundle's entries may hold together, as read and as decoded pictures.</summary>
    private sealed class ReadBudget(string path, EngineBundleLimits limits)
    {
        private long _declared;
        private long _pictures;

        public void Declare(ZipArchiveEntry entry)
        {
            if (entry.Length > limits.MaxEntryBytes) throw TooLarge(entry.FullName, path, entry.Length, limits.MaxEntryBytes);
            _declared += entry.Length;
            if (_declared > limits.MaxTotalBytes)
                throw new InvalidDataException("Bundle " + path + " holds more than " + limits.MaxTotalBytes + " bytes of models and images; it is not opened");
        }

        public byte[] Read(ZipArchiveEntry entry) => ReadBounded(entry, path, limits.MaxEntryBytes);

        public long PictureBytesLeft => Math.Max(0, limits.MaxPictureBytes - _pictures);

        // A header that cannot be read is left to the decoder, which refuses it.
        public void DeclarePicture((int Width, int Height)? size)
        {
            if (size is not { } known) return;
            _pictures += (long)known.Width * known.Height * 4;
            if (_pictures > limits.MaxPictureBytes)
                throw new InvalidDataException("Bundle " + path + " holds pictures of more than " + limits.MaxPictureBytes + " bytes once decoded; it is not opened");
        }

        public void TakeTextures(IEnumerable<Texture2D?> textures, bool mipmaps)
        {
            foreach (var texture in textures)
                if (texture is not null) _pictures += (long)((double)texture.Width * texture.Height * 4 * (mipmaps ? 4.0 / 3.0 : 1.0));
        }
    }

    private Action<Scene>? SceneFor(string name)
    {
        var scene = _manifest.Scenes.FirstOrDefault(s => Path.GetFileNameWithoutExtension(s.Path) == name);
        return scene is null ? null : built => Build(scene, built);
    }

    private void Build(BundleManifest.SceneRecord record, Scene scene)
    {
        foreach (var entry in record.Objects) Build(entry, null);
        if (record.Lighting is { } lighting) BuildLighting(lighting, scene);
    }

    private void BuildLighting(BundleManifest.LightingRecord lighting, Scene scene)
    {
        LightmapSettings.AddSceneLightmaps(scene, lighting.Lightmaps.Select(m => new LightmapData
        {
            LightmapColor = Image(m.Color),
            LightmapDir = Image(m.Direction),
        }));
        foreach (var record in lighting.ProbeGroups)
        {
            var group = new SceneObject(record.Name ?? "Light Probe Group").AddComponent<LightProbeGroup>();
            foreach (var p in record.Positions)
                group.ProbePositions.Add(p is { Length: 3 } ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero);
            foreach (var values in record.Probes) group.BakedProbes.Add(Harmonics(values));
        }
    }

    private Texture2D? Image(string? name) => string.IsNullOrEmpty(name) ? null : _images.GetValueOrDefault(name);

    // Missing coefficients stay zero; a probe record never reads past its own values.
    private static SphericalHarmonicsL2 Harmonics(float[]? values)
    {
        var sh = new SphericalHarmonicsL2();
        if (values is null) return sh;
        int n = Math.Min(values.Length, SphericalHarmonicsL2.ChannelCount * SphericalHarmonicsL2.CoefficientCount);
        for (int i = 0; i < n; i++) sh[i / SphericalHarmonicsL2.CoefficientCount, i % SphericalHarmonicsL2.CoefficientCount] = values[i];
        return sh;
    }

    private void Build(BundleManifest.ObjectRecord entry, Transform? parent)
    {
        var so = new SceneObject(entry.Name ?? "Object");
        so.SetActive(false);
        if (parent is not null) so.Transform.SetParent(parent, false);
        so.Layer = entry.Layer;
        so.Transform.LocalPosition = entry.PositionVector;
        so.Transform.LocalRotation = entry.RotationQuaternion;
        so.Transform.LocalScale = entry.ScaleVector;
        if (!string.IsNullOrEmpty(entry.Model) && _models.TryGetValue(entry.Model, out var model)) model.InstantiateScene(so.Transform);
        foreach (var component in entry.Components) AddComponent(so, component);
        foreach (var child in entry.Children) Build(child, so.Transform);
        so.SetActive(true);
    }

    private static void AddComponent(SceneObject so, BundleManifest.ComponentRecord entry)
    {
        if (entry.Type is null || !ComponentTypes.TryGetValue(entry.Type, out var type))
        {
            Log.Warning("[EngineBundle] Component type '" + entry.Type + "' is not registered; left out of " + so.Name);
            return;
        }
        var component = so.AddComponent(type);
        foreach (var (name, value) in entry.Fields)
        {
            var field = BundleField(type, name);
            if (field is null || field.IsInitOnly)
            {
                Log.Warning("[EngineBundle] " + type.Name + " has no public field " + name);
                continue;
            }
            try
            {
                field.SetValue(component, BundleValue(value, field.FieldType));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Log.Warning("[EngineBundle] " + type.Name + "." + name + " could not take " + value + ": " + e.Message);
            }
        }
    }

    // Public fields, and private ones marked to be set with the scene, as the scene's author saw them.
    private static FieldInfo? BundleField(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null && (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), true))) return field;
        }
        return null;
    }

    /// <summary>A field value: materials by shader name and properties, layer masks by their value, the rest as JSON.</summary>
    internal static object? BundleValue(JsonElement value, Type type)
    {
        if (type == typeof(Material)) return BundleMaterial(value);
        if (type == typeof(LayerMask)) return new LayerMask(value.GetInt32());
        return value.Deserialize(type, BundleManifest.Options);
    }

    private static Material? BundleMaterial(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        var values = value.Deserialize<BundleManifest.MaterialValues>(BundleManifest.Options) ?? throw new JsonException("no material");
        // An unknown shader stays the material's: the scene's own code may set the right one.
        var shader = Shader.Find(values.Shader ?? "") ?? Shader.Find("Standard")!;
        var material = new Material(shader) { Name = values.Name ?? values.Shader ?? "Material" };
        foreach (var (name, c) in values.Colors)
            if (c is { Length: >= 3 }) material.SetColor(name, new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f));
        foreach (var (name, f) in values.Floats) material.SetFloat(name, f);
        return material;
    }

    /// <summary>Closes the bundle: its scenes can no longer be loaded. With unloadAllLoadedObjects the built scenes' models go too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        OpenBundles.Remove(this);
        SceneManager.RemoveSceneSource(_sceneSource);
        if (!unloadAllLoadedObjects) return;
        foreach (var model in _models.Values) model.Dispose();
        foreach (var image in _images.Values) EngineObject.Destroy(image);
    }
}
