/*
 * Turns a stored space file into a placed scene object through a chain of callbacks, and tears it
 * down again. LoadContentSpace clears, captures _loadGeneration and reads the file;
 * OnContentSpaceFileReady decodes it, and the refreshed record goes through the environment check
 * to ContentSpaceFileRefreshedAction, which builds the object and registers OnBaseContentLoaded
 * for the end of loading. The generation is handed along because callbacks can answer after
 * another load or clear has begun. CurrentContentSpace is the space being built or held,
 * ActiveContentSpace the one opened for use. Read, decode and refresh failures raise the
 * load-failed event, whereas a failed environment lookup does not stop the load.
 */
using Newtonsoft.Json;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Viewers;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Spaces;

/// <summary>
/// The load pipeline: read the space file, decode and refresh it, check or replace its environment, build the
/// space hidden, and when every queued load is done activate and place it; and the unload.
/// </summary>
public partial class ContentSpaceManager
{
    // A newer load or clear moves this on; the pending steps of an older load see it and drop out, so one load
    // never builds a second space over another.
    private int _loadGeneration;

    /// <summary>
    /// Compares the number a step captured when its load began with the field. A load that captured
    /// 4 is stale once ClearContentSpace has moved the field to 5, and its callback must then
    /// return without touching state, which already belongs to the newer load.
    /// </summary>
    private bool IsStale(int generation, string step)
    {
        if (generation == _loadGeneration) return false;
        Log.Info("[Spaces] " + step + " of an older load dropped out: a newer load or clear replaced it");
        return true;
    }

    /// <summary>
    /// Starts a load and returns before it is finished; the result arrives through events and
    /// LoadState. A null file still clears the present space before the failure is raised. For a
    /// template-like space the passed record itself is changed, so callers holding it see the id
    /// and tags go.
    /// </summary>
    public void LoadContentSpace(BackendFileInfo? fileInfo)
    {
        Log.Info("[Spaces] LoadContentSpace " + (fileInfo?.ToString() ?? "NULL"));
        _contentSpaceLoadStartTime = Time.RealtimeSinceStartup;
        Log.Info("[Spaces] Loading content space: " + fileInfo?.originalFileName);
        // The clear has to come before the generation is captured, because it increments the
        // field. Captured earlier, the number would be stale at once and this load's own callbacks
        // would drop out.
        ClearContentSpace();
        int generation = _loadGeneration;
        if (fileInfo is null)
        {
            RaiseContentSpaceLoadFailed(ContentSpaceLoadFailedReason.Error, "Load Failed", "Please try again");
            return;
        }
        if (fileInfo.tags is { } tags && tags.Any(TagDefinitions.TemplateLikeSpaces.Contains))
        {
            // The procedure tag is tested here because the RemoveAll below may strip the tag this
            // choice depends on.
            SendAnalytics("SessionBrowser", new Dictionary<string, object?> { ["Action"] = tags.Contains(TagDefinitions.ProcedureSpace) ? "LoadProcedureSpace" : "LoadTemplateSpace" });
            // Without an id or template tags, and with NetworkLoadedSpaceId empty, a later save
            // does not look up the template's stored record but works from this id-less one.
            fileInfo.id = null;
            tags.RemoveAll(TagDefinitions.TemplateLikeSpaces.Contains);
            NetworkLoadedSpaceId = null;
            LoadingTemplateRoom?.Invoke();
            _loadedTemplateSpace = true;
        }
        else _loadedTemplateSpace = false;
        // Set only after ClearContentSpace, which resets it to null. The save code reads it to
        // know which file the open space came from.
        LoadedSpaceFile = fileInfo;
        var storage = _storageManager ?? throw new InvalidOperationException("The content system is not initialized: no storage manager.");
        storage.ReadFileAsAsciiString(fileInfo, OperationPriority.Higher, text =>
        {
            if (IsStale(generation, "The read of " + fileInfo.originalFileName)) return;
            SendAnalytics("ContentSpaceRead", new Dictionary<string, object?> { ["Time"] = Time.RealtimeSinceStartup - _contentSpaceLoadStartTime, ["Memory"] = MemoryUtil.AsDictionary() });
            OnContentSpaceFileReady(text, false);
        }, error =>
        {
            if (IsStale(generation, "The failed read of " + fileInfo.originalFileName)) return;
            ContentSpaceFileDownloadError(error);
        }, null, _loadedTemplateSpace);
        SendAnalytics("ContentSpaceLoading", new Dictionary<string, object?> { ["Memory"] = MemoryUtil.AsDictionary() });
    }

