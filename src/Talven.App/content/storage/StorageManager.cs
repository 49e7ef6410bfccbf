using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Content.Storage;

/// <summary>
/// The application's one backend connection, made by the content system: API version 3, five downloads and
/// five cache operations at once. It switches the connection, the queue and the cache between online and offline.
/// </summary>
public class StorageManager : BackendConnection
{
    public const int ApiVersion = 3;
    public const int ConcurrentDownloads = 5;
    public const int ConcurrentCacheOperations = 5;

    public StorageManager(Func<CancellationToken, Task<string>>? authenticationTokenGetter)
        : base(ApiVersion, ConcurrentDownloads, ConcurrentCacheOperations, authenticationTokenGetter)
    {
    }

    /// <summary>Tells whether a tag is dropped from records kept for offline use; the tag definitions set it.</summary>
    public Func<string, bool>? PruneTagOffline { get; set; }

    public bool IsOfflineMode => IsOffline;

    public void SetOfflineMode()
    {
        IsOffline = true;
        Downloader.ChangeToOfflineMode();
        Cache.ChangeToOfflineMode();
    }

    public void SetOnlineMode()
    {
        IsOffline = false;
        Downloader.ChangeToOnlineMode();
        Cache.ChangeToOnlineMode();
    }

    public override void GetPanoramaThumbnail(BackendFileInfo fileInfo, Action<byte[]> onComplete, Action<TalvenHttpError>? onError) =>
        base.GetPanoramaThumbnail(fileInfo, onComplete, error => ProcessError(error, onError, false));

    public override void GetContentMetadata(BackendFileInfo fileInfo, Action<byte[]> onComplete, Action<TalvenHttpError>? onError) =>
        base.GetContentMetadata(fileInfo, onComplete, error => ProcessError(error, onError, true));

    /// <summary>
    /// Offline, a delete cannot reach the backend and is not replayed later, so it is reported as failed
    /// (-9 "Offline Mode") rather than as done.
    /// </summary>
    public override void DeleteFile(BackendFileInfo fileInfo, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError,
        Action<float>? onProgress = null)
    {
        if (IsOffline)
        {
            Downloader.AddOfflineRequest(() => onError(new TalvenHttpError(TalvenErrorStatus.OfflineMode, "Offline Mode", false)));
            return;
        }
        base.DeleteFile(fileInfo, priority, onComplete, onError, onProgress);
    }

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

    public const int OfflineTipImageDelayMs = 50;

    /// <summary>
    /// Keeps the offline tips feed and each tip's image for offline use. A failed feed or image is reported to
    /// <paramref name="onError"/> and the rest goes on; <paramref name="onComplete"/> runs after the last tip.
    /// </summary>
    public async Task DownloadOfflineTips(Action onComplete, Action<TalvenHttpError> onError, Action<float>? onProgress)
    {
        Tips? feed = null;
        await PreDownloadOfflineTips(tips => feed = tips, onError);
        if (feed is not null)
        {
            Cache.SaveTipOfflineMode(JsonHelper.ToJson(feed));
            for (int i = 0; i < feed.tips.Count; i++)
            {
                var tip = feed.tips[i];
                await Task.Delay(OfflineTipImageDelayMs);
                if (!string.IsNullOrEmpty(tip.image))
                    await GetTipsImage(tip.image, bytes => StoreTipImage(tip.image, bytes, onError), onError);
                onProgress?.Invoke((i + 1f) / feed.tips.Count);
            }
        }
        onComplete();
    }

    private void StoreTipImage(string imagePath, byte[]? bytes, Action<TalvenHttpError> onError)
    {
        try
        {
            Cache.SaveTipImageOffline(OfflineTipPath(imagePath), bytes);
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
            onError(new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile, "Tip image path refused: " + imagePath));
        }
    }

    /// <summary>Keeps a record for offline use, without the tags that make no sense offline.</summary>
    public void StoreFileInfoOffline(BackendFileInfo? fileInfo)
    {
        if (fileInfo is null) return;
        if (fileInfo.tags is { Count: > 0 } tags && PruneTagOffline is { } prune) tags.RemoveAll(tag => prune(tag));
        try
        {
            Cache.SaveFileOfflineMode(JsonHelper.ToJson(fileInfo), fileInfo.id ?? "");
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
        }
    }

    public void RemoveInfoFromOfflineCache(string id) => Cache.RemoveFileInfoOffline(id);

    public void DeleteOfflineCache() => Cache.DeleteOfflineCache();
}
