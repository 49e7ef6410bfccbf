/*
 * Resizes an inspector window by dragging a handle. A press inside the handle stores the pointer
 * position and the window's size, drags compute a new size from those two, and the release ends
 * the resizing. When a window object is set, it is told its new size and the active windows are
 * laid out again. Hovering over the handle changes the cursor independently of the drag.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.UI;

/// <summary>The resize handle of an inspector window: a drag from the handle sets the window's size on the axes it allows.</summary>
public class WindowResizerButton : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] internal RectTransform? _windowTransform;
    [SerializeField] internal bool _heightResizeAllowed = true;
    [SerializeField] internal bool _widthResizeAllowed = true;
    [SerializeField] internal Texture2D? _resizeCursorTexture;
    [SerializeField] internal RectTransform? _resizeButtonTransform;

    /// <summary>
    /// Measured in the window's own space, not the handle's, because OnDrag compares it with points
    /// in that same space.
    /// </summary>
    private Vector2 _originalLocalPointerPosition;
    private Vector2 _originalSizeDelta;
    private bool _isResizing;

    /// <summary>The inspector window shown in <see cref="_windowTransform"/>; its builder sets it.</summary>
    [SerializeField] internal JsonWindow? _windowObject;

    public bool IsResizing => _isResizing;

    protected override void Awake()
    {
        // A handle not set beforehand falls back to this component's own transform.
        _resizeButtonTransform ??= Transform as RectTransform;
        if (_resizeButtonTransform is null) Log.Error("WindowResizerButton: Resize button Transform has not been set");
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_windowTransform is null || _resizeButtonTransform is null) return;
        // The press must fall inside the handle's rectangle; converting the point alone does not
        // prove that.
        if (!RectTransformUtility.PointerToLocalPointInRectangle(_resizeButtonTransform, eventData, out var own) || !_resizeButtonTransform.Rect.Contains(own)) return;
        if (!RectTransformUtility.PointerToLocalPointInRectangle(_windowTransform, eventData, out _originalLocalPointerPosition)) return;
        // Set after the checks, so that OnDrag ignores a press that was refused.
        _isResizing = true;
        _originalSizeDelta = _windowTransform.SizeDelta;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isResizing || _windowTransform is null) return;
        if (!RectTransformUtility.PointerToLocalPointInRectangle(_windowTransform, eventData, out var local)) return;
        var movement = local - _originalLocalPointerPosition;
        // A forbidden axis gets no movement and so keeps the size it had at the press.
        if (!_widthResizeAllowed) movement.X = 0f;
        if (!_heightResizeAllowed) movement.Y = 0f;
        // Subtracting makes the window grow as the pointer moves towards negative coordinates:
        // from 400 by 300, a movement of (-30, 0) gives 430 by 300. The size is counted from the
        // press and not from the last drag, so steps do not add up.
        var size = _originalSizeDelta - movement;
        _windowTransform.SizeDelta = size;
        if (_windowObject is { } window)
        {
            window.DraggedToNewSize(size);
            window.Manager.RelayoutActiveWindows();
        }
    }

    public void OnPointerUp(PointerEventData eventData) => _isResizing = false;

    public void OnPointerEnter(PointerEventData eventData)
    {
        // The hot spot is the middle of the texture, so a 32 by 32 cursor points with (16, 16).
        // Without a texture the cursor is left as it is.
        if (_resizeCursorTexture is { } texture) Cursor.SetCursor(texture, new Vector2(texture.Width / 2, texture.Height / 2));
    }

    public void OnPointerExit(PointerEventData eventData) => Cursor.SetCursor(null, Vector2.Zero);
}
