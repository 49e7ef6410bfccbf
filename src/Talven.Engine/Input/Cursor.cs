namespace Talven.Engine;

/// <summary>The operating-system cursor's visibility and lock state.</summary>
public static class Cursor
{
    private static bool _visible = true;
    private static CursorLockMode _lock;

    static Cursor() => StaticResets.Register("Input.Cursor", () => { _visible = true; _lock = CursorLockMode.None; });

    public static bool Visible
    {
        get => _visible;
        set { _visible = value; Apply(); }
    }

    public static CursorLockMode LockState
    {
        get => _lock;
        set { _lock = value; Apply(); }
    }

    private static void Apply() => Input.Backend?.ApplyCursor(_visible, _lock);
}
