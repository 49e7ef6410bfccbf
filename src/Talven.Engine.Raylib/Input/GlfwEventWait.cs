using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// Lets the window sleep until its next event through the windowing layer inside the native raylib (its wait with a
/// timeout, and its empty event to end a wait from another thread), and hears when the display asks the window to be
/// drawn again (uncovered). The layer's functions are not exported, so they are found in the library's symbol table;
/// where that fails the window keeps its frame pace and redraws a still picture at the redraw bound.
/// </summary>
internal static unsafe class GlfwEventWait
{
    private static readonly string[] Functions = { "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwSetWindowRefreshCallback" };

    private static readonly Lock Gate = new();
    private static delegate* unmanaged[Cdecl]<double, void> _wait;
    private static delegate* unmanaged[Cdecl]<void> _postEmpty;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> _raylibRefresh;
    private static int _refreshes;

    /// <summary>Whether waits and wakes reach the windowing layer.</summary>
    public static bool Attached { get; private set; }

    /// <summary>Times the display asked for the window's picture again since the window opened.</summary>
    public static int Refreshes => Volatile.Read(ref _refreshes);

    public static bool TryAttach(out string? why)
    {
        IntPtr window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) { why = "no window"; return false; }
        if (!OperatingSystem.IsLinux()) { why = "not on Linux"; return false; }
        if (!RaylibSymbols.TryFind(Functions, out var functions, out why)) return false;
        IntPtr refresh = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh;
        var previous = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)functions[2])(window, refresh);
        if (previous != refresh) _raylibRefresh = (delegate* unmanaged[Cdecl]<IntPtr, void>)previous;
        lock (Gate)
        {
            _wait = (delegate* unmanaged[Cdecl]<double, void>)functions[0];
            _postEmpty = (delegate* unmanaged[Cdecl]<void>)functions[1];
            Attached = true;
        }
        return true;
    }

    /// <summary>Sleeps until the window's next event or the bound (the main thread only).</summary>
    public static bool Wait(TimeSpan bound)
    {
        if (!Attached) return false;
        _wait(bound.TotalSeconds);
        return true;
    }

    /// <summary>Ends a wait under way, from any thread; nothing once the window is closing.</summary>
    public static void Wake()
    {
        lock (Gate)
            if (Attached) _postEmpty();
    }

    /// <summary>No more wakes: the windowing layer is about to end.</summary>
    public static void Detach()
    {
        lock (Gate) Attached = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRefresh(IntPtr window)
    {
        if (_raylibRefresh != null) _raylibRefresh(window);
        Interlocked.Increment(ref _refreshes);
    }
}
