using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.App.Widgets;

/// <summary>
/// Keeps a section header pinned to the top of a scrolling list: it follows the viewport's top while its
/// section scrolls, never rises above its section and is pushed out at the section's end.
/// </summary>
public class StickyScrollHeader : Component
{
    private const float MinimumMove = 0.0001f;

    [SerializeField] private float _topPadding;
    [SerializeField] private float _bottomPadding = 20f;
    [SerializeField] private ScrollRect? _scrollRect;
    [SerializeField] private RectTransform? _target;
    [SerializeField] private RectTransform? _bounds;
    [SerializeField] private RectTransform? _viewport;
    private readonly Vector3[] _corners = new Vector3[4];

    public float TopPadding { get => _topPadding; set => _topPadding = value; }
    public float BottomPadding { get => _bottomPadding; set => _bottomPadding = value; }
    public RectTransform? Target { get => _target; set => _target = value; }
    public RectTransform? Bounds { get => _bounds; set => _bounds = value; }
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    protected override void LateUpdate()
    {
        if (_target == null) _target = Transform as RectTransform;
        if (_scrollRect == null) _scrollRect = GetComponentInParent<ScrollRect>(true);
        if (_bounds == null && _target != null) _bounds = _target.Parent as RectTransform;
        if (_viewport == null && _scrollRect != null) _viewport = _scrollRect.Viewport ?? _scrollRect.Transform as RectTransform;
        if (_target == null || _bounds == null || _viewport == null) return;

        float viewportTop = TopInBounds(_viewport);
        var bounds = _bounds.Rect;
        float height = _target.Rect.Height;
        float top = TopInBounds(_target);

        float desired = MathF.Min(viewportTop - _topPadding, bounds.YMax);
        float floor = bounds.YMin + height + _bottomPadding;
        float next = floor > bounds.YMax ? bounds.YMax : MathF.Max(desired, floor);
        float move = next - top;
        if (MathF.Abs(move) < MinimumMove) return;
        var position = _target.AnchoredPosition;
        _target.AnchoredPosition = new Vector2(position.X, position.Y + move);
    }

    /// <summary>The rect's top edge as y in the bounds' local space.</summary>
    private float TopInBounds(RectTransform rect)
    {
        rect.GetWorldCorners(_corners);
        return _bounds!.InverseTransformPoint(_corners[1]).Y;
    }
}
