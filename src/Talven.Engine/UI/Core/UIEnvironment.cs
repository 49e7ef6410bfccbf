using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// What the UI takes from its surroundings: the screen size, the input source, the camera that looks at
/// world-space canvases, the text measurer, the clipboard and the renderer. The window host sets these;
/// by default they follow the engine: its screen, input, main camera, default font and 2D drawing.
/// Screen points are pixels with the origin at the bottom-left corner.
/// </summary>
public static class UIEnvironment
{
    static UIEnvironment() => StaticResets.Register("Engine.UI.Environment", Reset);

    private static Vector2? _screenSize;
    private static IUIInputSource? _input;
    private static IUICamera? _pointerCamera;
    private static ITextMeasurer? _measurer;
    private static IUIRenderer? _renderer;
    private static bool _rendererSet;

    /// <summary>The screen in pixels: the window's (or the headless back end's) unless set.</summary>
    public static Vector2 ScreenSize
    {
        get => _screenSize ?? new Vector2(Screen.Width, Screen.Height);
        set => _screenSize = value;
    }

    /// <summary>Dots per inch of the screen (for scaling by physical size); 96 when unknown.</summary>
    public static float ScreenDpi { get; set; } = 96f;

    /// <summary>The input event systems read when they have none of their own: the engine's input unless set.</summary>
    public static IUIInputSource Input
    {
        get => _input ?? EngineUIInput.Shared;
        set => _input = value;
    }

    /// <summary>The camera that turns mouse and touch points into rays for world-space canvases: the main camera unless set.</summary>
    public static IUICamera? PointerCamera
    {
        get => _pointerCamera ?? (Camera.Main is { } c ? CameraUIAdapter.For(c) : null);
        set => _pointerCamera = value;
    }

    /// <summary>Metrics for labels without a font of their own: the default TTF font in a window, fixed advances headless.</summary>
    public static ITextMeasurer DefaultTextMeasurer
    {
        get
        {
            if (_measurer is not null) return _measurer;
            if (RenderSystem.Backend.HasWindow)
            {
                try { return _measurer = FontTextMeasurer.Default; }
                catch (Exception e) { Log.Warning($"[UI] The default font could not be loaded ({e.Message}); text uses fixed advances."); }
            }
            return _measurer = new FixedAdvanceTextMeasurer();
        }
        set => _measurer = value;
    }

    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Draws the canvases each frame: the engine's 2D path when a window is open, nothing headless, unless set.</summary>
    public static IUIRenderer? Renderer
    {
        get => _rendererSet ? _renderer : RenderSystem.Backend.HasWindow ? EngineUIRenderer.Shared : null;
        set
        {
            _renderer = value;
            _rendererSet = true;
        }
    }

    private static void Reset()
    {
        _screenSize = null;
        ScreenDpi = 96f;
        _input = null;
        _pointerCamera = null;
        _measurer = null;
        Clipboard = new MemoryClipboard();
        _renderer = null;
        _rendererSet = false;
    }
}
