using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// What the UI takes from its surroundings: the screen size, the input source, the camera that looks at
/// world-space canvases, the text measurer, the clipboard and the renderer. The window host sets these;
/// headless runs keep the defaults (a 1280 x 720 screen, a fixed-advance measurer, no renderer).
/// Screen points are pixels with the origin at the bottom-left corner.
/// </summary>
public static class UIEnvironment
{
    static UIEnvironment() => StaticResets.Register("Engine.UI.Environment", Reset);

    public static Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>Dots per inch of the screen (for scaling by physical size); 96 when unknown.</summary>
    public static float ScreenDpi { get; set; } = 96f;

    public static IUIInputSource? Input { get; set; }

    /// <summary>The camera that turns mouse and touch points into rays for world-space canvases.</summary>
    public static IUICamera? PointerCamera { get; set; }

    public static ITextMeasurer DefaultTextMeasurer { get; set; } = new FixedAdvanceTextMeasurer();

    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public static IUIRenderer? Renderer { get; set; }

    private static void Reset()
    {
        ScreenSize = new Vector2(1280f, 720f);
        ScreenDpi = 96f;
        Input = null;
        PointerCamera = null;
        DefaultTextMeasurer = new FixedAdvanceTextMeasurer();
        Clipboard = new MemoryClipboard();
        Renderer = null;
    }
}
