using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common.VideoChat;

/// <summary>Moves the video window on its screen canvas, kept inside the canvas for any pivot.</summary>
public sealed class RemoteVideoUIDragHandler : Component, IPointerDownHandler, IDragHandler
{
    [SerializeField] internal Canvas? _canvas;
    [SerializeField] internal RectTransform? _canvasRectTransform;
    [SerializeField] internal RectTransform? _windowRectTransform;
    private bool _enabled;
    private Vector2 _startPointerPosition;
    private Vector2 _startWindowPosition;

    public bool IsDragEnabled => _enabled;

    public void SetEnable(bool enabled) => _enabled = enabled;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_canvas is null)
        {
            Log.Error("[RemoteVideoUIDragHandler] Canvas can't be null on this drag handler script.");
            return;
        }
        if (!_enabled || _windowRectTransform is null) return;
        _startPointerPosition = eventData.Position;
        _startWindowPosition = _windowRectTransform.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_canvas is null || !_enabled || _windowRectTransform is null || _canvasRectTransform is null) return;
        var scale = _windowRectTransform.LossyScale;
        var moved = eventData.Position - _startPointerPosition;
        var position = _startWindowPosition + new Vector2(moved.X / Safe(scale.X), moved.Y / Safe(scale.Y));
        _windowRectTransform.AnchoredPosition = Clamp(position, _canvasRectTransform.SizeDelta, _windowRectTransform.SizeDelta, _windowRectTransform.Pivot);
    }

    /// <summary>
    /// The anchored position (anchored where its pivot is) kept so the window stays inside the canvas; one larger than the
    /// canvas keeps its top left, where the title is, on the screen.
    /// </summary>
    public static Vector2 Clamp(Vector2 position, Vector2 canvasSize, Vector2 windowSize, Vector2 pivot)
    {
        float freeX = canvasSize.X - windowSize.X, freeY = canvasSize.Y - windowSize.Y;
        float x = freeX >= 0f ? Math.Clamp(position.X, -freeX * pivot.X, freeX * (1 - pivot.X)) : -freeX * pivot.X;
        float y = freeY >= 0f ? Math.Clamp(position.Y, -freeY * pivot.Y, freeY * (1 - pivot.Y)) : freeY * (1 - pivot.Y);
        return new Vector2(x, y);
    }

    /// <summary>Brings the window back inside the canvas, as a drag would: a screen grown smaller may have left part of it off.</summary>
    public void KeepOnCanvas()
    {
        // Full screen stretches the window over the canvas, and a canvas not laid out yet has no size to keep to.
        if (_windowRectTransform is not { } window || _canvasRectTransform is not { } canvas || window.AnchorMin != window.AnchorMax
            || canvas.SizeDelta.X <= 0f || canvas.SizeDelta.Y <= 0f) return;
        window.AnchoredPosition = Clamp(window.AnchoredPosition, canvas.SizeDelta, window.SizeDelta, window.Pivot);
    }

    private static float Safe(float v) => Math.Abs(v) < 1e-5f ? 1f : v;
}
