using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Editor;

/// <summary>The part of the screen that the builder's windows leave free, for showing something of a given shape.</summary>
public static class FreeViewArea
{
    /// <summary>
    /// The free rectangle in which a picture of that shape (width, height) shows largest: free rectangles run between the
    /// screen's and the covering rectangles' edges. None when the covers leave nothing free.
    /// </summary>
    public static Rect? Best(Rect screen, IReadOnlyList<Rect> covered, Vector2 shape)
    {
        ArgumentNullException.ThrowIfNull(covered);
        if (!(shape.X > 0f && shape.Y > 0f) || screen.Width <= 0f || screen.Height <= 0f) return null;
        var xs = Edges(screen.XMin, screen.XMax, covered, true);
        var ys = Edges(screen.YMin, screen.YMax, covered, false);
        Rect? best = null;
        float bestScale = 0f;
        for (int a = 0; a < xs.Count; a++)
        for (int b = a + 1; b < xs.Count; b++)
        for (int c = 0; c < ys.Count; c++)
        for (int d = c + 1; d < ys.Count; d++)
        {
            var r = Rect.MinMaxRect(xs[a], ys[c], xs[b], ys[d]);
            float scale = MathF.Min(r.Width / shape.X, r.Height / shape.Y);
            if (scale <= bestScale || Overlaps(r, covered)) continue;
            bestScale = scale;
            best = r;
        }
        return best;
    }

    // The screen's edges and every cover's edges inside it, sorted, once each.
    private static List<float> Edges(float min, float max, IReadOnlyList<Rect> covered, bool horizontal)
    {
        var edges = new SortedSet<float> { min, max };
        foreach (var r in covered)
        {
            float low = horizontal ? r.XMin : r.YMin, high = horizontal ? r.XMax : r.YMax;
            if (low > min && low < max) edges.Add(low);
            if (high > min && high < max) edges.Add(high);
        }
        return edges.ToList();
    }

    // Touching edges do not overlap.
    private static bool Overlaps(Rect r, IReadOnlyList<Rect> covered)
    {
        foreach (var c in covered)
            if (c.XMin < r.XMax && c.XMax > r.XMin && c.YMin < r.YMax && c.YMax > r.YMin) return true;
        return false;
    }
}
