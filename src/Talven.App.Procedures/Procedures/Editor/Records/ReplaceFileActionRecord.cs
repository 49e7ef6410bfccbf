/*
 * Swaps a file with one from the temporary store without writing to the record that names it. The
 * constructor fills in the address and paths and marks the record valid only when every check has
 * passed. Do swaps the content file and its companions, refreshes the display, updates the loader
 * and queues the optional follow-up task. Undo is the same call, which works because each swap
 * stores the resulting paths for the next one.
 */
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// A file of one language replaced (or, with an empty temporary path, removed) while the record that names it stays;
/// the swap is its own inverse, so undo does the same as do.
/// </summary>
public class ReplaceFileActionRecord : ActionRecord
{
    /// <summary>Work after the swap on the affected object (a reload, say); its text is an error to report, or null.</summary>
    public delegate Task<string?> PostTaskDelegate(object? affected);

    /// <summary>
    /// Null until the constructor's checks have passed, which GetElementAddress reports as having
    /// no address.
    /// </summary>
    private readonly List<string>? _trackerAddress;
    private string _tempDeletedPath = "";
    private readonly string _tempDeletedPathMetadata = "";
    private readonly string _tempDeletedPathThumbnail = "";
    private string _replacePath = "";
    private readonly string _replacePathMetadata = "";
    private readonly string _replacePathThumbnail = "";
    private readonly string _bundleName;
    private readonly PostTaskDelegate? _asyncPostTask;

    public ReplaceFileActionRecord(TypeInstanceTracker? tracker, string tempPath, string destinationPath, string bundleName, PostTaskDelegate? postTask,
        WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        Log.Info("[ReplaceFileActionRecord] Replace File called " + tempPath + " to " + destinationPath);
        _bundleName = bundleName;
        _asyncPostTask = postTask;
        if (tracker is null) return;
        Log.Info("[ReplaceFileActionRecord] Replace File called " + tempPath + " to " + destinationPath + " tracker " + tracker.GetCompactIDChain());
        string? problem = ContentFileMoves.GetPathProblem(destinationPath) ?? (ContentFileMoves.IsInTempStore(tempPath) ? null : tempPath + " is not in the store");
        problem ??= ProcedurePathNames.GetProblem(bundleName);
        if (problem is not null)
        {
            Log.Error("[ReplaceFileActionRecord] Failed to set up action for replacing a file " + problem);
            return;
        }
        _window = tracker.Window;
        _trackerAddress = tracker.GetUndoIdChain();
        (_tempDeletedPath, _tempDeletedPathMetadata, _tempDeletedPathThumbnail) = (tempPath, ContentFileMoves.Metadata(tempPath), ContentFileMoves.Thumbnail(tempPath));
        (_replacePath, _replacePathMetadata, _replacePathThumbnail) = (destinationPath, ContentFileMoves.Metadata(destinationPath), ContentFileMoves.Thumbnail(destinationPath));
        SetSelection(tracker);
        // Set last, so a null tracker or a refused path or bundle name never gets this far.
        _valid = true;
    }

    public string ReplacePath => _replacePath;

    /// <summary>
    /// Needs a valid record that is on a stack, since the stack and the address are used without a
    /// null check. After one run the store path names the replaced file, after two the incoming one
    /// again, and so on in turn.
    /// </summary>
    public override void Do()
    {
        (_replacePath, _tempDeletedPath) = ContentFileMoves.SwapContentFile(_replacePath, _tempDeletedPath);
        ContentFileSwap.SwapCompanions(_replacePathMetadata, _tempDeletedPathMetadata);
        ContentFileSwap.SwapCompanions(_replacePathThumbnail, _tempDeletedPathThumbnail);
        var stack = Stack!;
        // Resolved now and captured, so the follow-up task gets the object found at this address
        // during this run, which may be null.
        object? affected = stack.GetObjectFromAddress(_trackerAddress);
        stack.RefreshDisplay(_trackerAddress!);
        // Uses the viewer that is current at the time of the run, not one fixed at construction;
        // if any link is missing the call is skipped.
        CopyCutPasteHandler.CurrentViewer?.procedurePlayer?.LocalizedLoader?.ChangeFileExtensionInBundle(_bundleName, _replacePath);
        // Without a follow-up task the work ends here, and the cached validation errors are not
        // cleared either.
        if (_asyncPostTask is not { } task) return;
        var manager = _window?.Manager;
        stack.AddAsyncPostTask(async () =>
        {
            string? error = await task(affected);
            manager?.ClearCachedValidationErrors();
            return error;
        });
    }

    public override void Undo() => Do();

    /// <summary>
    /// Hands out a copy, so a caller that edits the list cannot change where the next do or undo
    /// looks.
    /// </summary>
    public override List<string>? GetElementAddress() => _trackerAddress is null ? null : new List<string>(_trackerAddress);

    protected override void ReleaseUnmanagedResources()
    {
        // This path follows the swaps, so the cleanup concerns the file left in the store and not
        // the one in use at the destination.
        ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPath, null);
        ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPathMetadata, null);
        ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPathThumbnail, null);
    }
}
