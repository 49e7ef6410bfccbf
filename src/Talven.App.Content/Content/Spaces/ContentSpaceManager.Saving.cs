/*
 * Writes the open space to storage and manages space files that need not be open. The save
 * overloads settle which file to write to, then meet in ProcessSaveContentSpace, which hands the
 * record to _contentSaver and ends in OnSaveDone or OnSaveFailed. LoadedSpaceFile links this to
 * loading: it names the file the open space belongs to. Saving as new and copying first run
 * DuplicateAllSubFiles so the new space refers to its own files, and deleting removes the sub
 * files before the space file. Results come through callbacks, so a method returning does not mean
 * its work is done.
 */
using System.Text;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Content.Spaces;

// Creating, saving, renaming, favouring, copying and deleting space files.
public partial class ContentSpaceManager
{
    /// <summary>
    /// These two carry the caller's wishes from ProcessSaveContentSpace to OnSaveDone. They hold
    /// one save at a time, and the next call overwrites them.
    /// </summary>
    private bool _closeOnDone;
    private Action<BackendFileInfo?>? _onSaveDone;

    /// <summary>
    /// Builds a space in memory only; nothing is stored until a save. LoadedSpaceFile becomes null
    /// so that this save does not go to the file of the space opened before.
    /// </summary>
    public void CreateContentSpace(string title, Transform? defaultSpawn)
    {
        var holder = new SceneObject(title + spaceExtension);
        var space = holder.AddComponent<ContentSpace>();
        space.Title = title;
        space.CreateNewContentSpace(title, defaultSpawn);
        LoadedSpaceFile = null;
        ActiveContentSpace = space;
        CurrentContentSpace = space;
        UpdateSessionState();
        OnContentSpaceActivatedEvent?.Invoke();
        ContentSpaceCreated?.Invoke();
        SendAnalytics("ContentSpaceCreated", new Dictionary<string, object?> { ["title"] = title, ["Memory"] = MemoryUtil.AsDictionary() });
    }

    /// <summary>
    /// With no NetworkLoadedSpaceId the save uses LoadedSpaceFile as it stands. Otherwise the
    /// newest record for that id is fetched first and becomes the target; if this lookup fails,
    /// nothing is saved and onError is called.
    /// </summary>
    public void SaveContentSpace(byte[]? thumbnail, byte[]? panoramaThumbnail, bool closeOnDone, Action<BackendFileInfo?>? onDone,
        Action<float>? onProgress, List<string>? additionalTags, Action<TalvenHttpError>? onError)
    {
        if (string.IsNullOrEmpty(NetworkLoadedSpaceId))
        {
            ProcessSaveContentSpace(thumbnail, panoramaThumbnail, closeOnDone, onDone, onProgress, additionalTags, onError);
            return;
        }
        _storageManager!.GetNewestFileInfo(NetworkLoadedSpaceId, OperationPriority.Immediate, newest =>
        {
            LoadedSpaceFile = newest;
            ProcessSaveContentSpace(thumbnail, panoramaThumbnail, closeOnDone, onDone, onProgress, additionalTags, onError);
        }, error => onError?.Invoke(error));
    }

    /// <summary>
    /// As the other overload, but the caller names the target file, whatever file the open space
    /// was loaded from.
    /// </summary>
    public void SaveContentSpace(string backendFileInfoId, byte[]? thumbnail, byte[]? panoramaThumbnail, bool closeOnDone,
        Action<BackendFileInfo?>? onDone, Action<float>? onProgress, List<string>? additionalTags, Action<TalvenHttpError>? onError)
    {
        _storageManager!.GetNewestFileInfo(backendFileInfoId, OperationPriority.Immediate, newest =>
        {
            LoadedSpaceFile = newest;
            ProcessSaveContentSpace(thumbnail, panoramaThumbnail, closeOnDone, onDone, onProgress, additionalTags, onError);
            SendAnalytics("ContentSpaceSaved", new Dictionary<string, object?>());
        }, error => onError?.Invoke(error));
    }

