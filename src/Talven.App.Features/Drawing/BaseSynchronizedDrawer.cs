using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Drawing;

/// <summary>
/// The pen's drawing configuration and colours; builds the hybrid drawer that draws flat on viewer surfaces or, when
/// allowed, freely in 3D. The colour materials are shared by every pen that asks for the same colour.
/// </summary>
public abstract class BaseSynchronizedDrawer : Component, IUsesServices
{
    private static readonly Dictionary<Color, (Material? Material2D, Material? Material3D)> _colorDictionary = new();

    static BaseSynchronizedDrawer() => StaticResets.Register("Drawing.BaseSynchronizedDrawer", () => _colorDictionary.Clear());

    [SerializeField] internal DrawShapeType _extrudeShape = DrawShapeType.LineOneSided;
    public float lineThickness = 0.007f;
    [SerializeField] internal Material? _drawingMaterial3D;
    [SerializeField] internal Material? _drawingMaterial2D;
    [SerializeField] internal Material? _indicatorLineMaterial;
    [SerializeField] internal float _drawingDistanceThreshold = 0.01f;
    [SerializeField] internal float _drawingColliderThreshold = 0.01f;
    [SerializeField] internal SceneObject? _drawOriginPoint;
    [SerializeField] internal DisplayColorModifier? _displayColorModifier;
    [SerializeField] internal bool _allow3D;

    protected TalvenHybridProjectionDrawer? _drawer;
    private IServices? _services;
    private bool _destroyed;

    /// <summary>The root's services, passed on to the drawer it makes.</summary>
    public IServices? Services
    {
        get => _services;
        set
        {
            _services = value;
            if (_drawer is not null) _drawer.Services = value;
        }
    }
    protected ExtrudeShape _shape;

    public event Action? OnHitDrawingSurface;
    public event Action? OnRemovedFromDrawingSurface;

    public abstract Transform? ParentAnchor { get; }

    public bool Allow3D
    {
        get => _allow3D;
        set
        {
            _allow3D = value;
            _drawer?.SetAllow3D(value);
        }
    }

    public SceneObject? DrawOriginPoint => _drawOriginPoint;

    public TalvenHybridProjectionDrawer? Drawer => _drawer;

    protected override void Awake() => Init();

    public TalvenHybridProjectionDrawer? GetDrawBehaviour()
    {
        Init();
        return _drawer;
    }

    public void Init()
    {
        if (_drawer is not null || _destroyed || !_drawOriginPoint) return;
        _shape = ExtrudeShape.GetShape(_extrudeShape, lineThickness);
        if (_drawingMaterial3D is not null) _drawingMaterial3D = new Material(_drawingMaterial3D);
        _drawer = new TalvenHybridProjectionDrawer(_drawOriginPoint!.Transform, _shape, _drawingDistanceThreshold, _drawingColliderThreshold,
            _drawingMaterial2D, true, _indicatorLineMaterial, _drawingMaterial3D, ParentAnchor);
        _drawer.Services = _services;
        _drawer.SetAllow3D(_allow3D);
        _drawer.SetShowDrawingIndicator(true);
        _drawer.OnHitDrawingSurface += () => OnHitDrawingSurface?.Invoke();
        _drawer.OnRemovedFromSurface += () => OnRemovedFromDrawingSurface?.Invoke();
    }

    public void UpdateColors(Color colour)
    {
        var shown = _displayColorModifier?.GetColor(colour) ?? colour;
        UpdateColors(colour, shown);
    }

    protected virtual void UpdateColors(Color requested, Color shown)
    {
        if (_colorDictionary.TryGetValue(requested, out var pair))
        {
            (_drawingMaterial2D, _drawingMaterial3D) = pair;
        }
        else
        {
            _drawingMaterial3D = Tinted(_drawingMaterial3D, shown);
            _drawingMaterial2D = Tinted(_drawingMaterial2D, shown);
            _colorDictionary[requested] = (_drawingMaterial2D, _drawingMaterial3D);
        }
        if (_drawer is null) return;
        _drawer.SetMaterial(_drawingMaterial2D, _drawingMaterial3D);
        _drawer.SetDrawingIndicatorColor(shown);
    }

    private static Material? Tinted(Material? source, Color colour)
    {
        if (source is null) return null;
        var copy = new Material(source);
        copy.SetColor(DrawingCollection.BaseColorName, colour);
        return copy;
    }

    public Material? GetMaterial() => _drawingMaterial3D;

    public ExtrudeShape GetShape() => _shape;

    /// <summary>The pen is pressed: show the indicator and start tracing.</summary>
    public virtual void Activate()
    {
        _drawer?.SetShowDrawingIndicator(true);
        _drawer?.StartTracing();
    }

    public virtual void Deactivate()
    {
        _drawer?.SetShowDrawingIndicator(false);
        _drawer?.StopTracing();
    }

    // The drawer is kept: the synchroniser's clean-up that follows finishes its stroke, and must not build a new drawer
    // whose indicator line, at the scene's root, would stay in the room.
    protected override void OnDestroy()
    {
        _destroyed = true;
        _drawer?.Destroy();
    }
}
