/*
 * Resizes a window while its handle is dragged and reports the new size through OnResized. A press
 * inside the handle records the pointer position and the window size and starts the resize; each
 * drag computes the size from those two recorded values, and releasing the pointer ends it. Drags
 * without such a press are ignored.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>A drag handle that resizes the window it belongs to, on the axes it allows.</summary>
public class RuntimeInfoBarResizerButton : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] internal RectTransform? _windowTransform;
    [SerializeField] internal bool _heightResizeAllowed = true;
    [SerializeField] internal bool _widthResizeAllowed = true;
    // The engine has no custom cursor images: the handle's look alone shows it can be dragged.
    [SerializeField] internal Texture2D? _resizeCursorTexture;

    /// <summary>Raised with the new width and height; an axis the handle does not resize is none.</summary>
    public event Action<float?, float?>? OnResized;

    private RectTransform? _resizeButtonTransform;
    private Vector2 _originalLocalPointerPosition;
    private Vector2 _originalSizeDelta;
    private bool _isResizing;

    protected override void Awake() => _resizeButtonTransform = SceneObject.GetComponent<RectTransform>();

    public void OnPointerDown(PointerEventData eventData)
    {
        // Relies on Awake having found the handle's own rectangle; if that or the window is
        // missing, no resize starts.
        if (_windowTransform is null || _resizeButtonTransform is null) return;
        if (!RectTransformUtility.PointerToLocalPointInRectangle(_resizeButtonTransform, eventData, out var own) || !_resizeButtonTransform.Rect.Contains(own)) return;
        if (!RectTransformUtility.PointerToLocalPointInRectangle(_windowTransform, eventData, out _originalLocalPointerPosition)) return;
        _originalSizeDelta = _windowTransform.SizeDelta;
        // Set only after both starting values are recorded, since OnDrag trusts them whenever this
        // flag is true.
        _isResizing = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isResizing || _windowTransform is null) return;
        if (!RectTransformUtility.PointerToLocalPointInRectangle(_windowTransform, eventData, out var local)) return;
        var offset = local - _originalLocalPointerPosition;
        // The offset is subtracted, so moving towards negative local coordinates enlarges the
        // window: from a width of 400, an x offset of -30 gives 430. An axis that is not allowed
        // keeps its starting size. No minimum or maximum is applied here.
        var size = new Vector2(_widthResizeAllowed ? _originalSizeDelta.X - offset.X : _originalSizeDelta.X,
            _heightResizeAllowed ? _originalSizeDelta.Y - offset.Y : _originalSizeDelta.Y);
        _windowTransform.SizeDelta = size;
        Raise(_widthResizeAllowed ? size.X : null, _heightResizeAllowed ? size.Y : null);
    }

    internal void Raise(float? width, float? height) => OnResized?.Invoke(width, height);

    public void OnPointerUp(PointerEventData eventData) => _isResizing = false;

    public void OnPointerEnter(PointerEventData eventData)
    {
    }

    public void OnPointerExit(PointerEventData eventData)
    {
    }
}
