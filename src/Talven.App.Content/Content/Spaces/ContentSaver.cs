/*
 * Uploads a space in a fixed order in which each stage starts from the callback of the one before.
 * SaveContentSpace first sends entries with unsaved revisions, tracked by a ProgressTracker, then
 * encodes and uploads the space record, and finally deletes orphaned files. Saving an entry puts
 * the backend's file record into it, which is why encoding has to wait. UploadFile chooses between
 * a new file and a change to an existing one. Failed entries and failed deletions do not stop the
 * save; a failed record upload is reported through onError.
 */
using System.Text;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Storage;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>
/// Writes spaces and their changed content to the backend: sub-files first, then the ".space" record, then the
/// files the space no longer uses. The records carry the save state; the saver keeps none.
/// </summary>
public class ContentSaver : IContentSaver
{
    public static readonly string ContentFileExtension = ".space";
    public const string PhysicalSpaceTag = "|tvq|physical_space";
    public const string ArWithoutScanTag = "|tvq|ar_without_scan";

    private readonly StorageManager _storageManager;

    public ContentSaver(StorageManager storageManager) => _storageManager = storageManager;

    public void SaveContentSpace(ContentSpaceSetup contentSpaceSetup, BackendFileInfo? existingFile, Action<BackendFileInfo?> onContentSaved,
        byte[]? thumbnailBytes, byte[]? panoramaThumbnailData, Action<TalvenHttpError> onError, Action<float>? onProgress,
        List<string>? additionalTags = null)
    {
        var fileName = UriText.Escape(contentSpaceSetup.Title) + ContentFileExtension;
        var tags = BuildTags(contentSpaceSetup, existingFile, additionalTags);
        // Sub-files fill the first 30 percent of the progress and the record upload the rest. With
        // 2 of 4 sub-files done the caller sees 0.15, and with the record half uploaded 0.3 + 0.7
        // * 0.5 = 0.65.
        var tracker = new ProgressTracker(p => onProgress?.Invoke(p * 0.3f));
        SaveUnsavedSetups(contentSpaceSetup.PermanentContentViewers, tracker, false);
        // Registered only after the entries are tracked. With nothing unsaved the tracker is
        // complete already and this body runs at once, inside the call.
        tracker.CallbackWhenComplete((_, failures) =>
        {
            // The record is still written. An entry that failed keeps its older SavedRevision, so
            // the next save picks it up again.
            if (failures.Count > 0) Log.Error("[Saver] Failed to save some subfiles");
            var orphans = contentSpaceSetup.OrphanedFiles;
            // The list is detached before encoding, so the record goes out with an empty one and
            // orphans registered during the upload collect separately.
            contentSpaceSetup.OrphanedFiles = new List<BackendFileInfo>();
            contentSpaceSetup.MakeItemIdsUnique();
            // Has to follow the sub-file saves, which replace each entry's File, and the id pass
            // above; encoding earlier would store outdated references.
            var fileBytes = ContentSpaceSetup.EncodeToAsciiBytes(contentSpaceSetup);
            var metaData = new CustomMetaData
            {
                Title = contentSpaceSetup.Title,
                Description = contentSpaceSetup.Description,
                MemoryUsage = MemoryManager.GetEstimatedUsageForContentSpace(contentSpaceSetup, true),
            };
            // Orphans are deleted only after the new record is stored. If the upload fails, the
            // record still on the backend may refer to them, so they are put back instead.
            UploadFile(fileName, existingFile, fileBytes, tags, thumbnailBytes, panoramaThumbnailData, metaData,
                saved => CleanupOrphanFiles(orphans, contentSpaceSetup, () => onContentSaved(saved)),
                error =>
                {
                    // Orphans added while the upload ran stay too.
                    orphans.AddRange(contentSpaceSetup.OrphanedFiles);
                    contentSpaceSetup.OrphanedFiles = orphans;
                    onError(error);
                },
                p => onProgress?.Invoke(0.3f + 0.7f * p));
        });
    }

