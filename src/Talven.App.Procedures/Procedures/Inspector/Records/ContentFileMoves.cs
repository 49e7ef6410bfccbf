using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The file steps of the edit records: a content file moves and swaps with its metadata and thumbnail, and a path
/// built from the procedure is checked to stay inside the procedure's data folder before any record uses it.
/// </summary>
public static class ContentFileMoves
{
    public const string MetadataExtension = ".metadata";
    public const string ThumbnailExtension = ".thumbnail";

    public static string Metadata(string path) => Path.ChangeExtension(path, MetadataExtension);

    public static string Thumbnail(string path) => Path.ChangeExtension(path, ThumbnailExtension);

    /// <summary>
    /// Swaps the content file at the first path with the one at the second, each keeping its own extension; returns
    /// where the old second and the old first now lie. A failed move puts back what had moved and throws.
    /// </summary>
    public static (string First, string Second) SwapContentFile(string first, string second)
    {
        string parked = WithExtensionOf(first, ProcedureContentUtility.GetEmptyTempPath());
        string newFirst = WithExtensionOf(second, first), newSecond = WithExtensionOf(first, second);
        bool firstMoved = Move(first, parked);
        try
        {
            Move(second, newFirst);
        }
        catch
        {
            if (firstMoved) Move(parked, first);
            throw;
        }
        try
        {
            if (firstMoved) Move(parked, newSecond);
        }
        catch
        {
            Move(newFirst, second);
            Move(parked, first);
            throw;
        }
        return (newFirst, newSecond);
    }

    /// <summary>Moves a file over the destination (replacing it); false when there was nothing to move.</summary>
    public static bool Move(string source, string destination)
    {
        if (!File.Exists(source)) return false;
        if (Path.GetDirectoryName(destination) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        File.Move(source, destination, true);
        return true;
    }

    /// <summary>Moves a companion file; a failure is only logged, the action goes on.</summary>
    public static void MoveCompanion(string source, string destination)
    {
        try
        {
            Move(source, destination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Editor] Could not move " + source + " to " + destination + ": " + e.Message);
        }
    }

    public static string WithExtensionOf(string source, string destination)
    {
        string extension = Path.GetExtension(source);
        return extension.Length == 0 ? destination : Path.ChangeExtension(destination, extension);
    }

    /// <summary>
    /// Null when the path can be written by a record: its last part is a plain file or folder name and, when the
    /// edited procedure's folder is known, it lies inside that procedure's data folder. Else why not.
    /// </summary>
    public static string? GetPathProblem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "no path";
        if (ProcedurePathNames.GetProblem(Path.GetFileName(path)) is { } problem) return "the name of " + path + " cannot be used: " + problem;
        if (path.Split('/', '\\').Any(part => part == "..")) return path + " names a relative folder";
        var folder = ProcedureViewer.InUse?.StateIfMade?.EditorProcedureFolder.Value;
        if (!string.IsNullOrEmpty(folder) && !ProcedurePathNames.IsInside(path, Path.Combine(folder, LocalizedLoader.DATA_PATH_NAME)))
            return path + " is outside the procedure's data folder";
        return null;
    }

    /// <summary>True when the temporary path lies in this run's store of moved-out files.</summary>
    public static bool IsInTempStore(string? path) =>
        !string.IsNullOrEmpty(path) && ProcedureContentUtility.TempDeletedFileFolder is { } store && ProcedurePathNames.IsInside(path, store);
}
