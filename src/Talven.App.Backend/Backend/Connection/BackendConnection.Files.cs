/*
 * Finds, refreshes, uploads, changes and deletes file records through
 * Downloader.RunWrappedRequest. Records from searches and refreshes are stamped by Remember and
 * kept by id in _latestInfos; GetLatestInfo and the lazy multiple refresh answer from there while
 * a record is still valid. Offline, refreshes and searches read Cache instead. The awaitable
 * methods return a result together with an error, and the callback methods run them inside
 * TaskFailures.Run. ClearInfoCache drops the kept records, ClearCache those and the cache.
 */
using Talven.Foundation.Runtime;
using Talven.Backend.Http;
using System.Net;
using Talven.Backend.Cache;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Backend.Connection;

/// <summary>File records, file gets through the cache, and uploads, changes and deletes.</summary>
public partial class BackendConnection
{
    /// <summary>Post-processes a file once it is on disk; gives an error or none.</summary>
    public delegate Task<TalvenHttpError?> OuterUnpackFunc(string localPath);

    // ---- queries ----

    /// <summary>The refresh query; the id is percent-encoded so it cannot add or cut query parts.</summary>
    public string ConstructRefreshQuery(string id) =>
        _endpointApiString + FilesRefreshEndpoint + "?id=" + Uri.EscapeDataString(id ?? "") + "&" + TWBackendTools.QUERY_INCLUDE_SHARED_WORKSPACE + "=True";

    /// <summary>
    /// Escaped like the refresh id, so that an id containing "&amp;" stays one value; a null id
    /// gives an empty parameter.
    /// </summary>
    public string ConstructDeleteURI(string id) => _endpointApiString + FilesDeleteEndpoint + "?id=" + Uri.EscapeDataString(id ?? "");

    private string ConstructSearchQuery(SearchSettings? settings, SearchSettings? exclusive, bool includeShared, bool includeContentMetadata)
    {
        // An empty SearchSettings takes the place of null, so its lists can be read below and that
        // group adds no values of its own.
        settings ??= new SearchSettings();
        exclusive ??= new SearchSettings();
        return TWBackendTools.ConstructSearchURI(_endpointApiString + FilesSearchEndpoint, settings.Containers, settings.Tags, settings.Languages,
            settings.FileExtensions, exclusive.Containers, exclusive.Tags, exclusive.Languages, exclusive.FileExtensions, includeShared,
            includeContentMetadata);
    }

    private static TalvenHttpError Error(TalvenErrorStatus status, string text) => new(status, text);

    // ---- record requests ----

    public async Task<(List<BackendFileInfo> List, TalvenHttpError? Error)> RunDownloadInfoListRequest(SearchSettings? settings,
        SearchSettings? exclusiveSettings, bool includeSharedWorkspace, bool includeContentMetadata, OperationPriority priority,
        Action<float>? onProgress)
    {
        // Progress marks stages and not bytes: 0.25 before sending, 0.5 once a good answer is in,
        // and 1 at the end, on failure too.
        onProgress?.Invoke(0.25f);
        var wrapper = new RequestWrapper(ConstructSearchQuery(settings, exclusiveSettings, includeSharedWorkspace, includeContentMetadata), 0) { Priority = priority };
        var (body, error) = await Downloader.RunWrappedRequest(wrapper, CancellationToken.None);
        if (error is not null)
        {
            onProgress?.Invoke(1);
            return (new List<BackendFileInfo>(), error);
        }
        onProgress?.Invoke(0.5f);
        try
        {
            // A null parse result counts as a search without matches.
            var list = JsonHelper.FromJson<List<BackendFileInfo>>(body ?? "") ?? new List<BackendFileInfo>();
            // Read once for the whole list, so that records of one answer carry the same stamp and
            // none looks newer than another in GetLatestInfo.
            float now = Time.RealtimeSinceStartup;
            foreach (var info in list) Remember(info, now);
            onProgress?.Invoke(1);
            return (list, null);
        }
        catch (Exception e)
        {
            // Reading failed after the request had succeeded; the final progress is still reported
            // so that a display does not stop at 0.5.
            onProgress?.Invoke(1);
            return (new List<BackendFileInfo>(), Error(TalvenErrorStatus.JsonDecodeFail, e.ToString()));
        }
    }

    /// <summary>
    /// Stamps a record with its arrival time and lets it replace the one kept under the same id. A
    /// record without an id is stamped but not kept, as nothing could look it up.
    /// </summary>
    private void Remember(BackendFileInfo info, float stamp)
    {
        info.SetTimeStamp(stamp);
        if (info.id is not null) _latestInfos[info.id] = info;
    }

