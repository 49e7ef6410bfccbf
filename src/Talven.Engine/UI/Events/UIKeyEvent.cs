namespace Talven.Engine.UI;

/// <summary>A key press (Key set) or a typed character (Key None, Character set), with the modifiers held.</summary>
public readonly record struct UIKeyEvent(UIKey Key, char Character, UIModifiers Modifiers)
{
    public static UIKeyEvent Press(UIKey key, UIModifiers modifiers = UIModifiers.None) => new(key, '\0', modifiers);

    public static UIKeyEvent Type(char c) => new(UIKey.None, c, UIModifiers.None);

    /// <summary>Control on most systems, Command on macOS: the shortcut modifier.</summary>
    public bool Shortcut => (Modifiers & (UIModifiers.Control | UIModifiers.Command)) != 0;

    public bool Shift => (Modifiers & UIModifiers.Shift) != 0;
}
