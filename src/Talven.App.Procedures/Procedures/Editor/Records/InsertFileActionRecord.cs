/*
 * Pairs the move of a new file out of the temporary store with the insertion done by the base
 * record. The constructor checks the paths and the bundle name, derives the metadata and thumbnail
 * paths from both ends, and registers this record as a user of the three store paths. Do and Undo
 * run the same three moves in opposite directions between fixed paths, so they have to alternate.
 * Each then calls the base step and tells the player's loader last.
 */
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// A new content file and the record that names it: the file comes in from the store with its metadata and
/// thumbnail before the record is appended, and goes back there on undo before the record is cut out.
/// </summary>
public class InsertFileActionRecord : InsertActionRecord
{
    private readonly string _tempDeletedPath = "";
    private readonly string _tempDeletedPathMetadata = "";
    private readonly string _tempDeletedPathThumbnail = "";
    private readonly string _insertPath = "";
    private readonly string _insertPathMetadata = "";
    private readonly string _insertPathThumbnail = "";
    private readonly string _bundleName;
    private readonly ProcedurePlayer? _filePlayer;

    public InsertFileActionRecord(TypeInstanceTracker? listTracker, Type childType, object? newContent, string tempPath, string destinationPath,
        ProcedurePlayer? player, string bundleName, bool expandAfterInsert, WindowSetup? currentWindowSetup = null)
        : base(listTracker, childType, newContent, expandAfterInsert, currentWindowSetup)
    {
        Log.Info("[InsertFileActionRecord] Insert new File called");
        _bundleName = bundleName;
        _filePlayer = player;
        // The first problem found wins: the destination is checked first, then whether the
        // temporary path lies in the store, and the bundle name only when both passed. A failure
        // only ever sets _valid to false, so a refusal by the base constructor is not overturned.
        string? problem = ContentFileMoves.GetPathProblem(destinationPath) ?? (ContentFileMoves.IsInTempStore(tempPath) ? null : tempPath + " is not in the store");
        problem ??= ProcedurePathNames.GetProblem(bundleName);
        if (problem is not null)
        {
            Log.Error("[InsertFileActionRecord] Failed to set up action for inserting a new file " + problem);
            _valid = false;
            return;
        }
        (_tempDeletedPath, _tempDeletedPathMetadata, _tempDeletedPathThumbnail) = (tempPath, ContentFileMoves.Metadata(tempPath), ContentFileMoves.Thumbnail(tempPath));
        (_insertPath, _insertPathMetadata, _insertPathThumbnail) = (destinationPath, ContentFileMoves.Metadata(destinationPath), ContentFileMoves.Thumbnail(destinationPath));
        // Registered under this record, the same user that ReleaseUnmanagedResources later hands
        // to the cleanup for these paths.
        foreach (string path in TempPaths()) ProcedureContentUtility.RegisterPathUser(path, this);
    }

    public override void Do()
    {
        ContentFileMoves.Move(_tempDeletedPath, _insertPath);
        ContentFileMoves.MoveCompanion(_tempDeletedPathMetadata, _insertPathMetadata);
        ContentFileMoves.MoveCompanion(_tempDeletedPathThumbnail, _insertPathThumbnail);
        base.Do();
        // Told only after the file is in place and the base step has run; without a loader the
        // file and the record still change.
        if (Loader is { } loader) loader.AddFileToBundle(_bundleName, _insertPath);
    }

    public override void Undo()
    {
        ContentFileMoves.Move(_insertPath, _tempDeletedPath);
        ContentFileMoves.MoveCompanion(_insertPathMetadata, _tempDeletedPathMetadata);
        ContentFileMoves.MoveCompanion(_insertPathThumbnail, _tempDeletedPathThumbnail);
        base.Undo();
        if (Loader is { } loader) loader.DeleteFileFromBundle(_bundleName, _insertPath);
    }

    protected override void ReleaseUnmanagedResources()
    {
        if (!_valid) return;
        foreach (string path in TempPaths()) ProcedureContentUtility.CleanupTempFileUse(path, this);
    }

    /// <summary>
    /// Looked up on each use, so a player that has since been destroyed, or whose loader has
    /// changed, is seen as it is now.
    /// </summary>
    private LocalizedLoader? Loader => _filePlayer is not null && _filePlayer ? _filePlayer.LocalizedLoader : null;

    private string[] TempPaths() => new[] { _tempDeletedPath, _tempDeletedPathMetadata, _tempDeletedPathThumbnail };
}
