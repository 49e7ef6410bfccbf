namespace Talven.Engine.UI;

/// <summary>The keys the UI acts on; typed text arrives as characters.</summary>
public enum UIKey
{
    None = 0,
    Return,
    KeypadEnter,
    Escape,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    A,
    C,
    V,
    X,
}
