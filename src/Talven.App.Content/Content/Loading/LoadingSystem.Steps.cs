using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Models;

namespace Talven.Content.Loading;

/// <summary>What an admitted entry goes through: local file, temporary copy or download, then the unpack step by type.</summary>
public partial class LoadingSystem
{
    private int _failAfterCalls = 10;
    private TalvenErrorStatus _failAfterCode = TalvenErrorStatus.NotFound;
    private bool _simulateFileFail;

    /// <summary>A test switch: after the given number of this loader's downloads, every one fails with the code.</summary>
    public void SimulateFileFail(bool on, int failAfterCalls, TalvenErrorStatus code)
    {
        _simulateFileFail = on;
        _failAfterCalls = failAfterCalls;
        _failAfterCode = code;
    }

    private static TalvenHttpError Error(TalvenErrorStatus status, string? text = null, bool analytics = true) => new(status, text, analytics);

    public void DoLoad(SizeQueueEntry entry, bool allowTempCacheLoad)
    {
        var setup = entry.Setup;
        if (!string.IsNullOrEmpty(setup.LocalFilePath))
        {
            if (GetContentAsObject(entry, entry.Priority)) return;
            // A local file of another kind stands for the downloaded one.
            OnDownloaded(entry, setup.LocalFilePath);
            return;
        }
        if (allowTempCacheLoad && setup.SavedRevision < setup.TempCacheRevision && !string.IsNullOrEmpty(setup.TempCacheURI))
        {
            GetTemporaryFile(setup.TempCacheURI, entry.Priority, bytes => OnTemporaryCopy(entry, bytes), error => OnDownloadFailed(entry, error));
            return;
        }
        if (GetContentAsObject(entry, entry.Priority)) return;
        if (setup.File is null)
        {
            OnDownloadFailed(entry, Error(TalvenErrorStatus.FileContentInconsistent, "No file to load"));
            return;
        }
        GetContentForFile(setup.File, entry.Priority, path => OnDownloaded(entry, path), error => OnDownloadFailed(entry, error), entry.LoadProgress);
    }

    public bool GetContentAsObject(SizeQueueEntry entry, OperationPriority priority)
    {
        switch (FileUtilities.GetFileType(entry.Setup.File?.fileExtension))
        {
            case FileType.Model:
                UnpackModelAsync(entry);
                return true;
            case FileType.Image:
                UnpackImageAsync(entry);
                return true;
            default:
                return false;
        }
    }

    public void GetTemporaryFile(string uri, OperationPriority priority, Action<byte[]> onSuccess, Action<TalvenHttpError> onFailure)
        => TaskFailures.Run(async () =>
    {
        TalvenHttpError? failure = null;
        var bytes = await _backend!.GetTemporaryStoredData(uri, e => failure = e, priority);
        if (failure is not null || bytes is null) onFailure(failure ?? Error(TalvenErrorStatus.NotFound, "No temporary copy at " + uri));
        else onSuccess(bytes);
    }, "[Content]", "LoadingSystem.GetTemporaryFile");

    private void OnTemporaryCopy(SizeQueueEntry entry, byte[] bytes)
    {
        entry.Setup.UnsavedRevision = entry.Setup.TempCacheRevision;
        entry.Setup.UnsavedBytes = bytes;
        if (CheckForCancel(entry.Setup)) return;
        UnpackContent(entry, () => OnUnpacked(entry), error => OnUnpackFailed(entry, error));
    }

    public void GetContentForFile(BackendFileInfo file, OperationPriority priority, Action<string?> onComplete, Action<TalvenHttpError>? onError,
        ProgressHolder progress)
    {
        if (file.id == ContentSetup.UnsavedViewerId)
        {
            onComplete(null);
            return;
        }
        // Offline the cache answers by id: a record kept without its address still names its cached file.
        if (string.IsNullOrEmpty(file.uri) && _backend?.Cache.IsOfflineMode != true)
        {
            onError?.Invoke(Error(TalvenErrorStatus.FileContentInconsistent, "File '" + file.originalFileName + "' has empty URI"));
            return;
        }
        if (_simulateFileFail && _failAfterCalls-- <= 0)
        {
            onError?.Invoke(Error(_failAfterCode, "Simulated file load fail "));
            return;
        }
        _backend!.GetFilePath(file, priority, path => onComplete(path), onError, progress);
    }

    private void OnDownloaded(SizeQueueEntry entry, string? path)
    {
        entry.Setup.CachePath = path;
        if (_destroyed || CheckForCancel(entry.Setup)) return;
        UnpackContent(entry, () => OnUnpacked(entry), error => OnUnpackFailed(entry, error));
    }

