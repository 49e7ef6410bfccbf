using Talven.Foundation.Runtime;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// Deleting one language: its folder moves into the store and its element of the language list goes; undo brings
/// both back. The folder is deleted only when the record is dropped, and only from the store.
/// </summary>
public class DeleteBundleActionRecord : DeleteActionRecord
{
    private readonly string _tempDeletedPath = ProcedureContentUtility.GetEmptyTempPath();
    private readonly string _originalPath = "";
    private readonly ProcedurePlayer? _bundlePlayer;

    public DeleteBundleActionRecord(TypeInstanceTracker tracker, string folder, ProcedurePlayer? player) : base(tracker, tracker.Window?.Manager.Editor?.CurrentWindowSetup)
    {
        _bundlePlayer = player;
        // The folder's name comes from the procedure: it must be one plain name inside the procedure's data folder.
        if (ContentFileMoves.GetPathProblem(folder) is { } problem)
        {
            Log.Error("[Editor] The language folder cannot be deleted: " + problem);
            _valid = false;
            return;
        }
        _originalPath = folder;
    }

    public override void Do()
    {
        if (Directory.Exists(_originalPath)) ProcedureContentUtility.MoveDirectoryToTempDeleted(_originalPath, _tempDeletedPath);
        base.Do();
        RefreshLanguages();
    }

    public override void Undo()
    {
        if (Directory.Exists(_tempDeletedPath) && !Directory.Exists(_originalPath)) ProcedureContentUtility.RestoreDirectoryFromTempDeleted(_tempDeletedPath, _originalPath);
        base.Undo();
        RefreshLanguages();
    }

    protected override void ReleaseUnmanagedResources() => ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPath, null);

    private void RefreshLanguages()
    {
        if (_bundlePlayer is null || !_bundlePlayer) return;
        _bundlePlayer.SetupLanguages();
        if (_bundlePlayer.LocalizedLoader is { } loader) loader.Refresh().Forget("[Editor]", "Reloading the languages");
        else Log.Info("[Editor] No loader to reload the languages");
    }
}
