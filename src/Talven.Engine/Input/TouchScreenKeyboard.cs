namespace Talven.Engine;

/// <summary>The platform's on-screen keyboard. Desktops have none, so it reports hidden unless a test shows it.</summary>
public static class TouchScreenKeyboard
{
    static TouchScreenKeyboard() => StaticResets.Register("Input.TouchScreenKeyboard", () => Visible = false);

    /// <summary>Whether the on-screen keyboard covers part of the screen.</summary>
    public static bool Visible { get; set; }
}
