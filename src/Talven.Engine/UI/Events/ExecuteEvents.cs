/*
 * Delivers a UI event to the components that implement its handler interface. Each static delegate
 * pairs one interface with the call to make on it, and passing that delegate lets the compiler
 * infer which interface to look for. Execute delivers to a single object, while ExecuteHierarchy
 * first climbs the parents through GetEventHandler, which asks CanHandle at each step, and hands
 * the object found to Execute.
 */
namespace Talven.Engine.UI;

/// <summary>Sends events to the handler components of objects, through the handler interfaces.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The shared BaseEventData parameter lets one Execute serve every event, at the price of this
    /// cast: pointer events need a PointerEventData, or the cast throws inside Execute, which logs
    /// it and skips that handler's method.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, d) => h.OnCancel(d);
    /// <summary>
    /// Needs an AxisEventData, unlike its neighbours, which pass the data on uncast.
    /// </summary>
    public static readonly Action<IMoveHandler, BaseEventData> Move = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);

    /// <summary>Calls the handler on every enabled component of the object that implements T; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class
    {
        // A null target is ordinary: EventSystem.SetSelected passes one when nothing was selected
        // before or the selection is cleared.
        if (target is null || target.IsDestroyed) return false;
        bool handled = false;
        // Walks a copy because a handler may add or remove components; the enabled check still
        // runs at each one's turn, so a component disabled by an earlier handler is skipped.
        foreach (var c in target.ComponentList.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts. Used is not consulted,
            // so later components get the event too.
            handled = true;
            try { functor(handler, data); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        return handled;
    }

    /// <summary>Sends to the first object from <paramref name="root"/> upwards that handles T; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class
    {
        var target = GetEventHandler<T>(root);
        if (target is null) return null;
        Execute(target, data, functor);
        return target;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled T handler.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class
    {
        // Starts at root itself: for a label without a handler inside a clickable button, the
        // label fails and the button is returned.
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// Applies the same type and enabled test as Execute; keep the two in step, or GetEventHandler
    /// could pick an object on which Execute calls nothing.
    /// </summary>
    public static bool CanHandle<T>(SceneObject so) where T : class
    {
        if (so.IsDestroyed) return false;
        foreach (var c in so.ComponentList)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }
}
