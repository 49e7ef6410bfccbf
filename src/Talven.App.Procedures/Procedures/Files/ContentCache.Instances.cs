/*
 * Turns loaded cache entries into clones in the scene and takes them away again. SpawnInstances
 * and ApplyModelChangesToInstances go through MakeInstanceDictAndSpawn, which wants a Loaded
 * entry, while AddInstance can first build a missing image panel. Both ways end in SpawnClone,
 * which copies LoadedPrefab under the instance root and records the copy by instance UID. Deletion
 * works from that record, and UnloadModel removes first the clones, then the loaded object, then
 * the entry.
 */
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Foundation.Runtime;

namespace Talven.Procedures.Files;

public partial class ContentCache
{
    /// <summary>The templates used when the viewer's player brings none.</summary>
    public ProcedurePrefabs? Prefabs;

    private SceneObject? ImageTemplate(ProcedureViewer? viewer) => Template(viewer?.procedurePlayer?.Prefabs.ImageViewerPrefab ?? Prefabs?.ImageViewerPrefab, "image");

    private SceneObject? VideoTemplate(ProcedureViewer? viewer) => Template(viewer?.procedurePlayer?.Prefabs.VideoViewerPrefab ?? Prefabs?.VideoViewerPrefab, "video");

    /// <summary>
    /// The truth test also turns away a destroyed template, which the callers' ?? lets through
    /// because its reference is not null. Callers get a usable template, or null with an error in
    /// the log.
    /// </summary>
    private static SceneObject? Template(SceneObject? template, string kind)
    {
        if (template) return template;
        Log.Error("[ContentCache] No " + kind + " viewer template");
        return null;
    }

    /// <summary>
    /// Starts no load itself: configurations that are null or lack a file name are skipped, and
    /// those not yet Loaded get no clones.
    /// </summary>
    public void SpawnInstances(List<ContentConfiguration> configurations, Transform instanceRoot, ProcedureViewer? viewer)
    {
        foreach (var configuration in configurations)
            if (configuration is not null && !string.IsNullOrEmpty(configuration.FileName)) MakeInstanceDictAndSpawn(configuration, instanceRoot, viewer);
        Log.Info(Described("ContentCache After SpawnInstances "));
    }

    private void MakeInstanceDictAndSpawn(ContentConfiguration configuration, Transform instanceRoot, ProcedureViewer? viewer)
    {
        var entry = GetCacheEntry(configuration.UID);
        // A failed load is passed over silently, while NotRequested and Loading are logged below,
        // since they mean the spawn came before the load had finished.
        if (entry is null || entry.State == LoadState.Failed) return;
        if (entry.State != LoadState.Loaded)
        {
            Log.Warning(string.Format("Trying to make instanceDict in state {0} for config {1}", entry.State, configuration));
            return;
        }
        foreach (var instance in configuration.Instances) SpawnClone(entry, configuration, instance, instanceRoot, viewer);
    }

    /// <summary>
    /// Copies the loaded template for one instance, binds the copy to its configuration and viewer,
    /// and records it. Returns null when there is no template or no instance.
    /// </summary>
    private ContentBehaviour? SpawnClone(ContentCacheEntry entry, ContentConfiguration configuration, ContentInstance instance, Transform instanceRoot,
        ProcedureViewer? viewer)
    {
        if (!entry.LoadedPrefab || instance is null) return null;
        var clone = EngineObject.Instantiate(entry.LoadedPrefab!.SceneObject, instanceRoot);
        var cleaner = clone.GetComponent<ModelCleaner>();
        // The cache removes its clones itself.
        if (cleaner is not null) cleaner._mode = ModelCleaner.CleanupMode.None;
        var behaviour = clone.GetComponent<ContentBehaviour>() ?? clone.AddComponent<ContentBehaviour>();
        behaviour.InitializeInstance(this, configuration, instance, viewer, entry.LoadedPrefab);
        if (instance.UID is not null)
        {
            // Spawning a UID a second time replaces its clone: the earlier object is destroyed
            // before the map entry is overwritten, as nothing in the map would lead to it
            // afterwards. Deletion and unloading reach just the clones recorded here.
            if (entry.InstToBehaviour.TryGetValue(instance.UID, out var earlier) && earlier && earlier != behaviour) DestroyClone(earlier);
            entry.InstToBehaviour[instance.UID] = behaviour;
        }
        // Only a null alias keeps the name the engine gave the copy; an empty alias is taken as it
        // is.
        clone.Name = instance.Alias ?? clone.Name;
        return behaviour;
    }

