/*
 * Turns the content system's searches, reads, uploads and edits into calls on the
 * BackendConnection base class, building the settings objects and side-file names those calls
 * take. The container name is shared state: the constructor or SetBackendContainer stores it, and
 * each search without an override, each upload and each modification reads it when called. Several
 * operations wrap the caller's error callback so that a failure passes through ProcessError first.
 * SetOfflineMode and SetOnlineMode move the offline flag, the downloader and the cache together.
 * While the flag is set, deletes and the player updates are refused through the downloader instead
 * of reaching the base call.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using System.Text;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Content.Storage;

/// <summary>
/// The application's one backend connection, made by the content system: API version 3, five downloads and
/// five cache operations at once. It switches the connection, the queue and the cache between online and offline.
/// </summary>
public partial class StorageManager : BackendConnection
{
    public const int ApiVersion = 3;
    public const int ConcurrentDownloads = 5;
    public const int ConcurrentCacheOperations = 5;

    /// <summary>
    /// Derived from ConcurrentCacheOperations, so a change to that limit carries over to this one.
    /// </summary>
    public const int ConcurrentCacheLoads = ConcurrentCacheOperations;

    private string _backendContainer = "";
    private readonly List<string> _offlineDownloads = new();
    private readonly List<ContentType> _typesWithNoFile = new()
    {
        ContentType.Measurement, ContentType.IotDashboard, ContentType.EmptyViewer, ContentType.Text, ContentType.WebBrowser,
    };

    public StorageManager(string? backendContainer, Func<CancellationToken, Task<string>>? authenticationTokenGetter)
        : base(ApiVersion, ConcurrentDownloads, ConcurrentCacheOperations, authenticationTokenGetter)
    {
        // Goes through the setter so that a null container becomes an empty string here too, and
        // the field is never null.
        SetBackendContainer(backendContainer);
    }

    /// <summary>Content kinds without a backend file to download.</summary>
    public IReadOnlyList<ContentType> TypesWithNoFile => _typesWithNoFile;

    /// <summary>Ids of files whose offline download was started since the list was last cleared.</summary>
    public List<string> OfflineDownloads => _offlineDownloads;

    /// <summary>
    /// Returns this same object typed as its base, so calls made through it still run the overrides
    /// below, with their offline checks and error handling.
    /// </summary>
    public BackendConnection GetBackend() => this;

    public string GetBackendContainer() => _backendContainer;

    /// <summary>
    /// Affects only requests started afterwards, because each search, upload or modification copies
    /// the name into a new settings object when it is called.
    /// </summary>
    public void SetBackendContainer(string? name) => _backendContainer = name ?? "";

    /// <summary>
    /// Empties the list in place, so whoever holds the list returned by OfflineDownloads sees it
    /// emptied as well.
    /// </summary>
    public void ClearDownloadListOffline() => _offlineDownloads.Clear();

    // ---- queries ----

    /// <summary>Searches the container (or the override); offline the offline store answers.</summary>
    public void SearchForFiles(List<string>? tags, List<string>? languages, List<string>? fileExtensions, List<string>? excludeTags,
        List<string>? excludeLanguages, List<string>? excludeFileExtensions, bool includeSharedWorkspace, bool includeContentMetadata,
        OperationPriority priority, Action<List<BackendFileInfo>> onListReady, Action<TalvenHttpError>? onError, string? overrideContainer = null)
    {
        // The override replaces the container and is not added to it. With container "a", an
        // override of "b" searches only "b", while null or "" searches "a".
        var inclusive = new SearchSettings(new List<string> { string.IsNullOrEmpty(overrideContainer) ? _backendContainer : overrideContainer },
            tags, languages, fileExtensions);
        // The container list is null here: exclusion works by tags, languages and extensions only,
        // and never rules out a container.
        var exclusive = new SearchSettings(null, excludeTags, excludeLanguages, excludeFileExtensions);
        SearchBackendForFiles(inclusive, exclusive, includeSharedWorkspace, includeContentMetadata, priority, onListReady, onError);
    }

    public void GetNewestFileInfos(List<string> fileInfoIds, OperationPriority priority, Action<List<BackendFileInfo>> onComplete,
        Action<TalvenHttpError> onError) => GetNewestFileInfo(fileInfoIds, priority, onComplete, onError);

    // ---- reads ----

    public void ReadFileAsBytes(BackendFileInfo fileInfo, OperationPriority priority, Action<byte[]> onComplete, Action<TalvenHttpError>? onError,
        ProgressHolder? progressHolder = null) =>
        GetFileBytes(fileInfo, priority, onComplete, onError, progressHolder, false);

    /// <summary>7-bit ASCII: every byte above 127 becomes a question mark.</summary>
    public void ReadFileAsAsciiString(BackendFileInfo fileInfo, OperationPriority priority, Action<string> onComplete, Action<TalvenHttpError>? onError,
        ProgressHolder? progressHolder = null, bool ignoreId = false) =>
        GetFileBytes(fileInfo, priority, bytes => onComplete(Encoding.ASCII.GetString(bytes)), onError, progressHolder, ignoreId);

    /// <summary>
    /// Decoding does not fail on malformed input: invalid bytes become the Unicode replacement
    /// character. A byte order mark at the start of the file stays in the string as its first
    /// character, so a parser that rejects it must strip it.
    /// </summary>
    public void ReadFileAsUTF8String(BackendFileInfo fileInfo, OperationPriority priority, Action<string> onComplete, Action<TalvenHttpError>? onError,
        ProgressHolder? progressHolder = null, bool ignoreId = false) =>
        GetFileBytes(fileInfo, priority, bytes => onComplete(Encoding.UTF8.GetString(bytes)), onError, progressHolder, ignoreId);

    /// <summary>The ASCII read awaited; a failure is processed, then fails the task with its user message.</summary>
    public Task<string> ReadFileAsAsciiStringAsync(BackendFileInfo fileInfo, OperationPriority priority, ProgressHolder? progressHolder = null,
        bool ignoreId = false)
    {
        // Without this option the awaiting code could run inside TrySetResult, and so inside the
        // download callback, holding up whatever called it.
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The Try variants let the first callback win, and a second one is ignored instead of
        // throwing. The exception carries only the user message, so a caller that needs the
        // error's status must use the callback version. The task ends only when one of the two
        // callbacks runs.
        ReadFileAsAsciiString(fileInfo, priority, text => answer.TrySetResult(text),
            error => answer.TrySetException(new Exception(error.UserMessage)), progressHolder, ignoreId);
        return answer.Task;
    }

    // ---- writes ----

    public void Upload(List<string>? tags, List<string>? languages, string fileName, byte[]? data, byte[]? thumbnailData, byte[]? panoramaThumbnailData,
        byte[]? contentMetadataData, CustomMetaData? metaData, OperationPriority priority, Action<BackendFileInfo?>? onCompleted,
        Action<TalvenHttpError>? onError, Action<float>? onProgress = null)
    {
        // Takes the container as it is now, so switching containers while the upload runs does not
        // redirect it.
        var placement = new UploadSettings(new List<string> { _backendContainer }, tags, languages);
        // The side-file names come from the main file's name, and a side file without data gets an
        // empty name. For "tour.mp4" with only a thumbnail, the names are "tour_thumbnail.jpg", ""
        // and "". The caller's onError is not handed to SaveFile directly: ProcessError receives
        // the failure together with it.
        SaveFile(placement, null, null, data, fileName, thumbnailData, GenerateThumbnailFileName(fileName, thumbnailData), panoramaThumbnailData,
            GeneratePanoramaThumbnailFileName(fileName, panoramaThumbnailData), contentMetadataData,
            GenerateContentMetadataFileName(fileName, contentMetadataData), metaData, priority, onCompleted,
            error => ProcessError(error, onError, false), onProgress);
    }

    /// <summary>
    /// Side-file names are built from newFileName and not from the name held in fileInfo, so giving
    /// a new name also changes the names sent for the thumbnails and metadata.
    /// </summary>
    public void ModifyFileFullCall(List<string>? tags, List<string>? languages, BackendFileInfo fileInfo, string newFileName, byte[]? fileBytes,
        byte[]? thumbnailBytes, byte[]? panoramaThumbnailBytes, byte[]? contentMetadataBytes, CustomMetaData? metaData, OperationPriority priority,
        Action<BackendFileInfo?>? onCompleted, Action<TalvenHttpError>? onError, Action<float>? onProgress = null, bool explicitTags = false)
    {
        var placement = new UploadSettings(new List<string> { _backendContainer }, tags, languages) { ExplicitTags = explicitTags };
        // The file info as first argument selects the overload that takes ready-made settings, so
        // this is not a call to the method itself. Changing the argument order here could change
        // which overload is chosen.
        ModifyFileFullCall(fileInfo, placement, null, null, fileBytes, newFileName, thumbnailBytes, GenerateThumbnailFileName(newFileName, thumbnailBytes),
            panoramaThumbnailBytes, GeneratePanoramaThumbnailFileName(newFileName, panoramaThumbnailBytes), contentMetadataBytes,
            GenerateContentMetadataFileName(newFileName, contentMetadataBytes), metaData, priority, onCompleted,
            error => ProcessError(error, onError, false), onProgress);
    }

    // ---- side-file names ----

    public static string GenerateThumbnailFileName(string? fileName, byte[]? thumbnailData) =>
        thumbnailData is { Length: > 0 } ? FileUtilities.RemoveExtension(fileName) + "_thumbnail.jpg" : "";

    /// <summary>
    /// Only null means there is no panorama thumbnail. An empty array still yields a name, whereas
    /// GenerateThumbnailFileName treats an empty array like null.
    /// </summary>
    public static string GeneratePanoramaThumbnailFileName(string? fileName, byte[]? data) =>
        data is not null ? FileUtilities.RemoveExtension(fileName) + "_PanoramaThumbnail.jpg" : "";

    /// <summary>
    /// Tests for null only, as the panorama name does. The extension is replaced and not extended:
    /// "tour.mp4" gives "tour.metadata".
    /// </summary>
    public static string GenerateContentMetadataFileName(string? fileName, byte[]? data) =>
        data is not null ? FileUtilities.RemoveExtension(fileName) + ".metadata" : "";

    /// <summary>Tells whether a tag is dropped from records kept for offline use; the tag definitions set it.</summary>
    public Func<string, bool>? PruneTagOffline { get; set; }

    public bool IsOfflineMode => IsOffline;

    /// <summary>
    /// The flag, the downloader and the cache must change together. The flag alone would make
    /// DeleteFile hand its refusal to a downloader that still works online.
    /// </summary>
    public void SetOfflineMode()
    {
        IsOffline = true;
        Downloader.ChangeToOfflineMode();
        Cache.ChangeToOfflineMode();
    }

    public void SetOnlineMode()
    {
        // Clearing the flag is what lets DeleteFile and the player updates reach the base class
        // again. Calls refused while offline are not repeated here.
        IsOffline = false;
        Downloader.ChangeToOnlineMode();
        Cache.ChangeToOnlineMode();
    }

    public override void GetPanoramaThumbnail(BackendFileInfo fileInfo, Action<byte[]> onComplete, Action<TalvenHttpError>? onError) =>
        base.GetPanoramaThumbnail(fileInfo, onComplete, error => ProcessError(error, onError, false));

    /// <summary>
    /// Passes true as the last argument of ProcessError, where the other wrapped calls in this
    /// class pass false. Keep that difference when copying this pattern.
    /// </summary>
    public override void GetContentMetadata(BackendFileInfo fileInfo, Action<byte[]> onComplete, Action<TalvenHttpError>? onError) =>
        base.GetContentMetadata(fileInfo, onComplete, error => ProcessError(error, onError, true));

    /// <summary>
    /// Offline, a delete cannot reach the backend and is not replayed later, so it is reported as failed
    /// (-9 "Offline Mode") rather than as done.
    /// </summary>
    public override void DeleteFile(BackendFileInfo fileInfo, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError,
        Action<float>? onProgress = null)
    {
        // The mode is read once, when the call is made. A delete that began online continues
        // through the base call even if the mode changes afterwards.
        if (IsOffline)
        {
            // The refusal goes through the downloader's offline requests and is not invoked here,
            // so this method leaves the running of onError to the downloader.
            Downloader.AddOfflineRequest(() => onError(new TalvenHttpError(TalvenErrorStatus.OfflineMode, "Offline Mode", false)));
            return;
        }
        base.DeleteFile(fileInfo, priority, onComplete, error => ProcessError(error, onError, false), onProgress);
    }

    /// <summary>
    /// The dictionary given to onComplete may be null, so callers must check it before reading
    /// tags. The same holds for GetMetaDataLanguages.
    /// </summary>
    public override void GetMetaDataTags(bool includeSharedWorkspace, OperationPriority priority, Action<Dictionary<string, int>?> onComplete,
        Action<TalvenHttpError> onError) =>
        base.GetMetaDataTags(includeSharedWorkspace, priority, onComplete, error => ProcessError(error, onError, false));

    public override void GetMetaDataLanguages(bool includeSharedWorkspace, OperationPriority priority, Action<Dictionary<string, int>?> onComplete,
        Action<TalvenHttpError> onError) =>
        base.GetMetaDataLanguages(includeSharedWorkspace, priority, onComplete, error => ProcessError(error, onError, false));

    /// <summary>Offline the name cannot reach the backend and is not sent later, so it is reported as failed, as a delete is.</summary>
    public override void UpdatePlayerUsername(string updatedName, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError)
    {
        if (IsOffline)
        {
            Downloader.AddOfflineRequest(() => onError(new TalvenHttpError(TalvenErrorStatus.OfflineMode, "Offline Mode", false)));
            return;
        }
        // Online, the caller's onError goes to the base call as it stands, without the
        // ProcessError wrapper that DeleteFile adds.
        base.UpdatePlayerUsername(updatedName, priority, onComplete, onError);
    }

    /// <summary>As the name: offline custom data is reported as not stored rather than as done.</summary>
    public override void UpdatePlayerCustomData(string updatedJsonData, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError)
    {
        if (IsOffline)
        {
            Downloader.AddOfflineRequest(() => onError(new TalvenHttpError(TalvenErrorStatus.OfflineMode, "Offline Mode", false)));
            return;
        }
        base.UpdatePlayerCustomData(updatedJsonData, priority, onComplete, onError);
    }

    /// <summary>
    /// Acts on the cache directly, whatever the current mode, and sends no delete to the backend
    /// from here. DeleteFile is the call that does that.
    /// </summary>
    public void RemoveInfoFromOfflineCache(string id) => Cache.RemoveFileInfoOffline(id);

    public void DeleteOfflineCache() => Cache.DeleteOfflineCache();
}
