/*
 * Merges the bounds of a viewer's enabled renderers into one world box and adds the floor-plane
 * centre and forward direction. The result holds one entry per viewer in the order given,
 * including viewers with nothing to measure.
 */
using System.Numerics;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>Measures each viewer's footprint on the floor.</summary>
public static class ContentBoundsHelper
{
    public const float LargeRendererFloorSize = 20f;
    public const float EmptyViewerSize = 0.1f;

    public static List<ContentBoundsInfo> GetContentBoundsInfoForPlacement(List<IContentViewer> viewers, bool skipLargeRenderers)
    {
        var infos = new List<ContentBoundsInfo>(viewers.Count);
        foreach (var viewer in viewers) infos.Add(Measure(viewer, skipLargeRenderers));
        return infos;
    }

    private static ContentBoundsInfo Measure(IContentViewer viewer, bool skipLargeRenderers)
    {
        bool any = false;
        Bounds bounds = default;
        foreach (var renderer in viewer.GetRenderers())
        {
            if (!renderer.Enabled) continue;
            var b = renderer.Bounds;
            // Height is ignored here: a 15 x 15 m floor area has a diagonal of about 21.2 m and is
            // skipped, while 12 x 12 m, about 17 m, is kept.
            if (skipLargeRenderers && new Vector2(b.Size.X, b.Size.Z).Length() > LargeRendererFloorSize) continue;
            if (!any) bounds = b;
            else bounds.Encapsulate(b);
            any = true;
        }
        var transform = viewer.GetTransform();
        // A viewer without a usable renderer is given a 0.1 m cube at its position, so callers
        // need no special case for it.
        if (!any) bounds = new Bounds(transform.Position, new Vector3(EmptyViewerSize));
        var forward = transform.Forward;
        return new ContentBoundsInfo
        {
            Forward = new Vector2(forward.X, forward.Z),
            Bounds = bounds,
            CenterXZ = new Vector2(bounds.Center.X, bounds.Center.Z),
        };
    }
}
