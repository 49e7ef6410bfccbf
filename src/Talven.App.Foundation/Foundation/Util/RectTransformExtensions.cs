/*
 * Multiplies a rectangle's width and height by the X and Y of its world scale, so 100 by 50 at
 * scale 0.5 gives 50 by 25; no camera takes part.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.Util;

public static class RectTransformExtensions
{
    /// <summary>The rectangle's size scaled by its world scale.</summary>
    public static Vector2 GetScreenSize(this RectTransform rectTransform)
    {
        var rect = rectTransform.Rect;
        var scale = rectTransform.LossyScale;
        return new Vector2(rect.Width * scale.X, rect.Height * scale.Y);
    }
}
