/*
 * Loads a procedure's models, images and videos into the shared cache and then has their instances
 * spawned. A request checks each configuration against the cache, adds a Loading entry and
 * prepares a load; the loading system is told of the setups before the first load starts. Model
 * and image callbacks only complete a task, and once the tasks have ended CollectResults turns
 * their results into hidden templates, while videos are set up directly in the loop. The
 * RequestAndLoad pair holds the lock around this work; the Do pair does not take it, so its caller
 * must ensure that no other request is running.
 */
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

public partial class ContentCache
{
    /// <summary>
    /// Carries the setup and configuration along with the outcome, so that CollectResults can match
    /// a finished task to its cache entry without relying on the order of the tasks.
    /// </summary>
    private record struct LoadResult(bool Success, TalvenHttpError? Error, ContentSetup Setup, ContentConfiguration Configuration);

    /// <summary>Loads the procedure's models, videos and images (in that order); requests run one at a time.</summary>
    public async Task<(bool Success, TalvenHttpError? Error)> RequestAndLoad(Procedure procedure, ProcedureViewer? viewer, Transform instanceRoot,
        LocalizedLoader loader, CancellationToken token, bool replace)
    {
        // The wait ignores the caller's token: a request cancelled while queued still takes its
        // turn, and its token is acted on inside the load. The lock is not reentrant, so code that
        // already holds it must call DoRequestAndLoad instead.
        await _lock.WaitAsync(CancellationToken.None);
        try
        {
            return await DoRequestAndLoad(procedure, viewer, instanceRoot, loader, token, replace);
        }
        finally
        {
            _lock.Release();
        }
    }

    /// <summary>
    /// Same as RequestAndLoad for a chosen list of configurations, for example only those that
    /// changed; it shares the lock, so the two cannot overlap.
    /// </summary>
    public async Task<(bool Success, TalvenHttpError? Error)> RequestAndLoadList(List<ContentConfiguration> configurations, ProcedureViewer? viewer,
        Transform instanceRoot, LocalizedLoader loader, CancellationToken token, bool replace)
    {
        Log.Info("[ContentCache] CONTENTCACHE Requesting list " + ListText(configurations));
        await _lock.WaitAsync(CancellationToken.None);
        try
        {
            return await DoRequestAndLoadList(configurations, viewer, instanceRoot, loader, token, replace);
        }
        finally
        {
            _lock.Release();
        }
    }

    /// <summary>
    /// Builds a new list, so that adding videos and images leaves the procedure's own
    /// ContentConfigurations unchanged. It does not take the lock.
    /// </summary>
    public Task<(bool Success, TalvenHttpError? Error)> DoRequestAndLoad(Procedure procedure, ProcedureViewer? viewer, Transform instanceRoot,
        LocalizedLoader loader, CancellationToken token, bool replace)
    {
        // Sounds are played from their files, not cached.
        var list = new List<ContentConfiguration>(procedure.ContentConfigurations);
        list.AddRange(procedure.Videos);
        list.AddRange(procedure.Images);
        return DoRequestAndLoadList(list, viewer, instanceRoot, loader, token, replace);
    }

