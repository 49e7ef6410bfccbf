/*
 * Fetches backend files as local paths or bytes, and sends uploads, changes and deletions. Gets
 * run through LoadFromCacheOrBackend, which refreshes the record, asks the cache, downloads on a
 * miss and then runs the optional unpack step. Gets with ignoreId skip the bundling, the refresh
 * and the cache lookup, and their byte wrappers release the download after reading it. Failures
 * mostly travel as a TalvenHttpError beside the result, with null meaning success, and the
 * callback wrappers turn that into their callbacks. Changes go to the backend first and touch the
 * cache only after it has accepted them.
 */
using Talven.Foundation.Runtime;
using Talven.Backend.Http;
using System.Net;
using Talven.Backend.Cache;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.Backend.Connection;

public partial class BackendConnection
{
    /// <summary>A stored file (or one of its branches) as a local path: from the cache when current, else downloaded.</summary>
    public Task<(string? Path, TalvenHttpError? Error)> GetFile(BackendFileInfo fileInfo, OperationPriority priority, ProgressHolder progressHolder,
        CancellationToken token, OuterUnpackFunc? unpackFunc, bool ignoreId, BackendFileInfo.FileBranch fileBranch)
    {
        // With ignoreId the id does not serve as a key, so each such get runs by itself on the
        // caller's own token and progress.
        if (ignoreId) return LoadFromCacheOrBackend(token, fileInfo, fileBranch, priority, unpackFunc, progressHolder, true);
        // Overlapping gets of one id and branch are bundled, so the work uses the shared token and
        // progress instead of one caller's. Id "42" with the Default branch gives the key
        // "42Default". Bundled work that itself calls GetFile needs a different key, as in
        // GetEngineObject, or it would meet its own entry.
        return _runningRequests.RequestExecution(fileInfo.id + fileBranch.ToString(),
            (sharedToken, sharedProgress) => LoadFromCacheOrBackend(sharedToken, fileInfo, fileBranch, priority, unpackFunc, sharedProgress, false),
            progressHolder, token);
    }

    /// <summary>
    /// On success the error is null. When only the unpack step fails, both path and error are set,
    /// so callers must test the error before using the path. Cancelling during the cache lookup
    /// surfaces as an exception, whereas a cancellation noticed after the download comes back as a
    /// Cancelled error.
    /// </summary>
    public async Task<(string? Path, TalvenHttpError? Error)> LoadFromCacheOrBackend(CancellationToken token, BackendFileInfo fileInfo,
        BackendFileInfo.FileBranch fileBranch, OperationPriority priority, OuterUnpackFunc? unpackFunc, ProgressHolder progressHolder, bool ignoreId)
    {
        // Loading and unpacking weigh half each. Without an unpack function the load node still
        // covers only half, and the final SetFinished on the parent closes the rest.
        var loadNode = new ProgressHolder("LoadCache");
        progressHolder.AddChild(0.5f, loadNode);
        ProgressHolder? unpackNode = null;
        if (unpackFunc is not null)
        {
            unpackNode = new ProgressHolder("UnpackCache");
            progressHolder.AddChild(0.5f, unpackNode);
        }
        var info = fileInfo;
        string? path = null;
        if (!ignoreId)
        {
            // The newest record is fetched before the lookup because the cache judges its copy by
            // the record it is given. A stale record could make an outdated copy look current.
            var (latest, error) = await GetLatestInfo(fileInfo, priority);
            if (error is not null || latest is null) return (null, error ?? Error(TalvenErrorStatus.BadRequest, "NULL ID"));
            info = latest;
            var (status, cached) = await LookUpInCache(info, priority, fileBranch, token);
            // Only a Matching copy is used; any other status leaves path null and so leads to a
            // download. A simulated cache miss does the same to a matching copy, and without a
            // _simErrorState nothing is simulated.
            if (status == CacheLoader.CacheFileStatus.Matching && !(_simErrorState?.SimulateCacheMiss.Value ?? false)) path = cached;
        }
        if (path is null)
        {
            string target;
            try
            {
                // Settled before the download, so a path the cache refuses ends the get without
                // one.
                target = Cache.GetPathForExternalCaching(info, ignoreId, fileBranch);
            }
            catch (UnsafeCachePathException e)
            {
                Log.Error(e.Message);
                return (null, Error(TalvenErrorStatus.BadRequest, e.Message));
            }
            var error = await RunDownloadRequest(info, priority, loadNode, fileBranch, token, target, ignoreId);
            if (error is not null) return (null, error);
            // A load abandoned after its download is no success: say so rather than give neither path nor error.
            if (token.IsCancellationRequested) return (null, Error(TalvenErrorStatus.Cancelled, "Cancelled"));
            path = target;
        }
        loadNode.SetFinished();
        TalvenHttpError? unpackError = null;
        if (unpackFunc is not null)
        {
            // Runs for cached and newly downloaded files alike. A failure here leaves the file
            // where it is.
            unpackError = await unpackFunc(path);
            unpackNode!.SetFinished();
        }
        progressHolder.SetFinished();
        return (path, unpackError);
    }

