using Talven.Engine;

namespace Talven.Launch;

/// <summary>
/// The key shared with the service that issues launch links: "TALVEN_LAUNCH_KEY", else what the host set
/// (the desktop program passes its embedded server's). Never logged.
/// </summary>
public static class LaunchPayloadKey
{
    public const string EnvironmentVariable = "TALVEN_LAUNCH_KEY";
    public const int KeyBytes = 32;

    private static string? _hostKey;

    static LaunchPayloadKey() => StaticResets.Register("Launch.LaunchPayloadKey", () => _hostKey = null);

    /// <summary>The key the host knows of (Base64 of 32 bytes), used when the environment sets none.</summary>
    public static void SetHostKey(string? base64) => _hostKey = base64;

    public static byte[]? Bytes()
    {
        string? text = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(text)) text = _hostKey;
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (Parse(text) is { } key) return key;
        Log.Warning("[Training Launcher] The launch payload key is not Base64 of " + KeyBytes + " bytes; launch links cannot be read");
        return null;
    }

    /// <summary>The 32 bytes of a Base64 key, or none when it is not one.</summary>
    public static byte[]? Parse(string base64)
    {
        var buffer = new byte[KeyBytes + 3];
        return Convert.TryFromBase64String(base64.Trim(), buffer, out int written) && written == KeyBytes ? buffer[..KeyBytes] : null;
    }
}
