/*
 * Copies its own SizeDelta to the listed rects when its dimensions change, each axis only if
 * enabled.
 */
using System.Numerics;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Frame;

/// <summary>Gives other rects its own width (and optionally height) whenever its size changes, with minimums.</summary>
public class MatchUISize : UIBehaviour
{
    public List<RectTransform> elementsToAdjust = new();
    public bool matchWidth = true;
    public bool matchHeight;
    public float minWidth;
    public float minHeight;

    protected override void OnRectTransformDimensionsChange()
    {
        if (Transform is not RectTransform own) return;
        var size = own.SizeDelta;
        foreach (var element in elementsToAdjust)
        {
            if (!element) continue;
            var current = element.SizeDelta;
            // The minimum applies to matched axes only: a width of 80 with minWidth 100 gives 100,
            // while an unmatched axis keeps its current value.
            element.SizeDelta = new Vector2(matchWidth ? MathF.Max(size.X, minWidth) : current.X, matchHeight ? MathF.Max(size.Y, minHeight) : current.Y);
        }
    }
}