    /// <summary>
    /// Turns the cache's callback into a task. Answer and cancellation may race: the Try calls let
    /// the first one win and ignore the later. Cancelling ends only the wait, as the queued
    /// operation is not withdrawn here.
    /// </summary>
    private async Task<(CacheLoader.CacheFileStatus Status, string? Path)> LookUpInCache(BackendFileInfo info, OperationPriority priority,
        BackendFileInfo.FileBranch fileBranch, CancellationToken token)
    {
        // Completed by the cache's main-thread callback; awaited rather than polled.
        var answer = new TaskCompletionSource<(CacheLoader.CacheFileStatus, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Cache.AddRequest(new CacheLoader.CacheGetPathOperation(info, priority, (status, path) => answer.TrySetResult((status, path)), fileBranch));
        // Disposing the registration once the answer is in keeps a long-lived token from holding
        // on to a finished lookup. A token that is already cancelled fires the callback at once,
        // so the wait ends immediately.
        await using (token.Register(() => answer.TrySetCanceled(token)))
            return await answer.Task;
    }

    /// <summary>
    /// Downloads to cacheFilePath in at most two attempts and returns null on success. The second
    /// attempt, with a refreshed record, happens only after an Unauthorized answer or when the
    /// record is no longer valid. A valid record answered with NotFound therefore returns that
    /// error at once, while an invalid one goes straight to the refresh.
    /// </summary>
    private async Task<TalvenHttpError?> RunDownloadRequest(BackendFileInfo fileInfo, OperationPriority priority, ProgressHolder progressHolder,
        BackendFileInfo.FileBranch fileBranch, CancellationToken token, string cacheFilePath, bool ignoreId)
    {
        var node = new ProgressHolder("RunDownload");
        progressHolder.AddChild(1, node);
        if (ignoreId || fileInfo.IsStillValid())
        {
            var first = await TryDownloadURL(fileInfo, fileBranch, cacheFilePath, token, node);
            if (first is null || first.StatusCode != TalvenErrorStatus.Unauthorized)
            {
                progressHolder.SetFinished();
                return first;
            }
            // The refresh asks by id, so a get that ignores the id has to pass the Unauthorized
            // error on.
            if (ignoreId)
            {
                progressHolder.SetFinished();
                return first;
            }
        }
        var refreshNode = new ProgressHolder("RundownRefresh");
        node.AddChild(0.2f, refreshNode);
        var (fresh, error) = await RunRefreshInfoRequest(fileInfo.id!, priority, null);
        if (error is not null || fresh is null)
        {
            progressHolder.SetFinished();
            return error ?? Error(TalvenErrorStatus.NotFound, "File not found.");
        }
        refreshNode.SetFinished();
        // The target path stays the one the caller computed, because that is the path it will
        // return. The fresh record supplies the URL, the size and the entity tag, and the outcome
        // of this attempt is final.
        var second = await TryDownloadURL(fresh, fileBranch, cacheFilePath, token, node);
        progressHolder.SetFinished();
        return second;
    }

    /// <summary>
    /// Makes one attempt and returns null when the file stands at cacheFilePath. After a failed
    /// download the file and its stored entity tag are cleared together, lest a partial file later
    /// be taken for a current copy.
    /// </summary>
    private async Task<TalvenHttpError?> TryDownloadURL(BackendFileInfo fileInfo, BackendFileInfo.FileBranch fileBranch, string cacheFilePath,
        CancellationToken token, ProgressHolder progressHolder)
    {
        // Offline, a file already at the target counts as success without a look at its entity
        // tag, and nothing is stored or deleted.
        if (IsOffline)
            return File.Exists(cacheFilePath) ? null : Error(TalvenErrorStatus.FileHasBeenDeleted, "File does not exist");
        var url = fileInfo.GetBranchUrl(fileBranch);
        // Leaves before any file is touched, so a copy already at the target stays.
        if (string.IsNullOrEmpty(url))
        {
            progressHolder.SetFinished();
            return Error(TalvenErrorStatus.BadRequest, "Null URL");
        }
        var loadNode = new ProgressHolder("TryDownloadURL load");
        var etagNode = new ProgressHolder("TryDownloadURL ETag");
        progressHolder.AddChild(0.9f, loadNode);
        progressHolder.AddChild(0.1f, etagNode);
        var response = await Downloader.RunWrappedDownload(new RequestWrapper(url, fileInfo.fileSize), cacheFilePath, token, false, loadNode);
        // Only status 200 is a success. A null response or any other status, 204 included, takes
        // the error path below.
        if (response is { StatusCode: HttpStatusCode.OK })
        {
            // Stored only once the download has succeeded, so a failed one leaves no tag behind.
            Cache.StoreEtag(cacheFilePath, CacheLoader.GetRelevantEtag(fileInfo));
            response.Dispose();
            progressHolder.SetFinished();
            return null;
        }
        // Built ahead of the cleanup, which logs it and whose own exceptions must not replace it.
        var error = await TalvenHttpError.BuildTalvenHttpErrorAsync(response);
        try
        {
            if (File.Exists(cacheFilePath)) File.Delete(cacheFilePath);
            Cache.ClearEtag(cacheFilePath);
            Log.Info("[Backend] Deleted file " + cacheFilePath + " because " + error);
        }
        catch
        {
            // Clearing a failed download is best effort; the error is what the caller needs.
        }
        return error;
    }

    // ---- wrappers ----

    public void GetFilePath(BackendFileInfo fileInfo, OperationPriority priority, Action<string>? onComplete, Action<TalvenHttpError>? onError,
        ProgressHolder? progressHolder = null, bool ignoreId = false, BackendFileInfo.FileBranch fileBranch = BackendFileInfo.FileBranch.Default,
        CancellationToken token = default)
        => TaskFailures.Run(async () =>
    {
        var (path, error) = await GetFile(fileInfo, priority, progressHolder ?? new ProgressHolder("DefaultGetFile"), token, null, ignoreId, fileBranch);
        // An error goes to ProcessError and a path to onComplete, so a single get does not take
        // both routes.
        if (error is not null) ProcessError(error, onError, false);
        else if (path is not null) onComplete?.Invoke(path);
    }, "[Backend]", "BackendConnection.GetFilePath");

    /// <summary>
    /// Takes no token, so a caller cannot cancel this get. The result is narrowed to either a path
    /// or an error.
    /// </summary>
    public async Task<(string? Path, TalvenHttpError? Error)> GetFilePathAsync(BackendFileInfo fileInfo, OperationPriority priority,
        ProgressHolder? progressHolder = null, bool ignoreId = false, BackendFileInfo.FileBranch fileBranch = BackendFileInfo.FileBranch.Default)
    {
        var (path, error) = await GetFile(fileInfo, priority, progressHolder ?? new ProgressHolder("DefaultGetFile"), CancellationToken.None, null,
            ignoreId, fileBranch);
        return error is not null ? (null, error) : (path, null);
    }

    public void GetFileBytes(BackendFileInfo fileInfo, OperationPriority priority, Action<byte[]> onFileReady, Action<TalvenHttpError>? onError,
        ProgressHolder? progressHolder = null, bool ignoreId = false, BackendFileInfo.FileBranch fileBranch = BackendFileInfo.FileBranch.Default) =>
        GetFilePath(fileInfo, priority, path =>
        {
            byte[] bytes;
            // The finally releases an ignoreId download even when the read throws; in that case
            // onFileReady is not called. After a good read the release still comes first, so the
            // callback must work from the bytes and not look for the file.
            try { bytes = File.ReadAllBytes(path); }
            finally { if (ignoreId) Cache.ReleaseIdlessDownload(path); }
            onFileReady(bytes);
        }, onError, progressHolder, ignoreId, fileBranch);

    public async Task<(byte[]? Bytes, TalvenHttpError? Error)> GetFileBytesAsync(BackendFileInfo fileInfo, OperationPriority priority,
        ProgressHolder? progressHolder = null, bool ignoreId = false, BackendFileInfo.FileBranch fileBranch = BackendFileInfo.FileBranch.Default)
    {
        var (path, error) = await GetFilePathAsync(fileInfo, priority, progressHolder, ignoreId, fileBranch);
        if (error is not null) return (null, error);
        byte[]? bytes = null;
        // A failed read only leaves bytes null, so the release below still runs and the caller
        // gets an Other error instead of an exception. An empty file yields an empty array, which
        // counts as success.
        try { bytes = await File.ReadAllBytesAsync(path!); }
        catch (Exception e) { Log.Warning("[Backend] Could not read " + path + ": " + e.Message); }
        // Only the bytes leave here, so a download without an id is done with.
        if (ignoreId) Cache.ReleaseIdlessDownload(path);
        if (bytes is null) return (null, Error(TalvenErrorStatus.Other, "Could not read bytes from file path."));
        return (bytes, null);
    }

    /// <summary>
    /// A record without a thumbnail is a normal outcome: onComplete receives null before this
    /// method returns, and onError is not called.
    /// </summary>
    public void GetThumbnail(BackendFileInfo fileInfo, Action<byte[]?> onComplete, Action<TalvenHttpError>? onError)
    {
        if (string.IsNullOrEmpty(fileInfo.Thumbnail))
        {
            onComplete(null);
            return;
        }
        GetFileBytes(fileInfo, OperationPriority.High, bytes => onComplete(bytes), onError, new ProgressHolder("GetThumbnail"), false,
            BackendFileInfo.FileBranch.Thumbnail);
    }

    /// <summary>
    /// Has three outcomes: bytes, an error, or both null when the record names no thumbnail. Null
    /// bytes alone therefore do not mean a failure.
    /// </summary>
    public async Task<(byte[]? Bytes, TalvenHttpError? Error)> GetThumbnailAsync(BackendFileInfo fileInfo)
    {
        if (string.IsNullOrEmpty(fileInfo.Thumbnail)) return (null, null);
        var (bytes, error) = await GetFileBytesAsync(fileInfo, OperationPriority.Higher, new ProgressHolder("GetThumbnail"), false,
            BackendFileInfo.FileBranch.Thumbnail);
        return bytes is null || error is not null ? (null, error) : (bytes, null);
    }

    /// <summary>
    /// Unlike GetThumbnail, treats a missing picture as an error: onError gets NotFound before the
    /// method returns, so onComplete can count on real bytes.
    /// </summary>
    public virtual void GetPanoramaThumbnail(BackendFileInfo fileInfo, Action<byte[]> onComplete, Action<TalvenHttpError>? onError)
    {
        if (string.IsNullOrEmpty(fileInfo.PanoramaThumbnail))
        {
            onError?.Invoke(Error(TalvenErrorStatus.NotFound, "No thumbnail found for file " + fileInfo.originalFileName));
            return;
        }
        GetFileBytes(fileInfo, OperationPriority.Higher, onComplete, onError, new ProgressHolder("GetPanorama"), false,
            BackendFileInfo.FileBranch.PanoramaThumbnail);
    }

    /// <summary>
    /// Keeps the contract of GetPanoramaThumbnail: a record that names no metadata file fails with
    /// NotFound and no request is made.
    /// </summary>
    public virtual void GetContentMetadata(BackendFileInfo fileInfo, Action<byte[]> onComplete, Action<TalvenHttpError>? onError)
    {
        if (string.IsNullOrEmpty(fileInfo.ContentMetadataFile))
        {
            onError?.Invoke(Error(TalvenErrorStatus.NotFound, "No content metadata found for file " + fileInfo.originalFileName));
            return;
        }
        GetFileBytes(fileInfo, OperationPriority.Higher, onComplete, onError, new ProgressHolder("GetContentMetadata"), false,
            BackendFileInfo.FileBranch.ContentMetadata);
    }

    // ---- changes ----

    public void SaveFile(UploadSettings settings, byte[]? vanillaFileBytes, string? vanillaFileName, byte[]? fileBytes, string? filename,
        byte[]? thumbnailBytes, string? thumbnailFileName, byte[]? panoramaThumbnailBytes, string? panoramaThumbnailFileName,
        byte[]? contentMetadataBytes, string? contentMetadataFileName, CustomMetaData? metaData, OperationPriority priority,
        Action<BackendFileInfo?>? onUploadComplete, Action<TalvenHttpError>? onError, Action<float>? onProgress = null)
        => TaskFailures.Run(async () =>
    {
        // The panorama and metadata pairs come after onProgress here, but directly after the
        // thumbnail pair in RunFullModifyFileRequest. Swapped pairs of the same types would still
        // compile, so check the order when changing either call.
        var (info, error) = await RunUploadFileRequest(settings, vanillaFileBytes, vanillaFileName, fileBytes, filename, thumbnailBytes,
            thumbnailFileName, metaData, priority, onProgress, panoramaThumbnailBytes, panoramaThumbnailFileName, contentMetadataBytes,
            contentMetadataFileName);
        if (error is not null)
        {
            onError?.Invoke(error);
            return;
        }
        // Nothing goes into the cache: the backend may still convert the new file, so its first get downloads it.
        Log.Info("[Backend] Saved file: " + info?.id);
        // Only the error was checked, so onUploadComplete must accept a null record.
        onUploadComplete?.Invoke(info);
    }, "[Backend]", "BackendConnection.SaveFile");

    public void ModifyFileFullCall(BackendFileInfo fileInfo, UploadSettings settings, byte[]? vanillaFileBytes, string? vanillaFileName,
        byte[]? fileBytes, string? filename, byte[]? thumbnailBytes, string? thumbnailFileName, byte[]? panoramaThumbnailBytes,
        string? panoramaThumbnailFileName, byte[]? contentMetadataBytes, string? contentMetadataFileName, CustomMetaData? metaData,
        OperationPriority priority, Action<BackendFileInfo?>? onUpdateComplete, Action<TalvenHttpError>? onError, Action<float>? onProgress = null)
        => TaskFailures.Run(async () =>
    {
        // A name without an extension takes over the file's present one, with exactly one dot
        // added if needed: "model" becomes "model.glb" for both "glb" and ".glb". A null or empty
        // name stays as it is, and "v1.2" counts as having an extension already.
        if (!string.IsNullOrEmpty(filename) && string.IsNullOrEmpty(Path.GetExtension(filename)) && !string.IsNullOrEmpty(fileInfo.fileExtension))
            filename += fileInfo.fileExtension.StartsWith('.') ? fileInfo.fileExtension : "." + fileInfo.fileExtension;
        var (info, error) = await RunFullModifyFileRequest(fileInfo, settings, vanillaFileBytes, vanillaFileName, fileBytes, filename, thumbnailBytes,
            thumbnailFileName, panoramaThumbnailBytes, panoramaThumbnailFileName, contentMetadataBytes, contentMetadataFileName, metaData, priority,
            onProgress);
        // WriteThrough needs a record to file the bytes under, so an answer without one is a
        // failure even when the request reported no error.
        if (error is not null || info is null)
        {
            onError?.Invoke(error ?? Error(TalvenErrorStatus.JsonDecodeFail, "Empty answer"));
            return;
        }
        // Requested before the callback runs, so a get started from onUpdateComplete is requested
        // after these writes.
        WriteThrough(info, fileBytes, thumbnailBytes, panoramaThumbnailBytes, contentMetadataBytes, vanillaFileBytes);
        onUpdateComplete?.Invoke(info);
    }, "[Backend]", "BackendConnection.ModifyFileFullCall");

    // Write through, so the next get of the changed file finds current copies under the new entity tag without a download.
    private void WriteThrough(BackendFileInfo info, byte[]? fileBytes, byte[]? thumbnailBytes, byte[]? panoramaBytes, byte[]? metadataBytes,
        byte[]? vanillaBytes)
    {
        void Write(byte[]? bytes, BackendFileInfo.FileBranch branch)
        {
            // Null means that no bytes were passed for this branch, so its cached copy is left
            // alone. An empty array is still written.
            if (bytes is not null) Cache.AddRequest(new CacheLoader.CacheWriteOperation(info, bytes, OperationPriority.Medium, () => { }, branch));
        }
        Write(fileBytes, BackendFileInfo.FileBranch.Default);
        Write(thumbnailBytes, BackendFileInfo.FileBranch.Thumbnail);
        Write(panoramaBytes, BackendFileInfo.FileBranch.PanoramaThumbnail);
        Write(metadataBytes, BackendFileInfo.FileBranch.ContentMetadata);
        Write(vanillaBytes, BackendFileInfo.FileBranch.Vanilla);
    }

    public virtual void DeleteFile(BackendFileInfo fileInfo, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError,
        Action<float>? onProgress = null)
        => TaskFailures.Run(async () =>
    {
        // The backend decides first: if it refuses, the cached copy and the remembered record both
        // stay usable.
        var error = await RunRemoveFileRequest(fileInfo, priority, onProgress);
        if (error is not null)
        {
            onError(error);
            return;
        }
        Cache.AddRequest(new CacheLoader.CacheDeleteOperation(fileInfo, priority));
        // Forgetting the record keeps a later get from working with the details of a deleted file.
        // A record without an id has no entry to drop.
        if (fileInfo.id is not null) _latestInfos.Remove(fileInfo.id);
        onComplete();
    }, "[Backend]", "BackendConnection.DeleteFile");
}
