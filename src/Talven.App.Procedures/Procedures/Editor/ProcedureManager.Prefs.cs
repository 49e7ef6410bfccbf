using Talven.Engine;

namespace Talven.Procedures.Editor;

public partial class ProcedureManager
{
    public const string PrefProcedureEditRootPath = "Procedure_RootEditPath";
    public const string PrefProcedureEditSpaceId = "Procedure_SpaceId";
    public const string PrefProcedureLastEditedProcedureRename = "Procedure_LastEdited";
    public const string PrefProcedureLastEditPath = "Procedure_LastEditPath";
    public const string PrefProcedureLastEditIsDisk = "Procedure_LastEditIsDisk";

    public static string GetPrefsProcedureRootPath() => Prefs.GetString(PrefProcedureEditRootPath);

    public static void SetPrefsProcedureRootPath(string? path) => Prefs.SetString(PrefProcedureEditRootPath, path);

    public static string GetPrefsProcedureSpace() => Prefs.GetString(PrefProcedureEditSpaceId);

    public static void SetPrefsProcedureSpace(string? spaceId) => Prefs.SetString(PrefProcedureEditSpaceId, spaceId);

    public static string GetPrefsLastEditedNameWithExt() => Prefs.GetString(PrefProcedureLastEditedProcedureRename);

    public static void SetPrefsLastEditedNameWithExt(string? name) => Prefs.SetString(PrefProcedureLastEditedProcedureRename, name);

    public static string GetPrefsLastEditPath() => Prefs.GetString(PrefProcedureLastEditPath);

    public static void SetPrefsLastEditPath(string? path) => Prefs.SetString(PrefProcedureLastEditPath, path);

    public static bool GetPrefsLastEditIsDisk() => Prefs.GetInt(PrefProcedureLastEditIsDisk) > 0;

    public static void SetPrefsLastEditIsDisk(bool isDisk) => Prefs.SetInt(PrefProcedureLastEditIsDisk, isDisk ? 1 : 0);
}
