using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// An input source that code feeds: tests and scripted runs. Set the state, step a frame, read the
/// result. Touches given for a frame are reported once, then removed when they ended.
/// </summary>
public sealed class TestUIInput : IUIInputSource
{
    private readonly bool[] _buttons = new bool[3];
    private readonly List<UIKeyEvent> _keys = new();
    private readonly List<UITouch> _touches = new();
    private Vector2 _scroll;

    public bool MousePresent { get; set; } = true;

    public Vector2 MousePosition { get; set; }

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _buttons[button];

    public void SetMouseButton(int button, bool held) => _buttons[button] = held;

    public Vector2 ReadScrollDelta()
    {
        var s = _scroll;
        _scroll = Vector2.Zero;
        return s;
    }

    public IReadOnlyList<UITouch> Touches => _touches;

    public void ReadKeyEvents(List<UIKeyEvent> into)
    {
        into.AddRange(_keys);
        _keys.Clear();
    }

    public void Scroll(Vector2 delta) => _scroll += delta;

    public void Press(UIKey key, UIModifiers modifiers = UIModifiers.None) => _keys.Add(UIKeyEvent.Press(key, modifiers));

    public void Type(string text)
    {
        foreach (char c in text) _keys.Add(UIKeyEvent.Type(c));
    }

    /// <summary>Sets the touches of the next frame (replacing any earlier ones).</summary>
    public void SetTouches(params UITouch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>Moves the mouse, presses the left button and releases it, one frame each.</summary>
    public void Click(Vector2 position, Action step)
    {
        MousePosition = position;
        step();
        SetMouseButton(0, true);
        step();
        SetMouseButton(0, false);
        step();
    }

    /// <summary>Presses at one point, moves to another in steps, and releases, one frame per step.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, Action step)
    {
        MousePosition = from;
        step();
        SetMouseButton(0, true);
        step();
        for (int i = 1; i <= steps; i++)
        {
            MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            step();
        }
        SetMouseButton(0, false);
        step();
    }
}
