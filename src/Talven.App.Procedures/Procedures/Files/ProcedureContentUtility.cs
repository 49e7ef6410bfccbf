using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>File handling of the editor's content steps; here only the temporary store that keeps files for undo.</summary>
public static partial class ProcedureContentUtility
{
    public const string TEMPDELETEDFILES = "TempDeletedFiles";

    private static string? _tempDeletedFileFolder;

    static ProcedureContentUtility() => StaticResets.Register("ProcedureContentUtility.TempDeletedFileFolder", () => _tempDeletedFileFolder = null);

    /// <summary>The store folder, made on first read in a run; only null may be set, which forgets it.</summary>
    public static string? TempDeletedFileFolder
    {
        get
        {
            if (_tempDeletedFileFolder is null)
            {
                string folder = Path.Combine(Application.PersistentDataPath, TEMPDELETEDFILES);
                Directory.CreateDirectory(folder);
                _tempDeletedFileFolder = folder;
            }
            return _tempDeletedFileFolder;
        }
        set
        {
            if (value is null) _tempDeletedFileFolder = null;
            else Log.Error("[ProcedureContentUtility] Only set the TempDeletedFileFolder to clear it");
        }
    }

    /// <summary>A fresh path in the store; nothing is created there.</summary>
    public static string GetEmptyTempPath() => TempDeletedFileFolder + "/" + Guid.NewGuid().ToString("D");
}
