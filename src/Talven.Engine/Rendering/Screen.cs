namespace Talven.Engine;

/// <summary>The size of the window (or of the headless screen).</summary>
public static class Screen
{
    public static int Width => RenderSystem.Backend.ScreenWidth;
    public static int Height => RenderSystem.Backend.ScreenHeight;

    public static float Dpi => 96f;

    private static Rect? _safeArea;

    /// <summary>The part of the screen clear of notches and rounded corners, in pixels; the whole screen unless a device set it.</summary>
    public static Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Sets the device's safe area; none gives back the whole screen.</summary>
    public static void SetSafeArea(Rect? safeArea) => _safeArea = safeArea;

    public static bool FullScreen { get; private set; }

    /// <summary>The orientation asked for; only handheld devices follow it.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    static Screen() => StaticResets.Register("Engine.Screen.Orientation", () =>
    {
        Orientation = ScreenOrientation.LandscapeLeft;
        _safeArea = null;
    });

    public static void SetResolution(int width, int height, bool fullScreen = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A screen size is positive.");
        FullScreen = fullScreen;
        RenderSystem.Backend.SetScreenSize(width, height);
    }
}
