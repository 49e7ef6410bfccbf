using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>Whether the mouse lies over a row of the info bar.</summary>
internal static class RuntimeInfoPointer
{
    public static bool IsOver(RectTransform? rect)
    {
        if (rect is null) return false;
        var mouse = Input.MousePosition;
        return RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(mouse.X, mouse.Y), RectTransformUtility.CameraFor(rect));
    }
}