    /// <summary>
    /// Goes to the backend even when a valid record is kept; GetLatestInfo is the method that tries
    /// _latestInfos first. The record can be null without an error when the answer parses to null,
    /// so callers have to test both.
    /// </summary>
    public async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> RunRefreshInfoRequest(string fileInfoId, OperationPriority priority,
        Action<float>? onProgress, string? workspace = null)
    {
        // The offline answer comes from Cache without an error, and is neither stamped nor put
        // into _latestInfos here.
        if (IsOffline)
        {
            onProgress?.Invoke(0.5f);
            await Task.Delay(5);
            var offline = Cache.GetFileInfoById(fileInfoId);
            onProgress?.Invoke(1);
            return (offline, null);
        }
        onProgress?.Invoke(0.25f);
        var (body, error) = await Downloader.RunWrappedRequest(new RequestWrapper(ConstructRefreshQuery(fileInfoId), 0) { Priority = priority, Workspace = workspace },
            CancellationToken.None);
        onProgress?.Invoke(0.5f);
        if (error is not null)
        {
            onProgress?.Invoke(1);
            return (null, error);
        }
        try
        {
            var info = JsonHelper.FromJson<BackendFileInfo>(body ?? "");
            // Kept so that a later GetLatestInfo for this id can answer without a request while
            // the record is valid.
            if (info is not null) Remember(info, Time.RealtimeSinceStartup);
            onProgress?.Invoke(1);
            return (info, null);
        }
        catch (Exception e)
        {
            onProgress?.Invoke(1);
            return (null, Error(TalvenErrorStatus.JsonDecodeFail, e.ToString()));
        }
    }

    /// <summary>
    /// The result does not follow the order of the ids: kept records come first, fetched ones after
    /// them. With lazyRefresh and ids A, B and C of which B is still valid, the backend is asked
    /// for A and C and the list starts with B. Match records by id, not by index.
    /// </summary>
    public async Task<(List<BackendFileInfo> List, TalvenHttpError? Error)> RunRefreshMultipleInfoRequest(List<string> fileInfoIds,
        OperationPriority priority, Action<float>? onProgress, bool lazyRefresh)
    {
        var result = new List<BackendFileInfo>();
        if (IsOffline)
        {
            onProgress?.Invoke(0.5f);
            await Task.Delay(5);
            result = Cache.GetFileInfoById(fileInfoIds);
            onProgress?.Invoke(1);
            return (result, null);
        }
        var toFetch = new List<string>();
        foreach (var id in fileInfoIds)
        {
            // Without lazyRefresh the kept records are ignored and the whole id list is requested.
            if (lazyRefresh && _latestInfos.TryGetValue(id, out var known) && known.IsStillValid()) result.Add(known);
            else toFetch.Add(id);
        }
        // Reached when the kept records cover all ids, and also for an empty id list; no request
        // is sent then.
        if (toFetch.Count == 0)
        {
            onProgress?.Invoke(1);
            return (result, null);
        }
        onProgress?.Invoke(0.25f);
        var wrapper = new RequestWrapper(TWBackendTools.ConstructURI(_endpointApiString + FilesRefreshMultipleEndpoint, true), 0)
        {
            Priority = priority,
            Method = HttpMethod.Post,
            FormData = TWBackendTools.MakeFormIdList(toFetch),
        };
        var (body, error) = await Downloader.RunWrappedRequest(wrapper, CancellationToken.None);
        onProgress?.Invoke(0.5f);
        // On failure the list still holds the kept records collected above, so a lazy refresh can
        // return a partial result beside its error.
        if (error is null)
        {
            try
            {
                var fetched = JsonHelper.FromJson<List<BackendFileInfo>>(body ?? "") ?? new List<BackendFileInfo>();
                float now = Time.RealtimeSinceStartup;
                foreach (var info in fetched) Remember(info, now);
                // With no kept records to put in front, the parsed list itself is returned and
                // nothing is copied.
                if (result.Count == 0) result = fetched;
                else result.AddRange(fetched);
            }
            catch (Exception e)
            {
                // Stored and not returned at once, so that this path also reaches the final
                // progress report.
                error = Error(TalvenErrorStatus.JsonDecodeFail, e.ToString());
            }
        }
        onProgress?.Invoke(1);
        return (result, error);
    }

