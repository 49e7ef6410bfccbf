using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Keys, mouse and touches, read once per frame in the Input phase from the window (when there is
/// one) merged with injected input. "Down" and "up" hold for the one frame in which the change was
/// seen. Touches are emulated from the left mouse button (finger 0). Tests drive it through
/// the injection methods here (PressKey, ReleaseKey, TapKey, MoveMouse, Scroll, TypeText).
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Held = new();
    private static readonly HashSet<KeyCode> Down = new();
    private static readonly HashSet<KeyCode> Up = new();
    private static readonly HashSet<KeyCode> DeviceHeld = new();
    private static readonly HashSet<KeyCode> InjectedHeld = new();
    // Poll's scratch sets, kept so a frame allocates nothing.
    private static readonly HashSet<KeyCode> Before = new();
    private static readonly HashSet<KeyCode> Tapped = new();
    private static readonly List<(KeyCode Key, bool Pressed)> InjectedEvents = new();
    private static readonly List<Touch> Touches = new();
    private static readonly List<Touch> ScreenTouches = new();
    private static Vector2? _injectedMouse;
    private static Vector2 _injectedScroll;
    private static string _injectedText = "";
    private static Vector2 _mouse;
    private static Vector2 _lastMouse;
    private static Vector2? _lastDeviceMouse;
    private static bool _hooked;

    static Input() => StaticResets.Register("Input.Input", Reset);

    /// <summary>The window's device, or null when headless.</summary>
    public static IInputBackend? Backend { get; private set; }

    public static void UseBackend(IInputBackend? backend)
    {
        Backend = backend;
        EnsureHook();
    }

    public static void EnsureHook()
    {
        if (_hooked) return;
        _hooked = true;
        EngineLoop.RegisterHook(FramePhase.Input, "Input.Poll", Poll, FrameOrder.InputPoll);
    }

    public static bool GetKey(KeyCode key) => Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    public static bool AnyKey => Held.Count > 0;
    public static bool AnyKeyDown => Down.Count > 0;

    /// <summary>Pointer position in screen pixels from the bottom-left (z is 0).</summary>
    public static Vector3 MousePosition => new(_mouse, 0);

    /// <summary>Movement since the last frame in pixels.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public static string InputString { get; private set; } = "";

    public static bool MousePresent => Backend?.HasMouse ?? true;

    public static bool TouchSupported => true;

    public static int TouchCount => Touches.Count;

    public static Touch GetTouch(int index) => Touches[index];

    public static IReadOnlyList<Touch> AllTouches => Touches;

    /// <summary>Fingers on a touch screen this frame; the left button's emulated touch is not one of them.</summary>
    public static int ScreenTouchCount => ScreenTouches.Count;

    /// <summary>When set, the first finger on the screen also moves the pointer and holds the left button.</summary>
    public static bool SimulateMouseWithTouches { get; set; }

    /// <summary>Sets the fingers on the screen from the next frame on (each with its phase), until set again.</summary>
    public static void SetScreenTouches(params Touch[] touches)
    {
        EnsureHook();
        ScreenTouches.Clear();
        foreach (var t in touches) ScreenTouches.Add(t with { FromMouse = false });
    }

    /// <summary>Named axes: "Horizontal"/"Vertical" from arrows and WASD, "Mouse X"/"Mouse Y", "Mouse ScrollWheel", "UpDown" from E/Q.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => Axis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Axis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        "UpDown" => Axis(KeyCode.E, KeyCode.PageUp, KeyCode.Q, KeyCode.PageDown),
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => MouseScrollDelta.Y * 0.1f,
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    public static float GetAxisRaw(string name) => MathF.Sign(GetAxis(name));

    // ---- injection ----

    /// <summary>Presses a key (or mouse button) from the next frame on until released.</summary>
    public static void PressKey(KeyCode key) { EnsureHook(); InjectedEvents.Add((key, true)); }

    public static void ReleaseKey(KeyCode key) { EnsureHook(); InjectedEvents.Add((key, false)); }

    /// <summary>Presses and releases within the next frame: down and up both hold in it.</summary>
    public static void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public static void PressMouseButton(int button) => PressKey(MouseKey(button));
    public static void ReleaseMouseButton(int button) => ReleaseKey(MouseKey(button));

    /// <summary>Places the pointer (screen pixels from the bottom-left) from the next frame on.</summary>
    public static void MoveMouse(Vector2 position) { EnsureHook(); _injectedMouse = position; }

    public static void Scroll(Vector2 delta) { EnsureHook(); _injectedScroll += delta; }

    public static void TypeText(string text) { EnsureHook(); _injectedText += text; }

    /// <summary>Lets go of everything injected.</summary>
    public static void ClearInjected()
    {
        foreach (var k in InjectedHeld.ToList()) InjectedEvents.Add((k, false));
        _injectedMouse = null;
    }

    // ---- frame ----

    private static void Poll()
    {
        Down.Clear();
        Up.Clear();
        var before = Before;
        before.Clear();
        before.UnionWith(Held);

        DeviceHeld.Clear();
        Backend?.ReadHeld(DeviceHeld);

        // Injected events in order: a press and release in one frame reports both.
        var tapped = Tapped;
        tapped.Clear();
        foreach (var (key, pressed) in InjectedEvents)
        {
            if (pressed)
            {
                if (InjectedHeld.Add(key) && !before.Contains(key) && !DeviceHeld.Contains(key)) Down.Add(key);
            }
            else if (InjectedHeld.Remove(key) && !DeviceHeld.Contains(key))
            {
                if (Down.Contains(key)) tapped.Add(key);
                Up.Add(key);
            }
        }
        InjectedEvents.Clear();

        bool fingerAsMouse = SimulateMouseWithTouches && ScreenTouches.Count > 0;
        if (fingerAsMouse && ScreenTouches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) DeviceHeld.Add(KeyCode.Mouse0);

        Held.Clear();
        Held.UnionWith(DeviceHeld);
        Held.UnionWith(InjectedHeld);
        foreach (var k in Held)
            if (!before.Contains(k)) Down.Add(k);
        foreach (var k in before)
            if (!Held.Contains(k)) Up.Add(k);

        _lastMouse = _mouse;
        // A script places the pointer until the user's own mouse moves: from then on the user's hand leads again.
        var device = Backend?.MousePosition;
        if (device is { } d && _lastDeviceMouse is { } seen && d != seen) _injectedMouse = null;
        _lastDeviceMouse = device;
        if (_injectedMouse is { } im) _mouse = im;
        else if (fingerAsMouse) _mouse = ScreenTouches[0].Position;
        else if (device is { } position) _mouse = position;
        MouseDelta = _mouse - _lastMouse;

        var scroll = _injectedScroll;
        if (Backend is not null) scroll += Backend.ReadScrollDelta();
        MouseScrollDelta = scroll;
        _injectedScroll = Vector2.Zero;

        InputString = (Backend?.ReadTypedText() ?? "") + _injectedText;
        _injectedText = "";

        EmulateTouch(tapped);
    }

    private static void EmulateTouch(HashSet<KeyCode> tapped)
    {
        Touches.Clear();
        if (ScreenTouches.Count > 0)
        {
            // Real fingers stand for themselves; the button they hold is not a second touch.
            Touches.AddRange(ScreenTouches);
            return;
        }
        var left = KeyCode.Mouse0;
        if (Down.Contains(left)) Touches.Add(new Touch(0, _mouse, Vector2.Zero, TouchPhase.Began, FromMouse: true));
        else if (Up.Contains(left)) Touches.Add(new Touch(0, _mouse, MouseDelta, TouchPhase.Ended, FromMouse: true));
        else if (Held.Contains(left)) Touches.Add(new Touch(0, _mouse, MouseDelta, MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, FromMouse: true));
        if (tapped.Contains(left) && Touches.Count == 1 && Touches[0].Phase == TouchPhase.Began)
            Touches.Add(new Touch(0, _mouse, Vector2.Zero, TouchPhase.Ended, FromMouse: true));
    }

    private static float Axis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2) =>
        (GetKey(pos1) || GetKey(pos2) ? 1f : 0f) - (GetKey(neg1) || GetKey(neg2) ? 1f : 0f);

    private static KeyCode MouseKey(int button)
    {
        if (button is < 0 or > 6) throw new ArgumentOutOfRangeException(nameof(button), "Mouse buttons are 0 to 6.");
        return KeyCode.Mouse0 + button;
    }

    private static void Reset()
    {
        Held.Clear(); Down.Clear(); Up.Clear(); DeviceHeld.Clear(); InjectedHeld.Clear(); InjectedEvents.Clear(); Touches.Clear(); ScreenTouches.Clear(); Before.Clear(); Tapped.Clear();
        _injectedMouse = null;
        _lastDeviceMouse = null;
        _injectedScroll = Vector2.Zero;
        _injectedText = "";
        _mouse = _lastMouse = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        InputString = "";
        Backend = null;
        SimulateMouseWithTouches = false;
    }
}