    /// <summary>Spawns one more clone; an image configuration without a loaded panel makes it and starts its image load.</summary>
    public void AddInstance(ContentConfiguration configuration, ContentInstance instance, ProcedureViewer? viewer, Transform instanceRoot)
    {
        Log.Info("[ContentCache] CONTENTCACHE AddInstance " + instance.UID);
        var entry = GetCacheEntry(configuration.UID);
        if (entry is null)
        {
            Log.Error("[ContentCache] Could not find config " + configuration.CombinedID);
            return;
        }
        // The template is looked up last, so its error is logged only for an image configuration
        // that really needs a panel.
        if (configuration.ContentType == ContentType.Image && !entry.LoadedPrefab && ImageTemplate(viewer) is { } template)
        {
            var panel = EngineObject.Instantiate(template);
            // The panel serves as the source for clones and is not itself shown.
            panel.SetActive(false);
            entry.LoadedPrefab = panel.GetComponent<ContentBehaviour>();
            panel.Name = configuration.CombinedID;
            // The image template carries its panel; it is bound to the viewer's player and loads the image once.
            if (panel.GetComponent<IImagePanel>() is { } controller)
            {
                controller.Player = viewer?.procedurePlayer;
                controller.Backend = _storageManager;
                controller.LoadContentImageAsync(configuration.FileName).Forget("[ContentCache]", "Loading a content image");
            }
            else Log.Error("[ContentCache] The image template " + template.Name + " has no image panel");
            // Set without waiting for the image load started above: for an image, Loaded says that
            // the panel was made, not that its picture has arrived.
            entry.State = LoadState.Loaded;
        }
        // Still empty for a video or model that has not been loaded, or when an image has no
        // template; there is nothing to copy then.
        if (!entry.LoadedPrefab) return;
        Log.Info("[ContentCache] Instantiating instance at " + instance.Position);
        SpawnClone(entry, configuration, instance, instanceRoot, viewer);
        Log.Info("[ContentCache] CONTENTCACHE Added instance " + instance.UID);
        Log.Info(Described("CONTENTCACHE After instance add "));
    }

    public void DeleteInstance(string? instanceUid, ContentConfiguration configuration)
    {
        Log.Info("[ContentCache] CONTENTCACHE Trying to delete instance UID" + (instanceUid ?? "NULL") + " for config " + configuration.FileName);
        var map = GetInstanceDict(configuration.UID);
        // The clone leaves the map before it is destroyed, so the map does not go on holding a
        // dead object. A null or unknown UID changes nothing and is only logged.
        if (map is not null && instanceUid is not null && map.Remove(instanceUid, out var clone))
        {
            DestroyClone(clone);
            return;
        }
        Log.Info("[ContentCache] CONTENTCACHE " + instanceUid + " not found in instancedict");
    }

    public void DeleteInstances(ContentConfiguration configuration)
    {
        var entry = GetCacheEntry(configuration.UID);
        if (entry is null) return;
        // Walks a copy of the keys, because DeleteInstance removes from the same dictionary.
        foreach (var uid in entry.InstToBehaviour.Keys.ToList()) DeleteInstance(uid, configuration);
        entry.InstToBehaviour.Clear();
    }

    private static void DestroyClone(ContentBehaviour clone)
    {
        if (!clone) return;
        // Detached first, so the instance root stops counting the clone among its children at
        // once, whenever the engine carries out the destruction.
        clone.Transform.SetParent(null, true);
        EngineObject.Destroy(clone.SceneObject);
    }

    /// <summary>
    /// Frees the objects of an entry but leaves the entry in the cache, with its State and
    /// LoadedPrefab unchanged. Unlike UnloadModel it releases the loaded object whatever the State.
    /// </summary>
    private void DestroyEntryObjects(ContentCacheEntry entry)
    {
        foreach (var clone in entry.InstToBehaviour.Values) DestroyClone(clone);
        entry.InstToBehaviour.Clear();
        if (entry.LoadedPrefab) DestroyLoaded(entry.LoadedPrefab!.SceneObject);
    }

    // A loaded model is a registry clone sharing the import's meshes and materials: it goes back through the registry,
    // which frees them with the import once nothing else shows the file.
    private void DestroyLoaded(SceneObject loaded)
    {
        // Objects the storage manager did not hand out, such as the image panel instantiated in
        // AddInstance, have no registration to give back and are destroyed directly.
        if (_storageManager is { } storage && storage.IsHandedOutInstance(loaded)) ModelCleaner.RegisteredRelease(storage, loaded);
        else EngineObject.Destroy(loaded);
    }

    public void Unload(List<ContentConfiguration> configurations)
    {
        foreach (var configuration in configurations) UnloadModel(configuration);
    }

