using System.Numerics;
using System.Runtime.InteropServices;

namespace Talven.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas (or a nested one that overrides sorting) is drawn as one layer;
/// layers are ordered by sorting order, world-space canvases beneath the screen ones. Canvas space is
/// the root rect's local space in canvas units; for overlays one canvas unit is ScaleFactor pixels.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> EnabledInstances = new();

    [SerializeField] private RenderMode _renderMode;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private bool _ownWorldSurface;

    private readonly List<GraphicEntry> _entries = new();
    private static int _hierarchyVersion;
    private int _parentCanvasVersion = -1;
    private int _keptWalkVersion = -1;
    private Transform? _parentCanvasFor;
    private Canvas? _parentCanvas;

    static Canvas() => StaticResets.Register("Engine.UI.Canvas", () => EnabledInstances.Clear());

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { _renderMode = value; UpdateRootPlacement(); }
    }

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortingOrder
    {
        get => IsRootCanvas || _overrideSorting ? _sortingOrder : RootCanvas.SortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with this set is drawn as its own layer with its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            // The layer above takes in or gives up this canvas's graphics.
            Lifecycle.PartakingVersion++;
        }
    }

    public float PlaneDistance
    {
        get => _planeDistance;
        set { _planeDistance = value; UpdateRootPlacement(); }
    }

    /// <summary>Pixels per canvas unit of a screen canvas (a canvas scaler sets it).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "The scale factor must be positive.");
            _scaleFactor = value;
            UpdateRootPlacement();
        }
    }

    internal void SetScaleFactorSilently(float value) => _scaleFactor = value;

    /// <summary>The camera of a screen-space-camera canvas, or the one that views a world-space canvas.</summary>
    public IUICamera? WorldCamera { get; set; }

    /// <summary>Texture pixels per canvas unit when a world-space canvas is drawn into its texture.</summary>
    public float WorldTexturePixelsPerUnit { get; set; } = 1f;

    /// <summary>
    /// A nested world-space layer (one that overrides sorting) with this set is drawn on a surface of its own at its
    /// own place, not into its root's picture: a panel can stand in front of what its root's plane would hide.
    /// </summary>
    public bool OwnWorldSurface
    {
        get => _ownWorldSurface;
        set => _ownWorldSurface = value;
    }

    /// <summary>The canvas whose world picture this layer is drawn into: the nearest own surface above it, or the root.</summary>
    public Canvas WorldSurface
    {
        get
        {
            var c = this;
            for (; !c.IsRootCanvas; c = c.FindParentCanvas()!)
                if (c._ownWorldSurface && c._overrideSorting) return c;
            return c;
        }
    }

    public bool IsRootCanvas => FindParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The render mode that applies (a nested canvas takes its root's).</summary>
    public RenderMode EffectiveRenderMode => RootCanvas._renderMode;

    /// <summary>True when this canvas is drawn as its own layer.</summary>
    public bool IsLayer => IsRootCanvas || _overrideSorting;

    /// <summary>The draw list built at the end of the last frame.</summary>
    public UIDrawList DrawList { get; } = new();

    /// <summary>The graphics of this layer in draw order, as of the last collection.</summary>
    internal IReadOnlyList<GraphicEntry> Entries => _entries;

    /// <summary>Every enabled canvas, in enable order.</summary>
    public static IReadOnlyList<Canvas> All => EnabledInstances;

    protected override void OnEnable()
    {
        _hierarchyVersion++;
        EnabledInstances.Add(this);
        UISystem.EnsureInstalled();
        UpdateRootPlacement();
    }

    protected override void OnDisable()
    {
        _hierarchyVersion++;
        EnabledInstances.Remove(this);
    }

    protected override void OnDestroy()
    {
        _hierarchyVersion++;
        EnabledInstances.Remove(this);
    }

    /// <summary>Canvas space to world space (the root rect's local-to-world matrix).</summary>
    public Matrix4x4 CanvasToWorld => Transform.LocalToWorldMatrix;

    /// <summary>Canvas-space point to screen pixels, for screen canvases.</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint)
    {
        var world = Vector3.Transform(new Vector3(canvasPoint, 0f), CanvasToWorld);
        if (EffectiveRenderMode == RenderMode.ScreenSpaceOverlay || WorldCamera is null) return world.Xy();
        return WorldCamera.WorldToScreenPoint(world).Xy();
    }

    /// <summary>Places a screen canvas's root rect over the screen (overlay) or in front of its camera.</summary>
    internal void UpdateRootPlacement()
    {
        if (!IsRootCanvas || Transform is not RectTransform rt) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled) scaler.Apply(this);
        if (_renderMode == RenderMode.WorldSpace) return;
        var screen = UIEnvironment.ScreenSize;
        float s = _scaleFactor;
        if (_renderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } cam)
        {
            // The plane at the plane distance that the camera's view fills exactly.
            var ct = cam.Transform;
            float viewHeight = 2f * _planeDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            float unitsPerPixel = viewHeight / MathF.Max(1f, screen.Y);
            rt.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), rt.AnchoredPosition, screen / s);
            // Set only on change: a move re-places every rect below.
            if (rt.Rotation != ct.Rotation) rt.Rotation = ct.Rotation;
            var at = ct.Position + ct.Forward * _planeDistance;
            if (Vector3.DistanceSquared(rt.Position, at) > 1e-10f) rt.Position = at;
            var ls = new Vector3(unitsPerPixel * s);
            if (rt.LocalScale != ls) rt.LocalScale = ls;
            return;
        }
        rt.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), screen * 0.5f, screen / s);
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }

    // The canvas above is asked for many times a frame (root, layer, sorting, render mode) and walks every ancestor: it is
    // kept until a canvas is enabled, disabled or destroyed, or one is moved to another parent (with what it is under).
    private Canvas? FindParentCanvas()
    {
        var parent = Transform.Parent;
        if (_parentCanvasVersion == _hierarchyVersion && ReferenceEquals(parent, _parentCanvasFor)
            && (_parentCanvas is null || _parentCanvas.IsActiveAndEnabled))
            return _parentCanvas;
        Canvas? found = null;
        for (var t = parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
            {
                found = c;
                break;
            }
        }
        _parentCanvas = found;
        _parentCanvasFor = parent;
        _parentCanvasVersion = _hierarchyVersion;
        return found;
    }

    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        _hierarchyVersion++;
    }

    /// <summary>Collects the layer's graphics in draw order with their clip rects and group state.</summary>
    internal IReadOnlyList<GraphicEntry> CollectGraphics()
    {
        // Which graphics a layer draws, in which order, and under which groups and clippers changes only when something
        // is enabled, disabled, moved to another parent or reordered: the walk is kept until then. What the groups and
        // clippers apply (alpha, rects) changes on its own, so it is worked out again from the kept scopes each time.
        if (_keptWalkVersion != Lifecycle.PartakingVersion || !UISystem.KeepsDraws && _scopes.Count > 0)
        {
            _entries.Clear();
            _entryScopes.Clear();
            _scopes.Clear();
            _scopeParts.Clear();
            if (!IsActiveAndEnabled) return _entries;
            Walk(Transform, -1);
            _keptWalkVersion = Lifecycle.PartakingVersion;
        }
        if (_scopes.Count > 0) ApplyScopes();
        return _entries;
    }

    // What the walk does with a component, decided once per component instead of type tests on every walk.
    private const byte WalkOther = 1, WalkCanvas = 2, WalkGroup = 3, WalkGraphic = 4, WalkClipper = 5;

    private static byte WalkKindOf(Component c) => c switch
    {
        Canvas => WalkCanvas,
        CanvasGroup => WalkGroup,
        Graphic => WalkGraphic,
        IClipper => WalkClipper,
        _ => WalkOther,
    };

    /// <summary>
    /// An object with groups or clippers: its graphic takes the state after its groups, its children also its clip.
    /// Parts are its groups and clippers in component order, in <see cref="_scopeParts"/>.
    /// </summary>
    private struct WalkScope
    {
        public int Parent;
        public Transform Node;
        public int PartStart, PartCount;
        public float Alpha;
        public bool Blocks;
        public Rect Clip, ChildClip;
        public bool HasClip, ChildHasClip;
    }

    private readonly List<WalkScope> _scopes = new();
    private readonly List<Component> _scopeParts = new();
    // Per entry: -1 under no scope, else scope * 2 for the scope's own object, scope * 2 + 1 for its children.
    private readonly List<int> _entryScopes = new();

    private void Walk(Transform t, int scope)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        var comps = so.ComponentList;
        Graphic? graphic = null;
        int own = -1;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            byte kind = c.CanvasWalkKind;
            if (kind == 0) c.CanvasWalkKind = kind = WalkKindOf(c);
            if (kind == WalkOther || c.IsDestroyed || !c.Enabled) continue;
            switch (kind)
            {
                case WalkCanvas:
                    if (!ReferenceEquals(c, this) && ((Canvas)c)._overrideSorting) return;
                    break;
                case WalkGraphic:
                    graphic = (Graphic)c;
                    break;
                case WalkGroup:
                case WalkClipper when t is RectTransform:
                    if (own < 0)
                    {
                        own = _scopes.Count;
                        _scopes.Add(new WalkScope { Parent = scope, Node = t, PartStart = _scopeParts.Count });
                    }
                    _scopeParts.Add(c);
                    break;
            }
        }
        if (own >= 0)
        {
            var s = _scopes[own];
            s.PartCount = _scopeParts.Count - s.PartStart;
            _scopes[own] = s;
        }
        if (graphic is not null)
        {
            _entries.Add(new GraphicEntry(graphic, this, _entries.Count, default, false, 1f, true));
            _entryScopes.Add(own >= 0 ? own * 2 : scope >= 0 ? scope * 2 + 1 : -1);
        }
        int childScope = own >= 0 ? own : scope;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], childScope);
    }

    // Works out each scope's alpha, raycast blocking and clip rects (parents come first) and hands them to its entries.
    private void ApplyScopes()
    {
        var toCanvas = Transform.WorldToLocalMatrix;
        var scopes = CollectionsMarshal.AsSpan(_scopes);
        for (int i = 0; i < scopes.Length; i++)
        {
            ref var s = ref scopes[i];
            float alpha = 1f;
            bool blocks = true;
            Rect clip = default;
            bool hasClip = false;
            if (s.Parent >= 0)
            {
                ref readonly var p = ref scopes[s.Parent];
                alpha = p.Alpha;
                blocks = p.Blocks;
                clip = p.ChildClip;
                hasClip = p.ChildHasClip;
            }
            s.Clip = clip;
            s.HasClip = hasClip;
            for (int k = 0; k < s.PartCount; k++)
            {
                var c = _scopeParts[s.PartStart + k];
                if (c is CanvasGroup g)
                {
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
                }
                else if (((IClipper)c).ClipsChildren)
                {
                    var r = CanvasRectOf((RectTransform)s.Node, toCanvas);
                    clip = hasClip ? Intersect(clip, r) : r;
                    hasClip = true;
                }
            }
            s.Alpha = alpha;
            s.Blocks = blocks;
            s.ChildClip = clip;
            s.ChildHasClip = hasClip;
        }
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < entries.Length; i++)
        {
            int code = _entryScopes[i];
            if (code < 0) continue;
            ref readonly var s = ref scopes[code >> 1];
            bool children = (code & 1) != 0;
            entries[i] = entries[i] with
            {
                Clip = children ? s.ChildClip : s.Clip,
                HasClip = children ? s.ChildHasClip : s.HasClip,
                Alpha = s.Alpha,
                BlocksRaycasts = s.Blocks,
            };
        }
    }

    /// <summary>The axis-aligned bounds of a rect in this canvas's space.</summary>
    internal static Rect CanvasRectOf(RectTransform rt, Matrix4x4 worldToCanvas)
    {
        var m = rt.LocalToWorldMatrix * worldToCanvas;
        var r = rt.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        if (m.M12 == 0f && m.M21 == 0f) return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // What the draw list holds, graphic by graphic, so a frame changes only what changed.
    private readonly record struct DrawnGraphic(Graphic Graphic, int Stamp, float Alpha, int VertexStart, int CommandStart, int CommandEnd);

    private readonly List<DrawnGraphic> _drawn = new();
    private int _drawnVertexCount = -1, _drawnCommandCount = -1;

    /// <summary>Changes whenever <see cref="BuildDrawList"/> left the draw list different from the frame before.</summary>
    public int DrawListVersion { get; private set; }

    /// <summary>
    /// Builds the draw list of this layer. The list of the last frame is kept as far as its graphics and their kept draws
    /// are the same; where only a group's alpha changed, their draws are re-tinted in place; from the first graphic that
    /// changed (or came or went) on, the rest is appended anew.
    /// </summary>
    internal void BuildDrawList()
    {
        var toCanvas = Transform.WorldToLocalMatrix;
        CollectGraphics();
        var list = DrawList;
        if (!UISystem.KeepsDraws)
        {
            DrawAnew(_entries, toCanvas);
            return;
        }
        // Something else changed the list: it is built whole.
        bool changed = false;
        if (list.Vertices.Count != _drawnVertexCount || list.Commands.Count != _drawnCommandCount)
        {
            list.Clear();
            _drawn.Clear();
            changed = true;
        }
        int k = 0;
        bool intact = true;
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            var g = e.Graphic;
            if (!g.IsActiveAndEnabled) continue;
            var kept = g.UpdateKept(g.Transform.LocalToWorldMatrix * toCanvas, e.Clip, e.HasClip);
            if (intact && k < _drawn.Count)
            {
                var d = _drawn[k];
                if (ReferenceEquals(d.Graphic, g) && d.Stamp == g.KeptStamp)
                {
                    if (d.Alpha != e.Alpha)
                    {
                        list.Retint(kept, d.VertexStart, d.CommandStart, d.CommandEnd, e.Alpha);
                        _drawn[k] = d with { Alpha = e.Alpha };
                        changed = true;
                    }
                    k++;
                    continue;
                }
                list.TruncateTo(d.VertexStart, d.CommandStart);
                _drawn.RemoveRange(k, _drawn.Count - k);
            }
            intact = false;
            changed = true;
            int vertexStart = list.Vertices.Count, commandStart = list.Commands.Count;
            list.Append(kept, e.Alpha);
            _drawn.Add(new DrawnGraphic(g, g.KeptStamp, e.Alpha, vertexStart, commandStart, list.Commands.Count));
            k++;
        }
        if (intact && k < _drawn.Count)
        {
            list.TruncateTo(_drawn[k].VertexStart, _drawn[k].CommandStart);
            _drawn.RemoveRange(k, _drawn.Count - k);
            changed = true;
        }
        if (changed) DrawListVersion++;
        _drawnVertexCount = list.Vertices.Count;
        _drawnCommandCount = list.Commands.Count;
    }

    // Every graphic drawn straight into the list, nothing kept (the frame benchmarks' other side).
    private void DrawAnew(IReadOnlyList<GraphicEntry> entries, in Matrix4x4 toCanvas)
    {
        DrawListVersion++;
        DrawList.Clear();
        _drawn.Clear();
        _drawnVertexCount = _drawnCommandCount = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Graphic.IsActiveAndEnabled) continue;
            var ctx = new UIDrawContext(DrawList, e.Graphic.Transform.LocalToWorldMatrix * toCanvas, e.Clip, e.HasClip, e.Alpha, e.Graphic);
            e.Graphic.PopulateDraw(ref ctx);
        }
    }
}
