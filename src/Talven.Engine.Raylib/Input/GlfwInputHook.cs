using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// Hears the window's key, button, character and pointer-move events as the windowing layer inside the native raylib
/// delivers them, one by one, beside raylib's own handlers (which still run first), and queues them. raylib keeps only
/// each frame's last button state and 16 characters a frame; the queue keeps them all. The layer's setters are not
/// exported, so they are found in the library's symbol table; where that fails (another system, a stripped
/// library) the window falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class GlfwInputHook
{
    private const int Release = 0, Press = 1;

    private static readonly string[] Setters = { "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCharCallback", "glfwSetCursorPosCallback" };

    private static WindowInputQueue? _queue;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> _raylibChar;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _raylibMove;

    /// <summary>Sends the open window's events to the queue from now on; false (and nothing hooked) where the library's handlers cannot be reached.</summary>
    public static bool TryAttach(WindowInputQueue queue, out string? why)
    {
        why = null;
        IntPtr window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) { why = "no window"; return false; }
        if (!OperatingSystem.IsLinux()) { why = "not on Linux"; return false; }
        if (!RaylibSymbols.TryFind(Setters, out var setters, out why)) return false;
        _queue = queue;
        IntPtr key = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey;
        IntPtr button = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton;
        IntPtr character = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar;
        IntPtr move = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnMove;
        // A window hooked before hands back our own handler: raylib's stays the one kept.
        if (Set(setters[0], window, key) is var previousKey && previousKey != key)
            _raylibKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)previousKey;
        if (Set(setters[1], window, button) is var previousButton && previousButton != button)
            _raylibButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previousButton;
        if (Set(setters[2], window, character) is var previousChar && previousChar != character)
            _raylibChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)previousChar;
        if (Set(setters[3], window, move) is var previousMove && previousMove != move)
            _raylibMove = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)previousMove;
        return true;
    }

    private static IntPtr Set(IntPtr setter, IntPtr window, IntPtr handler) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter)(window, handler);

    /// <summary>Stops queueing (the window is closing); raylib's own handlers keep running.</summary>
    public static void Detach(WindowInputQueue queue)
    {
        if (_queue == queue) _queue = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scanCode, int action, int mods)
    {
        if (_raylibKey != null) _raylibKey(window, key, scanCode, action, mods);
        // Repeats of a held key change nothing held.
        if (_queue is not { } queue || !RaylibInputBackend.TryKey(key, out var code)) return;
        if (action == Press) queue.Press(code);
        else if (action == Release) queue.Release(code);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
        if (_queue is not { } queue || button is < 0 or > 6) return;
        if (action == Press) queue.Press(KeyCode.Mouse0 + button);
        else if (action == Release) queue.Release(KeyCode.Mouse0 + button);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(IntPtr window, uint codePoint)
    {
        if (_raylibChar != null) _raylibChar(window, codePoint);
        if (codePoint <= int.MaxValue) _queue?.Char((int)codePoint);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMove(IntPtr window, double x, double y)
    {
        if (_raylibMove != null) _raylibMove(window, x, y);
        _queue?.Move(new System.Numerics.Vector2((float)x, (float)y));
    }
}
