using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Finds the graphics of a canvas (and its nested layers) under a pointer: the screen point for overlay
/// canvases, a camera ray or a 3D pointer ray for world-space ones.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    private static readonly List<GraphicRaycaster> EnabledInstances = new();

    static GraphicRaycaster() => StaticResets.Register("Engine.UI.Raycasters", () => EnabledInstances.Clear());

    /// <summary>Graphics facing away from the pointer are skipped when on.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public static IReadOnlyList<GraphicRaycaster> All => EnabledInstances;

    public Canvas? Canvas => GetComponent<Canvas>();

    protected override void OnEnable() => EnabledInstances.Add(this);

    protected override void OnDisable() => EnabledInstances.Remove(this);

    public void Raycast(PointerEventData e, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var layers = Canvas.All;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.IsActiveAndEnabled || !layer.IsLayer) continue;
            if (!ReferenceEquals(layer, canvas) && (!layer.Transform.IsChildOf(canvas.Transform) || layer.GetComponent<GraphicRaycaster>() is { } own && !ReferenceEquals(own, this))) continue;
            RaycastLayer(layer, e, results);
        }
    }

    private void RaycastLayer(Canvas layer, PointerEventData e, List<RaycastResult> results)
    {
        var mode = layer.EffectiveRenderMode;
        var root = layer.Transform;
        Vector3 world;
        float distance;
        Vector3 normal = -root.Forward;
        if (mode == RenderMode.ScreenSpaceOverlay)
        {
            if (e.Kind == PointerKind.Ray) return;
            world = new Vector3(e.Position, 0f);
            distance = 0f;
        }
        else
        {
            Ray ray;
            if (e.Kind == PointerKind.Ray)
            {
                if (e.WorldRay is not { } r) return;
                ray = r;
            }
            else
            {
                var cam = layer.RootCanvas.WorldCamera ?? UIEnvironment.PointerCamera;
                if (cam is null) return;
                ray = cam.ScreenPointToRay(e.Position);
            }
            var plane = new Plane(root.Forward, root.Position);
            if (!plane.Raycast(ray, out distance)) return;
            if (IgnoreReversedGraphics && Vector3.Dot(ray.Direction, root.Forward) < 0f) return;
            world = ray.GetPoint(distance);
        }
        var canvasPoint = root.InverseTransformPoint(world).Xy();
        var entries = layer.CollectGraphics();
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var g = entry.Graphic;
            if (!g.RaycastTarget || !entry.BlocksRaycasts || !g.IsActiveAndEnabled) continue;
            if (entry.HasClip && !entry.Clip.Contains(canvasPoint)) continue;
            if (!g.IsRaycastHit(world)) continue;
            results.Add(new RaycastResult(g.SceneObject, g, layer, distance, entry.Depth, layer.SortingOrder, world, normal, e.Position));
        }
    }

    /// <summary>
    /// Top-most first as drawn: screen layers over world ones, higher sorting order, nearer, then later drawn. Which of two
    /// world canvases the pointer meets first goes before this (<see cref="HitOrder"/>).
    /// </summary>
    internal static int Compare(RaycastResult a, RaycastResult b)
    {
        bool ao = a.Canvas!.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay, bo = b.Canvas!.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        if (ao != bo) return ao ? -1 : 1;
        if (!ReferenceEquals(a.Canvas, b.Canvas))
        {
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
            // Layers of one order are drawn in the order they were enabled; a graphic's depth counts only within its own.
            return DrawIndex(b.Canvas).CompareTo(DrawIndex(a.Canvas));
        }
        return b.Depth.CompareTo(a.Depth);
    }

    private static int DrawIndex(Canvas layer)
    {
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
            if (ReferenceEquals(all[i], layer)) return i;
        return -1;
    }
}
