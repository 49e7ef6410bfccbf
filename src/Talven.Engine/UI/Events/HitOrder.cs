namespace Talven.Engine.UI;

/// <summary>
/// Orders the graphics under a pointer, top-most first. Of two world canvases the one the pointer meets first comes
/// first: a window standing before an item's panel takes the press, whatever sorting order either draws with. Within one
/// canvas and its layers, and between canvases that lie together, the drawing order decides.
/// </summary>
internal sealed class HitOrder
{
    /// <summary>World canvases met within this many metres of each other lie together.</summary>
    public const float SameSurfaceDistance = 0.001f;

    // The nearest hit of each world canvas under the pointer: every layer of a canvas goes by it, so the order stays one
    // order however the canvases' layers interleave in depth.
    private readonly Dictionary<object, float> _nearest = new(ReferenceEqualityComparer.Instance);
    private readonly Comparison<RaycastResult> _compare;

    public HitOrder() => _compare = Compare;

    public void Sort(List<RaycastResult> results)
    {
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            if (r.Canvas is not { EffectiveRenderMode: RenderMode.WorldSpace } layer) continue;
            var root = layer.RootCanvas;
            if (!_nearest.TryGetValue(root, out float d) || r.Distance < d) _nearest[root] = r.Distance;
        }
        results.Sort(_compare);
        _nearest.Clear();
    }

    private int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.Canvas is { EffectiveRenderMode: RenderMode.WorldSpace } ac && b.Canvas is { EffectiveRenderMode: RenderMode.WorldSpace } bc)
        {
            long at = Band(_nearest[ac.RootCanvas]), bt = Band(_nearest[bc.RootCanvas]);
            if (at != bt) return at.CompareTo(bt);
        }
        return GraphicRaycaster.Compare(a, b);
    }

    private static long Band(float distance) => (long)MathF.Floor(distance / SameSurfaceDistance);
}