    /// <summary>
    /// Common end of both save overloads; LoadedSpaceFile must already be the target.
    /// SaveProcessStarted is raised before the check for an active space, so listeners also hear of
    /// a save that is then refused.
    /// </summary>
    private void ProcessSaveContentSpace(byte[]? thumbnail, byte[]? panoramaThumbnail, bool closeOnDone, Action<BackendFileInfo?>? onDone,
        Action<float>? onProgress, List<string>? additionalTags, Action<TalvenHttpError>? onError)
    {
        SaveProcessStarted?.Invoke();
        _closeOnDone = closeOnDone;
        _onSaveDone = onDone;
        if (ActiveContentSpace is null || !ActiveContentSpace || _contentSaver is null)
        {
            const string message = "No content space active to save.";
            Log.Error("[Spaces] " + message);
            // A caller waiting on the save would otherwise wait for ever.
            onError?.Invoke(new TalvenHttpError(-6, message, false));
            return;
        }
        var record = ActiveContentSpace.GetContentSpaceSetup();
        Log.Info("[Spaces] Saving content space: " + record.Title + " to Backend ID " + LoadedSpaceFile?.id);
        var metaTitle = LoadedSpaceFile?.MetaData.Title;
        // The title on the file wins over the one in the open space, so a rename made on the file
        // survives: with "Lab 2" on the file and "Lab" in the record, "Lab 2" is saved. A space
        // loaded from a template keeps the record's title instead.
        if (!string.IsNullOrEmpty(metaTitle) && !_loadedTemplateSpace) record.Title = metaTitle;
        _contentSaver.SaveContentSpace(record, LoadedSpaceFile, OnSaveDone, thumbnail, panoramaThumbnail, error => OnSaveFailed(onError, error),
            onProgress, additionalTags);
    }

    private void OnSaveDone(BackendFileInfo? saved)
    {
        Log.Info("[Spaces] Content space saved");
        // The saved record becomes the file of the open space, so the next save goes to it. The
        // callback runs before the optional clear, which sets LoadedSpaceFile back to null.
        LoadedSpaceFile = saved;
        _onSaveDone?.Invoke(saved);
        if (!_closeOnDone) return;
        try
        {
            ClearContentSpace();
        }
        catch (Exception e)
        {
            // The file is already stored and the caller informed, so trouble while closing is only
            // logged and does not turn into a failed save.
            Log.Warning("[Spaces] Clear content space failed. Maybe objects are already cleared: " + e.Message);
        }
    }

    private static void OnSaveFailed(Action<TalvenHttpError>? onError, TalvenHttpError error)
    {
        Log.Error("[Spaces] Content save failed with errror: " + error.ErrorText);
        SendAnalytics("ContentSpaceSaveError", new Dictionary<string, object?> { ["ErrorCode"] = (TalvenErrorStatus)error.StatusCode, ["ErrorText"] = error.ErrorText });
        onError?.Invoke(error);
    }

    /// <summary>
    /// Stores the open space under a new name with its own copies of the sub files. The null file
    /// passed to the saver means no existing file is the target. OnSaveDone is bypassed, so
    /// LoadedSpaceFile stays the earlier file and the space is not closed.
    /// </summary>
    public void SaveContentSpaceAsNew(string contentSpaceName, Action<BackendFileInfo?>? onDone, Action<float>? onProgress,
        List<string>? additionalTags, Action<TalvenHttpError>? onError)
    {
        if (ActiveContentSpace is null || !ActiveContentSpace || _contentSaver is null)
        {
            Log.Error("[Spaces] No content space active to save.");
            onError?.Invoke(new TalvenHttpError(-6, "No content space active to save.", false));
            return;
        }
        var record = ActiveContentSpace.GetContentSpaceSetup();
        record.Title = contentSpaceName;
        Log.Info("[Spaces] Saving content space as new: " + contentSpaceName);
        DuplicateAllSubFiles(record, () => _contentSaver.SaveContentSpace(record, null, saved => onDone?.Invoke(saved), record.thumbnail,
            record.Panoramathumbnail, error => OnSaveFailed(onError, error), onProgress, additionalTags));
    }

    /// <summary>
    /// Changes the title on the local record at once and sends it to the server afterwards, so the
    /// new name shows without waiting; the error callback puts the old one back.
    /// </summary>
    public void RenameContentSpaceFile(BackendFileInfo? file, string? newSpaceName, Action<TalvenHttpError>? onError = null)
    {
        if (file is null)
        {
            Log.Error("[Spaces] BackendFileInfo can't be null.");
            return;
        }
        if (string.IsNullOrEmpty(newSpaceName))
        {
            Log.Error("[Spaces] New space name can't be empty. Space name not changed.");
            return;
        }
        var metaData = file.MetaData;
        string? oldTitle = metaData.Title;
        metaData.Title = newSpaceName;
        file.MetaData = metaData;
        // A refused rename (the space gone, another program's change, no server) must not leave the new name showing.
        _storageManager!.ModifyFileFullCall(new List<string>(), new List<string>(), file, "", null, null, null, null, metaData,
            OperationPriority.High, null, error =>
            {
                var kept = file.MetaData;
                // Restores the old title only if ours is still there. When "A" to "B" is refused
                // after the title has become "C", "C" stays.
                if (kept.Title == newSpaceName)
                {
                    kept.Title = oldTitle;
                    file.MetaData = kept;
                }
                onError?.Invoke(error);
            });
    }

