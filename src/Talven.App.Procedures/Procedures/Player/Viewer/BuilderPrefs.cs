using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>What the builder remembers between runs: its work folder and space, and the procedure last edited.</summary>
public static class BuilderPrefs
{
    public const string EditRootPathKey = "Procedure_RootEditPath";
    public const string EditSpaceIdKey = "Procedure_SpaceId";
    public const string LastEditedNameKey = "Procedure_LastEdited";
    public const string LastEditPathKey = "Procedure_LastEditPath";
    public const string LastEditIsDiskKey = "Procedure_LastEditIsDisk";

    public static string GetProcedureRootPath() => Prefs.GetString(EditRootPathKey);

    public static void SetProcedureRootPath(string? path) => Prefs.SetString(EditRootPathKey, path);

    public static string GetProcedureSpace() => Prefs.GetString(EditSpaceIdKey);

    public static void SetProcedureSpace(string? spaceId) => Prefs.SetString(EditSpaceIdKey, spaceId);

    public static string GetLastEditedNameWithExt() => Prefs.GetString(LastEditedNameKey);

    public static void SetLastEditedNameWithExt(string? name) => Prefs.SetString(LastEditedNameKey, name);

    public static string GetLastEditPath() => Prefs.GetString(LastEditPathKey);

    public static void SetLastEditPath(string? path) => Prefs.SetString(LastEditPathKey, path);

    public static bool GetLastEditIsDisk() => Prefs.GetInt(LastEditIsDiskKey) > 0;

    public static void SetLastEditIsDisk(bool isDisk) => Prefs.SetInt(LastEditIsDiskKey, isDisk ? 1 : 0);
}