    /// <summary>
    /// Returns (true, null) when no model or image had to be queued, (false, error) when memory ran
    /// out, and otherwise whether at least one queued load succeeded. Cancellation during the loads
    /// surfaces as OperationCanceledException, after the request has been unloaded and its
    /// reservation released. It does not take the lock.
    /// </summary>
    public async Task<(bool Success, TalvenHttpError? Error)> DoRequestAndLoadList(List<ContentConfiguration> requested, ProcedureViewer? viewer,
        Transform instanceRoot, LocalizedLoader loader, CancellationToken token, bool replace)
    {
        Log.Info(Described("CONTENTCACHE DoRequestAndLoadList " + ListText(requested) + "\nstate:\n"));
        // The manager's current viewer takes precedence over the one passed in, but only for the
        // procedure ID that goes into the file ids; spawning and the memory reservation use the
        // passed viewer.
        var managerViewer = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer;
        string? procedureId = (managerViewer ?? viewer)?.GetProcedure()?.ID;
        // Without replacement the request list is spawned; entries loaded already are taken out of it below.
        var toSpawn = replace ? new List<ContentConfiguration>() : new List<ContentConfiguration>(requested);
        // Each request starts with a new list, so loads prepared by an earlier request are not
        // started again.
        loadDelegates = new List<ContentSetupLoadDelegate>();
        var tasks = new List<Task<LoadResult>>();
        var setups = new List<ContentSetup>();
        var spaceViewer = viewer?.SpaceViewer;

        for (int i = 0; i < requested.Count; i++)
        {
            var configuration = requested[i];
            if (string.IsNullOrEmpty(configuration.FileName))
            {
                Log.Error(string.Format("$Cannot load contentConfiguration {0} without filename. Maybe find by old backendfileInfo {1}", i + 1,
                    configuration.BackendFileID ?? "NULL"));
                continue;
            }
            var (found, path) = loader.GetContentPath(configuration.FileName, configuration.ContentType);
            string uid = configuration.UID ?? "";
            // Four cases for a known UID: no live loaded object, so the entry is dropped and
            // loaded afresh; loaded without replace, so it is kept; loaded from the same path, so
            // it is kept with its clones; loaded from another path, so it is destroyed and loaded
            // again.
            if (_cache.TryGetValue(uid, out var existing))
            {
                if (!existing.LoadedPrefab)
                {
                    Log.Info("[ContentCache] CONTENTCACHE Removing " + uid);
                    _cache.Remove(uid);
                }
                else if (!replace)
                {
                    // A second entry for one UID cannot be stored: keep the loaded one and its clones.
                    Log.Warning("[ContentCache] " + configuration.CombinedID + " is loaded already; not requested again");
                    toSpawn.Remove(configuration);
                    continue;
                }
                else if (existing.LoadedPrefab!.FilePath == path)
                {
                    Log.Info(string.Format("Found matching FilePath {0}  Not loading {1}", path, configuration));
                    continue;
                }
                else
                {
                    // The objects must be destroyed while the entry is still at hand, because
                    // removing it from the dictionary drops the cache's references to the template
                    // and its clones.
                    DestroyEntryObjects(existing);
                    Log.Info("[ContentCache] CONTENTCACHE Removing " + uid);
                    _cache.Remove(uid);
                    // With replace, toSpawn starts empty, so only configurations whose entry was
                    // torn down here are spawned again; those kept above still have their clones.
                    if (found) toSpawn.Add(configuration);
                }
            }

            var entry = new ContentCacheEntry { State = LoadState.Loading };
            // Masks out the three supported kinds; a nonzero remainder means the type has some
            // other bit set. Such a configuration gets no cache entry and is not spawned.
            if ((configuration.ContentType & ~(ContentType.Image | ContentType.Video | ContentType.Model)) != 0)
            {
                Log.Error("[ContentCache] Only models, images, and videos supported as content for now");
                toSpawn.Remove(configuration);
                continue;
            }
            Log.Info("[ContentCache] CONTENTCACHE Adding " + uid);
            // The entry goes in before the load starts, because CollectResults looks it up by UID
            // and treats a missing entry as content unloaded in the meantime.
            _cache[uid] = entry;
            if (!found)
            {
                // The failed entry stays in the cache, so a lookup by UID still finds it, and a
                // later request removes it and tries again because it has no loaded object.
                entry.State = LoadState.Failed;
                Log.Error("[ContentCache] No content found with name " + configuration.FileName);
                continue;
            }
            Log.Info(Described("CONTENTCACHE after adding "));

            var setup = MakeSetup(configuration, path!, procedureId);
            // Added before the split by type, so the prebooking below also covers videos and
            // images without instances, which start no load here.
            setups.Add(setup);
            // Continuations run asynchronously, so the loading system's callback returns without
            // running the code that awaits the task inside it.
            var result = new TaskCompletionSource<LoadResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Cancellation and the load callback race for the same result and the first one wins.
            // If cancellation wins, the callback's TrySetResult returns false and the callback
            // disposes of its object itself.
            if (token.CanBeCanceled) token.Register(() => result.TrySetCanceled(token));

            if (configuration.ContentType == ContentType.Model)
            {
                // The load is only stored here and is started after the prebooking. A load error
                // is reported as an ordinary result with Success false, so one bad file does not
                // make the awaited task throw.
                loadDelegates.Add(() => _loadingSystem!.GetContent(setup, OperationPriority.Higher, true, s => OnModelLoaded(s, configuration, result),
                    e => result.TrySetResult(new LoadResult(false, e, setup, configuration)), null, spaceViewer));
                tasks.Add(result.Task);
            }
            else if (configuration.ContentType == ContentType.Image)
            {
                // An image without instances is loaded by its first AddInstance.
                if (configuration.Instances is not { Count: > 0 }) continue;
                loadDelegates.Add(() => _loadingSystem!.GetContent(setup, OperationPriority.Higher, true, s => OnImageLoaded(s, configuration, result),
                    e => result.TrySetResult(new LoadResult(false, e, setup, configuration)), null, spaceViewer));
                tasks.Add(result.Task);
            }
            else
            {
                // Awaited in place and without a task: a video's entry is Loaded or Failed by the
                // time this returns, and it does not count towards the successes in the return
                // value.
                await SetupVideo(configuration, path!, entry, setup, viewer, token);
            }
        }

        Log.Info("[ContentCache] Ready to prebookContent for " + setups.Count + " setups");
        // Must come before the loads start, so that the loading system knows the whole set when
        // the first one runs. ReleaseReservation gives the reservation back on the paths below.
        _loadingSystem?.PreBookContent(setups, spaceViewer);
        Log.Info(Described("CONTENTCACHE after prebook "));
        // Yields after each start, so that a long list does not hold the thread in one stretch.
        // The public loadDelegates list must not be modified during this loop, as changing a list
        // while it is enumerated throws.
        foreach (var start in loadDelegates)
        {
            start();
            await Task.Yield();
        }
        Log.Info(Described("CONTENTCACHE after loaddelegates "));

        if (tasks.Count == 0)
        {
            // With replacement, too, the re-created entries get their clones and the reservation goes back.
            SpawnInstances(toSpawn, instanceRoot, viewer);
            ReleaseReservation(spaceViewer);
            return (true, null);
        }

        Log.Info("[ContentCache] Ready to await " + tasks.Count + " loading tasks");
        bool cancelled = false;
        try
        {
            // WhenAll ends only when all the tasks have ended, even if some were cancelled early;
            // CollectResults depends on this when it reads their results.
            await Task.WhenAll(tasks);
        }
        catch (OperationCanceledException)
        {
            cancelled = true;
            // Unloads before CollectResults runs, so models that finished before the cancellation
            // find no entry and are destroyed there instead of being stored. The exception is
            // thrown further down, once the reservation has been released.
            Unload(requested);
            Log.Info("[ContentCache] Loading cancelled");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        var (successes, memoryError, silentErrors) = CollectResults(tasks, viewer);
        ReleaseReservation(spaceViewer);
        if (cancelled) throw new OperationCanceledException(token);
        // Running out of memory fails the whole request, including content that did load; other
        // errors are only logged.
        if (memoryError is not null)
        {
            Unload(requested);
            return (false, memoryError);
        }

        // Runs before spawning, so that the clones are copied from templates with enabled
        // renderers. Inactive objects are included because the cache parent itself is inactive.
        foreach (var renderer in _cacheParent!.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.Enabled = true;
        Log.Info(Described("ContentCache Before SpawnInstances "));
        SpawnInstances(toSpawn, instanceRoot, viewer);
        if (silentErrors.Count > 0)
        {
            Log.Error(string.Format("[ContentCache] Encountered {0} silent errors while trying to load procedure ContentConfigurations.", silentErrors.Count));
            foreach (var error in silentErrors)
                Log.Error("[ContentCache] Error while loading procedure content - " + error.ErrorStatus + " " + error.ErrorText +
                    "\nFailing silently - procedure setup / load will continue.");
        }
        // Partial success counts: of three loads, one success and two silent errors give (true,
        // null). If all three fail silently the result is (false, null), and the reasons are only
        // in the log.
        return (successes > 0, null);
    }

    /// <summary>
    /// Expects completed tasks. It moves each result into its cache entry, counts the successes and
    /// separates memory errors from the rest; if several loads ran out of memory, the last error is
    /// the one returned.
    /// </summary>
    private (int Successes, TalvenHttpError? MemoryError, List<TalvenHttpError> SilentErrors) CollectResults(List<Task<LoadResult>> tasks, ProcedureViewer? viewer)
    {
        int successes = 0;
        TalvenHttpError? memoryError = null;
        var silent = new List<TalvenHttpError>();
        foreach (var task in tasks)
        {
            if (task.IsFaulted || task.IsCanceled)
            {
                Log.Info("[ContentCache] Loadingtask  " + (task.IsFaulted ? " Faulted " + task.Exception : " Canceled"));
                // A cancelled or faulted task adds neither a success nor an error.
                continue;
            }
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
            var (ok, error, setup, configuration) = task.Result;
#pragma warning restore RS0030
            if (error is not null)
            {
                if (error.ErrorStatus == TalvenErrorStatus.NotEnoughMemory) memoryError = error;
                else silent.Add(error);
            }
            if (configuration.UID is not null && _cache.TryGetValue(configuration.UID, out var entry))
            {
                Log.Info("[ContentCache] Found id " + configuration.CombinedID + " in cached after load");
                if (!ok)
                {
                    entry.State = LoadState.Failed;
                    Log.Error("[ContentCache] Failed to load content " + setup.File?.fileName);
                    continue;
                }
                // A load can succeed and still not be stored, when no image template is available;
                // it is then not counted as a success.
                if (!StoreLoaded(entry, setup, configuration, viewer)) continue;
                Log.Info("[ContentCache] Setting anyLoadingSucceeded");
                successes++;
            }
            else
            {
                // Unloaded while it loaded: the late object goes.
                if (ok)
                {
                    if (setup.Model) EngineObject.Destroy(setup.Model);
                    successes++;
                }
                Log.Info("[ContentCache] LoadingTask canceled after success " + configuration.CombinedID);
            }
        }
        return (successes, memoryError, silent);
    }

    /// <summary>
    /// Reservations are held per viewer, so without a space viewer there is nothing to give back.
    /// </summary>
    private void ReleaseReservation(Content.Viewers.IViewer? spaceViewer)
    {
        if (spaceViewer is not null) _loadingSystem?.ReleaseReservedMemory(spaceViewer);
    }

    /// <summary>
    /// Describes the local file in the form the loading system takes. The id joins procedure and
    /// configuration, so procedure P1 and UID C7 give P1_C7, and the extension loses its dot.
    /// </summary>
    private static ContentSetup MakeSetup(ContentConfiguration configuration, string path, string? procedureId)
    {
        int size = 0;
        try
        {
            // The size field is an int, so a file of 3 GB is entered as 2147483647 instead of
            // overflowing. If the length cannot be read, the size stays 0 and the load goes on.
            size = (int)Math.Min(new FileInfo(path).Length, int.MaxValue);
        }
        catch (Exception)
        {
            Log.Warning("[ContentCache] Could not get length of file " + path);
        }
        var file = new BackendFileInfo
        {
            id = procedureId + "_" + configuration.UID,
            fileName = configuration.FileName,
            fileExtension = Path.GetExtension(path).TrimStart('.'),
            fileSize = size,
        };
        var meta = file.MetaData;
        meta.MemoryUsage = configuration.MemoryUsage;
        file.MetaData = meta;
        Log.Info("[ContentCache] content id " + file.id);
        return new ContentSetup(file) { LocalFilePath = path };
    }

    /// <summary>
    /// Deactivates the model at once, so it does not show before CollectResults stores it. If the
    /// task was already cancelled, nobody will read the result, so the model is destroyed here.
    /// </summary>
    private void OnModelLoaded(ContentSetup setup, ContentConfiguration configuration, TaskCompletionSource<LoadResult> result)
    {
        var model = setup.Model;
        if (model)
        {
            model!.SetActive(false);
            model.Name = configuration.CombinedID;
        }
        if (!result.TrySetResult(new LoadResult(true, null, setup, configuration)) && model) DestroyLoaded(model!);
    }

    /// <summary>
    /// Like OnModelLoaded, but an image that arrives after cancellation is released through the
    /// storage manager, and the setup's reference is cleared so that it no longer points to the
    /// released image.
    /// </summary>
    private void OnImageLoaded(ContentSetup setup, ContentConfiguration configuration, TaskCompletionSource<LoadResult> result)
    {
        if (setup.Image) setup.Image!.Name = configuration.CombinedID;
        if (result.TrySetResult(new LoadResult(true, null, setup, configuration))) return;
        Log.Info("[ContentCache] Failed to set success for get content " + configuration.FileName);
        if (setup.Image) _storageManager?.ReleaseEngineObject(setup.Image);
        setup.Image = null;
    }

    /// <summary>
    /// Makes the template that instances are cloned from. A loaded model becomes the template
    /// itself and is given a ContentBehaviour; an image is shown on a new panel made from the image
    /// template, which brings its own. Returns false, with the entry marked Failed, when there is
    /// no image template.
    /// </summary>
    private bool StoreLoaded(ContentCacheEntry entry, ContentSetup setup, ContentConfiguration configuration, ProcedureViewer? viewer)
    {
        if (configuration.ContentType == ContentType.Model)
        {
            var model = setup.Model!;
            Content.Viewers.ModelCleaner.CleanNameRecursively(model.Transform);
            model.Transform.SetParent(_cacheParent, false);
            var behaviour = model.AddComponent<ContentBehaviour>();
            behaviour.InitializePrefab(this, setup, configuration);
            entry.LoadedPrefab = behaviour;
        }
        else
        {
            var template = ImageTemplate(viewer);
            if (template is null)
            {
                entry.State = LoadState.Failed;
                return false;
            }
            var panel = EngineObject.Instantiate(template);
            panel.SetActive(false);
            entry.LoadedPrefab = panel.GetComponent<ContentBehaviour>();
            setup.Model = panel;
            panel.Name = configuration.CombinedID;
            if (panel.GetComponent<IImagePanel>() is { } controller)
            {
                // The backend is handed over before the image, so the controller already has it
                // when SetContentImage runs.
                controller.Backend = _storageManager;
                controller.SetContentImage(setup.Image);
            }
        }
        entry.State = LoadState.Loaded;
        return true;
    }

    private static string ListText(List<ContentConfiguration> list) =>
        "[" + string.Join(", ", list.Select(c => c?.ToString() ?? "NULL")) + "]";
}