    /// <summary>
    /// Adds or removes the featured tag on the local record first, then sends the whole tag list.
    /// Setting a favourite twice does not add the tag twice.
    /// </summary>
    public void SetSpaceAsFavorite(BackendFileInfo file, bool favorite, Action onDone, Action<TalvenHttpError>? onError)
    {
        var kept = file.tags is null ? null : new List<string>(file.tags);
        file.tags ??= new List<string>();
        if (favorite && !file.tags.Contains(TagDefinitions.WorkspaceFeatured)) file.tags.Add(TagDefinitions.WorkspaceFeatured);
        if (!favorite) file.tags.Remove(TagDefinitions.WorkspaceFeatured);
        // An empty list is sent as such, so a space whose only tag was the favourite loses it.
        _storageManager!.ModifyFileFullCall(new List<string>(file.tags), file.languages, file, "", null, null, null, null, file.MetaData,
            OperationPriority.High, _ => onDone(), error =>
            {
                // Puts back the copy taken before the change, including null where the file had no
                // tag list.
                file.tags = kept;
                onError?.Invoke(error);
            }, null, true);
    }

    /// <summary>
    /// Copies in a fixed order: read the record, duplicate its sub files, encode it, fetch the
    /// thumbnail, then the panorama, and upload. A missing picture is logged and left out, but a
    /// failed read or upload goes to onError.
    /// </summary>
    public void CopyContentSpaceFile(BackendFileInfo originalSpaceFile, string copyName, Action<BackendFileInfo?>? onDone,
        Action<TalvenHttpError>? onError)
    {
        var storage = _storageManager!;
        ReadSpaceRecord(originalSpaceFile, record =>
        {
            // Works on a copy of the metadata so that the new title does not appear on the source
            // file.
            var metaData = originalSpaceFile.MetaData.GetCopy();
            metaData.Title = copyName;
            record.Title = copyName;
            DuplicateAllSubFiles(record, () =>
            {
                // Encoded only in this callback, when the references point at the duplicates;
                // encoded sooner, the bytes would still name the source's files.
                var bytes = ContentSpaceSetup.EncodeToAsciiBytes(record);
                storage.GetThumbnail(originalSpaceFile, thumbnail => FetchPanorama(thumbnail), error =>
                {
                    Log.Warning("[Spaces] Failed loading thumbnail" + error.ErrorText);
                    FetchPanorama(null);
                });

                void FetchPanorama(byte[]? thumbnail) => storage.GetPanoramaThumbnail(originalSpaceFile, panorama => Upload(thumbnail, panorama),
                    error =>
                    {
                        Log.Warning("[Spaces] Failed loading panorama" + error.ErrorText);
                        Upload(thumbnail, null);
                    });

                // The file name uses the escaped form of the name, while the titles in the
                // metadata and the record keep it as typed.
                void Upload(byte[]? thumbnail, byte[]? panorama) => _contentSaver!.SaveNewContent(bytes, thumbnail, panorama,
                    UriText.Escape(copyName) + spaceExtension, originalSpaceFile.tags, originalSpaceFile.languages, saved => onDone?.Invoke(saved),
                    error => onError?.Invoke(error), null, metaData);
            });
        }, onError, new ProgressHolder("CopyContentSpaceFile"));
    }

