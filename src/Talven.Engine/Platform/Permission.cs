namespace Talven.Engine;

/// <summary>
/// Runtime permissions the user grants. Desktop systems grant a request at once; a host or a test can
/// make the user refuse one, once or for ever.
/// </summary>
public static class Permission
{
    public const string Microphone = "android.permission.RECORD_AUDIO";
    public const string Camera = "android.permission.CAMERA";

    private static readonly HashSet<string> Granted = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, PermissionAnswer> Staged = new(StringComparer.Ordinal);
    private static readonly HashSet<string> NeverAgain = new(StringComparer.Ordinal);

    static Permission() => StaticResets.Register("Engine.Permission", () =>
    {
        Granted.Clear();
        Staged.Clear();
        NeverAgain.Clear();
        RequestCount = 0;
    });

    public static int RequestCount { get; private set; }

    public static bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);

    public static void RequestUserPermission(string permission) => Answer(permission);

    /// <summary>
    /// Asks the user; the answer arrives through the callbacks in the next frame, as a system dialog's
    /// would. A permission refused for ever is refused again without asking.
    /// </summary>
    public static void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        var answer = Answer(permission);
        EngineLoop.Post(() => callbacks.Raise(permission, answer));
    }

    /// <summary>Stages the user's answer to later requests.</summary>
    public static void SetUserAnswer(string permission, bool grant) =>
        SetUserAnswer(permission, grant ? PermissionAnswer.Granted : PermissionAnswer.Denied);

    /// <summary>Stages the user's answer to later requests; a grant also lifts an earlier refusal for ever.</summary>
    public static void SetUserAnswer(string permission, PermissionAnswer answer)
    {
        Staged[permission] = answer;
        if (answer == PermissionAnswer.Granted) NeverAgain.Remove(permission);
        else Granted.Remove(permission);
    }

    private static PermissionAnswer Answer(string permission)
    {
        RequestCount++;
        var answer = NeverAgain.Contains(permission) ? PermissionAnswer.DeniedAndDontAskAgain
            : Staged.TryGetValue(permission, out var staged) ? staged : PermissionAnswer.Granted;
        if (answer == PermissionAnswer.Granted) Granted.Add(permission);
        else Granted.Remove(permission);
        if (answer == PermissionAnswer.DeniedAndDontAskAgain) NeverAgain.Add(permission);
        return answer;
    }
}