    internal static List<string> BuildTags(ContentSpaceSetup space, BackendFileInfo? existingFile, List<string>? additionalTags)
    {
        var tags = new List<string>();
        if (space.IsARSpace())
        {
            tags.Add(PhysicalSpaceTag);
            tags.Add(ArWithoutScanTag);
        }
        if (additionalTags is not null) tags.AddRange(additionalTags);
        if (existingFile?.tags is not null)
        {
            // Tags the stored file already has are carried over, but not repeated: with "a"
            // already in the list, existing tags "a" and "b" add only "b".
            foreach (var tag in existingFile.tags)
                if (!tags.Contains(tag)) tags.Add(tag);
        }
        return tags;
    }

    public void SaveNewContent(byte[] bytes, byte[]? thumbnailBytes, byte[]? panoramaThumbnailData, string name, List<string>? tags,
        List<string>? languages, Action<BackendFileInfo?> fileReady, Action<TalvenHttpError> fileUploadFailed, Action<float>? onProgress,
        CustomMetaData? metaData) =>
        _storageManager.Upload(tags, languages, name, bytes, thumbnailBytes, panoramaThumbnailData, null, metaData, OperationPriority.High,
            fileReady, fileUploadFailed, onProgress);

    /// <summary>
    /// For callers that bring their own tracker. They should add their completion callback after
    /// this returns, since a tracker without names completes immediately.
    /// </summary>
    public void SaveUnsavedSubFiles(ContentSpaceSetup contentSpaceSetup, ProgressTracker tracker, bool tempSave) =>
        SaveUnsavedSetups(contentSpaceSetup.PermanentContentViewers, tracker, tempSave);

    public void SaveWorldMap(byte[] bytes, string fileName, CustomMetaData? customMetaData, BackendFileInfo? existingFile,
        Action<BackendFileInfo?> onContentSaved, Action<TalvenHttpError> onError, Action<float>? onProgress) =>
        UploadFile(fileName, existingFile, bytes, null, null, null, customMetaData, onContentSaved, onError, onProgress);

    private void SaveUnsavedSetups(List<ContentViewerSetup>? viewers, ProgressTracker tracker, bool tempSave)
    {
        if (viewers is null) return;
        foreach (var viewer in viewers) SaveUnsavedSetup(viewer, tracker, tempSave);
    }

    private void SaveUnsavedSetup(ContentViewerSetup viewer, ProgressTracker tracker, bool tempSave)
    {
        // Child viewers are walked recursively, so entries at any depth are saved under the same
        // tracker.
        foreach (var content in viewer.ContentSetups) SaveUnsavedContent(content, tracker, tempSave);
        if (viewer.ChildViewerSetups is null) return;
        foreach (var child in viewer.ChildViewerSetups) SaveUnsavedSetup(child, tracker, tempSave);
    }

    private void SaveUnsavedContent(ContentSetup content, ProgressTracker tracker, bool tempSave)
    {
        // The revision is captured now because the save finishes later. If revision 3 is being
        // sent and UnsavedRevision rises to 4 meanwhile, SavedRevision becomes 3 and the entry
        // still counts as unsaved.
        long revision = content.UnsavedRevision;
        if (content.SavedRevision >= revision) return;
        var extension = content.File?.fileExtension;
        if (tempSave)
        {
            // This revision already has a temporary copy, so it is not stored twice.
            if (content.TempCacheRevision >= revision && !string.IsNullOrEmpty(content.TempCacheURI)) return;
            var trackName = Guid.NewGuid().ToString("D") + "." + extension;
            tracker.TrackObject(trackName);
            _storageManager.TemporarilyStoreData(content.UnsavedBytes ?? Array.Empty<byte>(), uri =>
            {
                // Only the temporary fields change here; SavedRevision stays behind, so a full
                // save still uploads the entry.
                content.TempCacheRevision = revision;
                content.TempCacheURI = uri;
                tracker.SetProgress(trackName, true, 1f);
            }, error =>
            {
                Log.Error("[Saver] Temporary save failed: " + error);
                tracker.SetFailure(trackName, error);
            }, OperationPriority.High, null);
            return;
        }

        // A full save forgets the temporary copy before uploading, so a later temporary save of a
        // still unsaved entry stores its bytes again.
        content.TempCacheRevision = 0;
        content.TempCacheURI = null;
        var metaData = new CustomMetaData { MemoryUsage = content.UnsavedBytes?.LongLength ?? 0 };
        var file = content.File;
        // Only a file with a real backend id can be replaced. A missing id or the UnsavedViewerId
        // placeholder leads to a new upload under a generated name.
        bool replace = file is not null && !string.IsNullOrEmpty(file.id) && file.id != ContentSetup.UnsavedViewerId;
        string name;
        Action<BackendFileInfo?> onSaved;
        if (replace)
        {
            name = UriText.Escape(file!.originalFileName);
            onSaved = saved =>
            {
                Log.Info("[Saver] filename from backend " + saved?.fileName);
                Complete(saved);
            };
        }
        else
        {
            name = Guid.NewGuid().ToString("D") + "." + extension;
            onSaved = saved =>
            {
                Log.Info("[Saver] filename from backend " + saved?.fileName + " original " + saved?.originalFileName + " id " + saved?.id);
                Complete(saved);
            };
        }
        // The name must be tracked before the storage call starts, because the tracker ignores
        // reports on names it does not know.
        tracker.TrackObject(name);
        Action<TalvenHttpError> onError = error =>
        {
            Log.Error("[Saver] Could not save " + name + ": " + error);
            tracker.SetFailure(name, error);
        };
        if (replace)
            _storageManager.ModifyFileFullCall(null, null, file!, name, content.UnsavedBytes, null, null, null, metaData, OperationPriority.High,
                onSaved, onError);
        else
            _storageManager.Upload(null, null, name, content.UnsavedBytes, null, null, null, metaData, OperationPriority.High, onSaved, onError);

        void Complete(BackendFileInfo? saved)
        {
            // The entry takes over the backend's file record, so the space encoded afterwards
            // refers to the file as stored.
            content.File = saved;
            content.SavedRevision = revision;
            tracker.SetProgress(name, true, 1f);
        }
    }