    // A space file that does not decode fails through onError; it must not throw inside the read callback.
    private void ReadSpaceRecord(BackendFileInfo file, Action<ContentSpaceSetup> onRecord, Action<TalvenHttpError>? onError,
        ProgressHolder? progress = null) =>
        _storageManager!.ReadFileAsAsciiString(file, OperationPriority.Higher, text =>
        {
            ContentSpaceSetup record;
            try
            {
                record = ContentSpaceSetup.DecodeFromJson(text);
            }
            catch (Exception e)
            {
                onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.JsonDecodeFail, "The space file could not be read: " + e.Message, false));
                return;
            }
            // Called outside the try, so an exception from the caller's own work is not reported
            // as an unreadable file.
            onRecord(record);
        }, onError, progress);

    /// <summary>
    /// Copies the record's sub files side by side and calls onComplete after the references are
    /// rewritten. A failed copy does not stop the others, and a record without sub files completes
    /// at once.
    /// </summary>
    private void DuplicateAllSubFiles(ContentSpaceSetup record, Action onComplete)
    {
        var subFiles = record.GetSpaceSubFiles();
        // Starts as a copy of the source list to have the same length, since the answers come in
        // any order and are written by index.
        var newFiles = new List<BackendFileInfo?>(subFiles);
        var tracker = new ProgressTracker(null);
        // Same-id records are tracked as one item; each is still duplicated, and the references are rewritten only
        // once every duplication has answered, so no reference of the copy points at a file of the source.
        int pending = subFiles.Count;
        for (int i = 0; i < subFiles.Count; i++)
        {
            // The callbacks need their own copy of the index: a for loop has a single i, which
            // with three files would be 3 by the time a late answer arrives.
            int index = i;
            var id = subFiles[i].id ?? "";
            tracker.TrackObject(id);
            DuplicateSubFile(subFiles[i], copy => Done(index, id, copy), error =>
            {
                Log.Error("[Spaces] Failed to load subfile. Skipping " + error.ErrorText);
                Done(index, id, null);
            });
        }
        if (pending == 0) Finish();

        void Done(int index, string id, BackendFileInfo? copy)
        {
            // A failure stores null in its slot. With three files and the second failing, the list
            // ends as copy, null, copy, and pending still falls from 3 to 0.
            newFiles[index] = copy;
            tracker.SetProgress(id, true, 1f);
            if (--pending == 0) Finish();
        }

        void Finish()
        {
            // The two lists are matched by position, old file to new, so they must keep the same
            // order and length.
            record.UpdateSpaceSubFiles(subFiles, newFiles);
            onComplete();
        }
    }

    /// <summary>
    /// Reads the file and uploads its bytes under a fresh GUID name with the same extension, so the
    /// copy cannot collide with the source's name. A failure of either the read or the upload goes
    /// to onError.
    /// </summary>
    private void DuplicateSubFile(BackendFileInfo subFile, Action<BackendFileInfo?> onComplete, Action<TalvenHttpError> onError) =>
        _storageManager!.ReadFileAsBytes(subFile, OperationPriority.Higher, bytes =>
                _storageManager.Upload(null, null, Guid.NewGuid().ToString("D") + "." + subFile.fileExtension, bytes, null, null, null,
                    new CustomMetaData { MemoryUsage = bytes.LongLength }, OperationPriority.High, onComplete, onError),
            onError, new ProgressHolder("DuplicateSubFile"));

    /// <summary>
    /// The space file has to be read first, because only its record lists the sub files. If it
    /// cannot be read or decoded, nothing is deleted. The file itself goes last, and
    /// ContentSpaceDeleted is raised only after that has succeeded.
    /// </summary>
    public void DeleteContentSpace(BackendFileInfo contentSpaceFile, Action? onComplete, Action<TalvenHttpError>? onError)
    {
        var storage = _storageManager!;
        ReadSpaceRecord(contentSpaceFile, record =>
        {
            DeleteSubFiles(record, () => storage.DeleteFile(contentSpaceFile, OperationPriority.Higher, () =>
            {
                onComplete?.Invoke();
                ContentSpaceDeleted?.Invoke();
            }, error => onError?.Invoke(error)));
        }, onError);
        SendAnalytics("ContentSpaceDeleted", new Dictionary<string, object?> { ["title"] = contentSpaceFile.GetDisplayTitle() });
    }

    /// <summary>
    /// Requests the deletions together and records each answer in the tracker. A sub file that
    /// cannot be deleted is marked as failed there and does not keep the others from being
    /// requested.
    /// </summary>
    private void DeleteSubFiles(ContentSpaceSetup record, Action onComplete)
    {
        var tracker = new ProgressTracker(null);
        foreach (var subFile in record.GetSpaceSubFiles())
        {
            var id = subFile.id ?? "";
            Log.Info("[Spaces] Trying to delete subFile " + id);
            tracker.TrackObject(id);
            _storageManager!.DeleteFile(subFile, OperationPriority.Higher, () => tracker.SetProgress(id, true, 1f), error => tracker.SetFailure(id, error));
        }
        // Asked for only after the loop has registered the sub files, so the tracker knows the
        // full set. Both values it passes are ignored: the caller is not told which deletions
        // failed.
        tracker.CallbackWhenComplete((_, _) => onComplete());
    }
}
