/*
 * Insets a rectangle from its parent by the stylesheet's margin or padding, one side at a time. A
 * side moves only if its flag is set and its anchor lies on the matching parent edge. With a
 * margin of 20 and full stretch, OffsetMin becomes (20, 20) and OffsetMax (-20, -20).
 */
using Talven.Engine;

namespace Talven.UI.DUZ;

/// <summary>Keeps a container the stylesheet's margin inside the parent edges it is anchored to.</summary>
public class StylableContainer : StylableComponent
{
    public enum MarginType
    {
        Outer = 0,
        Inner = 1,
        None = 2,
    }

    [SerializeField] private MarginType _margin = MarginType.Outer;
    [SerializeField] private bool _left = true;
    [SerializeField] private bool _right = true;
    [SerializeField] private bool _top = true;
    [SerializeField] private bool _bottom = true;

    public MarginType Margin { get => _margin; set { _margin = value; ApplyStylesheet(); } }

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null || _layout != Layout.Standard || RectTransform is not { } rt) return;
        // None yields 0, which still moves the enabled sides, flush to the parent's edges.
        float m = _margin switch { MarginType.Outer => stylesheet.Margin, MarginType.Inner => stylesheet.Padding, _ => 0f };
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;
        // Small differences are left alone so layouts that settle do not keep re-applying.
        if (_left && rt.AnchorMin.X == 0f && MathF.Abs(min.X - m) > 0.1f) min.X = m;
        if (_bottom && rt.AnchorMin.Y == 0f && MathF.Abs(min.Y - m) > 0.1f) min.Y = m;
        // Right and top offsets point inwards when negative, so the test adds m: with m = 20,
        // -20.05 stays and -19 becomes -20.
        if (_right && rt.AnchorMax.X == 1f && MathF.Abs(max.X + m) > 0.1f) max.X = -m;
        if (_top && rt.AnchorMax.Y == 1f && MathF.Abs(max.Y + m) > 0.1f) max.Y = -m;
        if (min != rt.OffsetMin) rt.OffsetMin = min;
        if (max != rt.OffsetMax) rt.OffsetMax = max;
    }
}
