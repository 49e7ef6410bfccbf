using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Routes input to the UI each frame: pointer events (mouse, touches, 3D rays) to the objects under the
/// pointers, key events to the selected object (update-selected, then move, submit, cancel). Holds the
/// selected object. The most recently enabled event system is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> EnabledInstances = new();

    private readonly PointerInputModule _pointers;
    private readonly List<UIKeyEvent> _keyEvents = new();
    private readonly List<RaycastResult> _raycastScratch = new();
    private readonly List<GraphicRaycaster> _raycasters = new();
    private readonly List<PhysicsRaycaster> _physicsRaycasters = new();
    private readonly List<RaycastResult> _physicsHits = new();
    private readonly List<IUIInputSource> _added = new();
    private readonly List<RaycastResult> _probeHits = new();
    private readonly HitOrder _hitOrder = new();
    private PointerEventData? _probe;
    private SceneObject? _selected;
    private bool _selecting;

    static EventSystem() => StaticResets.Register("Engine.UI.EventSystem", () => EnabledInstances.Clear());

    public EventSystem() => _pointers = new PointerInputModule(this);

    public static EventSystem? Current => EnabledInstances.Count > 0 ? EnabledInstances[^1] : null;

    /// <summary>Pixels a pointer must move after a press before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>When off, arrow, submit and cancel keys are not sent to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The user's input read each frame; <see cref="UIEnvironment.Input"/> (the window's devices) when not set.</summary>
    public IUIInputSource? Input { get; set; }

    /// <summary>
    /// Adds a source read beside the user's (a script's clicks and keys): it has pointers of its own, so neither
    /// takes the other's hover or press. Adding one twice adds it once.
    /// </summary>
    public void AddInput(IUIInputSource source)
    {
        if (!_added.Contains(source)) _added.Add(source);
    }

    public void RemoveInput(IUIInputSource source) => _added.Remove(source);

    /// <summary>The sources read beside the user's.</summary>
    public IReadOnlyList<IUIInputSource> AddedInputs => _added;

    /// <summary>The id of an added source's mouse button pointer (the user's mouse is -1 to -3).</summary>
    public static int AddedMousePointerId(int sourceIndex, int button = 0) => PointerInputModule.MouseId(sourceIndex + 1, button);

    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false } s && s.ActiveInHierarchy ? s : null;

    /// <summary>True while selection is changing (a select or deselect handler is running).</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>The key presses and characters of this frame, for the selected object to read.</summary>
    public IReadOnlyList<UIKeyEvent> KeyEvents => _keyEvents;

    protected override void OnEnable()
    {
        EnabledInstances.Add(this);
        UISystem.EnsureInstalled();
    }

    protected override void OnDisable()
    {
        EnabledInstances.Remove(this);
        _pointers.Clear();
    }

    /// <summary>Makes an object the selected one: deselect to the old, select to the new.</summary>
    public void SetSelected(SceneObject? selected, BaseEventData? data = null)
    {
        if (_selecting)
        {
            Log.Warning($"[UI] Selecting '{selected?.Name}' while another selection is being made; ignored.");
            return;
        }
        if (ReferenceEquals(selected, _selected)) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = _selected;
            _selected = selected;
            ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every graphic under the pointer, top-most first, over all raycasters.</summary>
    public void RaycastAll(PointerEventData e, List<RaycastResult> results)
    {
        results.Clear();
        UISystem.UpdateLayout();
        // A snapshot, kept between calls: nothing a raycast does may change what is walked.
        var all = GraphicRaycaster.All;
        _raycasters.Clear();
        for (int i = 0; i < all.Count; i++) _raycasters.Add(all[i]);
        for (int i = 0; i < _raycasters.Count; i++)
            if (_raycasters[i].IsActiveAndEnabled) _raycasters[i].Raycast(e, results);
        _raycasters.Clear();
        _hitOrder.Sort(results);
        // Colliders come after every UI hit: a panel in front of an item keeps the pointer.
        var physics = PhysicsRaycaster.All;
        if (physics.Count == 0) return;
        _physicsRaycasters.Clear();
        for (int i = 0; i < physics.Count; i++) _physicsRaycasters.Add(physics[i]);
        _physicsHits.Clear();
        for (int i = 0; i < _physicsRaycasters.Count; i++)
            if (_physicsRaycasters[i].IsActiveAndEnabled) _physicsRaycasters[i].Raycast(e, _physicsHits);
        _physicsRaycasters.Clear();
        _physicsHits.Sort(PhysicsRaycaster.CompareByDistance);
        results.AddRange(_physicsHits);
        _physicsHits.Clear();
    }

    /// <summary>Every graphic under a screen point, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var e = new PointerEventData(this) { Position = screenPoint, Kind = PointerKind.Mouse, PointerId = -1 };
        var list = new List<RaycastResult>();
        RaycastAll(e, list);
        return list;
    }

    /// <summary>
    /// Whether a press at a screen point belongs to the UI, so that nothing behind it takes it too: any screen-space
    /// panel there, or a world-space graphic that handles presses, clicks, drags or scrolls (an item's own pictures
    /// and text do not hold the press back from the item).
    /// </summary>
    public bool TakesPress(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return false;
        if (_probe is null) _probe = new PointerEventData(this) { Kind = PointerKind.Mouse, PointerId = -1 };
        _probe.Position = screenPoint;
        _probe.WorldRay = UIEnvironment.PointerCamera?.ScreenPointToRay(screenPoint);
        var hits = _probeHits;
        RaycastAll(_probe, hits);
        bool taken = false;
        for (int i = 0; i < hits.Count && !taken; i++)
        {
            var hit = hits[i];
            if (hit.Canvas is null) break;
            taken = hit.Canvas.RootCanvas.RenderMode != RenderMode.WorldSpace || HandlesPress(hit.SceneObject);
        }
        hits.Clear();
        return taken;
    }

    private static bool HandlesPress(SceneObject? target) =>
        ExecuteEvents.GetEventHandler<IPointerDownHandler>(target) is not null || ExecuteEvents.GetEventHandler<IPointerClickHandler>(target) is not null
        || ExecuteEvents.GetEventHandler<IDragHandler>(target) is not null || ExecuteEvents.GetEventHandler<IScrollHandler>(target) is not null;

    /// <summary>True when the pointer (the mouse by default; any pointer with null) is over a UI object.</summary>
    public bool IsPointerOverUI(int? pointerId = -1) => _pointers.IsOverUI(pointerId);

    /// <summary>The state of a pointer seen this run, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.Get(pointerId);

    /// <summary>Sets a 3D ray pointer for this frame and later ones (until cleared): its ray and whether it is pressed.</summary>
    public void SetRayPointer(int pointerId, Ray ray, bool pressed, Vector2 scroll = default) => _pointers.SetRay(pointerId, ray, pressed, scroll);

    public void ClearRayPointer(int pointerId) => _pointers.ClearRay(pointerId);

    internal List<RaycastResult> RaycastScratch => _raycastScratch;

    /// <summary>One frame of event processing (the frame loop calls it before updates).</summary>
    internal void Process()
    {
        if (!IsActiveAndEnabled) return;
        var input = Input ?? UIEnvironment.Input;
        _keyEvents.Clear();
        input?.ReadKeyEvents(_keyEvents);
        for (int i = 0; i < _added.Count; i++) _added[i].ReadKeyEvents(_keyEvents);
        if (_selected is not null && CurrentSelected is null) _selected = null;

        bool used = false;
        if (CurrentSelected is { } sel)
        {
            var data = new BaseEventData(this);
            ExecuteEvents.Execute(sel, data, ExecuteEvents.UpdateSelected);
            used = data.Used;
        }
        _pointers.Begin();
        _pointers.Process(input, 0);
        for (int i = 0; i < _added.Count; i++) _pointers.Process(_added[i], i + 1);
        _pointers.End();
        if (!used && SendNavigationEvents) SendNavigation();
    }

    private void SendNavigation()
    {
        foreach (var k in _keyEvents)
        {
            var sel = CurrentSelected;
            if (sel is null) return;
            switch (k.Key)
            {
                case UIKey.Left: ExecuteEvents.Execute(sel, new AxisEventData(this, MoveDirection.Left), ExecuteEvents.Move); break;
                case UIKey.Right: ExecuteEvents.Execute(sel, new AxisEventData(this, MoveDirection.Right), ExecuteEvents.Move); break;
                case UIKey.Up: ExecuteEvents.Execute(sel, new AxisEventData(this, MoveDirection.Up), ExecuteEvents.Move); break;
                case UIKey.Down: ExecuteEvents.Execute(sel, new AxisEventData(this, MoveDirection.Down), ExecuteEvents.Move); break;
                case UIKey.Return:
                case UIKey.KeypadEnter: ExecuteEvents.Execute(sel, new BaseEventData(this), ExecuteEvents.Submit); break;
                case UIKey.Escape: ExecuteEvents.Execute(sel, new BaseEventData(this), ExecuteEvents.Cancel); break;
            }
        }
    }
}
