using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// The engine's input (window devices and injected input) as a UI input source: mouse, wheel, typed
/// text and the editing keys pressed this frame. Touches count only without a mouse, because the
/// engine also reports the left button as touch 0.
/// </summary>
public sealed class EngineUIInput : IUIInputSource
{
    private static readonly (KeyCode Code, UIKey Key)[] Keys =
    {
        (KeyCode.Return, UIKey.Return), (KeyCode.KeypadEnter, UIKey.KeypadEnter), (KeyCode.Escape, UIKey.Escape),
        (KeyCode.Tab, UIKey.Tab), (KeyCode.Backspace, UIKey.Backspace), (KeyCode.Delete, UIKey.Delete),
        (KeyCode.LeftArrow, UIKey.Left), (KeyCode.RightArrow, UIKey.Right), (KeyCode.UpArrow, UIKey.Up), (KeyCode.DownArrow, UIKey.Down),
        (KeyCode.Home, UIKey.Home), (KeyCode.End, UIKey.End), (KeyCode.PageUp, UIKey.PageUp), (KeyCode.PageDown, UIKey.PageDown),
        (KeyCode.A, UIKey.A), (KeyCode.C, UIKey.C), (KeyCode.V, UIKey.V), (KeyCode.X, UIKey.X),
    };

    private readonly List<UITouch> _touches = new();

    public static EngineUIInput Shared { get; } = new();

    public bool MousePresent => Input.MousePresent;

    public Vector2 MousePosition => new(Input.MousePosition.X, Input.MousePosition.Y);

    public bool GetMouseButton(int button) => Input.GetMouseButton(button);

    public Vector2 ReadScrollDelta() => Input.MouseScrollDelta;

    public IReadOnlyList<UITouch> Touches
    {
        get
        {
            _touches.Clear();
            if (!Input.MousePresent)
                foreach (var t in Input.AllTouches) _touches.Add(new UITouch(t.FingerId, t.Position, t.Phase));
            return _touches;
        }
    }

    public void ReadKeyEvents(List<UIKeyEvent> into)
    {
        var mods = UIModifiers.None;
        if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) mods |= UIModifiers.Shift;
        if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) mods |= UIModifiers.Control;
        if (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt)) mods |= UIModifiers.Alt;
        if (Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand)) mods |= UIModifiers.Command;
        bool shortcut = (mods & (UIModifiers.Control | UIModifiers.Command)) != 0;
        // Typed text first: a character and Return in one frame are typed, then submitted.
        if (!shortcut)
            foreach (char c in Input.InputString)
                if (!char.IsControl(c)) into.Add(UIKeyEvent.Type(c));
        foreach (var (code, key) in Keys)
        {
            if (!Input.GetKeyDown(code)) continue;
            if (key is UIKey.A or UIKey.C or UIKey.V or UIKey.X && !shortcut) continue;
            into.Add(UIKeyEvent.Press(key, mods));
        }
    }
}
