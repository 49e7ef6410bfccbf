using Talven.Engine;

namespace Talven.Platform.Launch;

/// <summary>
/// Where launch data comes from on this platform: the program's arguments, the address it was opened with,
/// the extras of a starting intent (none on the desktop) and links that arrive while it runs.
/// </summary>
public static class LaunchPlatform
{
    private static IReadOnlyList<string>? _arguments;
    private static readonly Dictionary<string, string?> Extras = new();

    static LaunchPlatform() => StaticResets.Register("Platform.LaunchPlatform", () =>
    {
        _arguments = null;
        AbsoluteUrl = "";
        Extras.Clear();
        DeepLinkActivated = null;
    });

    /// <summary>The command line; the process's own unless the host or a test sets it.</summary>
    public static IReadOnlyList<string> CommandLineArguments
    {
        get => _arguments ?? Environment.GetCommandLineArgs();
        set => _arguments = value;
    }

    /// <summary>The link the program was opened with; empty when it was started without one.</summary>
    public static string AbsoluteUrl { get; set; } = "";

    /// <summary>Raised with each link handed over while the program runs.</summary>
    public static event Action<string>? DeepLinkActivated;

    public static void RaiseDeepLinkActivated(string link) => DeepLinkActivated?.Invoke(link);

    /// <summary>One extra of the starting intent, or none.</summary>
    public static string? GetIntentExtra(string key) => Extras.GetValueOrDefault(key);

    /// <summary>Sets an extra of the starting intent (a platform that starts through intents; tests).</summary>
    public static void SetIntentExtra(string key, string? value) => Extras[key] = value;
}
