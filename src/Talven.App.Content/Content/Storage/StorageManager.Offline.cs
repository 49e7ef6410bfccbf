/*
 * Prepares spaces and tips for offline use by bringing files into the disk cache and writing their
 * records to the offline store. StoreSpaceForOfflineUse decodes the space file, adds a replacement
 * environment to AR spaces and passes the setup to ProcessSpaceForOffline, which spreads out over
 * contents, child viewers, environment indexes and procedures. This work reports through one
 * OfflineProgressTracker, and a step left open holds back completion. The two download methods
 * share _offlineDownloads, so an id already requested is not requested again unless it failed.
 * Tips run on a tracker of their own.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Content.Storage;

/// <summary>
/// Offline preparation: every file a space needs goes into the disk cache and its record into the offline store,
/// so that offline searches and reads answer from them; the tips feed and its images likewise.
/// </summary>
public partial class StorageManager
{
    /// <summary>
    /// Pause before each tip's image request. Tips are awaited one after another, so 40 tips spend
    /// at least 2 seconds pausing.
    /// </summary>
    public const int OfflineTipImageDelayMs = 50;

    /// <summary>The replacement environment's viewer id in a prepared AR space.</summary>
    public const string OfflineBackupEnvId = "AR Env";

    /// <summary>
    /// These patterns run over the raw JSON text and find the key at any depth. The case of the key
    /// counts, so "id" does not match "ID", and the lazy group ends at the next quote without
    /// decoding escapes.
    /// </summary>
    private static readonly Regex LocaleKey = new("\"Locale\"\\s*:\\s*\"(.*?)\"", RegexOptions.CultureInvariant);
    private static readonly Regex IdKey = new("\"ID\"\\s*:\\s*\"(.*?)\"", RegexOptions.CultureInvariant);

    /// <summary>
    /// Brings one content item into the disk cache through the memory-aware loading queue, without unpacking; the
    /// space manager sets it, since the loading system sits above the storage.
    /// </summary>
    public Action<ContentSetup, Action<ContentSetup>, Action<TalvenHttpError>>? OfflineContentRequester { get; set; }

    // ---- spaces ----

    public void StoreSpaceForOfflineUse(BackendFileInfo spaceFileInfo, string? offlineBackupEnv, Action? completeCallback,
        Action<OfflineProgressError>? errorCallback, Action<float>? progressCallback)
    {
        var tracker = new OfflineProgressTracker(completeCallback, errorCallback, progressCallback);
        var spaceError = new OfflineProgressError(true, OfflineErrorType.ContentSpace);
        var environmentError = new OfflineProgressError(true, OfflineErrorType.Environment);
        // Stored before the read, so the space's record is kept even when its content cannot be
        // read or decoded.
        StoreFileInfoOffline(spaceFileInfo);
        ReadFileAsAsciiString(spaceFileInfo, OperationPriority.Higher, text =>
        {
            // Opened before decoding and held until ProcessSpaceForOffline has started the other
            // work. A failed read never gets this far: it has no step and goes straight to
            // errorCallback.
            var spaceStep = tracker.AddStep();
            ContentSpaceSetup setup;
            try
            {
                setup = ContentSpaceSetup.DecodeFromJson(text);
            }
            catch (Exception e)
            {
                // Left open, the step would hold back the completion for good.
                Log.Error("[Offline] The space file " + spaceFileInfo.GetDisplayTitle() + " cannot be decoded: " + e.Message);
                tracker.RejectStep(spaceStep, spaceError);
                return;
            }
            // A space that is neither kind of AR goes on with the environments it carries; the
            // others first wait for the replacement.
            if (!setup.IsQuickAR && !setup.IsLargeScaleAR)
            {
                ProcessSpaceForOffline(setup, tracker, spaceStep, environmentError);
                return;
            }
            BuiltBackupEnv(offlineBackupEnv, environment =>
            {
                // A missing replacement does not stop the preparation: BuiltBackupEnv has logged
                // it, and the rest of the space is still stored. The environment joins the decoded
                // setup in memory; the space file is not rewritten here.
                if (environment is not null) setup.EnvironmentViewers.Add(environment);
                ProcessSpaceForOffline(setup, tracker, spaceStep, environmentError);
            });
        }, _ => errorCallback?.Invoke(spaceError));
    }

    /// <summary>
    /// Passes null to builtEnv both for an id without a record and for a failed request, so the
    /// caller can go on in either case. A null id is looked up as an empty one.
    /// </summary>
    public void BuiltBackupEnv(string? backupEnv, Action<ContentViewerSetup?> builtEnv)
    {
        GetNewestFileInfo(backupEnv ?? "", OperationPriority.Higher, record =>
        {
            if (record is null)
            {
                Log.Error("[Offline] Could not get replacement environment");
                builtEnv(null);
                return;
            }
            builtEnv(ContentSpaceManager.ReplacementEnvironment(record, OfflineBackupEnvId));
        }, _ =>
        {
            Log.Error("[Offline] Could not get replacement environment");
            builtEnv(null);
        });
    }

    public void ProcessSpaceForOffline(ContentSpaceSetup setup, OfflineProgressTracker tracker, OfflineProgressTrackerStep spaceStep,
        OfflineProgressError environmentError)
    {
        // Failures here carry the breaking environmentError, whereas contents of permanent viewers
        // fail with errors that are not breaking. Each environment content needs its own file and,
        // through its index, the record of its bundle.
        foreach (var viewer in setup.EnvironmentViewers)
        {
            foreach (var content in viewer.ContentSetups)
            {
                ReadyContentForOffline(content, tracker, environmentError);
                StoreEnvironmentInfoOffline(content.File, tracker);
            }
        }
        foreach (var viewer in setup.PermanentContentViewers) StoreContentViewerOffline(viewer, tracker);
        foreach (var record in setup.GetSpaceSubFiles()) StoreFileInfoOffline(record);
        // A procedure also needs its language archives, beyond the file and record that
        // StoreContentViewerOffline has asked for.
        foreach (var viewer in setup.PermanentContentViewers)
        {
            foreach (var content in viewer.ContentSetups)
                if (content.ContentType == ContentType.Procedure) StoreProcedureInfoOffline(content.File, tracker);
        }
        // Resolved last, after the calls above have opened their steps. If it were closed first,
        // the tracker would stand at 1 of 1 and start its completion timer before any content was
        // requested. With three contents open besides it, this call reports 0.25.
        tracker.ResolveStep(spaceStep);
    }

    public void StoreContentViewerOffline(ContentViewerSetup viewer, OfflineProgressTracker tracker)
    {
        // A portal is skipped whole, its child viewers included.
        if (viewer is PortalViewerSetup) return;
        // Neither error is breaking; they differ in type so that a failure in a child viewer can
        // be told from one in the viewer itself.
        var contentError = new OfflineProgressError(false, OfflineErrorType.Content);
        var childError = new OfflineProgressError(false, OfflineErrorType.ChildContent);
        viewer.MigrateDrawings();
        foreach (var content in viewer.ContentSetups) StoreContentSetupRecursive(content, tracker, contentError);
        foreach (var child in viewer.ChildViewerSetups)
            foreach (var content in child.ContentSetups) StoreContentSetupRecursive(content, tracker, childError);
    }

    public void StoreContentSetupRecursive(ContentSetup? content, OfflineProgressTracker tracker, OfflineProgressError error)
    {
        // Follows the chain of ChildSetup to its end: a content with two setups nested below it
        // gives three calls, and null gives none. The chain must not loop back on itself.
        for (var setup = content; setup is not null; setup = setup.ChildSetup) StoreContentSetupOffline(setup, tracker, error);
    }

    public void StoreContentSetupOffline(ContentSetup setup, OfflineProgressTracker tracker, OfflineProgressError error)
    {
        // File and record are separate steps, so one content can add two to the total and report
        // the same error twice when both fail.
        ReadyContentForOffline(setup, tracker, error);
        StoreNewestFileInfoOffline(setup.File, tracker, error);
    }

    /// <summary>
    /// Keeps the backend's current record of a file named inside a space: the copy a space file carries has no
    /// address, and offline the loader finds the file only through a record that names one.
    /// </summary>
    public void StoreNewestFileInfoOffline(BackendFileInfo? record, OfflineProgressTracker tracker, OfflineProgressError error)
    {
        if (record is null) return;
        // The given record is stored as it is when it already has an address, has no id to ask the
        // backend with, or is of a type without a file. In these cases no step is added.
        if (!string.IsNullOrEmpty(record.uri) || string.IsNullOrEmpty(record.id)
            || _typesWithNoFile.Contains(FileUtilities.GetContentTypeFromFileExtension(record.fileExtension)))
        {
            StoreFileInfoOffline(record);
            return;
        }
        var step = tracker.AddStep();
        GetNewestFileInfo(record.id, OperationPriority.High, fresh =>
        {
            // A record without an address counts as a failure just like no record. The old copy is
            // stored all the same, but the step is rejected because the file cannot be opened from
            // it.
            if (fresh is null || string.IsNullOrEmpty(fresh.uri))
            {
                Log.Error("[Offline] The backend has no current record of " + record.GetDisplayTitle() + "; it cannot be opened offline");
                StoreFileInfoOffline(record);
                tracker.RejectStep(step, error);
                return;
            }
            StoreFileInfoOffline(fresh);
            tracker.ResolveStep(step);
        }, e =>
        {
            Log.Error("[Offline] The current record of " + record.GetDisplayTitle() + " could not be fetched: " + e.ErrorText);
            StoreFileInfoOffline(record);
            tracker.RejectStep(step, error);
        });
    }

    public void ReadyContentForOffline(ContentSetup setup, OfflineProgressTracker tracker, OfflineProgressError error)
    {
        var id = setup.File?.id ?? "";
        // An id already requested adds no step: two viewers showing one file give one download,
        // and a failure is reported with the first caller's error.
        if (_offlineDownloads.Contains(id) || _typesWithNoFile.Contains(setup.ContentType)) return;
        var step = tracker.AddStep();
        // Marked before the request goes out, because the answer may come back within the call;
        // marking afterwards would undo the removal in Failed. That removal is what lets a later
        // preparation try the file again.
        _offlineDownloads.Add(id);
        void Failed(TalvenHttpError _)
        {
            _offlineDownloads.Remove(id);
            tracker.RejectStep(step, error);
        }
        // Without a loading system the step is rejected at once, since an open step would hold
        // back completion.
        if (OfflineContentRequester is not { } request)
        {
            Failed(new TalvenHttpError(TalvenErrorStatus.BadRequest, "No loading system to download with"));
            return;
        }
        request(setup, _ => tracker.ResolveStep(step), Failed);
    }

    /// <summary>
    /// Keeps the same books as ReadyContentForOffline but fetches through GetFilePath, so a bare
    /// record is enough and OfflineContentRequester is not needed.
    /// </summary>
    public void DownloadContentForOffline(BackendFileInfo record, OfflineProgressTracker tracker, OfflineProgressError error)
    {
        var id = record.id ?? "";
        if (_offlineDownloads.Contains(id)) return;
        var step = tracker.AddStep();
        _offlineDownloads.Add(id);
        GetFilePath(record, OperationPriority.High, _ => tracker.ResolveStep(step), _ =>
        {
            _offlineDownloads.Remove(id);
            tracker.RejectStep(step, error);
        });
    }

    public void StoreEnvironmentInfoOffline(BackendFileInfo? indexRecord, OfflineProgressTracker tracker)
    {
        // This step spans the whole chain from reading the index, through picking the bundle id
        // for the platform, to storing the bundle's record; any link that fails rejects it. The
        // index's own record is handled by StoreNewestFileInfoOffline, which may add a step of its
        // own.
        var step = tracker.AddStep();
        var error = new OfflineProgressError(true, OfflineErrorType.Environment);
        StoreNewestFileInfoOffline(indexRecord, tracker, error);
        // StoreNewestFileInfoOffline ignores null, so a missing index is reported once, from here.
        if (indexRecord is null)
        {
            tracker.RejectStep(step, error);
            return;
        }
        ReadFileAsAsciiString(indexRecord, OperationPriority.High, text =>
        {
            string? bundleId;
            try
            {
                // The text "null" decodes to null without an exception; the lookup below then runs
                // with an empty id.
                bundleId = JsonConvert.DeserializeObject<FilePlatformWrapper>(text)?.GetVersionedPlatformID();
            }
            catch (Exception e)
            {
                Log.Error("[Offline] The environment index " + indexRecord.GetDisplayTitle() + " cannot be decoded: " + e.Message);
                tracker.RejectStep(step, error);
                return;
            }
            GetNewestFileInfo(bundleId ?? "", OperationPriority.High, bundle =>
            {
                if (bundle is null)
                {
                    tracker.RejectStep(step, error);
                    return;
                }
                StoreFileInfoOffline(bundle);
                tracker.ResolveStep(step);
            }, _ => tracker.RejectStep(step, error));
        }, _ => tracker.RejectStep(step, error));
    }

    public void StoreProcedureInfoOffline(BackendFileInfo? procedureRecord, OfflineProgressTracker tracker)
    {
        // Held open until each locale has its own step, so the tracker cannot complete between
        // reading the procedure and starting the searches.
        var step = tracker.AddStep();
        var error = new OfflineProgressError(true, OfflineErrorType.Procedure);
        if (procedureRecord is null)
        {
            tracker.RejectStep(step, error);
            return;
        }
        ReadFileAsAsciiString(procedureRecord, OperationPriority.High, text =>
        {
            var (procedureId, locales) = ProcedureLocales(text);
            var extensions = FileUtilities.GetContentTypeFileExtensions(ContentType.LanguageZip);
            // One search and one step per entry: a procedure with "en" and "de" makes three,
            // counting "common". A repeated locale is searched again, but _offlineDownloads keeps
            // its archives from being downloaded twice.
            foreach (var locale in locales)
            {
                var localeStep = tracker.AddStep();
                var procedureTag = TagDefinitions.ProcedurePrefix + procedureId;
                var languageTag = TagDefinitions.LanguageSpecificPrefix + locale;
                var inclusive = new SearchSettings
                {
                    Containers = new List<string> { Containers.procedures },
                    Tags = new List<string> { procedureTag, languageTag },
                    FileExtensions = extensions,
                };
                SearchBackendForFiles(inclusive, new SearchSettings(), true, false, OperationPriority.High, records =>
                {
                    // Only archives of this procedure in this language, whatever the search matched.
                    foreach (var record in records.Where(r => HasTag(r, procedureTag) && HasTag(r, languageTag)))
                    {
                        StoreFileInfoOffline(record);
                        DownloadContentForOffline(record, tracker, error);
                    }
                    // The downloads above have opened their steps by now. A search without matches
                    // also ends here, so a locale that has no archive is not an error.
                    tracker.ResolveStep(localeStep);
                }, _ => tracker.RejectStep(localeStep, error));
            }
            tracker.ResolveStep(step);
        }, _ => tracker.RejectStep(step, error));
    }

    /// <summary>The procedure's own id and its locales: "common" first, then every "Locale" value in order, repeats kept.</summary>
    public static (string ProcedureId, List<string> Locales) ProcedureLocales(string text)
    {
        var locales = new List<string> { "common" };
        foreach (Match m in LocaleKey.Matches(text)) locales.Add(m.Groups[1].Value);
        // The first "ID" in the text is taken, so the procedure's own must stand before those of
        // nested objects. Without one the id is empty.
        var id = IdKey.Match(text);
        return (id.Success ? id.Groups[1].Value : "", locales);
    }

    /// <summary>
    /// A record without a tag list has no tag; case is ignored.
    /// </summary>
    private static bool HasTag(BackendFileInfo record, string tag) =>
        record.tags?.Any(t => string.Equals(t, tag, StringComparison.OrdinalIgnoreCase)) == true;

    /// <summary>
    /// Keeps a record for offline use, without the tags that make no sense offline. The stored addresses lose their
    /// query: it is the download signature, a credential, and offline reads come from the cache.
    /// </summary>
    public void StoreFileInfoOffline(BackendFileInfo? fileInfo)
    {
        if (fileInfo is null) return;
        // The tags are removed from the caller's own record and stay removed, unlike the
        // addresses, which are put back at the end.
        if (fileInfo.tags is { Count: > 0 } tags)
        {
            tags.RemoveAll(tag => TagDefinitions.PruneInOfflineMode.Contains(tag));
            if (PruneTagOffline is { } prune) tags.RemoveAll(tag => prune(tag));
        }
        // The record is changed in place only while it is serialized, so the full addresses are
        // remembered here and restored in the finally block. StoreProcedureInfoOffline passes the
        // same record to a download right after storing it, and that download would otherwise get
        // an address without its signature.
        var (uri, thumbnail, panorama, metadata, vanilla) = (fileInfo.uri, fileInfo.Thumbnail, fileInfo.PanoramaThumbnail,
            fileInfo.ContentMetadataFile, fileInfo.VanillaFile);
        try
        {
            fileInfo.uri = Unsigned(uri);
            fileInfo.Thumbnail = Unsigned(thumbnail);
            fileInfo.PanoramaThumbnail = Unsigned(panorama);
            fileInfo.ContentMetadataFile = Unsigned(metadata);
            fileInfo.VanillaFile = Unsigned(vanilla);
            Cache.SaveFileOfflineMode(JsonHelper.ToJson(fileInfo), fileInfo.id ?? "");
        }
        catch (ArgumentException e)
        {
            // A refused id is only logged: the method returns normally, so the caller's step can
            // still be resolved. Other exceptions pass through once the addresses are restored.
            Log.Error(e.Message);
        }
        finally
        {
            (fileInfo.uri, fileInfo.Thumbnail, fileInfo.PanoramaThumbnail, fileInfo.ContentMetadataFile, fileInfo.VanillaFile) =
                (uri, thumbnail, panorama, metadata, vanilla);
        }
    }

    private static string? Unsigned(string? address) => address is null ? null : BackendFileInfo.WithoutQuery(address);

    // ---- tips ----

    /// <summary>Keeps the offline tips feed and each tip's image, one image at a time after a short pause.</summary>
    public async Task DownloadOfflineTips(Action? onComplete, Action<OfflineProgressError>? onError, Action<float>? onProgress)
    {
        var tracker = new OfflineProgressTracker(onComplete, onError, onProgress);
        var tipsStep = tracker.AddStep();
        var error = new OfflineProgressError(false, OfflineErrorType.TipsAndTricks);
        Tips? feed = null;
        bool failed = false;
        // Both outcomes land in locals, so a request that ends without calling either one back
        // also counts as failed.
        await PreDownloadOfflineTips(tips => feed = tips, _ => failed = true);
        if (failed || feed is null)
        {
            tracker.RejectStep(tipsStep, error);
            return;
        }
        // Saved before the images, so the tips' text is available offline even when images fail.
        Cache.SaveTipOfflineMode(JsonHelper.ToJson(feed));
        // tipsStep stays open meanwhile, and each tip adds its step only when its turn comes. With
        // three tips the progress reaches 0.5 after the first, drops to 0.33 as the second opens
        // and rises to 0.67 when it is stored.
        foreach (var tip in feed.tips) await StoreTipInfoOffline(tip, tracker, error);
        tracker.ResolveStep(tipsStep);
    }

    public async Task StoreTipInfoOffline(Tip tip, OfflineProgressTracker tracker, OfflineProgressError error)
    {
        var step = tracker.AddStep();
        await Task.Delay(OfflineTipImageDelayMs);
        // Stays false both when the request fails and when the path is refused, so one check
        // covers the two.
        bool stored = false;
        await GetTipsImage(tip.image ?? "", bytes => stored = StoreTipImage(tip.image ?? "", bytes), _ => { });
        if (stored) tracker.ResolveStep(step);
        else tracker.RejectStep(step, error);
    }

    private bool StoreTipImage(string imagePath, byte[]? bytes)
    {
        // An ArgumentException becomes false and thereby a rejected step, and the loop goes on to
        // the next tip; other exceptions end the tips download.
        try
        {
            Cache.SaveTipImageOffline(OfflineTipPath(imagePath), bytes);
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Error("[Offline] Tip image path refused: " + imagePath + " " + e.Message);
            return false;
        }
    }
}
