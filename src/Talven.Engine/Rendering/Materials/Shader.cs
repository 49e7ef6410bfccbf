using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A named shader kind from the engine's registry: how to draw (lit, unlit, sky), the default
/// blending and queue, the properties it declares, its passes and tags. Back ends map the kind to
/// their own programs; <see cref="Find"/> looks shaders up by name.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();
    private static readonly Dictionary<int, Vector4> GlobalVectors = new();
    private static readonly Dictionary<int, Texture?> GlobalTextures = new();
    private readonly Dictionary<string, ShaderProperty> _properties;

    static Shader()
    {
        StaticResets.Register("Rendering.Shader", () =>
        {
            Registry.Clear();
            GlobalVectors.Clear();
            GlobalTextures.Clear();
            BuiltinShaders.RegisterAll();
        });
        BuiltinShaders.RegisterAll();
    }

    public Shader(string name, ShaderKind kind, IEnumerable<ShaderProperty> properties, SurfaceType surface = SurfaceType.Opaque,
        int renderQueue = -1, string colorProperty = "_Color", string mainTextureProperty = "_MainTex",
        IEnumerable<string>? passes = null, IReadOnlyDictionary<string, string>? tags = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        Surface = surface;
        RenderQueue = renderQueue >= 0 ? renderQueue : surface switch
        {
            SurfaceType.Transparent or SurfaceType.Additive => global::Talven.Engine.RenderQueue.Transparent,
            SurfaceType.Cutout => global::Talven.Engine.RenderQueue.AlphaTest,
            _ => kind == ShaderKind.Skybox ? global::Talven.Engine.RenderQueue.Background : global::Talven.Engine.RenderQueue.Geometry,
        };
        ColorProperty = colorProperty;
        MainTextureProperty = mainTextureProperty;
        _properties = properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        Passes = (passes ?? new[] { "ForwardBase", "ShadowCaster" }).ToArray();
        var tagMap = new Dictionary<string, string>(tags ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        Tags = tagMap;
        if (!tagMap.ContainsKey("RenderType"))
            tagMap["RenderType"] = surface switch
            {
                SurfaceType.Transparent or SurfaceType.Additive => "Transparent",
                SurfaceType.Cutout => "TransparentCutout",
                _ => "Opaque",
            };
    }

    public ShaderKind Kind { get; }

    /// <summary>The blending materials of this shader get unless their properties say otherwise.</summary>
    public SurfaceType Surface { get; }

    public int RenderQueue { get; }

    /// <summary>The colour property the material's Color reads and writes ("_Color" or "_BaseColor").</summary>
    public string ColorProperty { get; }

    /// <summary>The texture property the material's MainTexture reads and writes ("_MainTex" or "_BaseMap").</summary>
    public string MainTextureProperty { get; }

    public IReadOnlyList<string> Passes { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public IEnumerable<ShaderProperty> Properties => _properties.Values;

    public int PropertyCount => _properties.Count;

    public bool IsSupported => true;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => _properties.GetValueOrDefault(name);

    /// <summary>The registered shader of this name, or null (callers log their own message).</summary>
    public static Shader? Find(string name) => name is not null && Registry.TryGetValue(name, out var s) ? s : null;

    /// <summary>Adds (or replaces) a shader kind in the registry.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Registry[shader.Name] = shader;
    }

    public static IReadOnlyCollection<string> RegisteredNames => Registry.Keys;

    /// <summary>A stable integer id for a property name (the same for the whole run).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    public static string IdToName(int id)
    {
        lock (PropertyIds) return (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : throw new ArgumentOutOfRangeException(nameof(id), "Unknown property id.");
    }

    public static void SetGlobalFloat(string name, float value) => GlobalVectors[PropertyToID(name)] = new Vector4(value, 0, 0, 0);
    public static void SetGlobalColor(string name, Color value) => GlobalVectors[PropertyToID(name)] = value;
    public static void SetGlobalVector(string name, Vector4 value) => GlobalVectors[PropertyToID(name)] = value;
    public static void SetGlobalTexture(string name, Texture? value) => GlobalTextures[PropertyToID(name)] = value;
    public static float GetGlobalFloat(string name) => GlobalVectors.GetValueOrDefault(PropertyToID(name)).X;
    public static Vector4 GetGlobalVector(string name) => GlobalVectors.GetValueOrDefault(PropertyToID(name));
    public static Texture? GetGlobalTexture(string name) => GlobalTextures.GetValueOrDefault(PropertyToID(name));
}
