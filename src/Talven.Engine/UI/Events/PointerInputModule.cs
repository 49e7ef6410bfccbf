/*
 * Keeps one lasting PointerEventData per pointer id and compares it with fresh input each frame to
 * decide which handlers to call. A frame needs Begin, then Process for each input source, then
 * End: Begin unmarks the pointers, Process handles touches and mouse, and End handles the rays
 * stored by SetRay and drops touches that were not marked again. Each kind of pointer goes through
 * the same steps: raycast, ProcessButton, HandleEnterExit, then ProcessDrag. Release ends a press,
 * whether the button came up or the pointer went away.
 */
using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Turns pointer state into events: enter and exit along the hierarchy, down, up, click (press and
/// release on the same handler), drags past the threshold, drops and scrolls. One state per pointer.
/// </summary>
internal sealed class PointerInputModule
{
    private const float DoubleClickSeconds = 0.3f;
    private readonly EventSystem _system;
    /// <summary>
    /// Entries outlive the frame because presses, hovering and click counts are worked out against
    /// the previous state.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// The last state given for each ray, replayed by every End until SetRay replaces it or
    /// ClearRay removes it.
    /// </summary>
    private readonly Dictionary<int, (Ray Ray, bool Pressed, Vector2 Scroll)> _rays = new();
    private readonly List<int> _gone = new();

    public PointerInputModule(EventSystem system) => _system = system;

    /// <summary>
    /// Sends exit to everything still hovered before the pointers are forgotten.
    /// </summary>
    public void Clear()
    {
        foreach (var p in _pointers.Values) HandleEnterExit(p, null);
        _pointers.Clear();
    }

    public PointerEventData? Get(int id) => _pointers.GetValueOrDefault(id);

    /// <summary>
    /// With an id only that pointer is asked; with null, one pointer over a canvas is enough.
    /// </summary>
    public bool IsOverUI(int? id)
    {
        // A collider under the pointer (a physics raycaster's hit) is not UI.
        if (id is { } one) return _pointers.TryGetValue(one, out var p) && p.PointerEnter is not null && p.PointerCurrentRaycast.Canvas is not null;
        foreach (var p in _pointers.Values)
            if (p.PointerEnter is not null && p.PointerCurrentRaycast.Canvas is not null) return true;
        return false;
    }

    public void SetRay(int id, Ray ray, bool pressed, Vector2 scroll) => _rays[id] = (ray, pressed, scroll);

    /// <summary>
    /// A press still held ends here as a release at the last hit, so it can still click or drop.
    /// The pointer leaves the table before the handlers run.
    /// </summary>
    public void ClearRay(int id)
    {
        _rays.Remove(id);
        if (_pointers.Remove(id, out var p))
        {
            Release(p, p.PointerCurrentRaycast.SceneObject);
            HandleEnterExit(p, null);
        }
    }

    /// <summary>Mouse button pointers: the user's (slot 0) are -1 to -3; each added source has its own block below.</summary>
    public static int MouseId(int slot, int button) => slot == 0 ? -1 - button : -100 - 10 * (slot - 1) - button;

    // Each added source's fingers keep clear of the user's.
    private static int TouchId(int slot, int finger) => slot * 1000 + finger;

    public void Begin()
    {
        foreach (var p in _pointers.Values) p.Seen = false;
    }

    public void Process(IUIInputSource? input, int slot)
    {
        if (input is null) return;
        // While fingers are reported the mouse is skipped, but its wheel is still read and thrown
        // away; otherwise the movement would pile up and arrive in one jump later.
        bool touching = input.Touches.Count > 0;
        foreach (var t in input.Touches) ProcessTouch(t, slot);
        if (input.MousePresent && !touching) ProcessMouse(input, slot);
        else if (input.MousePresent) input.ReadScrollDelta();
    }

    public void End()
    {
        foreach (var (id, state) in _rays) ProcessRay(id, state.Ray, state.Pressed, state.Scroll);
        // Ray and button state persist, but a scroll counts for one End only. The keys are copied
        // so that the writes do not touch the collection being walked.
        foreach (var key in _rays.Keys.ToArray()) _rays[key] = _rays[key] with { Scroll = Vector2.Zero };

        // Touches that ended leave; mouse and ray pointers stay.
        _gone.Clear();
        // Ids are gathered first, so handlers run and entries are removed outside this loop.
        foreach (var (id, p) in _pointers)
            if (p.Kind == PointerKind.Touch && !p.Seen) _gone.Add(id);
        foreach (var id in _gone)
        {
            var p = _pointers[id];
            Release(p, p.PointerCurrentRaycast.SceneObject);
            HandleEnterExit(p, null);
            _pointers.Remove(id);
        }
    }

    /// <summary>
    /// Kind and button are set only on creation, so an id has to stay with one kind of pointer.
    /// </summary>
    private PointerEventData GetOrCreate(int id, PointerKind kind, PointerButton button)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(_system) { PointerId = id, Kind = kind, Button = button };
            _pointers[id] = p;
        }
        p.Reset();
        p.Seen = true;
        return p;
    }

    private void Raycast(PointerEventData p)
    {
        var hits = _system.RaycastScratch;
        _system.RaycastAll(p, hits);
        // Only the top hit counts. The default result has a null SceneObject, which the later
        // steps take as nothing under the pointer.
        p.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
    }

    /// <summary>
    /// Each button has its own pointer, so presses and drags of different buttons run side by side
    /// at one position.
    /// </summary>
    private void ProcessMouse(IUIInputSource input, int slot)
    {
        var pos = input.MousePosition;
        var scroll = input.ReadScrollDelta();
        PointerEventData? left = null;
        for (int b = 0; b < 3; b++)
        {
            var p = GetOrCreate(MouseId(slot, b), PointerKind.Mouse, (PointerButton)b);
            // A new pointer still sits at zero, so a mouse first seen at (400, 300) would report a
            // move of that size; its first delta is forced to zero instead.
            bool first = p.ClickTime == 0f && !p.WasHeld && p.Hovered.Count == 0 && p.Position == Vector2.Zero && p.Delta == Vector2.Zero;
            p.Delta = first ? Vector2.Zero : pos - p.Position;
            p.Position = pos;
            p.ScrollDelta = b == 0 ? scroll : Vector2.Zero;
            p.WorldRay = (UIEnvironment.PointerCamera)?.ScreenPointToRay(pos);
            if (b == 0)
            {
                Raycast(p);
                left = p;
            }
            else
            {
                // The left pointer comes first in the loop, and its hit serves the other two,
                // which saves two raycasts.
                p.PointerCurrentRaycast = left!.PointerCurrentRaycast;
            }
            bool held = input.GetMouseButton(b);
            // Presses and releases are changes against the last frame, so WasHeld may only be
            // updated after this call.
            ProcessButton(p, held && !p.WasHeld, !held && p.WasHeld);
            p.WasHeld = held;
            if (b == 0) HandleEnterExit(p, p.PointerCurrentRaycast.SceneObject);
            ProcessDrag(p);
        }
        ProcessScroll(left!);
    }

    private void ProcessTouch(UITouch t, int slot)
    {
        var p = GetOrCreate(TouchId(slot, t.FingerId), PointerKind.Touch, PointerButton.Left);
        // A finger first seen already moving or resting counts as a new press, so a missed Began
        // phase does not lose it.
        bool began = t.Phase == TouchPhase.Began || !p.WasHeld && t.Phase is TouchPhase.Moved or TouchPhase.Stationary;
        bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        p.Delta = began ? Vector2.Zero : t.Position - p.Position;
        p.Position = t.Position;
        p.WorldRay = UIEnvironment.PointerCamera?.ScreenPointToRay(t.Position);
        Raycast(p);
        ProcessButton(p, began, ended);
        p.WasHeld = !ended;
        if (!ended)
        {
            HandleEnterExit(p, p.PointerCurrentRaycast.SceneObject);
            ProcessDrag(p);
        }
        else
        {
            HandleEnterExit(p, null);
            // Unmarking the finger lets End remove it in this same frame.
            p.Seen = false;
        }
    }

    private void ProcessRay(int id, Ray ray, bool pressed, Vector2 scroll)
    {
        var p = GetOrCreate(id, PointerKind.Ray, PointerButton.Left);
        p.WorldRay = ray;
        Raycast(p);
        var hit = p.PointerCurrentRaycast;
        // A ray's position is its hit point in the hit canvas's units; off the canvases (a collider too) it keeps the last one.
        var pos = hit.IsValid && hit.Canvas is { } canvas ? canvas.Transform.InverseTransformPoint(hit.WorldPosition).Xy() : p.Position;
        p.Delta = pos - p.Position;
        p.Position = pos;
        p.ScrollDelta = scroll;
        // The hit, position and delta must be set by now, because a press copies them as its
        // starting point.
        ProcessButton(p, pressed && !p.WasHeld, !pressed && p.WasHeld);
        p.WasHeld = pressed;
        HandleEnterExit(p, hit.SceneObject);
        ProcessDrag(p);
        ProcessScroll(p);
    }

    private void ProcessButton(PointerEventData p, bool pressed, bool released)
    {
        var current = p.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            p.EligibleForClick = true;
            // With no movement on the press frame, ProcessDrag does nothing yet unless a handler
            // turns the threshold off.
            p.Delta = Vector2.Zero;
            p.Dragging = false;
            p.UseDragThreshold = true;
            p.PressPosition = p.Position;
            p.PointerPressRaycast = p.PointerCurrentRaycast;
            // Runs before the down event, so a selection made by a down handler is not cleared
            // again.
            DeselectIfSelectionChanged(current, p);
            // Callers update hovering only after the button, so enter is sent here to come before
            // down.
            if (!ReferenceEquals(p.PointerEnter, current)) HandleEnterExit(p, current);

            // An object that handles clicks but not presses is still remembered, so that Release
            // can match it.
            var pressedObject = ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.PointerDown)
                                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float now = Time.UnscaledTime;
            // Time is measured from the press before: presses on one object at 1.0, 1.2 and 1.4
            // seconds count 1, 2 and 3. Another object or a longer gap starts again at 1.
            if (pressedObject is not null && ReferenceEquals(pressedObject, p.LastPress) && now - p.ClickTime < DoubleClickSeconds) p.ClickCount++;
            else p.ClickCount = 1;
            p.ClickTime = now;
            p.PointerPress = pressedObject;
            p.LastPress = pressedObject;
            p.RawPointerPress = current;
            // The drag target may be an ancestor of the pressed object, such as a scrolling list
            // around a button.
            p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
        }
        if (released) Release(p, current);
    }

    private static void Release(PointerEventData p, SceneObject? current)
    {
        // Nothing is pending once a press has ended, so a second call, as End makes for a lifted
        // finger, does nothing.
        if (p.PointerPress is null && p.PointerDrag is null) return;
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // A click needs the nearest click handler under the release to be the pressed object.
        // Failing that, a running drag is dropped on what lies under the pointer.
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClick);
        else if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.Drop);
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        // Comes after the drop, and Dragging is cleared only afterwards, so the end handler still
        // sees it set.
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData p)
    {
        // A resting pointer sends no drag events, except to begin a drag whose threshold was
        // turned off.
        if (p.PointerDrag is null || !p.IsPointerMoving && !(p.Dragging == false && !p.UseDragThreshold)) return;
        // Squared lengths avoid a root: with a threshold of 10, a move of (6, 8) gives 100 against
        // 100 and starts the drag.
        if (!p.Dragging && (!p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= DragThresholdFor(p) * DragThresholdFor(p)))
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            p.Dragging = true;
            // A press that turned into a drag is no click, even on an object that handles both.
            p.EligibleForClick = false;
        }
        if (!p.Dragging) return;
        // When the drag belongs to another object, the pressed one gets its up event now and is
        // let go without a click.
        if (!ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
    }

    private float DragThresholdFor(PointerEventData p)
    {
        if (p.Kind != PointerKind.Ray) return _system.DragThreshold;
        // Ray positions are canvas units; scale the pixel threshold by the canvas's world-texture density.
        var c = p.PointerPressRaycast.Canvas;
        // A threshold of 10 pixels at 100 pixels per unit becomes 0.1 units. The lower bound keeps
        // a zero density from dividing by zero.
        return c is null ? _system.DragThreshold : _system.DragThreshold / MathF.Max(0.01f, c.WorldTexturePixelsPerUnit);
    }

    private static void ProcessScroll(PointerEventData p)
    {
        if (p.ScrollDelta == Vector2.Zero) return;
        var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(p.PointerCurrentRaycast.SceneObject);
        ExecuteEvents.Execute(handler, p, ExecuteEvents.Scroll);
    }

    private void DeselectIfSelectionChanged(SceneObject? current, BaseEventData data)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // Pressing inside the selected object keeps the selection; pressing elsewhere, or on
        // nothing, clears it. Nothing new is selected here.
        if (!ReferenceEquals(selectHandler, _system.CurrentSelected)) _system.SetSelected(null, data);
    }

    /// <summary>Exit to the objects left (up to the common ancestor), enter to the ones reached.</summary>
    private static void HandleEnterExit(PointerEventData p, SceneObject? newEnter)
    {
        if (newEnter is null || p.PointerEnter is null)
        {
            // Walks a copy, since a handler may change the list while it runs.
            foreach (var h in p.Hovered.ToArray()) ExecuteEvents.Execute(h, p, ExecuteEvents.PointerExit);
            p.Hovered.Clear();
            if (newEnter is null)
            {
                p.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(p.PointerEnter, newEnter)) return;
        // Moving between two buttons of one panel exits the first and enters the second; the
        // panel, being common to both, hears nothing.
        var common = CommonRoot(p.PointerEnter, newEnter);
        if (p.PointerEnter is not null)
        {
            // Exits run from the innermost object outwards. A destroyed object's ancestors can't
            // be climbed, so this walk is skipped.
            for (var t = p.PointerEnter.IsDestroyed ? null : p.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerExit);
                p.Hovered.Remove(t.SceneObject);
            }
        }
        p.PointerEnter = newEnter;
        // Without a common ancestor the climb goes up to the root.
        for (var t = newEnter.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerEnter);
            p.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || a.IsDestroyed) return null;
        // Climbs from the old object, itself included, so the first match is the nearest: from a
        // panel to its own button, the panel.
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }
}
