namespace Talven.Engine;

/// <summary>The platform's on-screen keyboard. Desktops have none, so it reports hidden unless a test shows it.</summary>
public static class TouchScreenKeyboard
{
    /// <summary>Where the keyboard's input stands: still open, or how it ended.</summary>
    public enum Status
    {
        Visible = 0,
        Done = 1,
        Canceled = 2,
        LostFocus = 3,
    }

    private static Status _status;

    static TouchScreenKeyboard() => StaticResets.Register("Input.TouchScreenKeyboard", () =>
    {
        Visible = false;
        _status = Status.Visible;
        StatusChanged = null;
    });

    /// <summary>Whether the on-screen keyboard covers part of the screen.</summary>
    public static bool Visible { get; set; }

    /// <summary>Raised with the new status whenever it changes (the platform layer or a test sets it).</summary>
    public static event Action<Status>? StatusChanged;

    public static Status CurrentStatus
    {
        get => _status;
        set
        {
            if (_status == value) return;
            _status = value;
            StatusChanged?.Invoke(value);
        }
    }
}
