using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Avatars;

/// <summary>Equipment through the avatar loading queue: records with lazy refresh, models at high priority.</summary>
public sealed class LoadingSystemEquipmentSource(LoadingSystem loader) : IAvatarEquipmentSource
{
    public async Task<(List<BackendFileInfo> List, TalvenHttpError? Error)> FetchRecords(List<string> ids)
    {
        if (loader.StorageManager is not { } storage) return (new List<BackendFileInfo>(), new TalvenHttpError(400, "the avatar loading queue has no storage"));
        return await storage.RunRefreshMultipleInfoRequest(new List<string>(ids), OperationPriority.High, null, true);
    }

    public Task<SceneObject?> LoadModel(BackendFileInfo record)
    {
        var done = new TaskCompletionSource<SceneObject?>();
        var setup = new ContentSetup { File = record };
        loader.GetContent(setup, OperationPriority.High, true, loaded =>
        {
            if (loaded.Model) loaded.Model!.SetActive(false);
            done.TrySetResult(loaded.Model);
        }, error =>
        {
            Log.Error("[Avatars] " + error.ErrorText);
            done.TrySetResult(null);
        });
        return done.Task;
    }

    /// <summary>
    /// A model from the queue is a clone of the file's template in the loaded-object registry, sharing its meshes and
    /// materials: it goes back through the registry, which frees them with the template once the last wearer lets go.
    /// </summary>
    public void ReleaseModel(SceneObject model)
    {
        if (loader.StorageManager is { } storage && storage.IsHandedOutInstance(model)) ModelCleaner.RegisteredRelease(storage, model);
        else EngineObject.Destroy(model);
    }
}