    /// <summary>
    /// Shows the user the title and message derived from the error, while the raw status code and
    /// text go to the log and analytics. The time sent is measured from the start of
    /// LoadContentSpace.
    /// </summary>
    private void ContentSpaceFileDownloadError(TalvenHttpError error)
    {
        Log.Error("[Spaces] Failed to load content space with error: " + error.ErrorText);
        var (title, message) = error.GetHighLevelDownloadError();
        RaiseContentSpaceLoadFailed(ContentSpaceLoadFailedReason.Error, title, message);
        SendAnalytics("ContentSpaceLoadError", new Dictionary<string, object?>
        {
            ["ErrorCode"] = error.StatusCode,
            ["ErrorText"] = error.ErrorText,
            ["Time"] = Time.RealtimeSinceStartup - _contentSpaceLoadStartTime,
            ["Memory"] = MemoryUtil.AsDictionary(),
        });
    }

    /// <summary>
    /// Decodes the text and lets the loader refresh the file records it refers to, either those of
    /// the procedure viewers only or those of the whole space. It captures the generation without
    /// raising it, so a direct call joins the current load; a later load or clear still cancels its
    /// callbacks.
    /// </summary>
    public void OnContentSpaceFileReady(string contentSpaceJson, bool refreshOnlyProcedures)
    {
        int generation = _loadGeneration;
        try
        {
            var record = ContentSpaceSetup.DecodeFromJson(contentSpaceJson);
            var loader = Loader ?? throw new InvalidOperationException("The space manager has no loading system.");
            Action done = () =>
            {
                if (IsStale(generation, "The refresh of " + record.Title)) return;
                OnContentSpaceRefreshed(record, generation);
            };
            Action<TalvenHttpError> failed = error =>
            {
                if (IsStale(generation, "The failed refresh of " + record.Title)) return;
                var (title, message) = error.GetHighLevelDownloadError();
                RaiseContentSpaceLoadFailed(ContentSpaceLoadFailedReason.Error, title, message);
            };
            if (refreshOnlyProcedures) loader.RefreshProcedureViewers(record, done, failed);
            else loader.RefreshContentSpaceFileInfo(record, done, failed);
        }
        catch (Exception e)
        {
            // Catches a failed decode, a missing loader and whatever the refresh call throws
            // before returning. Callbacks that run later are outside this try.
            Log.Exception(e);
            RaiseContentSpaceLoadFailed(ContentSpaceLoadFailedReason.Error, "Load Failed", "Please try again");
        }
    }

    /// <summary>
    /// An AR space has no environment to look up, so it is marked healthy and skips the check.
    /// HealthyEnvironment must be set before OnContentSpaceFileRefreshed, which branches on it.
    /// </summary>
    private void OnContentSpaceRefreshed(ContentSpaceSetup record, int generation)
    {
        if (record.IsARSpace())
        {
            HealthyEnvironment = true;
            OnContentSpaceFileRefreshed(record, generation);
            return;
        }
        CheckEnvironmentHealth(record, generation);
    }

