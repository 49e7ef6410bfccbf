namespace Talven.Engine.UI;

/// <summary>
/// Hooks the UI into the frame loop: pointer and key events before updates, then after late updates
/// the canvas placement, layout passes and draw lists, and drawing in the render phase.
/// </summary>
public static class UISystem
{
    private static bool _installed;
    private static readonly List<Canvas> Layers = new();

    static UISystem() => StaticResets.Register("Engine.UI.System", () => { _installed = false; Layers.Clear(); });

    internal static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        EngineLoop.RegisterHook(FramePhase.PreUpdate, "UI.Events", ProcessEvents, -100);
        EngineLoop.RegisterHook(FramePhase.PostLateUpdate, "UI.Canvases", UpdateCanvases, 100);
        // Before the engine renders its cameras: world canvases become textures on quads, overlays go on top.
        EngineLoop.RegisterHook(FramePhase.Render, "UI.Draw", Draw, -100);
    }

    private static void ProcessEvents()
    {
        if (!_installed) return;
        EventSystem.Current?.Process();
    }

    /// <summary>Brings every layout up to date (queued passes and groups whose children changed).</summary>
    public static void UpdateLayout()
    {
        LayoutGroup.MarkChangedGroups();
        LayoutRebuilder.RebuildPending();
    }

    /// <summary>Places screen canvases, runs layout and rebuilds every layer's draw list.</summary>
    public static void UpdateCanvases()
    {
        if (!_installed) return;
        foreach (var c in Canvas.All.ToArray())
            if (c.IsRootCanvas) c.UpdateRootPlacement();
        UpdateLayout();
        foreach (var layer in GetLayersBottomFirst()) layer.BuildDrawList();
    }

    /// <summary>Canvas layers in draw order: world-space ones first (by sorting order), then screen ones.</summary>
    public static IReadOnlyList<Canvas> GetLayersBottomFirst()
    {
        Layers.Clear();
        foreach (var c in Canvas.All)
            if (c.IsActiveAndEnabled && c.IsLayer) Layers.Add(c);
        // A stable sort: equal sorting orders keep their enable order.
        var sorted = Layers.OrderBy(c => c, Comparer<Canvas>.Create(CompareLayers)).ToList();
        Layers.Clear();
        Layers.AddRange(sorted);
        return Layers;
    }

    private static int CompareLayers(Canvas a, Canvas b)
    {
        int wa = a.EffectiveRenderMode == RenderMode.WorldSpace ? 0 : 1;
        int wb = b.EffectiveRenderMode == RenderMode.WorldSpace ? 0 : 1;
        if (wa != wb) return wa.CompareTo(wb);
        return a.SortingOrder.CompareTo(b.SortingOrder);
    }

    private static void Draw()
    {
        if (!_installed || UIEnvironment.Renderer is not { } r) return;
        r.Draw(GetLayersBottomFirst());
    }
}
