/*
 * Lets a user try out the drawers from a small panel. Start builds one drawer through
 * ExampleDrawers, and the panel's buttons call ToggleDrawing, LoadLast and Clear on it. Replays
 * are separate extruders, so they are kept in a list until Clear destroys them along with the
 * drawer's current container. Several instances may exist, but they share a static owner, so a
 * single panel is up at a time and it controls the instance that built it.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Util;

namespace Talven.Drawing;

/// <summary>
/// A demonstration: draws along its object ("DragToDraw") with the drawer its settings choose, from an on-screen
/// panel (begin or stop, replay the last stroke, clear). It can move itself on a growing circle to trace by itself.
/// </summary>
public class ExampleDrawBehaviour : Component
{
    public const string PanelText = "Move \"DragToDraw\" in the scene-window to trace.\nChange variables on Example Draw Behaviour component";
    public const string PlaneObjectName = "Plane";

    [SerializeField] internal ExampleDrawType _drawType = ExampleDrawType._3D;
    [SerializeField] internal float _lineThickness = 0.1f;
    [SerializeField] internal DrawShapeType _shapeType = DrawingItem.DefaultShapeType;
    [SerializeField] internal Color _colour = new(0.2f, 0.5f, 0.95f);
    [SerializeField] internal Collider? _targetCollider;
    [SerializeField] internal string _tag = "Untagged";
    [SerializeField] internal LayerMask _layerMask = new(2);
    [SerializeField] internal bool _moveInCircle;

    // Only the first instance puts up the panel.
    private static ExampleDrawBehaviour? _panelOwner;

    /// <summary>
    /// The static owner outlives its scene object, so it is registered to be cleared on a static
    /// reset.
    /// </summary>
    static ExampleDrawBehaviour() => StaticResets.Register("Drawing.ExampleDrawBehaviour", () => _panelOwner = null);

    private BaseTransformDrawBehaviour? _drawer;
    private ExtrudeShape _shape;
    private Material? _material;
    private SceneObject? _plane;
    private SceneObject? _panel;
    private Label? _beginLabel;
    private readonly List<PointExtruder> _replays = new();
    /// <summary>
    /// Containers waiting to be destroyed; filled and emptied within Clear.
    /// </summary>
    private readonly List<SceneObject> _drawings = new();
    private Vector3 _circleCentre;
    private float _t, _radius;

    public BaseTransformDrawBehaviour? Drawer => _drawer;

    public bool Drawing { get; private set; }

    public SceneObject? Panel => _panel;

    public IReadOnlyList<PointExtruder> Replays => _replays;

    protected override void Start()
    {
        _plane = SceneObject.Find(PlaneObjectName);
        // Hidden until ToggleDrawing shows it for the OnPlane drawer.
        _plane?.SetActive(false);
        _shape = ExtrudeShape.GetShape(_shapeType, _lineThickness);
        _material = PointExtruder.CreateFallbackMaterial(_colour);
        _drawer = ExampleDrawers.Create(_drawType, Transform, _shape, _material, _targetCollider, _tag, _layerMask, reparentOnStop: false);
        _circleCentre = Transform.Position;
        // A destroyed owner counts as none, so a later instance can put up a new panel.
        if (_panelOwner is not { IsDestroyed: false })
        {
            _panelOwner = this;
            _panel = BuildPanel();
        }
    }

    protected override void Update()
    {
        if (!_moveInCircle) return;
        // One turn takes three seconds, as _t runs from 0 to 1. The radius grows by twice the line
        // thickness per turn: at 0.1 it reaches 0.2, then both values return to 0 and the path
        // restarts at the centre.
        float step = Time.DeltaTime / 3f;
        _t += step;
        _radius += step * 2f * _lineThickness;
        if (_t > 1f) _t = _radius = 0f;
        // At _t 0.25 with thickness 0.1 the angle is a quarter turn and the radius 0.05, which
        // puts the object 0.05 along z from where it started.
        float angle = 2f * MathF.PI * _t;
        Transform.Position = _circleCentre + new Vector3(MathF.Cos(angle) * _radius, 0f, MathF.Sin(angle) * _radius);
    }

    protected override void OnDestroy()
    {
        _drawer?.StopTracing();
        if (_panel) Destroy(_panel!);
        // Only the owner gives up the panel slot; another instance's end must not release it.
        if (ReferenceEquals(_panelOwner, this)) _panelOwner = null;
    }

    /// <summary>Begins or stops tracing; the plane shows while drawing on it.</summary>
    public void ToggleDrawing()
    {
        // Without a drawer the button does nothing and its label stays "Begin".
        if (_drawer is null) return;
        Drawing = !Drawing;
        if (Drawing) _drawer.StartTracing();
        else _drawer.StopTracing();
        _plane?.SetActive(Drawing && _drawType == ExampleDrawType.OnPlane);
        // The label exists only on the instance that built the panel.
        if (_beginLabel is not null) _beginLabel.Text = Drawing ? "Stop" : "Begin";
    }

    /// <summary>Replays the last stroke's points into a new extruder.</summary>
    public void LoadLast()
    {
        if (_drawer?.GetAllPoints() is not { } strokes) return;
        List<OrientedPoint>? last = null;
        // Walks back from the newest stroke past empty ones: with 12, 8 and 0 points, the stroke
        // of 8 is taken.
        for (int i = strokes.Count - 1; i >= 0 && last is null; i--)
            if (strokes[i].Count > 0) last = strokes[i];
        if (last is null) return;
        var replay = new PointExtruder(_shape, _material, null, false, 0, false);
        // Passes a copy of the list, so the replay does not share the one the drawer returned.
        replay.AddPointsFromWorldSpace(new List<OrientedPoint>(last));
        replay.Draw();
        _replays.Add(replay);
    }

    /// <summary>Destroys every drawing; tracing goes on into a fresh stroke.</summary>
    public void Clear()
    {
        if (_drawer is null) return;
        // The container is collected before StartNewExtruder below, after which the drawer no
        // longer works on the old stroke.
        if (_drawer.GetDrawingContainer() is { } current) _drawings.Add(current);
        foreach (var replay in _replays)
            if (replay.GetDrawingContainer() is { } container) _drawings.Add(container);
        _replays.Clear();
        // Remembers whether to resume. The Drawing property itself stays unchanged, since only
        // ToggleDrawing sets it, so the button label still fits afterwards.
        bool drawing = Drawing;
        _drawer.StopTracing();
        foreach (var container in _drawings)
            if (container) Destroy(container);
        _drawings.Clear();
        // Gives the drawer a fresh extruder, because the old one's container has just been
        // destroyed; this has to come before tracing resumes.
        _drawer.StartNewExtruder();
        if (drawing) _drawer.StartTracing();
    }

    private SceneObject BuildPanel()
    {
        var canvas = UIFactory.CreateCanvas("Example Draw Panel");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaler.ScaleModeKind.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        scaler.MatchWidthOrHeight = 1f;
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var panel = UIFactory.CreatePanel(canvas.Transform, "Panel");
        panel.Color = new Color(0.97f, 0.97f, 0.98f, 0.95f);
        panel.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(30f, 30f), new Vector2(820f, 230f));
        var text = UIFactory.CreateLabel(panel.Transform, PanelText, 30f, "Instructions");
        text.Color = new Color(0.12f, 0.13f, 0.16f);
        text.RaycastTarget = false;
        text.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -18f), new Vector2(780f, 100f));
        var begin = PanelButton(panel.Transform, "Begin", 0, ToggleDrawing);
        _beginLabel = begin.GetComponentInChildren<Label>();
        PanelButton(panel.Transform, "Load last", 1, LoadLast);
        PanelButton(panel.Transform, "Clear", 2, Clear);
        // Returns the canvas object, so that destroying it in OnDestroy removes the whole panel.
        return canvas.SceneObject;
    }

    private static Button PanelButton(Transform parent, string text, int index, Action onClick)
    {
        var button = UIFactory.CreateButton(parent, text, text + " Button");
        button.GetComponent<Image>()!.Color = new Color(0.88f, 0.91f, 0.97f);
        var label = button.GetComponentInChildren<Label>()!;
        label.FontSize = 30f;
        label.Color = new Color(0.12f, 0.13f, 0.16f);
        // Buttons are 240 wide with a gap of 20: indexes 0, 1 and 2 start at 24, 284 and 544, and
        // the last ends at 784, inside the 820 wide panel.
        button.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24f + index * 260f, 24f), new Vector2(240f, 70f));
        button.OnClick.AddListener(onClick);
        return button;
    }
}
