using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Lists;

namespace Talven.Common;

public partial class CommonWristMenuSetup
{
    /// <summary>The room between two list windows that show side by side, in metres.</summary>
    public const float WindowGap = 0.05f;

    private static readonly Vector3[] WindowCorners = new Vector3[4];

    // List windows of one group may show together, and each opens at the same place before the user: one opened while
    // another stands there goes to its right, so neither hides the other.
    private void MoveBesideOpenWindows(AbstractListWindow window)
    {
        if (ViewerPlacement.CameraGetter?.Invoke() is not { } camera || WindowBox(window) is null) return;
        var f = new Vector3(camera.Forward.X, 0f, camera.Forward.Z);
        if (f.LengthSquared() < 1e-10f) return;
        f = Vector3.Normalize(f);
        var right = new Vector3(f.Z, 0f, -f.X);
        var placed = PlacedObject(window).Transform;
        // Each move clears one window; a window moved onto a third one moves on past it.
        for (int moves = 0; moves < ListWindowInstances.Count; moves++)
        {
            var box = Span(WindowBox(window)!, right);
            float shift = 0f;
            foreach (var other in ListWindowInstances.Values)
            {
                if (!other || ReferenceEquals(other, window) || !other.IsShown || WindowBox(other) is not { } otherRect) continue;
                var o = Span(otherRect, right);
                if (box.Left < o.Right && o.Left < box.Right && box.Bottom < o.Top && o.Bottom < box.Top)
                    shift = MathF.Max(shift, o.Right + WindowGap - box.Left);
            }
            if (shift <= 0f) return;
            placed.Position += right * shift;
        }
    }

    private static RectTransform? WindowBox(Component window) =>
        window.Transform as RectTransform ?? window.SceneObject.GetComponentInChildren<RectTransform>(true);

    // The window's extent across the view and up, as the user sees it.
    private static (float Left, float Right, float Bottom, float Top) Span(RectTransform rect, Vector3 right)
    {
        rect.GetWorldCorners(WindowCorners);
        float left = float.MaxValue, r = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var c in WindowCorners)
        {
            float across = Vector3.Dot(c, right);
            left = MathF.Min(left, across);
            r = MathF.Max(r, across);
            bottom = MathF.Min(bottom, c.Y);
            top = MathF.Max(top, c.Y);
        }
        return (left, r, bottom, top);
    }
}
