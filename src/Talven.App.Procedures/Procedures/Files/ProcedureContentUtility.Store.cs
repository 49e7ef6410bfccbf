/*
 * Parks files and folders under paths in the temporary store so that an editor step can be undone
 * and redone. The path a storing method returns is the handle: callers hand it back to the
 * matching restore, to a swap, and to RegisterPathUser and CleanupTempFileUse, which track who
 * still needs it. Swaps rotate two items through a fresh store path and return new paths, because
 * an extension travels with its file. The user table and the extension list are static and
 * unlocked, so calls that touch them must not run in parallel.
 */
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Procedures.Files;

/// <summary>Moves, copies, swaps and restores through the store, always with a content file's side files.</summary>
public static partial class ProcedureContentUtility
{
    /// <summary>
    /// Store path to its current users. Keys are compared as exact strings, so registering and
    /// releasing must spell the path the same way.
    /// </summary>
    private static readonly Dictionary<string, List<object>> _users = new();
    /// <summary>
    /// Scratch list that ForceMoveMultiExtensions refills on each run; its content means nothing
    /// between calls.
    /// </summary>
    private static readonly List<string> _allExtensions = new();
    /// <summary>
    /// Side files share the content file's name and folder and differ only in extension: model.glb
    /// goes with model.thumbnail and model.metadata.
    /// </summary>
    private static readonly string[] _extraExtensions = { ".thumbnail", ".metadata" };

    /// <summary>
    /// Returns the path the file was meant to reach, whatever TryMoveFile reported, so a non-null
    /// result alone does not prove that the move happened. Without a destination the stored name is
    /// a bare GUID with no extension.
    /// </summary>
    public static string? MoveFileToTempDeleted(string? sourceFilePath, string? destinationPath, bool silentlyFail)
    {
        if (sourceFilePath is null)
        {
            Log.Info("[ProcedureContentUtility] Skipping backup of null file");
            return null;
        }
        destinationPath ??= GetEmptyTempPath();
        Log.Info("[ProcedureContentUtility] MoveFileToTempDeleted" + sourceFilePath + " , " + destinationPath + " ");
        FileUtil.TryMoveFile(sourceFilePath, destinationPath, !silentlyFail);
        return destinationPath;
    }

    /// <summary>
    /// Directory.Move needs a destination that does not exist yet, which holds for a fresh store
    /// path because GetEmptyTempPath only makes up a name. Failures reach the caller as exceptions.
    /// </summary>
    public static string? MoveDirectoryToTempDeleted(string? sourceDirPath, string? destinationPath)
    {
        if (sourceDirPath is null)
        {
            Log.Info("[ProcedureContentUtility] Skipping backup of null dir");
            return null;
        }
        destinationPath ??= GetEmptyTempPath();
        Directory.Move(sourceDirPath, destinationPath);
        return destinationPath;
    }

    /// <summary>
    /// The source stays in place. The overwrite flag matters only for a destination the caller
    /// names, since a fresh store path is unused.
    /// </summary>
    public static string CopyFileToTempDeleted(string sourceFilePath, string? destinationPath, bool overwrite)
    {
        destinationPath ??= GetEmptyTempPath();
        File.Copy(sourceFilePath, destinationPath, overwrite);
        return destinationPath;
    }

    /// <summary>
    /// The destination must come without an extension, because the source's is appended:
    /// "store/abc" with "a/model.glb" gives "store/abc.glb", and the thumbnail becomes
    /// "store/abc.thumbnail". Existing targets are not overwritten but raise an exception.
    /// </summary>
    public static string CopyFileToTempDeletedAllExtras(string sourceFilePath, string? destinationPath)
    {
        string copy = (destinationPath ?? GetEmptyTempPath()) + Path.GetExtension(sourceFilePath);
        File.Copy(sourceFilePath, copy, false);
        foreach (string ext in _extraExtensions)
        {
            string side = Path.ChangeExtension(sourceFilePath, ext);
            if (File.Exists(side)) File.Copy(side, Path.ChangeExtension(copy, ext), false);
        }
        return copy;
    }

    public static void CopyFileFromTempDeleted(string tempFilePath, string destinationPath, bool overwrite) =>
        File.Copy(tempFilePath, destinationPath, overwrite);

