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

    /// <summary>The anchored position kept so the window stays inside the canvas.</summary>
    public static Vector2 Clamp(Vector2 position, Vector2 canvasSize, Vector2 windowSize, Vector2 pivot)
    {
        float freeX = canvasSize.X - windowSize.X, freeY = canvasSize.Y - windowSize.Y;
        float x = Math.Clamp(position.X, Math.Min(-freeX * pivot.X, freeX * (1 - pivot.X)), Math.Max(-freeX * pivot.X, freeX * (1 - pivot.X)));
        float y = Math.Clamp(position.Y, Math.Min(-freeY * pivot.Y, freeY * (1 - pivot.Y)), Math.Max(-freeY * pivot.Y, freeY * (1 - pivot.Y)));
        return new Vector2(x, y);
    }

    private static float Safe(float v) => Math.Abs(v) < 1e-5f ? 1f : v;
}
