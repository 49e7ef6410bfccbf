/*
 * Reads and writes the values the builder remembers between uses. The root path, space and last
 * edited name go straight to Prefs under the keys held here, while the last edit path and its disk
 * flag pass through BuilderPrefs. MakeCurrent stores the name each time it is called.
 */
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

public partial class ProcedureManager
{
    /// <summary>
    /// These strings address values already stored: after changing one, the getter no longer finds
    /// what was saved under the old key.
    /// </summary>
    public const string PrefProcedureEditRootPath = "Procedure_RootEditPath";
    public const string PrefProcedureEditSpaceId = "Procedure_SpaceId";
    public const string PrefProcedureLastEditedProcedureRename = "Procedure_LastEdited";
    /// <summary>
    /// Taken from BuilderPrefs, so both classes keep naming the same entry.
    /// </summary>
    public const string PrefProcedureLastEditPath = BuilderPrefs.LastEditPathKey;
    public const string PrefProcedureLastEditIsDisk = BuilderPrefs.LastEditIsDiskKey;

    public static string GetPrefsProcedureRootPath() => Prefs.GetString(PrefProcedureEditRootPath);

    public static void SetPrefsProcedureRootPath(string? path) => Prefs.SetString(PrefProcedureEditRootPath, path);

    public static string GetPrefsProcedureSpace() => Prefs.GetString(PrefProcedureEditSpaceId);

    public static void SetPrefsProcedureSpace(string? spaceId) => Prefs.SetString(PrefProcedureEditSpaceId, spaceId);

    public static string GetPrefsLastEditedNameWithExt() => Prefs.GetString(PrefProcedureLastEditedProcedureRename);

    public static void SetPrefsLastEditedNameWithExt(string? name) => Prefs.SetString(PrefProcedureLastEditedProcedureRename, name);

    // The viewers read these two below the builder; they keep them.
    public static string GetPrefsLastEditPath() => BuilderPrefs.GetLastEditPath();

    public static void SetPrefsLastEditPath(string? path) => BuilderPrefs.SetLastEditPath(path);

    public static bool GetPrefsLastEditIsDisk() => BuilderPrefs.GetLastEditIsDisk();

    public static void SetPrefsLastEditIsDisk(bool isDisk) => BuilderPrefs.SetLastEditIsDisk(isDisk);
}
