namespace Talven.Engine.UI;

/// <summary>
/// Hooks the UI into the frame loop: pointer and key events before updates, then after late updates
/// the canvas placement, layout passes and draw lists, and drawing in the render phase.
/// </summary>
public static class UISystem
{
    private static bool _installed;
    private static readonly List<Canvas> Layers = new();
    private static readonly List<Canvas> RootSnapshot = new();

    static UISystem() => StaticResets.Register("Engine.UI.System", () => { _installed = false; Layers.Clear(); IsRebuildingGraphics = false; KeepsDraws = true; });

    /// <summary>
    /// Off, every frame walks each canvas with groups or clippers again and draws every graphic anew, as before draws
    /// were kept between frames (the frame benchmarks compare both in one process).
    /// </summary>
    internal static bool KeepsDraws { get; set; } = true;

    /// <summary>True while the canvases' draw lists are rebuilt: a size set then would land in a half-built frame.</summary>
    public static bool IsRebuildingGraphics { get; private set; }

    /// <summary>A layout pass or a graphics rebuild is under way.</summary>
    public static bool IsRebuilding => LayoutRebuilder.IsRebuilding || IsRebuildingGraphics;

    internal static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        EngineLoop.RegisterHook(FramePhase.PreUpdate, "UI.Events", ProcessEvents, FrameOrder.UIEvents);
        EngineLoop.RegisterHook(FramePhase.PostLateUpdate, "UI.Canvases", UpdateCanvases, FrameOrder.UICanvases);
        // Before the engine renders its cameras: world canvases become textures on quads, overlays go on top.
        EngineLoop.RegisterHook(FramePhase.Render, "UI.Draw", Draw, FrameOrder.UIDraw);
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
        // A snapshot: placing a canvas may enable or destroy others.
        RootSnapshot.Clear();
        RootSnapshot.AddRange(Canvas.All);
        foreach (var c in RootSnapshot)
            if (c.IsRootCanvas) c.UpdateRootPlacement();
        RootSnapshot.Clear();
        UpdateLayout();
        var layers = GetLayersBottomFirst();
        IsRebuildingGraphics = true;
        try
        {
            for (int i = 0; i < layers.Count; i++) layers[i].BuildDrawList();
        }
        finally
        {
            IsRebuildingGraphics = false;
        }
    }

    /// <summary>Canvas layers in draw order: world-space ones first (by sorting order), then screen ones.</summary>
    public static IReadOnlyList<Canvas> GetLayersBottomFirst()
    {
        Layers.Clear();
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || !c.IsLayer) continue;
            // Insertion keeps it stable: equal sorting orders keep their enable order.
            int at = Layers.Count;
            while (at > 0 && CompareLayers(Layers[at - 1], c) > 0) at--;
            Layers.Insert(at, c);
        }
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