    /// <summary>Copies, never moves: the stored copy stays so the restore can be repeated on redo.</summary>
    public static void RestoreFileAllExtensions(string? deletedFilePath, string? restorePath, bool silentlyFail)
    {
        if (deletedFilePath is null || restorePath is null)
        {
            Log.Info("[ProcedureContentUtility] Skipping restore of null file");
            return;
        }
        Log.Info("[ProcedureContentUtility] RestoreFileAllExtensions" + deletedFilePath + " , " + restorePath);
        File.Copy(deletedFilePath, restorePath, true);
        // Side files follow the main file, so a missing stored copy throws before they are
        // touched. One that was never stored leaves whatever is at the restore path alone.
        foreach (string ext in _extraExtensions)
        {
            string side = Path.ChangeExtension(deletedFilePath, ext);
            if (File.Exists(side)) File.Copy(side, Path.ChangeExtension(restorePath, ext), true);
        }
    }

    /// <summary>
    /// Moves instead of copying, so after a success the store path is empty and the file must be
    /// stored again before another restore.
    /// </summary>
    public static void RestoreFileFromTempDeleted(string? deletedFilePath, string? restorePath, bool silentlyFail)
    {
        if (deletedFilePath is null || restorePath is null)
        {
            Log.Info("[ProcedureContentUtility] Skipping restore of null file");
            return;
        }
        Log.Info("[ProcedureContentUtility] RestoreFileFromTempDeleted" + deletedFilePath + " , " + restorePath);
        FileUtil.TryMoveFile(deletedFilePath, restorePath, !silentlyFail);
    }

    /// <summary>
    /// The restore path must be free and its parent folder must exist, or Directory.Move throws.
    /// </summary>
    public static void RestoreDirectoryFromTempDeleted(string deletedDirPath, string restorePath) =>
        Directory.Move(deletedDirPath, restorePath);

    /// <summary>
    /// Swapping "a/x.glb" with "a/y.png" returns "a/x.png" and "a/y.glb": names stay, content and
    /// extension change places. Callers must keep the returned paths, as the old ones may no longer
    /// exist.
    /// </summary>
    public static (string? First, string? Second) SwapFileUpdateExtension(string? firstPath, string? secondPath, bool silentlyFail)
    {
        if (firstPath is null || secondPath is null)
        {
            Log.Info("[ProcedureContentUtility] Skipping swap of null file");
            return (firstPath, secondPath);
        }
        // Parking comes first because the next move deletes whatever occupies its target, which is
        // the first file itself when both extensions match.
        string parked = ForceExtMove(firstPath, GetEmptyTempPath(), silentlyFail);
        string newFirst = ForceExtMove(secondPath, firstPath, silentlyFail);
        // The parked path already carries the first file's extension, and this move passes it on
        // to the second name.
        string newSecond = ForceExtMove(parked, secondPath, silentlyFail);
        return (newFirst, newSecond);
    }

    /// <summary>
    /// Same rotation as SwapFileUpdateExtension, but the caller names the side extensions that
    /// travel along with each main file.
    /// </summary>
    public static (string? First, string? Second) SwapFileMultiExtensions(string? firstPath, string? secondPath, string[] extraExtensions, bool silentlyFail)
    {
        if (firstPath is null || secondPath is null)
        {
            Log.Info("[ProcedureContentUtility] Skipping swap of null file");
            return (firstPath, secondPath);
        }
        string parked = ForceMoveMultiExtensions(firstPath, GetEmptyTempPath(), extraExtensions, silentlyFail);
        string newFirst = ForceMoveMultiExtensions(secondPath, firstPath, extraExtensions, silentlyFail);
        string newSecond = ForceMoveMultiExtensions(parked, secondPath, extraExtensions, silentlyFail);
        return (newFirst, newSecond);
    }

    private static string WithSourceExtension(string sourcePath, string destinationPath)
    {
        string ext = Path.GetExtension(sourcePath);
        // An empty extension would make ChangeExtension leave a trailing dot, so the destination
        // is kept as it is.
        return ext.Length == 0 ? destinationPath : Path.ChangeExtension(destinationPath, ext);
    }

