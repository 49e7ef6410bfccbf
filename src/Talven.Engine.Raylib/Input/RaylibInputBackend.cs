using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// Keyboard, mouse and text from the raylib window: every press, release, move and character as the window delivered
/// them, in order, where its events can be heard (<see cref="GlfwInputHook"/>); else raylib's state polled when the
/// frame is presented.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private static readonly (KeyCode Key, int Raylib)[] Map = BuildMap();
    private static readonly Dictionary<int, KeyCode> ByRaylib = Map.ToDictionary(m => m.Raylib, m => m.Key);

    private readonly WindowInputQueue? _events;

    public RaylibInputBackend()
    {
        var queue = new WindowInputQueue();
        if (GlfwInputHook.TryAttach(queue, out string? why)) _events = queue;
        else Log.Warning("[Window] input is read once a frame (" + why + "): a click within one frame is lost and a frame keeps at most 16 typed characters.");
    }

    public bool HasMouse => true;

    /// <summary>Stops queueing the window's events (the window is closing).</summary>
    public void Detach()
    {
        if (_events is not null) GlfwInputHook.Detach(_events);
    }

    /// <summary>Our key for a raylib key code.</summary>
    internal static bool TryKey(int raylibCode, out KeyCode key) => ByRaylib.TryGetValue(raylibCode, out key);

    public Vector2 MousePosition
    {
        get
        {
            // raylib's own position while no move waits: it also knows where the window put the pointer itself (a lock).
            var p = _events is { MovesWaiting: true, Pointer: { } read } ? read : RL.GetMousePosition();
            return new Vector2(p.X, RL.GetScreenHeight() - p.Y);
        }
    }

    public void ReadHeld(HashSet<KeyCode> held)
    {
        if (_events is not null)
        {
            _events.ReadFrame(held);
            return;
        }
        foreach (var (key, code) in Map)
            if (RL.IsKeyDown((Raylib_cs.KeyboardKey)code)) held.Add(key);
        // A key pressed and released between two polls is gone from the held state but still queued:
        // it counts as held for this frame, so a quick tap of Enter or a letter is not lost.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (ByRaylib.TryGetValue(code, out var tapped)) held.Add(tapped);
        for (int b = 0; b < 7; b++)
            if (RL.IsMouseButtonDown((Raylib_cs.MouseButton)b)) held.Add(KeyCode.Mouse0 + MouseIndex(b));
    }

    public Vector2 ReadScrollDelta() => RL.GetMouseWheelMoveV();

    public string ReadTypedText()
    {
        if (_events is not null) return _events.TakeText();
        int c = RL.GetCharPressed();
        // Most frames type nothing: no builder for them.
        if (c == 0) return "";
        var sb = new StringBuilder();
        for (; c != 0; c = RL.GetCharPressed()) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    // raylib puts the pointer in the middle of the window whenever it locks or frees the cursor: asked again every
    // frame (the mouse pointer hides it each frame of a right-button look), that would throw away the drag's motion.
    private bool _locked;

    public void ApplyCursor(bool visible, CursorLockMode lockMode)
    {
        bool lockIt = lockMode == CursorLockMode.Locked;
        if (lockIt != _locked)
        {
            _locked = lockIt;
            if (lockIt) RL.DisableCursor();
            else RL.EnableCursor();
        }
        if (lockIt) return;
        if (visible) RL.ShowCursor();
        else RL.HideCursor();
    }

    // The picture itself is drawn by the render backend at the end of the frame; the system's arrow would cover it.
    public void ApplyCursorTexture(Texture2D? texture, Vector2 hotSpot)
    {
        if (texture is not null) RL.HideCursor();
        else if (Cursor.Visible && Cursor.LockState != CursorLockMode.Locked) RL.ShowCursor();
    }

    // raylib numbers buttons left, right, middle, side, extra, forward, back; ours are 0 left, 1 right, 2 middle, then the rest.
    private static int MouseIndex(int raylibButton) => raylibButton;

    private static (KeyCode, int)[] BuildMap()
    {
        var map = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46), (KeyCode.Slash, 47),
            (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91), (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93),
            (KeyCode.BackQuote, 96), (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263), (KeyCode.DownArrow, 264),
            (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267), (KeyCode.Home, 268), (KeyCode.End, 269),
            (KeyCode.CapsLock, 280), (KeyCode.ScrollLock, 281), (KeyCode.Numlock, 282), (KeyCode.Print, 283), (KeyCode.Pause, 284),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342), (KeyCode.LeftCommand, 343),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346), (KeyCode.RightCommand, 347), (KeyCode.Menu, 348),
            (KeyCode.KeypadPeriod, 330), (KeyCode.KeypadDivide, 331), (KeyCode.KeypadMultiply, 332), (KeyCode.KeypadMinus, 333),
            (KeyCode.KeypadPlus, 334), (KeyCode.KeypadEnter, 335), (KeyCode.KeypadEquals, 336),
        };
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, 48 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, 65 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Keypad0 + i, 320 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, 290 + i));
        return map.ToArray();
    }
}
