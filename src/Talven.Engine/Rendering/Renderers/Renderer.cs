using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Base of everything that draws on an object. Shared materials are the assets; <see cref="Material"/>
/// and <see cref="Materials"/> give this renderer its own copies (made on first access).
/// </summary>
public abstract class Renderer : Component, IAnimatablePropertyTarget
{
    // Enabled renderers in enable order. A disabled one leaves a hole, closed before the list is next read,
    // so enabling and disabling thousands of renderers in one frame stays linear.
    private static readonly List<Renderer?> Active = new();
    private static int _activeHoles;
    private int _activeIndex = -1;
    [SerializeField] private Material?[] _shared = Array.Empty<Material?>();
    // Which materials are this renderer's own copies; never copied, so an instantiated renderer owns none until it asks.
    private bool[] _owned = Array.Empty<bool>();
    private MaterialPropertyBlock? _block;

    static Renderer() => StaticResets.Register("Rendering.Renderer", ClearActive);

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            _shared[0] = value;
            Owned[0] = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            _shared = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _owned = new bool[_shared.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material (made from the shared one on first access).</summary>
    public Material? Material
    {
        get => OwnedAt(0);
        set => SharedMaterial = value;
    }

    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _shared.Length; i++) OwnedAt(i);
            return (Material?[])_shared.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>Order within the same queue (higher draws later, on top, for blended materials).</summary>
    public int SortingOrder { get; set; }

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the renderer takes light from the light probes; kept for the renderers that switch it.</summary>
    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    /// <summary>Where the renderer samples light probes; its own position when none.</summary>
    public Transform? ProbeAnchor { get; set; }

    /// <summary>True when a camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The bounds in world space (axis-aligned around the transformed local bounds).</summary>
    public Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    public abstract Bounds LocalBounds { get; }

    // Animation clips drive this renderer's own material copy, never the shared asset.
    float IAnimatablePropertyTarget.GetFloat(string name) => SharedMaterial is null ? 0f : Material!.GetFloat(name);
    void IAnimatablePropertyTarget.SetFloat(string name, float value) { if (SharedMaterial is not null) Material!.SetFloat(name, value); }
    Color IAnimatablePropertyTarget.GetColor(string name) => SharedMaterial is null ? Color.Clear : Material!.GetColor(name);
    void IAnimatablePropertyTarget.SetColor(string name, Color value) { if (SharedMaterial is not null) Material!.SetColor(name, value); }

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _block = null; return; }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (_block is null) dest.Clear();
        else dest.CopyFrom(_block);
    }

    public bool HasPropertyBlock => _block is not null;

    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>True when <see cref="Bounds"/> holds everything drawn, so cameras may skip the renderer outside their view.</summary>
    internal virtual bool CullsByBounds => false;

    /// <summary>Adds this renderer's draws for the camera being rendered.</summary>
    internal abstract void Collect(RenderContext context);

    /// <summary>The mesh a command list draws for this renderer, or none for renderers without one.</summary>
    internal virtual Mesh? MeshForDrawing => null;

    protected override void OnEnable()
    {
        RenderSystem.EnsureHooks();
        if (_activeIndex >= 0) return;
        _activeIndex = Active.Count;
        Active.Add(this);
    }

    protected override void OnDisable()
    {
        if (_activeIndex >= 0)
        {
            Active[_activeIndex] = null;
            _activeIndex = -1;
            _activeHoles++;
        }
        IsVisible = false;
    }

    internal static List<Renderer> ActiveRenderers
    {
        get
        {
            if (_activeHoles > 0) CloseHoles();
            return Active!;
        }
    }

    private static void CloseHoles()
    {
        int w = 0;
        for (int r = 0; r < Active.Count; r++)
        {
            var renderer = Active[r];
            if (renderer is null) continue;
            renderer._activeIndex = w;
            Active[w++] = renderer;
        }
        Active.RemoveRange(w, Active.Count - w);
        _activeHoles = 0;
    }

    private static void ClearActive()
    {
        foreach (var r in Active)
            if (r is not null) r._activeIndex = -1;
        Active.Clear();
        _activeHoles = 0;
    }

    internal Material? MaterialAt(int i) => i < _shared.Length ? _shared[i] : null;

    internal int MaterialCount => _shared.Length;

    private bool[] Owned => _owned.Length == _shared.Length ? _owned : _owned = new bool[_shared.Length];

    private Material? OwnedAt(int i)
    {
        if (i >= _shared.Length) return null;
        var m = _shared[i];
        if (m is null || Owned[i]) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _shared[i] = copy;
        Owned[i] = true;
        return copy;
    }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var x = Vector3.TransformNormal(new Vector3(e.X, 0, 0), m);
        var y = Vector3.TransformNormal(new Vector3(0, e.Y, 0), m);
        var z = Vector3.TransformNormal(new Vector3(0, 0, e.Z), m);
        var ext = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
        return new Bounds(c, ext * 2f);
    }
}