    private static string ForceExtMove(string sourcePath, string destinationPath, bool silentlyFail)
    {
        try
        {
            string target = WithSourceExtension(sourcePath, destinationPath);
            // The target is cleared even when the source is missing, so in a swap absence changes
            // places too: with no second file, the first name ends up empty.
            if (File.Exists(target)) File.Delete(target);
            Log.Info("[ProcedureContentUtility] Maybe moving " + sourcePath);
            if (File.Exists(sourcePath))
            {
                CreateFolderOf(target);
                File.Move(sourcePath, target);
            }
            return target;
        }
        catch (Exception e) when (silentlyFail)
        {
            // Reached only when silentlyFail is set, otherwise the exception passes to the caller.
            // The path returned here keeps the destination's own extension.
            Log.Warning(e.ToString());
            return destinationPath;
        }
    }

    private static string ForceMoveMultiExtensions(string sourcePath, string destinationPath, string[] extraExtensions, bool silentlyFail)
    {
        try
        {
            string target = WithSourceExtension(sourcePath, destinationPath);
            _allExtensions.Clear();
            // The main file's own extension leads the list, so the loop treats it and the side
            // files alike.
            _allExtensions.Add(Path.GetExtension(sourcePath));
            _allExtensions.AddRange(extraExtensions);
            foreach (string ext in _allExtensions)
            {
                string to = Path.ChangeExtension(destinationPath, ext);
                string from = Path.ChangeExtension(sourcePath, ext);
                // An old side file at the destination goes even if the source has none, so it
                // cannot be taken for the incoming file's.
                if (File.Exists(to)) File.Delete(to);
                if (!File.Exists(from)) continue;
                CreateFolderOf(to);
                File.Move(from, to);
            }
            return target;
        }
        catch (Exception e) when (silentlyFail)
        {
            Log.Warning(e.ToString());
            return destinationPath;
        }
    }

    private static void CreateFolderOf(string path)
    {
        // File.Move does not create folders. A bare file name has an empty folder part and needs
        // none.
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// The first failure is logged and ends the run: files deleted before it stay deleted, later
    /// ones remain.
    /// </summary>
    public static void DeleteAllExtensions(string dataPath)
    {
        try
        {
            if (File.Exists(dataPath)) File.Delete(dataPath);
            foreach (string ext in _extraExtensions)
            {
                string side = Path.ChangeExtension(dataPath, ext);
                if (File.Exists(side)) File.Delete(side);
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>
    /// Each call adds an entry, so an object registered twice must be released twice.
    /// </summary>
    public static void RegisterPathUser(string tempPath, object user)
    {
        if (!_users.TryGetValue(tempPath, out var list)) _users[tempPath] = list = new List<object>();
        list.Add(user);
    }

    /// <summary>Releases one use; the stored item goes when nobody needs it, and only from this run's store.</summary>
    public static void CleanupTempFileUse(string? tempDeletedPath, object? user)
    {
        if (tempDeletedPath is null) return;
        // Without a user, or for a path nobody registered, the count is skipped and deletion
        // follows at once.
        if (user is not null && _users.TryGetValue(tempDeletedPath, out var list))
        {
            list.Remove(user);
            if (list.Count > 0) return;
            _users.Remove(tempDeletedPath);
        }
        // Reads the field, since the property would create the folder. Null means no store has
        // been opened since the last clear or reset.
        if (_tempDeletedFileFolder is null) return;
        if (File.Exists(tempDeletedPath)) File.Delete(tempDeletedPath);
        else if (Directory.Exists(tempDeletedPath)) Directory.Delete(tempDeletedPath, true);
    }

    /// <summary>
    /// Invalidates every path handed out from the store so far; the next read of
    /// TempDeletedFileFolder makes the folder again. If the deletion throws, the folder field and
    /// the user table stay as they were.
    /// </summary>
    public static void ClearTempDeletedFiles()
    {
        if (_tempDeletedFileFolder is not null)
        {
            if (Directory.Exists(_tempDeletedFileFolder)) Directory.Delete(_tempDeletedFileFolder, true);
            _tempDeletedFileFolder = null;
        }
        _users.Clear();
    }

    /// <summary>
    /// Called from the finally block of ProcessSingleContentFileAsync, where an exception would
    /// replace the method's result.
    /// </summary>
    public static void TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception)
        {
            // A leftover temporary file is harmless.
        }
    }
}
