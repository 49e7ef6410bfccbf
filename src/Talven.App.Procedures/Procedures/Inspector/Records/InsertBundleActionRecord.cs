using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Inserts a language entry together with its bundle folder: the folder waits in a temporary place while the
/// entry is undone, and the player's languages are read again after each step.
/// </summary>
public class InsertBundleActionRecord : InsertActionRecord
{
    private readonly string _tempDeletedPath;
    private readonly string _insertPath;
    private readonly string _bundleName;
    private readonly ProcedurePlayer? _bundlePlayer;

    public InsertBundleActionRecord(TypeInstanceTracker? listTracker, Type childType, object? childObject, string tempDeletedPath, string destinationPath,
        ProcedurePlayer? player, string bundleName, bool expandAfterInsert, WindowSetup? currentWindowSetup = null)
        : base(listTracker, childType, childObject, expandAfterInsert, currentWindowSetup)
    {
        Log.Info("[Inspector] Insert new File called");
        _tempDeletedPath = tempDeletedPath;
        _insertPath = destinationPath;
        _bundleName = bundleName;
        _bundlePlayer = player;
        // The destination comes from a language code: it must stay inside the procedure's data folder.
        if (ContentFileMoves.GetPathProblem(destinationPath) is { } problem)
        {
            Log.Error("[Inspector] The language folder cannot be added: " + problem);
            _valid = false;
            return;
        }
        ProcedureContentUtility.RegisterPathUser(tempDeletedPath, this);
    }

    public string BundleName => _bundleName;

    public override void Do()
    {
        base.Do();
        // A folder left at the destination (an earlier run) is the language's folder already; it is kept.
        if (Directory.Exists(_insertPath)) Log.Warning("[Inspector] The language folder " + _insertPath + " exists already; it is kept");
        else if (Directory.Exists(_tempDeletedPath))
        {
            // The first language of a fresh procedure has no data folder yet.
            Directory.CreateDirectory(Path.GetDirectoryName(_insertPath)!);
            ProcedureContentUtility.RestoreDirectoryFromTempDeleted(_tempDeletedPath, _insertPath);
        }
        RefreshLanguages();
    }

    public override void Undo()
    {
        base.Undo();
        if (Directory.Exists(_insertPath) && !Directory.Exists(_tempDeletedPath)) ProcedureContentUtility.MoveDirectoryToTempDeleted(_insertPath, _tempDeletedPath);
        RefreshLanguages();
    }

    private void RefreshLanguages()
    {
        if (_bundlePlayer is null || !_bundlePlayer) return;
        _bundlePlayer.SetupLanguages();
        if (_bundlePlayer.LocalizedLoader is { } loader) loader.Refresh().Forget("[Inspector]", "Refresh");
    }

    protected override void ReleaseUnmanagedResources() => ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPath, this);
}