    /// <summary>
    /// Sets HealthyEnvironment and then continues the load on each path that is not stale. No id,
    /// no newest file or a failed lookup gives false, which leads to the replacement. A found file
    /// gives true, and its index text is then read only to set MissingPlatformAdressable.
    /// </summary>
    private void CheckEnvironmentHealth(ContentSpaceSetup record, int generation)
    {
        var environment = record.GetEnvironmentInfo();
        // The pattern rejects a missing environment, a null id and an empty id in one test, so the
        // lookup below is only made with a usable id.
        if (environment?.id is not { Length: > 0 } id)
        {
            // No environment viewer to check: treated as a missing environment, so the replacement is injected.
            Log.Warning("[Spaces] " + record.Title + " has no environment viewer; loading the replacement environment");
            HealthyEnvironment = false;
            OnContentSpaceFileRefreshed(record, generation);
            return;
        }
        _storageManager!.GetNewestFileInfo(id, OperationPriority.Higher, newest =>
        {
            if (IsStale(generation, "The environment check of " + record.Title)) return;
            if (newest is null)
            {
                HealthyEnvironment = false;
                OnContentSpaceFileRefreshed(record, generation);
                return;
            }
            // Settled before the index is read: from here on an unreadable index no longer makes
            // the environment count as missing.
            HealthyEnvironment = true;
            _storageManager.ReadFileAsAsciiString(newest, OperationPriority.Higher, text =>
            {
                if (IsStale(generation, "The environment index read of " + record.Title)) return;
                try
                {
                    // Downloaded text: read as plain data, so no type name in it can choose a class.
                    var wrapper = (FilePlatformWrapper?)JsonConvert.DeserializeObject(text, typeof(FilePlatformWrapper), LoadingSystem.PlainData);
                    // True when the index parsed but names no versioned platform id. The JSON text
                    // "null" also ends here, since it gives a null wrapper and so a null id.
                    MissingPlatformAdressable = string.IsNullOrEmpty(wrapper?.GetVersionedPlatformID());
                }
                catch (JsonException e)
                {
                    Log.Warning("[Spaces] the environment index of " + record.Title + " could not be read: " + e.Message);
                    // An index that cannot be parsed says nothing about the platform, so it is not
                    // reported as missing; the failed read below is treated the same way.
                    MissingPlatformAdressable = false;
                }
                OnContentSpaceFileRefreshed(record, generation);
            }, _ =>
            {
                if (IsStale(generation, "The failed environment index read of " + record.Title)) return;
                MissingPlatformAdressable = false;
                OnContentSpaceFileRefreshed(record, generation);
            });
        }, _ =>
        {
            if (IsStale(generation, "The failed environment check of " + record.Title)) return;
            HealthyEnvironment = false;
            OnContentSpaceFileRefreshed(record, generation);
        });
    }

    /// <summary>
    /// Chooses between opening the record as it is and first swapping its environment. A healthy
    /// ordinary space opens directly, and so does an AR space on a device with AR. An ordinary
    /// space with a missing environment, or an AR space on a device without AR, gets the
    /// replacement.
    /// </summary>
    private void OnContentSpaceFileRefreshed(ContentSpaceSetup record, int generation)
    {
        // An AR space drops its own environment viewers in both cases; without AR support the
        // replacement is added to the emptied list below.
        if (record.IsARSpace()) record.EnvironmentViewers.Clear();
        bool arSupported = _platformState?.IsARSupported.Value ?? false;
        if (HealthyEnvironment && (!record.IsARSpace() || arSupported))
        {
            ContentSpaceFileRefreshedAction(record, generation).Forget("[Spaces]", "Opening the refreshed space");
            return;
        }
        // The replacement's id comes from the version response in the user state. When that has
        // not arrived, the lookup is made with an empty id.
        var replacementId = _userState?.VersionResponse.Value?.quickARAdressable ?? "";
        Log.Info("[Spaces] Injecting environment. Replacing with -> ID: " + replacementId);
        _storageManager!.GetNewestFileInfo(replacementId, OperationPriority.Higher, replacement =>
        {
            if (IsStale(generation, "The replacement environment of " + record.Title)) return;
            if (replacement is null) Log.Error("[Spaces] Could not get replacement environment");
            else
            {
                // Cleared only once a replacement is in hand, so a null answer leaves the record's
                // viewers as they were.
                record.EnvironmentViewers.Clear();
                record.EnvironmentViewers.Add(ReplacementEnvironment(replacement));
                Log.Info("[Spaces] Injected replacement environment into Content Space Setup");
            }
            // Reached with or without a replacement: a space lacking its environment is still
            // opened rather than failing the load.
            ContentSpaceFileRefreshedAction(record, generation).Forget("[Spaces]", "Opening the refreshed space");
        }, failure =>
        {
            if (IsStale(generation, "The failed replacement environment of " + record.Title)) return;
            Log.Error("[Spaces] Could not get replacement environment");
            ContentSpaceFileRefreshedAction(record, generation).Forget("[Spaces]", "Opening the refreshed space");
        });
    }

