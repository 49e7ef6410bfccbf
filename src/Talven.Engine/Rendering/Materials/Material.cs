using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A shader with property values by name or id (float, int, colour, vector, texture with scale and
/// offset), keywords, override tags, a render queue and per-pass switches. What the values mean
/// for drawing (base colour, texture, blending, cut-out, lighting) is read by <see cref="SurfaceResolver"/>.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly PropertySheet _sheet = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _overrideTags = new(StringComparer.Ordinal);
    private readonly HashSet<string> _disabledPasses = new(StringComparer.OrdinalIgnoreCase);
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader), "A material needs a shader; Shader.Find returned none?");
        Name = shader.Name;
    }

    /// <summary>A copy of another material: shader, values, keywords, tags, queue and passes.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>The shader's colour property ("_Color" or "_BaseColor").</summary>
    public Color Color
    {
        get => GetColor(_shader.ColorProperty);
        set => SetColor(_shader.ColorProperty, value);
    }

    /// <summary>The shader's main texture property ("_MainTex" or "_BaseMap").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(_shader.MainTextureProperty);
        set => SetTexture(_shader.MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(_shader.MainTextureProperty);
        set => SetTextureScale(_shader.MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(_shader.MainTextureProperty);
        set => SetTextureOffset(_shader.MainTextureProperty, value);
    }

    /// <summary>The queue this material draws in; -1 (the default) means the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value < 0 ? -1 : value; Version++; }
    }

    /// <summary>True when the queue was set on the material rather than taken from the shader.</summary>
    public bool HasCustomRenderQueue => _renderQueue >= 0;

    public bool EnableInstancing { get; set; }

    public bool DoubleSidedGI { get; set; }

    public MaterialGlobalIlluminationFlags GlobalIlluminationFlags { get; set; } = MaterialGlobalIlluminationFlags.EmissiveIsBlack;

    // ---- properties ----

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name) || _sheet.Has(Shader.PropertyToID(name));

    public bool HasProperty(int id) => HasProperty(Shader.IdToName(id));

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _sheet.Set(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0)); Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Read(id).X;

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) { _sheet.Set(id, ShaderPropertyType.Int, new Vector4(value, 0, 0, 0)); Version++; }
    public void SetInteger(string name, int value) => SetInt(name, value);
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int id) => (int)MathF.Round(Read(id).X);
    public int GetInteger(string name) => GetInt(name);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { _sheet.Set(id, ShaderPropertyType.Color, value); Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Read(id);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { _sheet.Set(id, ShaderPropertyType.Vector, value); Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Read(id);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { _sheet.Textures[id] = value; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id)
    {
        if (!_sheet.Textures.TryGetValue(id, out var t)) return null;
        return t is null || t.IsDestroyed ? null : t;
    }

    public bool HasTexture(string name) => _sheet.Textures.ContainsKey(Shader.PropertyToID(name)) || _shader.FindProperty(name)?.Type == ShaderPropertyType.Texture;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureST(name);
        _sheet.TextureST[Shader.PropertyToID(name)] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        Version++;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureST(name);
        _sheet.TextureST[Shader.PropertyToID(name)] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        Version++;
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetTextureST(name);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetTextureST(name);
        return new Vector2(st.Z, st.W);
    }

    /// <summary>Scale in xy, offset in zw (identity is 1, 1, 0, 0).</summary>
    public Vector4 GetTextureST(string name) => _sheet.TextureST.TryGetValue(Shader.PropertyToID(name), out var st) ? st : new Vector4(1, 1, 0, 0);

    /// <summary>Names of the texture properties: the shader's, then any set only on this material.</summary>
    public string[] GetTexturePropertyNames()
    {
        var names = _shader.Properties.Where(p => p.Type == ShaderPropertyType.Texture).Select(p => p.Name).ToList();
        foreach (int id in _sheet.Textures.Keys)
        {
            string n = Shader.IdToName(id);
            if (!names.Contains(n)) names.Add(n);
        }
        return names.ToArray();
    }

    public int[] GetTexturePropertyNameIDs() => GetTexturePropertyNames().Select(Shader.PropertyToID).ToArray();

    /// <summary>Takes every value, keyword, tag, queue and pass switch of another material (keeps this shader).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sheet.CopyFrom(source._sheet);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        _overrideTags.Clear();
        foreach (var kv in source._overrideTags) _overrideTags[kv.Key] = kv.Value;
        _disabledPasses.Clear();
        _disabledPasses.UnionWith(source._disabledPasses);
        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
        GlobalIlluminationFlags = source.GlobalIlluminationFlags;
        DoubleSidedGI = source.DoubleSidedGI;
        Version++;
    }

    // ---- keywords ----

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Add(keyword);
        Version++;
    }

    public void DisableKeyword(string keyword) { _keywords.Remove(keyword); Version++; }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    /// <summary>The enabled keywords (sorted); setting replaces them all.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value ?? Array.Empty<string>())
                if (!string.IsNullOrEmpty(k)) _keywords.Add(k);
            Version++;
        }
    }

    // ---- tags and passes ----

    public void SetOverrideTag(string tag, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        if (string.IsNullOrEmpty(value)) _overrideTags.Remove(tag);
        else _overrideTags[tag] = value;
    }

    /// <summary>The material's override for the tag, else (with fallbacks) the shader's, else the default.</summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "")
    {
        if (_overrideTags.TryGetValue(tag, out var v)) return v;
        if (searchFallbacks && _shader.Tags.TryGetValue(tag, out v)) return v;
        return defaultValue;
    }

    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (enabled) _disabledPasses.Remove(passName);
        else _disabledPasses.Add(passName);
        Version++;
    }

    public bool GetShaderPassEnabled(string passName) => !_disabledPasses.Contains(passName);

    public int PassCount => _shader.Passes.Count;

    public string GetPassName(int index) => _shader.Passes[index];

    internal PropertySheet Sheet => _sheet;

    /// <summary>Bumped by every change that can alter how the material draws (values, textures, keywords, passes, queue, shader).</summary>
    internal int Version { get; private set; }

    /// <summary>The last surface resolved for this material without a property block, and the version it was resolved at.</summary>
    internal SurfaceParams ResolvedSurface;
    internal int ResolvedVersion = -1;

    private Vector4 Read(int id)
    {
        if (_sheet.TryGet(id, out var v)) return v;
        var p = _shader.FindProperty(Shader.IdToName(id));
        return p?.DefaultVector ?? default;
    }

    // ---- built-in materials ----

    private static Material? _defaultLit;
    private static Material? _defaultUnlit;
    private static Material? _defaultLine;
    private static Material? _defaultSprite;

    static Material() => StaticResets.Register("Rendering.Material", () => _defaultLit = _defaultUnlit = _defaultLine = _defaultSprite = null);

    /// <summary>The shared grey-white lit material new primitives get.</summary>
    public static Material DefaultLit => _defaultLit is { IsDestroyed: false } ? _defaultLit : _defaultLit = new Material(Shader.Find("Standard")!) { Name = "Default-Material" };

    public static Material DefaultUnlit => _defaultUnlit is { IsDestroyed: false } ? _defaultUnlit : _defaultUnlit = new Material(Shader.Find("Unlit/Color")!) { Name = "Default-Unlit" };

    /// <summary>Vertex-coloured, alpha-blended: lines and debug drawing.</summary>
    public static Material DefaultLine => _defaultLine is { IsDestroyed: false } ? _defaultLine : _defaultLine = new Material(Shader.Find("Hidden/Internal-Colored")!) { Name = "Default-Line" };

    public static Material DefaultSprite => _defaultSprite is { IsDestroyed: false } ? _defaultSprite : _defaultSprite = new Material(Shader.Find("Sprites/Default")!) { Name = "Sprites-Default" };
}
