namespace Talven.Engine;

/// <summary>The operating-system cursor's visibility, lock state and picture.</summary>
public static class Cursor
{
    private static bool _visible = true;
    private static CursorLockMode _lock;

    static Cursor() => StaticResets.Register("Input.Cursor", () => { _visible = true; _lock = CursorLockMode.None; Texture = null; HotSpot = default; });

    /// <summary>The picture drawn as the pointer, or none for the system's default cursor.</summary>
    public static Texture2D? Texture { get; private set; }

    /// <summary>The pixel of <see cref="Texture"/> (from its top-left) that points.</summary>
    public static System.Numerics.Vector2 HotSpot { get; private set; }

    /// <summary>Uses a picture as the pointer; none restores the default cursor.</summary>
    public static void SetCursor(Texture2D? texture, System.Numerics.Vector2 hotSpot)
    {
        Texture = texture;
        HotSpot = texture is null ? default : hotSpot;
        Input.Backend?.ApplyCursorTexture(Texture, HotSpot);
    }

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
