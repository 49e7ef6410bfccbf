using Talven.Engine;

namespace Talven.TestRunner;

/// <summary>Asks for a window size: the window is resized where it can be, then the caller goes on.</summary>
public class WindowSizeManager : Component
{
    private Action? _done;

    public void ForceToSize(int width, int height, Action? done)
    {
        _done = done;
        try
        {
            Screen.SetResolution(width, height, false);
            Log.Info($"[WindowManager] Window resized to {width}x{height}");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            Log.Info($"[WindowManager] ForceToSize called, but this platform does not support window resizing -> {width}x{height}");
        }
        var callback = _done;
        _done = null;
        callback?.Invoke();
    }
}
