/*
 * Defines the callbacks through which components receive toolkit events, one interface for each
 * family of events. A component takes part by implementing the families it needs, as
 * ObjectManipulator does with pointer and focus-changed events. Handlers share the event object,
 * so one that consumes an event calls Use on it and later ones can check Used.
 */
namespace Talven.Platform.InputToolkit;

/// <summary>Marks a component or object that receives toolkit events.</summary>
public interface IToolkitEventHandler { }

public interface IToolkitPointerHandler : IToolkitEventHandler
{
    void OnPointerDown(ToolkitPointerEventData eventData);
    void OnPointerDragged(ToolkitPointerEventData eventData);
    void OnPointerUp(ToolkitPointerEventData eventData);
    void OnPointerClicked(ToolkitPointerEventData eventData);
}

public interface IToolkitFocusHandler : IToolkitEventHandler
{
    void OnFocusEnter(FocusEventData eventData);
    void OnFocusExit(FocusEventData eventData);
}

/// <summary>
/// The event names both the old and the new object, so a handler must compare them with its own
/// object to tell entering from leaving.
/// </summary>
public interface IToolkitFocusChangedHandler : IToolkitEventHandler
{
    void OnBeforeFocusChange(FocusEventData eventData);
    void OnFocusChanged(FocusEventData eventData);
}

public interface IToolkitSourceStateHandler : IToolkitEventHandler
{
    void OnSourceDetected(SourceStateEventData eventData);
    void OnSourceLost(SourceStateEventData eventData);
}

public interface IToolkitInputHandler : IToolkitEventHandler
{
    void OnInputDown(InputEventData eventData);
    void OnInputUp(InputEventData eventData);
}

/// <summary>An input action starting (its input went down) or ending (up), from any source.</summary>
public interface IToolkitActionHandler : IToolkitEventHandler
{
    void OnActionStarted(BaseInputEventData eventData);
    void OnActionEnded(BaseInputEventData eventData);
}

/// <summary>
/// T is the type of the value carried, so one class can implement this for several types, such as
/// float and Vector2.
/// </summary>
public interface IToolkitInputHandler<T> : IToolkitEventHandler
{
    void OnInputChanged(InputEventData<T> eventData);
}

public interface IToolkitTouchHandler : IToolkitEventHandler
{
    void OnTouchStarted(TouchEventData eventData);
    void OnTouchUpdated(TouchEventData eventData);
    void OnTouchCompleted(TouchEventData eventData);
}
