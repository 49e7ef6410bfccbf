/*
 * Couples the insertion of a content record with moving its file and two companion files between a
 * temporary path and their destination. The first Do works like a redo: it takes the files from
 * the temporary path, so they have to be there before it runs. Undo moves them back, and the
 * player's loader is told of the main file after each move. The record is registered as a user of
 * the three temporary paths from construction until its resources are released.
 */
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// Inserts a content record together with its file and the file's metadata and thumbnail: the files wait at a
/// temporary path while the record is undone.
/// </summary>
public class InsertFileActionRecord : InsertActionRecord
{
    private readonly string _tempDeletedPath;
    private readonly string _tempDeletedPathMetadata;
    private readonly string _tempDeletedPathThumbnail;
    private readonly string _insertPath;
    private readonly string _insertPathMetadata;
    private readonly string _insertPathThumbnail;
    private readonly string _bundleName;
    private readonly ProcedurePlayer? _player;

    public InsertFileActionRecord(TypeInstanceTracker? listTracker, Type childType, object? childObject, string tempDeletedPath, string destinationPath,
        ProcedurePlayer? player, string bundleName, bool expandAfterInsert, WindowSetup? currentWindowSetup = null)
        : base(listTracker, childType, childObject, expandAfterInsert, currentWindowSetup)
    {
        Log.Info("[Import] Insert new File called");
        _tempDeletedPath = tempDeletedPath;
        // Companion paths differ from the main one only in the extension: "a.glb" goes with
        // "a.metadata" and "a.thumbnail".
        _tempDeletedPathMetadata = Path.ChangeExtension(tempDeletedPath, ".metadata");
        _tempDeletedPathThumbnail = Path.ChangeExtension(tempDeletedPath, ".thumbnail");
        _insertPath = destinationPath;
        _insertPathMetadata = Path.ChangeExtension(destinationPath, ".metadata");
        _insertPathThumbnail = Path.ChangeExtension(destinationPath, ".thumbnail");
        _bundleName = bundleName;
        _player = player;
        // Registered under this instance, and ReleaseUnmanagedResources has to pass the same three
        // paths and instance to end the use.
        ProcedureContentUtility.RegisterPathUser(_tempDeletedPath, this);
        ProcedureContentUtility.RegisterPathUser(_tempDeletedPathMetadata, this);
        ProcedureContentUtility.RegisterPathUser(_tempDeletedPathThumbnail, this);
    }

    public string InsertPath => _insertPath;

    public override void Do()
    {
        base.Do();
        // Does nothing when the folder exists; otherwise the move below would have no folder to
        // land in.
        Directory.CreateDirectory(Path.GetDirectoryName(_insertPath)!);
        ProcedureContentUtility.RestoreFileFromTempDeleted(_tempDeletedPath, _insertPath, false);
        ProcedureContentUtility.RestoreFileFromTempDeleted(_tempDeletedPathMetadata, _insertPathMetadata, true);
        ProcedureContentUtility.RestoreFileFromTempDeleted(_tempDeletedPathThumbnail, _insertPathThumbnail, true);
        // Comes after the restore, so the file is at its destination when the loader hears of it.
        // Only the main file is announced, not its companions.
        Loader?.AddFileToBundle(_bundleName, _insertPath);
    }

    public override void Undo()
    {
        base.Undo();
        ProcedureContentUtility.MoveFileToTempDeleted(_insertPath, _tempDeletedPath, false);
        ProcedureContentUtility.MoveFileToTempDeleted(_insertPathMetadata, _tempDeletedPathMetadata, true);
        ProcedureContentUtility.MoveFileToTempDeleted(_insertPathThumbnail, _tempDeletedPathThumbnail, true);
        // The file has already left this path; the call takes its entry out of the loader's
        // bundle.
        Loader?.DeleteFileFromBundle(_bundleName, _insertPath);
    }

    /// <summary>
    /// Evaluated on each use, so a player that is gone or has no loader skips only the bundle
    /// update, while the record and its files still move.
    /// </summary>
    private LocalizedLoader? Loader => _player is not null && _player ? _player.LocalizedLoader : null;

    protected override void ReleaseUnmanagedResources()
    {
        ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPath, this);
        ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPathMetadata, this);
        ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPathThumbnail, this);
    }
}
