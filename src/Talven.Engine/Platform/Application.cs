namespace Talven.Engine;

/// <summary>Application facts and control. Settings are plain statics so a host or test can set them.</summary>
public static partial class Application
{
    /// <summary>True once quitting has begun (set before the quit callbacks run).</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>Raised when something asks the application to quit; the engine loop listens.</summary>
    public static event Action? QuitRequested;

    public static void Quit() => QuitRequested?.Invoke();

    internal static void ResetQuitState()
    {
        IsQuitting = false;
        QuitRequested = null;
    }
}