    private void CleanupOrphanFiles(List<BackendFileInfo>? orphans, ContentSpaceSetup space, Action onComplete)
    {
        var tracker = new ProgressTracker(null);
        var failed = new List<BackendFileInfo>();
        // Loops over a copy, because the success callback removes entries from the list itself and
        // could run while the loop is still going.
        foreach (var orphan in orphans?.ToArray() ?? Array.Empty<BackendFileInfo>())
        {
            var id = orphan.id ?? "";
            tracker.TrackObject(id);
            _storageManager.DeleteFile(orphan, OperationPriority.Higher, () =>
            {
                Log.Info("[Saver] Deleted orphan " + id);
                orphans!.Remove(orphan);
                tracker.SetProgress(id, true, 1f);
            }, error =>
            {
                Log.Error("[Saver] Failed to delete orphaned file " + id + orphan.fileName);
                failed.Add(orphan);
                tracker.SetFailure(id, error);
            });
        }
        tracker.CallbackWhenComplete((_, _) =>
        {
            // A file that could not be deleted stays an orphan, so the next save tries it again.
            foreach (var orphan in failed)
                if (!space.OrphanedFiles.Contains(orphan)) space.OrphanedFiles.Add(orphan);
            // Reached whether or not deletions failed: the space record is already stored by now,
            // so the save is reported as done.
            onComplete();
        });
    }

    private void UploadFile(string fileName, BackendFileInfo? existingFile, byte[] fileBytes, List<string>? tags, byte[]? thumbnailBytes,
        byte[]? panoramaThumbnailBytes, CustomMetaData? metaData, Action<BackendFileInfo?> onContentSaved, Action<TalvenHttpError> onError,
        Action<float>? onProgress)
    {
        // A file record without an id cannot be addressed on the backend, so it is treated like no
        // file at all.
        if (existingFile is null || string.IsNullOrEmpty(existingFile.id))
        {
            Log.Info("[Saver] Uploading new file " + fileName);
            _storageManager.Upload(tags, null, fileName, fileBytes, thumbnailBytes, panoramaThumbnailBytes, null, metaData, OperationPriority.High,
                onContentSaved, onError, onProgress);
            return;
        }
        Log.Info("[Saver] Modifying existing file " + existingFile.originalFileName + " with ID " + existingFile.id);
        _storageManager.ModifyFileFullCall(tags, null, existingFile, fileName, fileBytes, thumbnailBytes, panoramaThumbnailBytes, null, metaData,
            OperationPriority.High, onContentSaved, onError, onProgress);
    }
}
