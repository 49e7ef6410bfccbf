/*
 * Remembers the pointer that pressed the object and, while it stays down, moves the object to that
 * pointer every Update. Pointer callbacks are passed on as events, with the press state changed
 * before the down and up events are raised.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore;

/// <summary>An object that follows the pointer pressing it and forwards its pointer events.</summary>
public class SimpleInteractable : Component, IToolkitPointerHandler
{
    /// <summary>
    /// Checked every frame, so clearing it during a press stops the following at once; the pointer
    /// events still go out.
    /// </summary>
    [SerializeField] internal bool _isGrabbable = true;

    private bool _isPointerDown;
    private Pointer? _currentPointer;

    public event Action<ToolkitPointerEventData>? PointerClicked;
    public event Action<ToolkitPointerEventData>? PointerDown;
    public event Action<ToolkitPointerEventData>? PointerUp;
    public event Action<ToolkitPointerEventData>? PointerDragged;

    public bool IsGrabbable { get => _isGrabbable; set => _isGrabbable = value; }

    public bool IsPointerDown => _isPointerDown;

    public void OnPointerDown(ToolkitPointerEventData eventData)
    {
        _isPointerDown = true;
        _currentPointer = eventData.Pointer;
        PointerDown?.Invoke(eventData);
    }

    /// <summary>
    /// State is cleared first, so a PointerUp listener already reads IsPointerDown as false.
    /// </summary>
    public void OnPointerUp(ToolkitPointerEventData eventData)
    {
        _isPointerDown = false;
        _currentPointer = null;
        PointerUp?.Invoke(eventData);
    }

    public void OnPointerDragged(ToolkitPointerEventData eventData) => PointerDragged?.Invoke(eventData);

    public void OnPointerClicked(ToolkitPointerEventData eventData) => PointerClicked?.Invoke(eventData);

    protected override void Update()
    {
        // The object's origin snaps to the pointer; no grab offset is kept.
        if (_isPointerDown && _currentPointer is { } pointer && pointer && _isGrabbable) Transform.Position = pointer.Position;
    }
}
