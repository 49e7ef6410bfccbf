using System.Runtime.InteropServices;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// A connection to the X server named by DISPLAY, made before raylib is asked for a window: raylib goes on after its
/// windowing library failed to reach the display and crashes the process, so a dead DISPLAY must be caught first.
/// The connection is held until the window is open, since an X server left with no client resets itself and
/// refuses the window's own connection meanwhile.
/// </summary>
internal sealed partial class X11DisplayHold : IDisposable
{
    private IntPtr _display;

    private X11DisplayHold(IntPtr display) => _display = display;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>The held connection; null when the display does not answer or no X library is there.</summary>
    public static X11DisplayHold? Open()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11DisplayHold(display);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
