/*
 * Swaps a content file with one from the temporary store and sets the record's value in the same
 * undo step. Do and Undo both call SwapFiles first and then the base step, which writes the new or
 * the old value. The OnPost overrides then pass the value to QueueReload, which leaves the loading
 * to the undo stack as an asynchronous task. The two main paths are shared state that each swap
 * rewrites, so the next swap starts from where the last one ended.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// A content file replaced by a new one together with the record that names it. The files swap places with their
/// metadata and thumbnail, so the old file waits in the store until the record is dropped; the file moves before the
/// record is written, so a failed move leaves both as they were.
/// </summary>
public class ReplaceAndSetFileActionRecord : SetActionRecord
{
    /// <summary>
    /// Not readonly, unlike the companion paths: SwapFiles assigns it, together with _replacePath,
    /// from the result of each swap.
    /// </summary>
    private string _tempDeletedPath = "";
    private readonly string _tempDeletedPathMetadata = "";
    private readonly string _tempDeletedPathThumbnail = "";
    private string _replacePath = "";
    private readonly string _replacePathMetadata = "";
    private readonly string _replacePathThumbnail = "";
    private readonly string _bundleName;
    private readonly ProcedurePlayer? _player;

    public ReplaceAndSetFileActionRecord(TypeInstanceTracker? replacedTracker, Type childType, object? newContent, string tempPath, string destinationPath,
        ProcedurePlayer? player, string bundleName, WindowSetup? currentWindowSetup = null) : base(replacedTracker, newContent, currentWindowSetup)
    {
        Log.Info("[ReplaceAndSetFileActionRecord] Replace and set File called Destination " + destinationPath + " from temp " + tempPath);
        _bundleName = bundleName;
        _player = player;
        string? problem = ContentFileMoves.GetPathProblem(destinationPath) ?? (ContentFileMoves.IsInTempStore(tempPath) ? null : tempPath + " is not in the store");
        problem ??= ProcedurePathNames.GetProblem(bundleName);
        // The base constructor has already decided on _valid; this check can only withdraw it, and
        // leaves all six paths empty when it does.
        if (problem is not null)
        {
            Log.Error("[ReplaceAndSetFileActionRecord] Failed to set up action for replacing a file " + problem);
            _valid = false;
            return;
        }
        (_tempDeletedPath, _tempDeletedPathMetadata, _tempDeletedPathThumbnail) = (tempPath, ContentFileMoves.Metadata(tempPath), ContentFileMoves.Thumbnail(tempPath));
        (_replacePath, _replacePathMetadata, _replacePathThumbnail) = (destinationPath, ContentFileMoves.Metadata(destinationPath), ContentFileMoves.Thumbnail(destinationPath));
    }

    /// <summary>The content file in the procedure folder now.</summary>
    public string ReplacePath => _replacePath;

    /// <summary>The other side of the swap: the file that waits in the store.</summary>
    public string TempDeletedPath => _tempDeletedPath;

    public override void Do()
    {
        SwapFiles();
        base.Do();
    }

    public override void Undo()
    {
        SwapFiles();
        base.Undo();
    }

    protected override void OnPostDoSet(List<string> parentAddress, string localId, object? value)
    {
        base.OnPostDoSet(parentAddress, localId, value);
        // Queued after the base handler, with the value that was just set, so a redo reloads the
        // new content and an undo the old.
        QueueReload(value);
    }

    protected override void OnPostUndoSet(List<string> parentAddress, string localId, object? value)
    {
        base.OnPostUndoSet(parentAddress, localId, value);
        QueueReload(value);
    }

    protected override void ReleaseUnmanagedResources()
    {
        // Cleans up whichever file is on the store side now: after a do that is the replaced file,
        // after an undo the one that was brought in.
        ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPath, null);
        ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPathMetadata, null);
        ProcedureContentUtility.CleanupTempFileUse(_tempDeletedPathThumbnail, null);
    }

    private void SwapFiles()
    {
        (_replacePath, _tempDeletedPath) = ContentFileMoves.SwapContentFile(_replacePath, _tempDeletedPath);
        ContentFileSwap.SwapCompanions(_replacePathMetadata, _tempDeletedPathMetadata);
        ContentFileSwap.SwapCompanions(_replacePathThumbnail, _tempDeletedPathThumbnail);
        // Must follow the swap, because the loader needs the path the swap returned and not the
        // one given to the constructor.
        if (_player is not null && _player && _player.LocalizedLoader is { } loader) loader.ChangeFileExtensionInBundle(_bundleName, _replacePath);
    }

    private void QueueReload(object? value)
    {
        // Only a content configuration can be reloaded; with another value, a null one, no living
        // player or no stack, the swap and the set stand without a reload.
        if (value is not ContentConfiguration configuration || _player is null || !_player || Stack is not { } stack) return;
        var player = _player;
        var manager = _window?.Manager;
        // The task runs later, so it works on the player and manager captured here. Cached
        // validation errors are cleared once loading has finished, also when it returned an error
        // text, which is passed on to the stack.
        stack.AddAsyncPostTask(async () =>
        {
            string? error = await player.LoadChangedContent(configuration);
            manager?.ClearCachedValidationErrors();
            return error;
        });
    }
}
