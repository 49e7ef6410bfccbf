/*
 * Each of the four interface callbacks pairs its event with the matching UIEvent and passes both
 * to Handle, the one place where used events are dropped and handled ones marked. Global listening
 * is set up in OnEnable and undone in OnDisable, with _registered linking the two.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// Turns toolkit pointer events into events set up in code. With focus required it hears only the
/// pointers that focus its object; otherwise it listens globally.
/// </summary>
public class PointerHandler : Component, IToolkitPointerHandler
{
    /// <summary>
    /// OnDisable trusts this and not IsFocusRequired, which may have changed since the handler was
    /// registered.
    /// </summary>
    private bool _registered;

    /// <summary>
    /// Read only in OnEnable, so a change made while enabled waits for the next enable.
    /// </summary>
    public bool IsFocusRequired { get; set; } = true;

    /// <summary>Marks handled events as used.</summary>
    public bool MarkEventsAsUsed { get; set; }

    public UIEvent<ToolkitPointerEventData> OnPointerDownEvent { get; } = new();

    public UIEvent<ToolkitPointerEventData> OnPointerDraggedEvent { get; } = new();

    public UIEvent<ToolkitPointerEventData> OnPointerUpEvent { get; } = new();

    public UIEvent<ToolkitPointerEventData> OnPointerClickedEvent { get; } = new();

    protected override void OnEnable()
    {
        if (IsFocusRequired || ToolkitInputSystem.Instance is not { } s) return;
        s.RegisterHandler<IToolkitPointerHandler>(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        if (_registered) ToolkitInputSystem.Instance?.UnregisterHandler<IToolkitPointerHandler>(this);
        _registered = false;
    }

    public void OnPointerDown(ToolkitPointerEventData e) => Handle(e, OnPointerDownEvent);

    public void OnPointerDragged(ToolkitPointerEventData e) => Handle(e, OnPointerDraggedEvent);

    public void OnPointerUp(ToolkitPointerEventData e) => Handle(e, OnPointerUpEvent);

    public void OnPointerClicked(ToolkitPointerEventData e) => Handle(e, OnPointerClickedEvent);

    private void Handle(ToolkitPointerEventData e, UIEvent<ToolkitPointerEventData> ev)
    {
        // Marking comes after Invoke, so listeners receive the event before this handler marks it.
        if (e.Used) return;
        ev.Invoke(e);
        if (MarkEventsAsUsed) e.Use();
    }
}