    /// <summary>
    /// Creates a record: the form is built with null where RunFullModifyFileRequest passes the
    /// existing one, and is sent as a POST to the upload endpoint.
    /// </summary>
    public async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> RunUploadFileRequest(UploadSettings settings, byte[]? vanillaFileBytes,
        string? vanillaFileName, byte[]? fileBytes, string? filename, byte[]? thumbnailBytes, string? thumbnailFileName, CustomMetaData? metaData,
        OperationPriority priority, Action<float>? onProgress, byte[]? panoramaThumbnailBytes = null, string? panoramaThumbnailFileName = null,
        byte[]? contentMetadataBytes = null, string? contentMetadataFileName = null)
    {
        var form = TWBackendTools.MakeFormContent(null, vanillaFileBytes, vanillaFileName, fileBytes, filename, settings, metaData, thumbnailBytes,
            thumbnailFileName, panoramaThumbnailBytes, panoramaThumbnailFileName, contentMetadataBytes, contentMetadataFileName);
        return await SendRecordChange(_endpointApiString + FilesUploadEndpoint, HttpMethod.Post, form, priority, onProgress);
    }

    /// <summary>
    /// Changes an existing record: fileInfo goes into the form, which is sent as a PUT to the
    /// update endpoint. The remaining steps are those of an upload.
    /// </summary>
    public async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> RunFullModifyFileRequest(BackendFileInfo fileInfo, UploadSettings settings,
        byte[]? vanillaFileBytes, string? vanillaFileName, byte[]? fileBytes, string? filename, byte[]? thumbnailBytes, string? thumbnailFileName,
        byte[]? panoramaThumbnailBytes, string? panoramaThumbnailFileName, byte[]? contentMetadataBytes, string? contentMetadataFileName,
        CustomMetaData? metaData, OperationPriority priority, Action<float>? onProgress)
    {
        var form = TWBackendTools.MakeFormContent(fileInfo, vanillaFileBytes, vanillaFileName, fileBytes, filename, settings, metaData, thumbnailBytes,
            thumbnailFileName, panoramaThumbnailBytes, panoramaThumbnailFileName, contentMetadataBytes, contentMetadataFileName);
        return await SendRecordChange(_endpointApiString + FilesUpdateEndpoint, HttpMethod.Put, form, priority, onProgress);
    }

    /// <summary>
    /// Common end of upload and modify: sends the form and reads the record from the answer.
    /// JsonDecodeFail means that the answer could not be read, not that the request was refused, so
    /// the change may already be in effect on the server.
    /// </summary>
    private async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> SendRecordChange(string path, HttpMethod method,
        MultipartFormDataContent form, OperationPriority priority, Action<float>? onProgress)
    {
        onProgress?.Invoke(0.25f);
        var wrapper = new RequestWrapper(path, 0) { Priority = priority, Method = method, FormData = form };
        var (body, error) = await Downloader.RunWrappedRequest(wrapper, CancellationToken.None);
        onProgress?.Invoke(0.5f);
        // Stays null on a request or parse error; on success it holds the record the backend
        // answered with.
        BackendFileInfo? info = null;
        if (error is null)
        {
            try { info = JsonHelper.FromJson<BackendFileInfo>(body ?? ""); }
            catch (Exception e) { error = Error(TalvenErrorStatus.JsonDecodeFail, e.ToString()); }
        }
        onProgress?.Invoke(1);
        return (info, error);
    }

    /// <summary>
    /// The result is the error alone; null means that the request succeeded. The body of the answer
    /// is ignored.
    /// </summary>
    public async Task<TalvenHttpError?> RunRemoveFileRequest(BackendFileInfo fileInfo, OperationPriority priority, Action<float>? onProgress)
    {
        onProgress?.Invoke(0.25f);
        var wrapper = new RequestWrapper(ConstructDeleteURI(fileInfo.id ?? ""), 0) { Priority = priority, Method = HttpMethod.Delete };
        var (_, error) = await Downloader.RunWrappedRequest(wrapper, CancellationToken.None);
        onProgress?.Invoke(0.9f);
        onProgress?.Invoke(1);
        return error;
    }

    // ---- newest records ----

    public async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> GetLatestInfo(BackendFileInfo? myInfo, OperationPriority priority)
    {
        // Without an id a record can be neither looked up nor refreshed, so it is refused before
        // any request. The log text tells a null record from one whose id is null.
        if (myInfo?.id is null)
        {
            Log.Error(myInfo is null ? "NULL info" : "NULL ID for " + myInfo.GetDisplayTitle());
            return (null, Error(TalvenErrorStatus.BadRequest, "NULL ID"));
        }
        // Offline the caller's own record is taken as the latest one, and the kept records are
        // left as they are.
        if (IsOffline) return (myInfo, null);
        // The caller's record is kept when there is none yet or the kept one is older: a stamp of
        // 12 replaces one of 10, while 10 does not replace 12, and equal stamps change nothing.
        // The overload called next then decides whether the kept record is still valid or has to
        // be fetched.
        if (!_latestInfos.TryGetValue(myInfo.id, out var known) || known.RealtimeStamp < myInfo.RealtimeStamp) _latestInfos[myInfo.id] = myInfo;
        return await GetLatestInfo(myInfo.id, priority);
    }

