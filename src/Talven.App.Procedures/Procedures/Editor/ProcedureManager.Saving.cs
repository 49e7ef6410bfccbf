/*
 * Writes the current procedure to disk or over its backend file, uploads new files and passes
 * language bundles on to the player's loader. Backend saves hold UpdateLock from start to end,
 * which keeps them apart from each other and from work on the local file. The storage calls answer
 * through callbacks, which a TaskCompletionSource turns into something to await. Expected failures
 * come back in the return value, so callers have to look at it.
 */
using Talven.Backend.Analytics;
using Talven.Backend.Calls;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;

namespace Talven.Procedures.Editor;

public partial class ProcedureManager
{
    /// <summary>
    /// One list object goes into each overwrite and upload, so a change to it would carry over into
    /// later saves.
    /// </summary>
    private static readonly List<string> ProcedureTags = new() { "Procedure" };
    private const string LocalSaveActor = "SaveToLocalFile";

    /// <summary>The storage manager backend saves go through: the cache's own, else the content system's.</summary>
    public StorageManager? BackendStorage
    {
        // Worked out on each read, so a manager that arrives later is picked up. A value set
        // explicitly wins; setting null returns to the other two. The cast gives null when the
        // connection is not a StorageManager, and the search goes on.
        get => _backendStorage ?? _storageManager as StorageManager ?? ContentSystemManager.Instance?.StorageManager;
        set => _backendStorage = value;
    }

    private StorageManager? _backendStorage;

    /// <summary>The content storage client whose registry of loaded objects the editor's imports join.</summary>
    public BackendConnection? ContentStorage => _storageManager ?? BackendStorage;

    /// <summary>Writes the current procedure to its file on disk; unless the caller holds it, under the local-save blocker.</summary>
    public async Task<(bool Success, TalvenHttpError? Error)> SaveToLocalFile(bool haveLock)
    {
        string? key = null;
        if (!haveLock)
        {
            // Waits outside the try, so the finally below runs only once the lock question is
            // settled. A null key means the lock was not granted: the result is then a failure
            // without an error object, so callers must test Success.
            key = await _localSaveBlocker.ActorWaitForLock(LocalSaveActor);
            if (key is null) return (false, null);
        }
        try
        {
            if (_state?.CurrentProcedureViewer is not { } viewer || !viewer)
                return (false, new TalvenHttpError(TalvenErrorStatus.BadRequest, "No procedure viewer found"));
            // UpdateLock is handed on, not taken here; its single slot cannot be taken twice by
            // the same flow.
            return await viewer.SaveToDisk(UpdateLock);
        }
        catch (Exception e)
        {
            return (false, new TalvenHttpError(TalvenErrorStatus.BadRequest, e.Message));
        }
        finally
        {
            // A lock the caller brought along stays with the caller.
            if (!haveLock) _localSaveBlocker.ActorReleaseLock(key);
        }
    }

