using System.Collections;
using System.Text;
using Newtonsoft.Json;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Content.Loading;

/// <summary>File indexes (the environment of a space) and the refresh of a space's file records.</summary>
public partial class LoadingSystem
{
    // The index comes from the backend: read as plain data, so no "$type" in it can pick a class.
    internal static readonly JsonSerializerSettings PlainData = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
    };

    private FilePlatformWrapper? _backupEnvWrapper;

    private IEnumerator LoadFileIndex(SizeQueueEntry entry, Action onComplete, Action<TalvenHttpError> onError)
    {
        var setup = entry.Setup;
        UpdateProgressFor(setup, 0.1f);
        yield return null;
        string? bundleId;
        try
        {
            var text = Encoding.ASCII.GetString(File.ReadAllBytes(setup.CachePath!));
            var wrapper = (FilePlatformWrapper?)JsonConvert.DeserializeObject(text, typeof(FilePlatformWrapper), PlainData)
                ?? throw new InvalidDataException("The file index is empty");
            bundleId = wrapper.GetVersionedPlatformID();
        }
        catch (Exception e)
        {
            onError(Error(TalvenErrorStatus.CouldNotReadFile, "Could not load file data: " + e));
            yield break;
        }
        if (string.IsNullOrEmpty(bundleId))
        {
            if (_backupEnvWrapper is null)
            {
                var backup = GetBackupEnvironment();
                while (!backup.IsCompleted) yield return null;
                if (backup.IsFaulted)
                {
                    onError(Error(TalvenErrorStatus.CouldNotReadFile, "Could not load backup environment: " + backup.Exception!.GetBaseException()));
                    yield break;
                }
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
                if (backup.Result is not null) _backupEnvWrapper = backup.Result;
#pragma warning restore RS0030
            }
            bundleId = _backupEnvWrapper?.GetVersionedPlatformID();
        }
        yield return null;
        if (CheckForCancel(setup)) yield break;
        UpdateProgressFor(setup, 0.25f);
        _storageManager!.GetNewestFileInfo(bundleId ?? "", entry.Priority, record =>
        {
            if (CheckForCancel(setup)) return;
            // Offline the store answers an unknown id with an empty record: the download stopped before it kept this one.
            if (string.IsNullOrEmpty(record?.id) && _storageManager.IsOfflineMode)
            {
                onError(Error(TalvenErrorStatus.FileHasBeenDeleted, "The environment bundle " + bundleId + " was not downloaded for offline use"));
                return;
            }
            UpdateProgressFor(setup, 0.75f);
            var child = setup.ChildSetup ??= new ContentSetup { Title = setup.Title };
            child.File = record;
            GetContent(child, entry.Priority, entry.UnpackContentWhenDone, loaded =>
            {
                if (CheckForCancel(setup)) return;
                UpdateProgressFor(setup, 1f);
                setup.Model = loaded.Model;
                setup.Image = loaded.Image;
                onComplete();
            }, onError);
        }, onError);
    }

    /// <summary>The environment named by the version answer, for file indexes without an id for this platform.</summary>
    public async Task<FilePlatformWrapper?> GetBackupEnvironment()
    {
        var userState = _userState ?? TalvenStateManager.GetSingleton<TalvenUserState>(true);
        var id = userState?.VersionResponse.Value?.quickARAdressable ?? "";
        var (record, error) = await _backend!.GetNewestFileInfoAsync(id, OperationPriority.Immediate);
        if (error is not null || record is null) throw new InvalidOperationException("Error getting newest file info");
        var text = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _storageManager!.ReadFileAsAsciiString(record, OperationPriority.Immediate, t => text.TrySetResult(t),
            _ => text.TrySetException(new InvalidOperationException("Error reading file as string")));
        return (FilePlatformWrapper?)JsonConvert.DeserializeObject(await text.Task, typeof(FilePlatformWrapper), PlainData);
    }

    // ---- refreshing file records ----

    public void RefreshContentSpaceFileInfo(ContentSpaceSetup space, Action? onUpdated, Action<TalvenHttpError>? onError) =>
        Refresh(space, space.EnvironmentViewers.Concat(space.PermanentContentViewers).ToList(),
            "Error refreshing content space content files continuing with old files.\n", onUpdated, onError);

    /// <summary>The same refresh for the procedure viewers alone, their child viewers included.</summary>
    public void RefreshProcedureViewers(ContentSpaceSetup space, Action? onUpdated, Action<TalvenHttpError>? onError) =>
        Refresh(space, space.PermanentContentViewers
                .Where(v => v.ContentSetups.Count > 0 && v.ContentSetups[0].ContentType == ContentType.Procedure).ToList(),
            "Error refreshing procedure viewers continuing with old files.\n", onUpdated, onError);

    private void Refresh(ContentSpaceSetup space, List<ContentViewerSetup> viewers, string failureText, Action? onUpdated,
        Action<TalvenHttpError>? onError)
    {
        var ids = new List<string>();
        foreach (var viewer in viewers) CollectIds(viewer, ids);
        if (ids.Count == 0)
        {
            onUpdated?.Invoke();
            return;
        }
        _storageManager!.GetNewestFileInfos(ids, OperationPriority.High, records =>
        {
            var byId = new Dictionary<string, BackendFileInfo>();
            foreach (var record in records)
                if (record.id is not null) byId[record.id] = record;
            foreach (var viewer in viewers) RefreshViewer(viewer, byId);
            onUpdated?.Invoke();
        }, error =>
        {
            Log.Error(failureText + error);
            onError?.Invoke(error);
        });
    }

    /// <summary>
    /// Records the system makes itself (unsaved content, kinds without a file) have no backend id to ask for:
    /// the backend refuses such ids, and marking them deleted would lose them.
    /// </summary>
    private bool HasBackendFile(ContentSetup setup) =>
        setup.File?.id is { Length: > 0 } id && id != ContentSetup.UnsavedViewerId && !_storageManager!.TypesWithNoFile.Contains(setup.ContentType);

    private void CollectIds(ContentViewerSetup viewer, List<string> ids)
    {
        if (viewer.ContentSetups.Count == 0) Log.Exception(new InvalidOperationException("Viewer " + viewer.Title + " has no content setups"));
        else if (HasBackendFile(viewer.ContentSetups[0])) ids.Add(viewer.ContentSetups[0].File!.id!);
        foreach (var child in viewer.ChildViewerSetups) CollectIds(child, ids);
    }

    private void RefreshViewer(ContentViewerSetup viewer, Dictionary<string, BackendFileInfo> byId)
    {
        if (viewer.ContentSetups.Count == 0) Log.Exception(new InvalidOperationException("Viewer " + viewer.Title + " has no content setups"));
        else if (HasBackendFile(viewer.ContentSetups[0]))
        {
            var setup = viewer.ContentSetups[0];
            if (byId.TryGetValue(setup.File!.id!, out var fresh)) setup.File = fresh;
            else setup.FileDeletedFromBackend = true;
        }
        foreach (var child in viewer.ChildViewerSetups) RefreshViewer(child, byId);
    }
}
