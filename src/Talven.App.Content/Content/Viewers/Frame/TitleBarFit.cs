using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Frame;

/// <summary>Keeps the title bar at least as wide as its Edit and Lock (or Open) buttons at their full size.</summary>
/// <remarks>The bar spans its item. On an item narrower than its buttons it reaches past the item's edges, on a surface of
/// its own (the item's picture ends at its edges), so its captions keep the size that reads from a space's start pose
/// instead of shrinking with the item below ten pixels. The title gives up its room first, cut with "…".</remarks>
public class TitleBarFit : UIBehaviour
{
    /// <summary>The bar's least width: its two buttons whole, with the gaps beside them.</summary>
    public float MinWidth = 400f;

    protected override void OnEnable() => Fit();

    protected override void OnRectTransformDimensionsChange() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform bar || bar.Parent is not RectTransform span) return;
        // Stretched over its parent: the size delta is what the bar adds to the item's width, half on each side.
        float extra = MathF.Max(0f, MinWidth - span.Rect.Width);
        if (bar.SizeDelta.X != extra) bar.SizeDelta = new Vector2(extra, bar.SizeDelta.Y);
    }
}
