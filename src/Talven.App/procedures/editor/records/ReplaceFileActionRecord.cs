/*
 * Exchanges three paired files, the content file, its .metadata and its .thumbnail, between a
 * destination path and a temporary path. The constructor derives the side paths and sets _valid
 * last; Do swaps each pair and stores the paths that come back, so the fields follow the files
 * from one swap to the next. Refresh then redraws the row, passes the content file's new path to
 * the localized loader and queues the optional post task on the undo stack. Releasing the record
 * deletes whatever lies on the temporary side at that time.
 */
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// Swaps a content file (with its metadata and thumbnail) in the procedure folder with the set at a temporary path;
/// a swap is its own inverse, so undo swaps again. Each file keeps its own extension under the other's name.
/// </summary>
public class ReplaceFileActionRecord : ActionRecord
{
    /// <summary>Refreshes the scene after a swap with the affected record; an error text or null.</summary>
    public delegate Task<string?> PostTaskDelegate(object? affected);

    private readonly List<string>? _trackerAddress;
    /// <summary>
    /// The temporary side holds the incoming files before Do and the displaced ones after it; Undo
    /// reverses that.
    /// </summary>
    private string? _tempDeletedPath;
    private string? _tempDeletedPathMetadata;
    private string? _tempDeletedPathThumbnail;
    private string? _replacePath;
    private string? _replacePathMetadata;
    private string? _replacePathThumbnail;
    private readonly string _bundleName;
    private readonly PostTaskDelegate? _asyncPostTask;

    public ReplaceFileActionRecord(TypeInstanceTracker? tracker, string tempDeletedPath, string destinationPath, string bundleName,
        PostTaskDelegate? asyncPostTask, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        Log.Info("[Import] Replace File called " + tempDeletedPath + " to " + destinationPath);
        _bundleName = bundleName;
        _asyncPostTask = asyncPostTask;
        // Without a tracker there is no row to refresh: the paths stay null and _valid is not set
        // here.
        if (tracker is null) return;
        try
        {
            _window = tracker.Window;
            _trackerAddress = tracker.GetUndoIdChain();
            Log.Info("[Import] Replace File called " + tempDeletedPath + " to " + destinationPath + " tracker " + string.Join(".", _trackerAddress));
            _tempDeletedPath = tempDeletedPath;
            _tempDeletedPathMetadata = Path.ChangeExtension(tempDeletedPath, ".metadata");
            _tempDeletedPathThumbnail = Path.ChangeExtension(tempDeletedPath, ".thumbnail");
            _replacePath = destinationPath;
            _replacePathMetadata = Path.ChangeExtension(destinationPath, ".metadata");
            _replacePathThumbnail = Path.ChangeExtension(destinationPath, ".thumbnail");
            SetSelection(tracker);
            // Set only after every step above has succeeded, so an exception leaves the record
            // without this mark.
            _valid = true;
        }
        catch (Exception e)
        {
            Log.Error("[Import] Failed to set up action for replacing a file " + e);
        }
    }

    /// <summary>Where the procedure's file of this record lies now.</summary>
    public string? ReplacePath => _replacePath;

    public override void Do()
    {
        (_replacePath, _tempDeletedPath) = ProcedureContentUtility.SwapFileUpdateExtension(_replacePath, _tempDeletedPath, false);
        (_replacePathMetadata, _tempDeletedPathMetadata) = ProcedureContentUtility.SwapFileUpdateExtension(_replacePathMetadata, _tempDeletedPathMetadata, true);
        (_replacePathThumbnail, _tempDeletedPathThumbnail) =
            ProcedureContentUtility.SwapFileUpdateExtension(_replacePathThumbnail, _tempDeletedPathThumbnail, true);
        Refresh();
    }

    /// <summary>
    /// Works because Do has written the swapped paths back into the fields; a second run exchanges
    /// the same files again.
    /// </summary>
    public override void Undo() => Do();

    private void Refresh()
    {
        var stack = Stack;
        if (stack is null || _trackerAddress is null) return;
        object? affected = stack.GetObjectFromAddress(_trackerAddress);
        // Splits the address into parent and last id: [a, b, c] refreshes c under [a, b]. An empty
        // address has no last id and is skipped.
        if (_trackerAddress.Count > 0) stack.RefreshDisplay(_trackerAddress.Take(_trackerAddress.Count - 1).ToList(), _trackerAddress[^1]);
        var viewer = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer;
        // Needs the path as it is after the swap, since the content file's extension may have
        // changed.
        if (viewer is not null && viewer && viewer.procedurePlayer?.LocalizedLoader is { } loader) loader.ChangeFileExtensionInBundle(_bundleName, _replacePath);
        if (_asyncPostTask is not { } post) return;
        var window = _window;
        // The affected record is looked up before queuing, and cached validation errors are
        // cleared once the post task has finished, even when it returns an error text.
        stack.AddAsyncPostTask(async () =>
        {
            string? text = await post(affected);
            window?.Manager.ValidationHandler?.ClearCachedErrors();
            return text;
        });
    }

    public override List<string>? GetElementAddress() => _trackerAddress is null ? null : new List<string>(_trackerAddress);

    protected override void ReleaseUnmanagedResources()
    {
        // A path that was never set is passed as an empty string.
        ProcedureContentUtility.TryDeleteFile(_tempDeletedPath ?? "");
        ProcedureContentUtility.TryDeleteFile(_tempDeletedPathMetadata ?? "");
        ProcedureContentUtility.TryDeleteFile(_tempDeletedPathThumbnail ?? "");
    }
}