    public void UnloadModel(ContentConfiguration configuration)
    {
        var entry = GetCacheEntry(configuration.UID);
        if (entry is null) return;
        // Clones go before the loaded object they were copied from, because releasing that object
        // can free the meshes and materials of the import.
        foreach (var uid in entry.InstToBehaviour.Keys.ToList()) DeleteInstance(uid, configuration);
        if (entry.LoadedPrefab && entry.State == LoadState.Loaded)
        {
            Log.Info("[ContentCache] Destroying LoadedPrefab " + entry.LoadedPrefab!.SceneObject.Name);
            DestroyLoaded(entry.LoadedPrefab.SceneObject);
        }
        else
        {
            Log.Info("[ContentCache] No LoadedPrefab or state " + entry.State + " not loaded");
        }
        Log.Info("[ContentCache] CONTENTCACHE Removing " + configuration.UID);
        // Reached in every load state, so a Failed entry is forgotten too and does not block a
        // later attempt.
        _cache.Remove(configuration.UID!);
        Log.Info(Described("CONTENTCACHE After remove of " + configuration.UID + ":\n"));
    }

    public void RemoveModelCompletely(ContentConfiguration configuration, LocalizedLoader loader)
    {
        // The path is resolved before anything is touched: if the loader finds none, the entry and
        // its clones stay as they are.
        var (found, path) = loader.GetContentPath(configuration.FileName, configuration.ContentType);
        if (!found) return;
        UnloadModel(configuration);
        // UnloadModel clears only this cache; the loading system has its own, addressed by path,
        // and is told separately.
        _loadingSystem?.InvalidateCache(null, path);
    }

    /// <summary>The loader is not needed: the entry goes and the next request loads the renamed file.</summary>
    public void UnloadRenamed(ContentConfiguration configuration, LocalizedLoader loader) => UnloadModel(configuration);

    /// <summary>
    /// Rebuilds the clones instead of updating them: each instance of the configuration loses its
    /// clone and gets a new one from the loaded template. The new ones are made only if the entry
    /// is Loaded.
    /// </summary>
    public void ApplyModelChangesToInstances(ContentConfiguration configuration, Transform instanceRoot, ProcedureViewer? viewer)
    {
        Log.Info(Described("CONTENTCACHE Before ApplyModelChangesToInstances "));
        Log.Info("[ContentCache] ApplyModelChangesToInstances " + configuration.FileName);
        var entry = GetCacheEntry(configuration.UID);
        if (entry is null) return;
        Log.Info("[ContentCache] CONTENTCACHE ApplyModelChangesToInstances found " + configuration.UID + ": " + entry);
        if (configuration.Instances is null) return;
        foreach (var instance in configuration.Instances) DeleteInstance(instance.UID, configuration);
        Log.Info(Described("CONTENTCACHE ApplyModelChangesToInstances after deletion "));
        MakeInstanceDictAndSpawn(configuration, instanceRoot, viewer);
        Log.Info(Described("CONTENTCACHE After ApplyModelChangesToInstances "));
    }

    /// <summary>Follows a file-name change the caller has already made on the configuration.</summary>
    public void RenameConfig(ContentConfiguration configuration, string newFileName)
    {
        var entry = GetCacheEntry(configuration.UID);
        // With nothing loaded there is no object that carries the old name.
        if (entry is null || !entry.LoadedPrefab) return;
        var loaded = entry.LoadedPrefab!.SceneObject;
        switch (configuration.ContentType)
        {
            case ContentType.Image:
                var image = loaded.GetComponent<IImagePanel>()?.Image;
                // Two names are kept apart: the image itself follows the file name through the
                // storage manager, while the panel holding it takes the CombinedID.
                if (image) _storageManager?.RenameEngineObject(image!, newFileName);
                loaded.Name = configuration.CombinedID;
                break;
            case ContentType.Video:
                loaded.Name = configuration.CombinedID;
                var video = loaded.GetComponentInChildren<AbstractVideoController>(includeInactive: true);
                // Keeps folder and extension and swaps the name between them: clips/a.mp4 renamed
                // to b becomes clips/b.mp4. The new name must therefore come without an extension,
                // as b.mp4 would give b.mp4.mp4.
                if (video is not null && !string.IsNullOrEmpty(video.URLToPlay))
                    video.URL = Path.Combine(Path.GetDirectoryName(video.URLToPlay) ?? "", newFileName + Path.GetExtension(video.URLToPlay));
                break;
            case ContentType.Model:
                _storageManager?.RenameEngineObject(loaded, newFileName);
                Log.Info("[ContentCache] Renaming " + loaded.InstanceId + " from " + loaded.Name + " to " + configuration.CombinedID);
                loaded.Name = configuration.CombinedID;
                break;
        }
    }
}
