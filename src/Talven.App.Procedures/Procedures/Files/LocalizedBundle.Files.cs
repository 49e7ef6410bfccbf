/*
 * Moves and renames the content files of a bundle together with their side files.
 * MoveFileAndMetadata is the shared step: it moves files on disk and leaves the index alone.
 * RenameFile wraps it with the index changes, dropping the old entry before the move and adding
 * the new path after it through AddFileToDictionary. MoveToCleanup uses it to put a duplicate
 * aside without entering it in the index.
 */
using Newtonsoft.Json.Linq;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Procedures.Files;

public partial class LocalizedBundle
{
    /// <summary>
    /// A side file is found by swapping the content file's extension: a.png goes with a.metadata
    /// and a.thumbnail in the same folder.
    /// </summary>
    private static readonly string[] SideExtensions = { ".metadata", ".thumbnail" };

    /// <summary>Moves a duplicate aside into "Found during Cleanup" under the first free name; false when none is free.</summary>
    public bool MoveToCleanup(string filePath)
    {
        if (!File.Exists(filePath)) return false;
        string folder = Path.Combine(_bundlePath, CleanupDir);
        Directory.CreateDirectory(folder);
        string shortName = Path.GetFileNameWithoutExtension(filePath);
        string ext = Path.GetExtension(filePath).ToLowerInvariant();
        for (int i = 0; i < 1000; i++)
        {
            // The plain name is tried first, then numbers: a.png, a1.png, a2.png and so on up to
            // a999.png.
            string candidate = Path.Combine(folder, shortName + (i == 0 ? "" : i.ToString()) + ext);
            if (File.Exists(candidate)) continue;
            MoveFileAndMetadata(filePath, candidate);
            return true;
        }
        return false;
    }

    /// <summary>Moves a content file and whichever side files it has; the metadata's content name follows.</summary>
    public static void MoveFileAndMetadata(string oldPath, string newPath)
    {
        FileUtil.TryMoveFile(oldPath, newPath);
        foreach (var side in SideExtensions)
        {
            string oldSide = Path.ChangeExtension(oldPath, side);
            if (File.Exists(oldSide)) FileUtil.TryMoveFile(oldSide, Path.ChangeExtension(newPath, side));
        }
        // Runs after the moves because it looks for the metadata beside the new path.
        UpdateMetadataName(newPath);
    }

    private static void UpdateMetadataName(string contentPath)
    {
        string metadataPath = Path.ChangeExtension(contentPath, ".metadata");
        if (!File.Exists(metadataPath)) return;
        try
        {
            // Only the name changes; every other member of the side file is kept as it is.
            var metadata = JObject.Parse(File.ReadAllText(metadataPath));
            metadata["ContentName"] = Path.GetFileName(contentPath);
            File.WriteAllText(metadataPath, metadata.ToString());
        }
        catch (Exception e)
        {
            // A metadata file that can't be read or written is logged only; the content file has
            // already moved by then.
            Log.Exception(e);
        }
    }

    /// <summary>Renames one file of a group, or parks it at the temporary path when there is no new id.</summary>
    public string? RenameFile(string? oldId, string? newId, string subFolder, string? tempFile, ContentGroupId id)
    {
        // The result is the new path after a rename, and null when nothing was renamed, which
        // includes a file parked at the temporary path.
        if (string.IsNullOrEmpty(oldId)) return null;
        if (!string.IsNullOrEmpty(newId))
        {
            // Checked before anything moves, so a refused name loses nothing.
            ProcedurePathNames.Validate(newId, "file name");
            ProcedurePathNames.Validate(subFolder, "sub-folder");
        }
        Log.Info("[LocalizedBundle] RenameFile bundle " + Name + " From " + oldId + " to " + (newId ?? "NULL") + ", " + (tempFile ?? "NULL"));
        string? result = null;
        string? oldPath = null;
        var group = GetGroup(id);
        // The entry leaves both maps before the file moves, so the old name is free and no path
        // points to a place the file has left. This happens even when the file turns out to be
        // missing on disk.
        if (group is not null && group.Dict.Remove(oldId.ToLowerInvariant(), out oldPath))
        {
            Log.Info("[LocalizedBundle] Removing old via oldPath " + oldPath);
            _fileToGroup.Remove(oldPath);
        }
        if (oldPath is null || !File.Exists(oldPath))
        {
            Log.Info("[LocalizedBundle] No oldpath to move from " + (oldPath ?? "NULL"));
        }
        else if (string.IsNullOrEmpty(newId))
        {
            if (tempFile is not null)
            {
                Log.Info("[LocalizedBundle] Moving from old " + oldPath + " to " + tempFile);
                // The temporary path comes without an extension and takes the old file's: clip.ogg
                // parked at tmp/x becomes tmp/x.ogg.
                MoveFileAndMetadata(oldPath, tempFile + Path.GetExtension(oldPath));
            }
        }
        else
        {
            string folder = Path.Combine(_bundlePath, subFolder);
            Directory.CreateDirectory(folder);
            string destination = Path.Combine(folder, newId + Path.GetExtension(oldPath));
            Log.Info("[LocalizedBundle] Moving from old " + oldPath + " to " + destination);
            MoveFileAndMetadata(oldPath, destination);
            // Passing false means a name already held in the index is logged and the file stays at
            // the destination, rather than going to the cleanup folder.
            AddFileToDictionary(destination, false);
            result = destination;
        }
        // The spoken text is keyed by the same id as its clip, so it follows the rename whether or
        // not a clip was found, and is dropped when there is no new id. Only the dictionary in
        // memory changes here.
        if (subFolder == SubFolderVoice)
        {
            _speechDictionary.Remove(oldId, out var text);
            if (!string.IsNullOrEmpty(newId)) _speechDictionary[newId] = text!;
        }
        return result;
    }
}
