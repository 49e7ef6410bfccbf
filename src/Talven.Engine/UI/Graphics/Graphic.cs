using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, a raycast-target flag and a tint that selectables fade
/// (the colour transitions). Subclasses add their geometry in <see cref="OnPopulateDraw"/>.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private Material? _material;

    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _fadeStart;
    private float _fadeDuration;
    private bool _fadeUnscaled;

    // The draws kept from the last frame and what they were made from.
    private UIDrawList? _kept;
    private UIDrawList? _redrawn;
    private bool _keptValid;
    private int _keptVersion;
    private bool _keptHasClip;
    private Rect _keptRect;
    private Color _keptTint;
    private object? _keptDependency;
    private Rect _keptClip;
    private Matrix4x4 _keptToCanvas;
    private int _drawVersion;

    public Color Color
    {
        get => _color;
        set { if (_color.Equals(value)) return; _color = value; SetVerticesDirty(); }
    }

    /// <summary>The material the graphic is drawn with; none draws with the default UI material.</summary>
    public Material? Material
    {
        get => _material;
        set { if (ReferenceEquals(_material, value)) return; _material = value; SetVerticesDirty(); }
    }

    /// <summary>When off, pointers pass through this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The canvas this graphic belongs to (the nearest enabled one above).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The tint multiplied into the colour, as of now (fades run on the frame clock).</summary>
    public Color CurrentTint
    {
        get
        {
            if (_fadeDuration <= 0f) return _tintTo;
            float now = _fadeUnscaled ? Time.UnscaledTime : Time.CurrentTime;
            float t = (now - _fadeStart) / _fadeDuration;
            if (t >= 1f) { _fadeDuration = 0f; return _tintTo; }
            return Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="CurrentTint"/>.</summary>
    public Color DrawColor
    {
        get
        {
            var t = CurrentTint;
            return new Color(_color.R * t.R, _color.G * t.G, _color.B * t.B, _color.A * t.A);
        }
    }

    /// <summary>Fades the tint to a colour over a duration (0 sets it at once); alpha only when asked.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = CurrentTint;
        if (!useAlpha) target.A = from.A;
        StartFade(from, target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var from = CurrentTint;
        StartFade(from, new Color(from.R, from.G, from.B, alpha), duration, ignoreTimeScale);
    }

    private void StartFade(Color from, Color to, float duration, bool unscaled)
    {
        _tintFrom = from;
        _tintTo = to;
        _fadeUnscaled = unscaled;
        _fadeStart = unscaled ? Time.UnscaledTime : Time.CurrentTime;
        _fadeDuration = duration > 0f ? duration : 0f;
    }

    /// <summary>Asks the layout above to run again (the graphic's preferred size changed).</summary>
    public void SetLayoutDirty()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>True when a world-space point on the canvas plane hits this graphic.</summary>
    public virtual bool IsRaycastHit(Vector3 worldPoint)
    {
        if (RectTransform is not { } rt) return false;
        var local = rt.InverseTransformPoint(worldPoint);
        return rt.Rect.Contains(new Vector2(local.X, local.Y)) || OnEdge(rt.Rect, local);
    }

    private static bool OnEdge(Rect r, Vector3 p) =>
        MathF.Abs(p.X - r.XMax) < 1e-3f && p.Y >= r.YMin && p.Y <= r.YMax || MathF.Abs(p.Y - r.YMax) < 1e-3f && p.X >= r.XMin && p.X <= r.XMax;

    internal void PopulateDraw(ref UIDrawContext ctx)
    {
        if (RectTransform is not { } rt || ctx.IsCulled(rt.Rect)) return;
        OnPopulateDraw(ref ctx);
    }

    /// <summary>
    /// This graphic's draws at group alpha 1, kept from the last frame while its place, rect, clip, tint and settings stay
    /// as they were (most of a canvas stands still from frame to frame), else drawn anew. <see cref="KeptStamp"/> changes
    /// whenever they come out different.
    /// </summary>
    internal UIDrawList UpdateKept(in Matrix4x4 toCanvas, Rect clip, bool hasClip)
    {
        _kept ??= new UIDrawList();
        // A running fade changes the tint every frame; a graphic that says so draws anew each frame.
        bool keeps = _fadeDuration <= 0f && KeepsDraw && Transform is RectTransform;
        Rect rect = keeps ? ((RectTransform)Transform).Rect : default;
        Color tint = keeps ? CurrentTint : default;
        object? dependency = keeps ? DrawDependency : null;
        // Compared field by field, cheapest first: this runs for every graphic of every canvas each frame.
        // A rect, clip or place a rounding error off the kept one (a layout pass recomputed from a moved root) draws the
        // same picture: the kept draws stand, and a drift keeps counting from them until it shows.
        if (keeps && _keptValid && _keptVersion == _drawVersion && _keptHasClip == hasClip && _keptTint == tint
            && ReferenceEquals(_keptDependency, dependency) && CanvasPlace.Near(_keptRect, rect) && CanvasPlace.Near(_keptClip, clip)
            && CanvasPlace.Near(_keptToCanvas, toCanvas))
            return _kept;
        // Drawn aside first: draws that came out as before (a hidden caret, a label re-set to its text) leave the
        // layer's list standing.
        _redrawn ??= new UIDrawList();
        _redrawn.Clear();
        var ctx = new UIDrawContext(_redrawn, toCanvas, clip, hasClip, 1f, this);
        PopulateDraw(ref ctx);
        if (!_redrawn.SameAs(_kept))
        {
            (_kept, _redrawn) = (_redrawn, _kept);
            KeptStamp++;
        }
        _keptValid = keeps;
        _keptVersion = _drawVersion;
        _keptHasClip = hasClip;
        _keptRect = rect;
        _keptTint = tint;
        _keptDependency = dependency;
        _keptClip = clip;
        _keptToCanvas = toCanvas;
        return _kept;
    }

    /// <summary>Changes whenever <see cref="UpdateKept"/> drew the graphic anew and its draws came out different.</summary>
    internal int KeptStamp { get; private set; }

    /// <summary>Tells the canvas that a setting this graphic draws with changed, so it is drawn anew next frame.</summary>
    protected internal void SetVerticesDirty() => _drawVersion++;

    /// <summary>False for a graphic whose draws change on their own (a blinking caret, a live backdrop): drawn anew every frame.</summary>
    protected virtual bool KeepsDraw => true;

    /// <summary>Something outside the graphic's own settings that its draws follow (a label's resolved font).</summary>
    protected virtual object? DrawDependency => null;

    /// <summary>Marks every graphic of an object dirty: a component beside them (a mask, a shadow) changed how they draw.</summary>
    internal static void SetVerticesDirty(SceneObject so)
    {
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g) g.SetVerticesDirty();
    }

    /// <summary>Adds this graphic's geometry in its rect transform's local space.</summary>
    protected abstract void OnPopulateDraw(ref UIDrawContext ctx);

    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();
}
