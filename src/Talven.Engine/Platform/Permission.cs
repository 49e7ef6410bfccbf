namespace Talven.Engine;

/// <summary>
/// Runtime permissions the user grants. Desktop systems grant a request at once; a host or a test can
/// make the user refuse one.
/// </summary>
public static class Permission
{
    public const string Microphone = "android.permission.RECORD_AUDIO";

    private static readonly HashSet<string> Granted = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Refused = new(StringComparer.Ordinal);

    static Permission() => StaticResets.Register("Engine.Permission", () => { Granted.Clear(); Refused.Clear(); });

    public static int RequestCount { get; private set; }

    public static bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);

    public static void RequestUserPermission(string permission)
    {
        RequestCount++;
        if (!Refused.Contains(permission)) Granted.Add(permission);
    }

    /// <summary>Stages the user's answer to later requests.</summary>
    public static void SetUserAnswer(string permission, bool grant)
    {
        if (grant) Refused.Remove(permission);
        else
        {
            Refused.Add(permission);
            Granted.Remove(permission);
        }
    }
}
