/*
 * Turns controller readings and pointer changes into handler calls. RaiseControllerEvents sends
 * changed digital inputs through PressAction or ReleaseAction and other changes as values, then
 * raises drags for held presses. The Raise methods build the event data and pass it to Dispatch
 * when the target is known, or to DispatchToSource when only the source is. Pressed actions and
 * the focus lock link these calls: a down records the action and locks a focused pointer, and the
 * up that releases the last action unlocks it.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

// Event dispatch: global handlers first, then the handlers on the nearest object, from the target up,
// that has any. Lists are pooled and handlers are checked before each call, so a handler that
// destroys an object or disables a pointer mid-dispatch breaks nothing.
public sealed partial class ToolkitInputSystem
{
    /// <summary>
    /// Spare lists for dispatches that nest: a handler that raises another event makes the inner
    /// call take a list of its own, so the outer loop's list stays intact.
    /// </summary>
    private readonly Stack<List<IToolkitEventHandler>> _globalPool = new();

    private static class Scratch<T> where T : class
    {
        public static readonly Stack<List<T>> Pool = new();
    }

    // ---- pointer events ----

    public void RaisePointerDown(Pointer pointer, InputAction action)
    {
        if (!IsInputEnabled || !pointer) return;
        // Recorded before the handlers run, so a handler that ends the press at once finds it.
        pointer.AddPressed(action);
        // A press on empty space sets no lock, so the pointer can still gain a focus while the
        // action is held.
        if (pointer.Result.CurrentPointerTarget is not null) pointer.IsFocusLocked = true;
        var data = new ToolkitPointerEventData(pointer, action);
        Dispatch<IToolkitPointerHandler, ToolkitPointerEventData>(pointer.Result.CurrentPointerTarget, data, static (h, d) => h.OnPointerDown(d));
    }

    public void RaisePointerDragged(Pointer pointer, InputAction action)
    {
        if (!IsInputEnabled || !pointer) return;
        var data = new ToolkitPointerEventData(pointer, action);
        Dispatch<IToolkitPointerHandler, ToolkitPointerEventData>(pointer.Result.CurrentPointerTarget, data, static (h, d) => h.OnPointerDragged(d));
    }

    /// <summary>Ends a press: up, then a click, on the object the pointer held focus on.</summary>
    public void RaisePointerUp(Pointer pointer, InputAction action, bool click = true)
    {
        // Without a matching press nothing is raised, which lets ReleaseAction call this for all
        // of a source's pointers.
        if (!pointer.RemovePressed(action)) return;
        // Read before the unlock and before any handler runs, so up and click reach the same
        // object even if the focus moves in between.
        var target = pointer.Result.CurrentPointerTarget;
        // With two actions held, releasing one leaves a count of 1 and the lock stays; releasing
        // the second clears it.
        if (pointer.PressedActions.Count == 0) pointer.IsFocusLocked = false;
        var data = new ToolkitPointerEventData(pointer, action);
        Dispatch<IToolkitPointerHandler, ToolkitPointerEventData>(target, data, static (h, d) => h.OnPointerUp(d));
        // The up has already gone out even when input is disabled, so a press that began earlier
        // still gets its end; only the click is withheld.
        if (!click || !IsInputEnabled) return;
        var clicked = new ToolkitPointerEventData(pointer, action, 1);
        Dispatch<IToolkitPointerHandler, ToolkitPointerEventData>(target, clicked, static (h, d) => h.OnPointerClicked(d));
    }

    /// <summary>
    /// Ends a pointer's presses from the newest back, without clicks, because they are cut short
    /// and not completed.
    /// </summary>
    private void ReleasePressed(Pointer pointer)
    {
        while (pointer.PressedActions.Count > 0) RaisePointerUp(pointer, pointer.PressedActions[^1], click: false);
        pointer.IsFocusLocked = false;
    }

    // ---- input events ----

    public void RaiseOnInputDown(IInputSource? source, Handedness handedness, InputAction action)
    {
        if (!IsInputEnabled) return;
        var data = new InputEventData(source, handedness, action);
        DispatchToSource<IToolkitInputHandler, InputEventData>(source, data, static (h, d) => h.OnInputDown(d));
        DispatchToSource<IToolkitActionHandler, InputEventData>(source, data, static (h, d) => h.OnActionStarted(d));
    }

    public void RaiseOnInputUp(IInputSource? source, Handedness handedness, InputAction action)
    {
        if (!IsInputEnabled) return;
        var data = new InputEventData(source, handedness, action);
        DispatchToSource<IToolkitInputHandler, InputEventData>(source, data, static (h, d) => h.OnInputUp(d));
        DispatchToSource<IToolkitActionHandler, InputEventData>(source, data, static (h, d) => h.OnActionEnded(d));
    }

    public void RaiseInputChanged<T>(IInputSource? source, Handedness handedness, InputAction action, T value)
    {
        if (!IsInputEnabled) return;
        var data = new InputEventData<T>(source, handedness, action, value);
        // The handler kind follows the value type: a float change reaches handlers of float and
        // not those of Vector2 or Pose.
        DispatchToSource<IToolkitInputHandler<T>, InputEventData<T>>(source, data, static (h, d) => h.OnInputChanged(d));
    }

    // ---- touch events ----

    public void RaiseTouchStarted(Pointer pointer, BaseNearInteractionTouchable touchable, Vector3 tip)
    {
        if (!IsInputEnabled) return;
        Dispatch<IToolkitTouchHandler, TouchEventData>(touchable.SceneObject, new TouchEventData(pointer, tip), static (h, d) => h.OnTouchStarted(d));
    }

    public void RaiseTouchUpdated(Pointer pointer, BaseNearInteractionTouchable touchable, Vector3 tip)
    {
        if (!IsInputEnabled) return;
        Dispatch<IToolkitTouchHandler, TouchEventData>(touchable.SceneObject, new TouchEventData(pointer, tip), static (h, d) => h.OnTouchUpdated(d));
    }

    public void RaiseTouchCompleted(Pointer pointer, BaseNearInteractionTouchable touchable, Vector3 tip)
    {
        // Not tied to IsInputEnabled, so a touch that started before input was disabled still
        // completes.
        Dispatch<IToolkitTouchHandler, TouchEventData>(touchable.SceneObject, new TouchEventData(pointer, tip), static (h, d) => h.OnTouchCompleted(d));
    }

    // ---- focus events ----

    internal void RaiseFocusChange(Pointer pointer, SceneObject? oldObject, SceneObject? newObject, bool exitOld, bool enterNew)
    {
        // Enter and exit mark an object's first and last pointer, while the change events run for
        // each pointer's move. A second pointer arriving on a focused object therefore raises
        // OnFocusChanged but no OnFocusEnter.
        var data = new FocusEventData(pointer, oldObject, newObject);
        DispatchGlobal<IToolkitFocusChangedHandler, FocusEventData>(data, static (h, d) => h.OnBeforeFocusChange(d));
        // Destruction is tested again before each step, since a handler called earlier in this
        // method may have destroyed either object.
        if (exitOld && oldObject is { IsDestroyed: false })
            Dispatch<IToolkitFocusHandler, FocusEventData>(oldObject, data, static (h, d) => h.OnFocusExit(d));
        if (enterNew && newObject is { IsDestroyed: false })
            Dispatch<IToolkitFocusHandler, FocusEventData>(newObject, data, static (h, d) => h.OnFocusEnter(d));
        DispatchGlobal<IToolkitFocusChangedHandler, FocusEventData>(data, static (h, d) => h.OnFocusChanged(d));
        // Local dispatch only: the global handlers were called just above and would otherwise hear
        // of the change again for each object.
        if (oldObject is { IsDestroyed: false }) DispatchLocal<IToolkitFocusChangedHandler, FocusEventData>(oldObject, data, static (h, d) => h.OnFocusChanged(d));
        if (newObject is { IsDestroyed: false }) DispatchLocal<IToolkitFocusChangedHandler, FocusEventData>(newObject, data, static (h, d) => h.OnFocusChanged(d));
    }

    // ---- controller input to events ----

    private void RaiseControllerEvents()
    {
        for (int c = 0; c < _controllers.Count; c++)
        {
            if (_controllers[c] is not BaseController controller || !controller.Enabled) continue;
            var source = controller.InputSource;
            var hand = controller.ControllerHandedness;
            var mappings = controller.Interactions;
            for (int i = 0; i < mappings.Count; i++)
            {
                var m = mappings[i];
                if (!m.Changed) continue;
                // Axis types without a case here raise no event, even when their mapping has
                // changed.
                switch (m.AxisType)
                {
                    case AxisType.Digital:
                        if (m.BoolData) PressAction(controller, source, hand, m.Action);
                        else ReleaseAction(source, hand, m.Action);
                        break;
                    case AxisType.SingleAxis:
                        RaiseInputChanged(source, hand, m.Action, m.FloatData);
                        break;
                    case AxisType.DualAxis:
                        RaiseInputChanged(source, hand, m.Action, m.Vector2Data);
                        break;
                    case AxisType.SixDof:
                        RaiseInputChanged(source, hand, m.Action, m.PoseData);
                        break;
                }
                // A handler may have removed this controller or shifted the list. If the slot no
                // longer holds it, its remaining mappings are dropped.
                if (c >= _controllers.Count || !ReferenceEquals(_controllers[c], controller)) break;
            }
        }
        // Drags for every press still held.
        var pointers = Pointer.All;
        // Runs after the presses above, so an action pressed in this call also gets its first drag
        // in it. The slot is checked before each drag, because a handler may have taken the
        // pointer out of the list.
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            var pressed = p.PressedActions;
            for (int a = 0; a < pressed.Count && i < pointers.Count && ReferenceEquals(pointers[i], p); a++) RaisePointerDragged(p, pressed[a]);
        }
    }

    private void PressAction(BaseController controller, IInputSource? source, Handedness hand, InputAction action)
    {
        // Raised ahead of the null test, so global handlers hear of the input even without a
        // source.
        RaiseOnInputDown(source, hand, action);
        if (source is null) return;
        var pointers = source.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!p || !p.IsInteractionEnabled) continue;
            Guard(() => p.OnInputDown(new InputEventData(source, hand, action)));
            // Read after the pointer's own OnInputDown, so a target changed there is the one that
            // counts.
            var target = p.Result.CurrentPointerTarget;
            bool select = action == p.PointerAction && p.ShouldPointerActionBeTriggered(target);
            // Without the None test, a pointer whose grab action is None would match an input
            // bound to None. An action that both selects and grabs still raises a single down.
            bool grab = action != InputAction.None && action == p.GrabAction && p.ShouldGrabActionBeTriggered(target);
            if (select || grab) RaisePointerDown(p, action);
        }
    }

    private static bool Holds(Pointer pointer, InputAction action)
    {
        var pressed = pointer.PressedActions;
        for (int i = 0; i < pressed.Count; i++)
            if (pressed[i] == action) return true;
        return false;
    }

    private void ReleaseAction(IInputSource? source, Handedness hand, InputAction action)
    {
        // The frame's move comes before its release: a slow frame that sees both would otherwise end a drag where the
        // frame before left it.
        if (source is not null)
        {
            var held = source.Pointers;
            for (int i = 0; i < held.Count; i++)
                if (held[i] is { } p && p && Holds(p, action)) RaisePointerDragged(p, action);
        }
        // Input handlers hear of the release before any pointer raises its up, in the same order
        // as for a press.
        RaiseOnInputUp(source, hand, action);
        if (source is null) return;
        var pointers = source.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            // Only missing pointers are skipped. Unlike in PressAction, IsInteractionEnabled is
            // not tested, so a pointer switched off during a press still has that press ended.
            if (!p) continue;
            Guard(() => p.OnInputUp(new InputEventData(source, hand, action)));
            RaisePointerUp(p, action);
        }
    }

    // ---- dispatch ----

    private void DispatchGlobal<T>(Action<T> call) where T : class, IToolkitEventHandler =>
        DispatchGlobal<T, Action<T>>(call, static (h, c) => c(h));

    private void DispatchGlobal<T, TData>(TData data, Action<T, TData> call) where T : class, IToolkitEventHandler
    {
        if (_globalHandlers.Count == 0) return;
        var list = _globalPool.Count > 0 ? _globalPool.Pop() : new List<IToolkitEventHandler>();
        // The loop walks a snapshot, so handlers may register or unregister during it. One added
        // meanwhile waits for the next event; one removed meanwhile is skipped by the Contains
        // test.
        list.AddRange(_globalHandlers);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not T h || !IsLive(h) || !_globalHandlers.Contains(list[i])) continue;
                try { call(h, data); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            // Emptied even after a failure, so the pooled list keeps no handlers alive and is
            // ready for the next AddRange.
            list.Clear();
            _globalPool.Push(list);
        }
    }

    /// <summary>Global handlers, then the nearest object from the target up that has handlers of the kind.</summary>
    public void Dispatch<T, TData>(SceneObject? target, TData data, Action<T, TData> call) where T : class, IToolkitEventHandler
    {
        DispatchGlobal(data, call);
        DispatchLocal(target, data, call);
    }

    private void DispatchLocal<T, TData>(SceneObject? target, TData data, Action<T, TData> call) where T : class, IToolkitEventHandler
    {
        var pool = Scratch<T>.Pool;
        var list = pool.Count > 0 ? pool.Pop() : new List<T>();
        try
        {
            for (var o = target; o is { IsDestroyed: false }; o = o.Transform.Parent?.SceneObject)
            {
                list.Clear();
                o.GetComponents(list);
                int live = 0;
                for (int i = 0; i < list.Count; i++)
                {
                    var h = list[i];
                    // Global handlers were already called by DispatchGlobal, so they are passed
                    // over here to avoid a second call.
                    if (!IsLive(h) || _globalHandlers.Contains(h)) continue;
                    // Counted before the call, so a handler that throws still stops the climb. If
                    // a child has only a disabled handler and its parent an enabled one, the child
                    // gives 0 and the parent is called.
                    live++;
                    try { call(h, data); }
                    catch (Exception e) { Log.Exception(e); }
                }
                if (live > 0) break;
            }
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }
    }

    // Input events without a pointer go to what the source's pointers focus (each object once).
    private void DispatchToSource<T, TData>(IInputSource? source, TData data, Action<T, TData> call) where T : class, IToolkitEventHandler
    {
        DispatchGlobal(data, call);
        if (source is null) return;
        var pointers = source.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var target = pointers[i] ? pointers[i].Result.CurrentPointerTarget : null;
            if (target is null) continue;
            bool seen = false;
            // Looks back over the earlier pointers: targets A, B, A lead to one dispatch for A and
            // one for B. Targets are compared, not the handlers they lead to.
            for (int j = 0; j < i; j++)
                if (pointers[j] && ReferenceEquals(pointers[j].Result.CurrentPointerTarget, target)) seen = true;
            if (!seen) DispatchLocal(target, data, call);
        }
    }

    /// <summary>
    /// A component must be active and enabled to be called; a handler that is not a component
    /// counts as live.
    /// </summary>
    private static bool IsLive(object handler) => handler is not Component c || c.IsActiveAndEnabled;
}
