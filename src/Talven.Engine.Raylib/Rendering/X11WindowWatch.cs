using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// Hears the window taken away under the program by another X client (its connection killed, or the window itself
/// destroyed) where no window manager asks it to close first. Xlib's defaults end the process on the spot for
/// either; here the loss is only noted, Xlib makes its later calls on the dead connection harmless, and the
/// program closes the way its close button closes it. Other errors keep Xlib's handling until the window is lost.
/// </summary>
internal static unsafe partial class X11WindowWatch
{
    private const string X11 = "libX11.so.6";
    private const byte BadWindow = 3, BadDrawable = 9;

    private static readonly string[] Accessors = { "glfwGetX11Display", "glfwGetX11Window" };

    private static volatile bool _lost;
    private static IntPtr _display;
    private static nuint _window;
    private static delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> _previousErrorHandler;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> _previousIoErrorHandler;

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    /// <summary>The window or its connection is gone.</summary>
    public static bool Lost => _lost;

    [LibraryImport(X11)]
    private static partial void XSetIOErrorExitHandler(IntPtr display, IntPtr handler, IntPtr userData);

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(X11)]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    /// <summary>Watches the open window from now on; false (Xlib's defaults stay) where its display cannot be reached.</summary>
    public static bool TryAttach(out string? why)
    {
        IntPtr glfwWindow = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (glfwWindow == IntPtr.Zero) { why = "no window"; return false; }
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) { why = "not on X11"; return false; }
        if (!RaylibSymbols.TryFind(Accessors, out var accessors, out why)) return false;
        IntPtr display = ((delegate* unmanaged[Cdecl]<IntPtr>)accessors[0])();
        nuint window = ((delegate* unmanaged[Cdecl]<IntPtr, nuint>)accessors[1])(glfwWindow);
        if (display == IntPtr.Zero || window == 0) { why = "the window is not an X11 window"; return false; }
        try
        {
            _lost = false;
            _display = display;
            _window = window;
            // Both of Xlib's steps on a lost connection end the process by default: the report, then the exit.
            XSetIOErrorExitHandler(display, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&OnConnectionLost, IntPtr.Zero);
            var previousIo = XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIoError);
            if (previousIo != (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIoError)
                _previousIoErrorHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)previousIo;
            var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)&OnError);
            if (previous != (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)&OnError)
                _previousErrorHandler = (delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)previous;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An Xlib older than the exit handler ends the process on a lost connection, as before.
            why = e.Message;
            return false;
        }
    }

    // Returning, where Xlib's own handlers would exit: Xlib marks the connection dead and its later calls do nothing.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnConnectionLost(IntPtr display, IntPtr userData) => _lost = true;

    // Another connection of the process (none is kept open) keeps Xlib's handling.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIoError(IntPtr display)
    {
        if (display == _display)
        {
            _lost = true;
            return 0;
        }
        return _previousIoErrorHandler != null ? _previousIoErrorHandler(display) : 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        if (error->ErrorCode is BadWindow or BadDrawable && error->ResourceId == _window)
        {
            _lost = true;
            return 0;
        }
        // Taking down what was built on the lost window (its GL drawable) fails too; the program is closing.
        if (_lost && display == _display) return 0;
        return _previousErrorHandler != null ? _previousErrorHandler(display, error) : 0;
    }
}
