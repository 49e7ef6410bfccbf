using System.Numerics;
using Modules.RemoteVideoSystem;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common.VideoChat;

/// <summary>The resize handle at the lower left of a window anchored at its top right; keeps the video's proportions in its limits.</summary>
public sealed class RemoteVideoUIScalehandler : Component, IPointerDownHandler, IDragHandler
{
    public RectTransform? windowRectTransform;
    [SerializeField] internal RemoteVideoManager? _remoteVideoManager;
    [SerializeField] internal VideoChatScreenController? _screenController;
    public float minWidth = 320f;
    public float maxWidth = 1280f;
    private SessionUser? _sessionUser;
    private Vector2 _startPointerPosition;
    private Vector2 _startSizeDelta;
    private Vector2 _minSize;
    private Vector2 _maxSize;
    private float _aspectRatio;

    public SessionUser? CalledUser => _sessionUser;

    public Vector2 MinSize => _minSize;
    public Vector2 MaxSize => _maxSize;

    protected override void Awake()
    {
        if (_screenController is not null) _screenController.OnSessionUserChanged += OnSessionUserChanged;
        ComputeLimits();
    }

    private void OnSessionUserChanged(SessionUser? user)
    {
        _sessionUser = user;
        ComputeLimits();
    }

    public void ComputeLimits()
    {
        _aspectRatio = _remoteVideoManager?.GetRemoteVideoAspectRatio() ?? 16f / 9f;
        _minSize = new Vector2(minWidth, minWidth / _aspectRatio);
        _maxSize = new Vector2(maxWidth, maxWidth / _aspectRatio);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (windowRectTransform is null) return;
        windowRectTransform.SetAsLastSibling();
        _startPointerPosition = eventData.Position;
        _startSizeDelta = windowRectTransform.SizeDelta;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (windowRectTransform is null) return;
        var scale = windowRectTransform.LossyScale;
        var moved = _startPointerPosition - eventData.Position;
        var size = _startSizeDelta + new Vector2(moved.X / NonZero(scale.X), moved.Y / NonZero(scale.Y));
        windowRectTransform.SizeDelta = new Vector2(Math.Clamp(size.X, _minSize.X, _maxSize.X), Math.Clamp(size.Y, _minSize.Y, _maxSize.Y));
    }

    private static float NonZero(float v) => Math.Abs(v) < 1e-5f ? 1f : v;

    protected override void OnDestroy()
    {
        if (_screenController is not null && !_screenController.IsDestroyed) _screenController.OnSessionUserChanged -= OnSessionUserChanged;
    }
}