    /// <summary>Overwrites the procedure's backend file with the procedure, its thumbnail and its content metadata.</summary>
    public async Task<(BackendFileInfo? File, string? ErrorText)> SaveToBackend(Func<BackendFileInfo, Task<string?>>? onSaved)
    {
        // Not re-entrant: a caller already holding UpdateLock would wait for itself. There is no
        // catch here, so exceptions reach the caller after the lock is released.
        await UpdateLock.WaitAsync();
        try
        {
            if (_state?.CurrentProcedureViewer is not { } viewer || !viewer) return (null, "No procedure viewer found");
            var bytes = await viewer.SerializeFile();
            if (bytes is null) return (null, "Failed to serialize procedure viewer");
            var thumbnail = viewer.GetProcedureThumbnailFromDisk();
            var metadata = ReadMetadataBeside(viewer.State.EditorProcedureFilePath.Value ?? "");
            // Fetched anew before writing, so the read-only test and the metadata sent along rest
            // on this answer.
            var info = await viewer.GetFileInfoWithProcedureData();
            if (info is null) return (null, "Could not refresh procedure info before updating");
            if (info.sharedReadOnlyFile) return (null, "This procedure is Shared Read Only.\nIt cannot be saved to");
            string fileName = viewer.GetFileName() ?? "";
            Log.Info(string.Format("[{0}] Updating procedure file on backend: {1} ({2} memory usage)", Topic, fileName, info.MetaData.MemoryUsage));
            if (BackendStorage is not { } storage) return (null, "No storage manager");
            // The first callback decides the result, and the rest of this method does not run
            // inside the storage's callback. One of the two has to come, since UpdateLock is held
            // until then.
            var done = new TaskCompletionSource<(BackendFileInfo?, TalvenHttpError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            storage.ModifyFileFullCall(ProcedureTags, new List<string>(), info, fileName, bytes, thumbnail, null, metadata, info.MetaData, OperationPriority.High,
                saved => done.TrySetResult((saved, null)), error => done.TrySetResult((null, error)));
            var (record, failure) = await done.Task;
            // Success means no error, not that a record came: a null record without an error
            // returns two nulls and skips onSaved.
            if (failure is null)
            {
                SendUploadEvent("Overwrite");
                OnSavedFile(record);
            }
            else OnSavedFileError(failure);
            // Still runs under UpdateLock, so onSaved must not await SaveToBackend,
            // UploadProcedure or anything else that takes the lock.
            if (record is not null && failure is null && onSaved is not null) await onSaved(record);
            return failure is not null ? (null, failure.ErrorText) : (record, null);
        }
        finally
        {
            UpdateLock.Release();
        }
    }

    /// <summary>Uploads a new procedure file; null when it failed.</summary>
    public async Task<BackendFileInfo?> UploadProcedure(byte[] content, string fileName, string pathOnDisk)
    {
        await UpdateLock.WaitAsync();
        try
        {
            // Sent before the attempt, so this event counts tries, while "Overwrite" is sent only
            // after a success.
            SendUploadEvent("UploadNew");
            var metadata = ReadMetadataBeside(pathOnDisk);
            if (BackendStorage is not { } storage) return null;
            var done = new TaskCompletionSource<(BackendFileInfo?, TalvenHttpError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            storage.Upload(ProcedureTags, new List<string>(), fileName, content, null, null, metadata, null, OperationPriority.High,
                saved => done.TrySetResult((saved, null)), error => done.TrySetResult((null, error)));
            var (record, failure) = await done.Task;
            if (failure is not null)
            {
                OnSavedFileError(failure);
                return null;
            }
            OnSavedFile(record);
            return record;
        }
        catch (Exception e)
        {
            // Unlike SaveToBackend, exceptions end here as a logged null, the same answer as a
            // refused upload or missing storage.
            Log.Exception(e);
            return null;
        }
        finally
        {
            UpdateLock.Release();
        }
    }

    /// <summary>Uploads one archive per language bundle; the error text, or null.</summary>
    public Task<string?> SaveAllLanguageFiles(Action<FileUpload.UploadStatus, float>? progress)
    {
        // Viewer, player and loader must all be there; whichever is missing, the same text comes
        // back and nothing is thrown.
        if (_state?.CurrentProcedureViewer is { } viewer && viewer && viewer.procedurePlayer is { } player && player && player.LocalizedLoader is { } loader)
            return loader.SaveAllLanguageFiles(progress);
        return Task.FromResult<string?>("No procedureViewer found to save bundles from");
    }

    private static byte[]? ReadMetadataBeside(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // Only the last extension is replaced: "pump.v2.abc" leads to "pump.v2.metadata" in the
        // same folder. Without such a file the result is null and the save goes on without it.
        string metadataPath = Path.ChangeExtension(path, ".metadata");
        return File.Exists(metadataPath) ? File.ReadAllBytes(metadataPath) : null;
    }

    /// <summary>
    /// The event object is not kept: constructing it is all that happens here. The user is null
    /// while no login state is known.
    /// </summary>
    private void SendUploadEvent(string action) =>
        _ = new CustomAnalyticsEvent("PBUploadProcedure", new Dictionary<string, object?>
        {
            ["System"] = Application.DeviceModel, ["DeviceID"] = Application.DeviceUniqueIdentifier,
            ["User"] = _talvenUserState?.UserLoginName.Value, ["Action"] = action,
        });

    /// <summary>
    /// Accepts a null record, whose name and memory usage then stay blank in the log line.
    /// </summary>
    private static void OnSavedFile(BackendFileInfo? record) =>
        Log.Info(string.Format("[{0}] Successfully updated procedure file on backend: {1} ({2} memory usage)", Topic, record?.originalFileName,
            record?.MetaData.MemoryUsage));

    /// <summary>
    /// Only logs; handing the failure on is left to the calling method.
    /// </summary>
    private static void OnSavedFileError(TalvenHttpError error) =>
        Log.Error(string.Format("[{0}] Failed to updated procedure file on backend: {1}", Topic, error));
}