    /// <summary>The environment viewer record that stands in for a space's missing environment.</summary>
    public static ModelViewerSetup ReplacementEnvironment(BackendFileInfo file, string uniqueId = ReplaceEnvName) => new()
    {
        AnimationWrapMode = WrapMode.Loop,
        AnimationProgress = 0f,
        AnimationState = true,
        AnimationReverse = false,
        EnvironmentViewer = true,
        UniqueId = uniqueId,
        Version = ApplicationInformationUtility.SafeInstance?.VersionString,
        ContentSetups = new List<ContentSetup> { new() { File = file, ContentType = ContentType.FileIndex } },
    };

    /// <summary>
    /// Builds the scene object and starts its content loading. The work is finished by
    /// OnBaseContentLoaded, which the loader calls when loading completes, not by the end of this
    /// method.
    /// </summary>
    private async Task ContentSpaceFileRefreshedAction(ContentSpaceSetup record, int generation)
    {
        try
        {
            var spaceObject = new SceneObject(record.Title ?? "Content Space");
            var space = spaceObject.AddComponent<ContentSpace>();
            // In a hidden load the object stays inactive while it is built; OnBaseContentLoaded
            // activates it when the content is there.
            if (_hiddenLoad) spaceObject.SetActive(false);
            CurrentContentSpace = space;
            Log.Info("[Spaces] Setting current content space value");
            State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loading);
            // Registered before the empty request and the content requests are started, so that a
            // completion cannot come before there is a callback to receive it.
            Loader!.RegisterLoadingCompleteCallback(() => _ = OnBaseContentLoaded(space, generation), false);
            Loader.StartEmptyRequestToEnsureCompleteIsCalled();
            await space.LoadContentSpace(record);
            // Checked again because a clear or another load may have run during the await;
            // listeners must not be handed a space that has been replaced.
            if (IsStale(generation, "The build of " + record.Title)) return;
            ContentSpaceLoading?.Invoke(space);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Final step of a load: activates the space, reports it as loaded and then places it. A space
    /// destroyed or abandoned in the meantime only sets the state to Unloaded. Exceptions are
    /// logged here because the registering callback discards the returned task.
    /// </summary>
    private async Task OnBaseContentLoaded(ContentSpace space, int generation)
    {
        try
        {
            if (IsStale(generation, "The completion of " + (space ? space.Title : "a space"))) return;
            // An engine object tests false once destroyed even though the reference is not null,
            // hence the truth test instead of a null check.
            if (!space)
            {
                Log.Error("[Spaces] OnBaseContentLoaded abort load");
                State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Unloaded);
                return;
            }
            if (space.IsAbandoned)
            {
                State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Unloaded);
                return;
            }
            SetContentSpaceActive(space);
            Log.Info("[Spaces] Content space loaded: " + space.Title);
            // Needed even after SetContentSpaceActive, which returns early, without activating the
            // object, when this space is already the active one.
            space.SceneObject.SetActive(true);
            float t = Time.RealtimeSinceStartup - _contentSpaceLoadStartTime;
            SendAnalytics("ContentSpaceLoaded", new Dictionary<string, object?> { ["Title"] = space.Title, ["Time"] = t, ["Memory"] = MemoryUtil.AsDictionary() });
            Log.Info("[Spaces] Contentspace loadTime " + t);
            State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loaded);
            ContentSpaceLoaded?.Invoke(space);
            bool ar = space.IsARSpace || space.IsOldARSpace;
            if (!ar) _platformState?.PlatformSubState.Set(PlatformState.SubState.Virtual, true);
            bool arSupported = _platformState?.IsARSupported.Value ?? false;
            // Placement has three cases. Without AR in the space or on the device, the space goes
            // to the origin, raised by its floor offset: an offset of 0.1 gives (0, 0.1, 0). With
            // a known alignment pose it is put there at once. Otherwise the user is asked to align
            // it, by QR code or by hand.
            if (!ar || !arSupported)
            {
                OnMasterPositionStabilized();
                space.Transform.Rotation = System.Numerics.Quaternion.Identity;
                space.Transform.Position = new System.Numerics.Vector3(0f, space.FloorOffset, 0f);
            }
            else if (SpaceAlignmentPose is { } pose)
            {
                Log.Info("[Spaces] Aligning content space to AR pose");
                OnMasterPositionFound(pose.Position, pose.Rotation, pose.HeightFromFloor);
                OnMasterPositionStabilized();
            }
            else
            {
                OnMasterPositionStabilized();
                _anchorAlignmentState?.AlignmentState.Set(space.IsQrSpace ? EAlignmentState.RequestingQr : EAlignmentState.RequestingManual);
                _anchorAlignmentState?.GuidanceFlow.Set(EGuidanceFlow.InitialAlignment);
            }
            // The pose serves one load only; kept, it would place the next AR space at the
            // position meant for this one.
            SpaceAlignmentPose = null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        await Task.CompletedTask;
    }

    public void AbandonLoad(TalvenHttpError error) => AbandonLoad(error, null);

    /// <summary>As <see cref="AbandonLoad(TalvenHttpError)"/>, naming the content that failed where a message can use it.</summary>
    public void AbandonLoad(TalvenHttpError error, string? content)
    {
        Log.Info("[Spaces] AbandonLoad() " + error.ErrorText + " code " + error.StatusCode + " err " + error.ErrorStatus);
        // Memory and offline failures are picked out first because they need their own wording;
        // other errors get the general download message from the error itself.
        if (error.StatusCode == TalvenErrorStatus.NotEnoughMemory)
        {
            AbandonLoad(ContentSpaceLoadFailedReason.Error, "Out of memory", "Insufficient device memory. The space requires more memory than available to load.");
            return;
        }
        // Offline a missing file cannot be fetched: the user needs to know the download was not whole, not to try again.
        if (error.StatusCode == TalvenErrorStatus.FileHasBeenDeleted && _storageManager?.IsOfflineMode == true)
        {
            string incomplete = OfflineIncompleteMessage(content);
            Log.Warning("[Spaces] " + incomplete);
            AbandonLoad(ContentSpaceLoadFailedReason.Error, "Load failed", incomplete);
            return;
        }
        var (title, message) = error.GetHighLevelDownloadError();
        AbandonLoad(ContentSpaceLoadFailedReason.Error, title, message);
    }

    /// <summary>
    /// With content "chair" the text reads "...for offline use: chair is missing. Go online and
    /// download the space again."; with null or empty content the part from the colon to "missing"
    /// is left out.
    /// </summary>
    public static string OfflineIncompleteMessage(string? content) =>
        "This space was not downloaded completely for offline use" + (string.IsNullOrEmpty(content) ? "" : ": " + content + " is missing")
        + ". Go online and download the space again.";

    /// <summary>
    /// The other overloads end here. The space is only marked, not destroyed, and the generation
    /// stays the same; a completion that still arrives is stopped by the IsAbandoned test in
    /// OnBaseContentLoaded. Title and message are null when the user cancelled.
    /// </summary>
    public void AbandonLoad(ContentSpaceLoadFailedReason reason, string? title, string? message)
    {
        Loader?.ClearAllLoadingQueues();
        CurrentContentSpace?.SetAbandoned();
        RaiseContentSpaceLoadFailed(reason, title!, message!);
    }

    /// <summary>What the loading screen's cancel does: abandon the load, then clear the space.</summary>
    public void CancelLoad()
    {
        // Abandoning comes first because it marks CurrentContentSpace, which the clear then sets
        // to null.
        AbandonLoad(ContentSpaceLoadFailedReason.UserCancelled, null, null);
        ClearContentSpace();
    }

    /// <summary>
    /// Makes the space the active one and unloads another that was active. Calling it again for the
    /// same space does nothing, so the activation events are not repeated.
    /// </summary>
    public void SetContentSpaceActive(ContentSpace space)
    {
        if (ReferenceEquals(ActiveContentSpace, space)) return;
        // The first test excludes null, the second an object already destroyed, which must not be
        // unloaded a second time.
        if (ActiveContentSpace is { } other && other)
        {
            // Only the other space goes: a full clear would also destroy the space being activated.
            if (ReferenceEquals(CurrentContentSpace, other)) CurrentContentSpace = space;
            ActiveContentSpace = null;
            UnloadSpaceObject(other);
        }
        Log.Info("[Spaces] Content space enabled: " + space.Title);
        ActiveContentSpace = space;
        space.SceneObject.SetActive(true);
        space.SceneObject.Name = space.Title ?? space.SceneObject.Name;
        UpdateSessionState();
        OnContentSpaceActivatedEvent?.Invoke();
        ContentSpaceEnabled?.Invoke(space);
    }

    /// <summary>
    /// Full reset, run before each load and on cancel, close and session end. With no space to
    /// unload it only sets the state to Unloaded, so it may be called repeatedly.
    /// </summary>
    public void ClearContentSpace()
    {
        // Raised before anything is torn down, so callbacks set off by the teardown itself already
        // count as stale.
        _loadGeneration++;
        Loader?.ClearAllLoadingQueues();
        Loader?.SetMinimumPriority(OperationPriority.Background);
        ActiveContentSpace = null;
        #pragma warning disable RS0030 // a space the scene holds though none was made current
        if (CurrentContentSpace is null || !CurrentContentSpace) CurrentContentSpace = FindFirstObjectByType<ContentSpace>(true);
        #pragma warning restore RS0030
        LoadedSpaceFile = null;
        NetworkLoadedSpaceId = null;
        if (CurrentContentSpace is { } space)
        {
            // At this point pending loads are cancelled and the active space and file references
            // are reset. The early return keeps the scene object, CurrentContentSpace and the
            // renderer list.
            if (space.PreventOverwrite)
            {
                Log.Error("[Spaces] Not allowed to overwrite current content space as it is marked as PreventOverwrite.");
                return;
            }
            UnloadSpaceObject(space);
        }
        else State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Unloaded);
        if (!PlatformState.IsQuitting)
        {
            Log.Info("[Spaces] Clearing Memory");
            UnloadAssets();
        }
        CurrentContentSpace = null;
        Log.Info("[Environment] Cleared list of active renderers");
        _enabledEnvironmentRenderers.Clear();
        UpdateSessionState();
    }

    /// <summary>
    /// The order matters to listeners: ContentSpaceUnloading gets a space that still has its
    /// viewers and object, whereas ContentSpaceUnloaded comes after destruction, when the reference
    /// serves only to identify it.
    /// </summary>
    private void UnloadSpaceObject(ContentSpace space)
    {
        State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Unloading);
        ContentSpaceUnloading?.Invoke(space);
        DestroyAllViewers(space, true);
        CleanupMasterPos();
        DestroyImmediate(space.SceneObject);
        OnContentSpaceDeactivatedEvent?.Invoke();
        State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Unloaded);
        ContentSpaceUnloaded?.Invoke(space);
    }

    public static void DestroyAllViewers(ContentSpace space, bool localOnly)
    {
        // Iterates over a copy, so a viewer that leaves the space's collection while being
        // destroyed does not break the loop.
        foreach (var viewer in space.GetEnvironmentViewers().ToArray()) viewer.DestroyViewer(localOnly);
        foreach (var viewer in space.GetPermanentViewers().ToArray()) viewer.DestroyViewer(localOnly);
    }

    private void CleanupMasterPos()
    {
        // A null reference means there is nothing to do. One whose object is already destroyed
        // skips the destroy call but is still reset to null.
        if (_masterPosition is null) return;
        if (_masterPosition) DestroyImmediate(_masterPosition);
        _masterPosition = null;
    }

    private static void UnloadAssets()
    {
        Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// The spawner's destroy method is reset before the clear, because the clear destroys the
    /// viewers; onDone runs once the space is gone.
    /// </summary>
    public void CloseWithoutSaving(Action? onDone = null)
    {
        GetContentViewerSpawner()?.ResetDestroyContentViewerMethod();
        ClearContentSpace();
        onDone?.Invoke();
    }

    public void EndSession()
    {
        Log.Info("[Spaces] Session ended.");
        ClearContentSpace();
    }

    private static void SendAnalytics(string name, Dictionary<string, object?> entries) => _ = new CustomAnalyticsEvent(name, entries);
}
