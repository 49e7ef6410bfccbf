using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>The builder's remembered folder of the procedure last edited, and whether it was opened from disk; viewers read both.</summary>
public static class BuilderPrefs
{
    public const string LastEditPathKey = "Procedure_LastEditPath";
    public const string LastEditIsDiskKey = "Procedure_LastEditIsDisk";

    public static string GetLastEditPath() => Prefs.GetString(LastEditPathKey);

    public static void SetLastEditPath(string? path) => Prefs.SetString(LastEditPathKey, path);

    public static bool GetLastEditIsDisk() => Prefs.GetInt(LastEditIsDiskKey) > 0;

    public static void SetLastEditIsDisk(bool isDisk) => Prefs.SetInt(LastEditIsDiskKey, isDisk ? 1 : 0);
}