    private void OnDownloadFailed(SizeQueueEntry entry, TalvenHttpError error)
    {
        Log.Error("[LoadingSystem] Error downloading content setup : " + error);
        ContentLoadFailed = true;
        if (error.StatusCode == TalvenErrorStatus.NotFound) error = Error(TalvenErrorStatus.FileHasBeenDeleted);
        try
        {
            entry.OnError?.Invoke(error);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        RemoveFromLoading(entry, true);
        if (error.StatusCode == TalvenErrorStatus.Timeout) StopRemainingDownloadsOnTimeout(error);
        ProcessSizeQueue();
        UpdateProgress();
    }

    // ---- unpacking ----

    public void UnpackContent(SizeQueueEntry entry, Action onComplete, Action<TalvenHttpError> onError)
    {
        if (PlatformState.IsQuitting || CheckForCancel(entry.Setup)) return;
        var type = FileUtilities.GetFileType(entry.Setup.File?.fileExtension);
        switch (type)
        {
            case FileType.Video or FileType.Json or FileType.Pdf or FileType.DrawingViewer or FileType.AnimationViewer or FileType.Procedure:
                onComplete();
                break;
            case FileType.Image or FileType.Model:
                onError(Error(TalvenErrorStatus.FileContentInconsistent,
                    "Images and models should not be unpacked here but unpacked in the instancing system"));
                break;
            case FileType.Addressable:
                StartRoutine(LoadEnvironmentBundle(entry, onComplete, onError));
                break;
            case FileType.FileIndex:
                StartRoutine(LoadFileIndex(entry, onComplete, onError));
                break;
            default:
                onError(Error(TalvenErrorStatus.FileContentInconsistent, "Unknown content type '" + type + "'"));
                break;
        }
    }

    private void OnUnpacked(SizeQueueEntry entry)
    {
        KeepForNestedContent(entry);
        try
        {
            entry.OnComplete?.Invoke(entry.Setup);
        }
        catch (Exception e)
        {
            Log.Error("[LoadingSystem] OnComplete failed for setup " + e);
            entry.OnError?.Invoke(Error(TalvenErrorStatus.Cancelled, e.Message));
        }
        Finish(entry, false);
    }

    private void OnUnpackFailed(SizeQueueEntry entry, TalvenHttpError error)
    {
        Log.Info("[LoadingSystem] Unpack error " + error.StatusCode);
        var cached = entry.Setup.CachePath;
        if (!string.IsNullOrEmpty(cached) && cached != entry.Setup.LocalFilePath && File.Exists(cached))
        {
            try
            {
                File.Delete(cached);
                Log.Info("[LoadingSystem] Removed cached file " + cached);
            }
            catch (Exception)
            {
                // The error is what the caller needs; a stale cache file is fetched again next time.
            }
        }
        Finish(entry, true);
        try
        {
            entry.OnError?.Invoke(error);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public bool PrioritizeFrameRate()
    {
        var state = _contentSpaceManagerState;
        if (state is null || (!state.ForceFastLoad.Value && state.LoadState.Value != ContentSpaceManagerState.SpaceLoadState.Loading)) return true;
        return ContentSpaceManager.SafeInstance?.SpaceAlignmentPose is not null;
    }

    private void UnpackModelAsync(SizeQueueEntry entry)
        => TaskFailures.Run(async () =>
    {
        var setup = entry.Setup;
        SceneObject? model = null;
        TalvenHttpError? error;
        try
        {
            EngineObject? instance;
            (instance, error) = await _backend!.GetEngineObject(setup.LocalFilePath, setup.File!, entry.Priority, entry.LoadProgress,
                path => UnpackModel(path, entry), BackendFileInfo.FileBranch.Default);
            model = instance as SceneObject;
        }
        catch (Exception e)
        {
            // A faulted registry task still ends the entry, as an error would.
            Log.Exception(e);
            error = Error(TalvenErrorStatus.FileContentInconsistent, e.Message);
        }
        if (CheckForCancel(setup))
        {
            if (model) ModelCleaner.RegisteredRelease(_backend!, model!);
            return;
        }
        if (!model && entry.UnpackContentWhenDone)
            error ??= Error(TalvenErrorStatus.FileContentInconsistent, "File " + setup.LocalFilePath + " did not load as 3D model");
        entry.Progress.SetFinished();
        if (!model && entry.UnpackContentWhenDone)
        {
            Invoke(entry.OnError, error!);
        }
        else
        {
            setup.Model = model;
            Invoke(entry.OnComplete, setup);
        }
        Finish(entry, false);
    }, "[Content]", "LoadingSystem.UnpackModelAsync");

    private async Task<(EngineObject? Object, TalvenHttpError? Error)> UnpackModel(string cachePath, SizeQueueEntry entry)
    {
        if (PlatformState.IsQuitting || !entry.UnpackContentWhenDone) return (null, null);
        var setup = entry.Setup;
        var importer = ModelImportExportSingleton.SafeInstance?.Importer;
        if (importer is null) return (null, Error(TalvenErrorStatus.FileContentInconsistent, "No model importer", false));
        bool success;
        SceneObject? root;
        Exception? exception;
        try
        {
            (success, root, exception) = await importer.LoadModelAsync(cachePath, (_, p) => UpdateProgressFor(setup, p), PrioritizeFrameRate(), CancellationToken.None);
        }
        catch (Exception e)
        {
            // An importer that throws fails as one that reports its exception.
            (success, root, exception) = (false, null, e);
        }
        if (success && root)
        {
            root!.SetActive(true);
            root.AddComponent<ModelCleaner>()._mode = ModelCleaner.CleanupMode.Destroy;
            root.SetActive(false);
            return (root, null);
        }
        ModelViewerUtility.DestroyModelObject(ref root, true);
        var fileName = setup.File?.fileName;
        if (exception is OutOfMemoryException)
        {
            Log.Error("[LoadingSystem] Memory error while spawning content: " + fileName);
            Log.Exception(exception);
            var memoryError = new MemoryError(setup.File, entry.EstimatedMemoryUsage);
            ContentSpaceManager.SafeInstance?.MemoryErrorInvoked(memoryError);
            return (null, memoryError.ToHttpError());
        }
        exception ??= new InvalidDataException("The model did not load");
        Log.Error("[LoadingSystem] Error spawning content: " + fileName);
        Log.Exception(exception);
        _ = new CustomAnalyticsEvent("ContentSpawnedError", new Dictionary<string, object?>
        {
            ["Exception"] = exception.ToString(),
            ["ContentType"] = ContentType.Model,
            ["File"] = fileName,
            ["FileExtension"] = setup.File?.fileExtension,
            ["Memory"] = MemoryUtil.AsDictionary(),
            ["ContentMemoryMb"] = setup.File is null ? -1 : MemoryUtil.ConvertBytesToMegabytes(setup.File.MetaData.MemoryUsage),
        });
        return (null, Error(TalvenErrorStatus.FileContentInconsistent, exception.Message, false));
    }

    private void UnpackImageAsync(SizeQueueEntry entry)
        => TaskFailures.Run(async () =>
    {
        var setup = entry.Setup;
        TalvenHttpError? error = null;
        try
        {
            EngineObject? instance;
            (instance, error) = await _backend!.GetEngineObject(setup.LocalFilePath, setup.File!, entry.Priority, entry.Progress,
                path => UnpackImage(path, entry), BackendFileInfo.FileBranch.Default);
            var texture = instance as Texture2D;
            if (!texture && entry.UnpackContentWhenDone)
            {
                Invoke(entry.OnError, error ?? Error(TalvenErrorStatus.FileContentInconsistent, "File " + setup.LocalFilePath + " did not load as Texture2D"));
            }
            else
            {
                setup.Image = texture;
                Invoke(entry.OnComplete, setup);
            }
        }
        catch (Exception e)
        {
            Log.Error("[LoadingSystem] Error during load callback " + e);
            Invoke(entry.OnError, error ?? Error(TalvenErrorStatus.FileContentInconsistent, e.Message));
        }
        Finish(entry, false);
    }, "[Content]", "LoadingSystem.UnpackImageAsync");

    private async Task<(EngineObject? Object, TalvenHttpError? Error)> UnpackImage(string cachePath, SizeQueueEntry entry)
    {
        if (!entry.UnpackContentWhenDone) return (null, null);
        var setup = entry.Setup;
        var (success, texture) = await LoaderUtilities.LoadImageAsync(cachePath, CancellationToken.None, p => UpdateProgressFor(setup, p), true, true);
        TalvenHttpError? error = null;
        if (CheckForCancel(setup))
        {
            // Handed back to the registry; one it does not hold yet has no other owner and goes.
            if (texture)
            {
                _backend!.ReleaseEngineObject(texture);
                if (!_backend.HoldsEngineObject(texture!)) EngineObject.Destroy(texture);
            }
            texture = null;
        }
        else if (!success || !texture)
        {
            error = new TalvenHttpError(206, "Could not load texture " + cachePath);
            texture = null;
        }
        setup.Image = texture;
        UpdateProgressFor(setup, 1f);
        return (texture, error);
    }

    private static void Invoke<T>(Action<T>? callback, T value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void InvalidateCache(string? id, string? localFilePath)
    {
        Log.Info("[LoadingSystem] Invalidate cache id " + id);
        _backend?.ClearCachedEngineObject(id, BackendFileInfo.FileBranch.Default, "", localFilePath);
    }
}
