using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common.VideoChat;

/// <summary>Undoes the window's scale for its header, so the header stays readable when the window is resized.</summary>
public sealed class VideoChatHeaderScaler : Component
{
    private const float MinScale = 1e-5f;

    [SerializeField] internal Transform? _objectManipulatorTransform;
    private RectTransform? _cacheRectTransform;
    private Rect _initialRect;
    private Vector2 _initialAnchoredPosition;

    protected override void Awake()
    {
        _cacheRectTransform = Transform as RectTransform;
        if (_cacheRectTransform is null) return;
        _initialRect = _cacheRectTransform.Rect;
        _initialAnchoredPosition = _cacheRectTransform.AnchoredPosition;
    }

    protected override void LateUpdate()
    {
        if (_cacheRectTransform is null || _objectManipulatorTransform is null) return;
        var s = _objectManipulatorTransform.LocalScale;
        _cacheRectTransform.SizeDelta = new Vector2(s.X * _initialRect.Width, _initialRect.Height);
        _cacheRectTransform.LocalScale = new Vector3(1f / Math.Max(s.X, MinScale), 1f / Math.Max(s.Y, MinScale), 1f);
        _cacheRectTransform.AnchoredPosition = new Vector2(_initialAnchoredPosition.X, _initialAnchoredPosition.Y / Math.Max(s.Y, MinScale));
    }
}