    /// <summary>
    /// Answers from _latestInfos while the record is valid, otherwise with a refresh, which also
    /// renews the kept record when one arrives.
    /// </summary>
    public async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> GetLatestInfo(string id, OperationPriority priority)
    {
        if (_latestInfos.TryGetValue(id, out var known) && known.IsStillValid()) return (known, null);
        return await RunRefreshInfoRequest(id, priority, null);
    }

    /// <summary>
    /// Callback form of the single refresh. onComplete can receive null, when no error occurred but
    /// no record came back either.
    /// </summary>
    public void GetNewestFileInfo(string fileInfoId, OperationPriority priority, Action<BackendFileInfo?> onComplete,
        Action<TalvenHttpError> onError, Action<float>? onProgress = null)
        => TaskFailures.Run(async () =>
    {
        var (info, error) = await RunRefreshInfoRequest(fileInfoId, priority, onProgress);
        if (error is not null) onError(error);
        else onComplete(info);
    }, "[Backend]", "BackendConnection.GetNewestFileInfo");

    /// <summary>The newest record of a file; a workspace other than the active one is asked for this request alone.</summary>
    public async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> GetNewestFileInfoAsync(string fileInfoId, OperationPriority priority,
        string? workspace = null)
    {
        // Uses the refresh directly, so a kept record does not stand in for the newest one while
        // online.
        var (info, error) = await RunRefreshInfoRequest(fileInfoId, priority, null, workspace);
        return error is not null ? (null, error) : (info, null);
    }

    public void GetNewestFileInfo(List<string>? fileInfoIds, OperationPriority priority, Action<List<BackendFileInfo>>? onComplete,
        Action<TalvenHttpError>? onError, Action<float>? onProgress = null)
        => TaskFailures.Run(async () =>
    {
        // No ids is not an error: onComplete still gets an empty list, so a caller waiting for one
        // of the callbacks is answered without a request.
        if (fileInfoIds is null || fileInfoIds.Count == 0)
        {
            Log.Info("[BackendConnection] Trying to get newest version of empty list of fieldids");
            onProgress?.Invoke(1);
            onComplete?.Invoke(new List<BackendFileInfo>());
            return;
        }
        // The false turns lazy refresh off: while online, the backend is asked for all ids even if
        // valid records are kept.
        var (list, error) = await RunRefreshMultipleInfoRequest(fileInfoIds, priority, onProgress, false);
        if (error is not null) onError?.Invoke(error);
        else onComplete?.Invoke(list);
    }, "[Backend]", "BackendConnection.GetNewestFileInfo");

    public void SearchBackendForFiles(SearchSettings? inclusiveSettings, SearchSettings? exclusiveSettings, bool includeSharedWorkspace,
        bool includeContentMetadata, OperationPriority priority, Action<List<BackendFileInfo>> onFileListReceived, Action<TalvenHttpError>? onError,
        Action<float>? onProgress = null)
        => TaskFailures.Run(async () =>
    {
        if (IsOffline)
        {
            // The cache search sits inside the queued action, so it sees the contents of Cache at
            // the time Downloader runs it, not those at the time of this call.
            Downloader.AddOfflineRequest(() => onFileListReceived(Cache.SearchFileInfos(inclusiveSettings, exclusiveSettings)));
            return;
        }
        var (list, error) = await RunDownloadInfoListRequest(inclusiveSettings, exclusiveSettings, includeSharedWorkspace, includeContentMetadata,
            priority, onProgress);
        if (error is not null)
        {
            // The error goes to ProcessError together with the callback, and the return keeps the
            // empty list from being reported as a result.
            ProcessError(error, onError, false);
            return;
        }
        // By display title as the user's culture orders text. The sort is done here, so direct
        // callers of RunDownloadInfoListRequest get the order of the answer.
        list.Sort((a, b) => string.Compare(a.GetDisplayTitle(), b.GetDisplayTitle(), StringComparison.CurrentCulture));
        onFileListReceived(list);
    }, "[Backend]", "BackendConnection.SearchBackendForFiles");

    /// <summary>
    /// After this, GetLatestInfo by id has to ask the backend again; Cache itself is untouched.
    /// </summary>
    public void ClearInfoCache() => _latestInfos.Clear();

    /// <summary>
    /// Empties both stores together, so that no kept record outlives the cache contents it was used
    /// with.
    /// </summary>
    public void ClearCache()
    {
        Cache.ClearCache();
        _latestInfos.Clear();
        Log.Info("[BackendConnection] Cleared Cache");
    }
}
