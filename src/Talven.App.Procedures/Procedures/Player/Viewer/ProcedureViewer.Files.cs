/*
 * Keeps the viewer's procedure and the builder's file on disk in step, and passes copies to and
 * from the backend. UpdatePaths finds the file; CheckForChanges compares its write time with
 * _lastWriteTime and, when it is newer, lets LoadNewVersionFromDisk read it and hand it to the
 * procedure manager. ChangeProcedureContent sets the player up anew and then saves. Polling,
 * loading and saving take the update lock passed in by the caller; it is not reentrant, so a
 * method holding it must not call another that waits for it.
 */
using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;

namespace Talven.Procedures.Player;

// The builder's side of the viewer: its file on disk, polled for outside changes, saved, swapped; and the backend copies.
public partial class ProcedureViewer
{
    private const string StateTopic = "ProcedureViewerState";
    /// <summary>
    /// Set before the first await and cleared in the finally block, so overlapping polls cannot
    /// pile up on the lock.
    /// </summary>
    private bool _checkRunning;
    /// <summary>
    /// Starts at the minimum, so an existing file counts as newer until a poll, load or save has
    /// stored its time.
    /// </summary>
    private DateTime _lastWriteTime = DateTime.MinValue;

    /// <summary>The last-write time of the editor file as last seen.</summary>
    public DateTime LastWriteTime => _lastWriteTime;

    /// <summary>In the builder, once: the editor file of this viewer in the last edit folder, when it is there.</summary>
    public void UpdatePaths()
    {
        if (!InEditMode || !string.IsNullOrEmpty(State.EditorProcedureFilePath.Value)) return;
        string folder = BuilderPrefs.GetLastEditPath();
        string shortName = State.ProcedureShortName.Value;
        // The short name comes from the backend's record: one that leads out of the folder names no editor file.
        if (string.IsNullOrEmpty(folder)) return;
        if (ProcedurePathNames.GetProblem(shortName) is { } problem)
        {
            Log.Error("[ProcedureViewer] The procedure name " + shortName + " names no file in " + folder + ": " + problem);
            return;
        }
        string path = Path.Combine(folder, shortName + ProcedureViewerState.FileExtension);
        if (!File.Exists(path))
        {
            Log.Error("[ProcedureViewer] Could not find " + path);
            return;
        }
        Log.Info("[ProcedureViewer] Setting EditorProcedureFilePath to " + path);
        // Folder and path are set together, as SaveToDisk does nothing unless both are there.
        TalvenStateManager.CallbackAsOne(() =>
        {
            State.EditorProcedureFolder.Set(folder);
            State.EditorProcedureFilePath.Set(path);
        });
    }

    /// <summary>The poll for a change by another program; a check still waiting makes the next one return at once.</summary>
    public async Task CheckForChanges(SemaphoreSlim updateLock, bool quietCheck)
    {
        if (_checkRunning) return;
        _checkRunning = true;
        try
        {
            // Either sign is enough to go on: this viewer loaded from disk, or the builder's
            // stored preference says the last edit did.
            if (!State.IsLoadedFromDisk.Value && !BuilderPrefs.GetLastEditIsDisk()) return;
            UpdatePaths();
            string? path = State.EditorProcedureFilePath.Value;
            if (string.IsNullOrEmpty(path)) return;
            DateTime written = DateTime.MinValue;
            await updateLock.WaitAsync();
            try
            {
                // A missing file is given the minimum date by hand, because GetLastWriteTime does
                // not throw for it but returns a date in 1601, which would pass as newer than the
                // starting value.
                written = File.Exists(path) ? File.GetLastWriteTime(path) : DateTime.MinValue;
            }
            catch (Exception e)
            {
                Log.Error(string.Format("[{0}] Failed to get last write time for Procedure: {1}", StateTopic, e));
                return;
            }
            finally
            {
                // Released before the load below, which waits for the same lock itself; with a
                // single slot, holding on to it here would block that wait for good.
                updateLock.Release();
            }
            // With 10:00 stored, a file of 10:00 or 09:59 is left alone and one of 10:01 is
            // loaded.
            if (written <= _lastWriteTime) return;
            Log.Info(string.Format("LastWriteTime {0} changed to NEWER {1} full {2}", _lastWriteTime, written, written.ToLongTimeString()));
            // Stored before the load, so a file that cannot be read is not tried again at each
            // poll, but only once its time moves on.
            _lastWriteTime = written;
            await LoadNewVersionFromDisk(updateLock);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("[{0}] Failed to check for changes on Procedure: {1}", StateTopic, e));
        }
        finally
        {
            _checkRunning = false;
        }
    }

    /// <summary>Reads the editor file and hands the procedure to the builder; a file that cannot be read hands nothing on.</summary>
    public async Task<(bool Success, TalvenHttpError? Error)> LoadNewVersionFromDisk(SemaphoreSlim updateLock)
    {
        await updateLock.WaitAsync();
        Procedure? procedure;
        string? path = State.EditorProcedureFilePath.Value;
        try
        {
            Log.Info("[ProcedureViewer] LoadNewVersionFromDisk " + (path ?? "NULL"));
            // No path or no file is a plain false without an error; an unreadable file further
            // down gives false with one.
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return (false, null);
            Log.Info("[ProcedureViewer] File exists");
            var (loaded, error, written) = await ProcedureFileUtils.LoadProcedure(path);
            // A load that reports no error but yields no procedure is turned into an error too, so
            // loaded is not null past the check.
            error ??= loaded is null ? new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, "No procedure in " + path) : null;
            if (error is not null)
            {
                Log.Error("[ProcedureViewer] Could not load new version of " + path);
                return (false, error);
            }
            Log.Info(string.Format("LastWriteTime {0} changed to {1}", _lastWriteTime, written));
            _lastWriteTime = written;
            State.IsLoadedFromDisk.Set(true);
            BuilderPrefs.SetLastEditIsDisk(true);
            procedure = loaded;
        }
        catch (Exception e)
        {
            // A read that throws is a failed read: the builder keeps what it has.
            Log.Error("[ProcedureViewer] Could not load new version of " + path + ": " + e);
            return (false, new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile, e.Message));
        }
        finally
        {
            updateLock.Release();
        }
        // Called after the release, so the manager can start work that takes the lock again, such
        // as the save at the end of ChangeProcedureContent. The result is true even when there is
        // no manager to take the procedure.
        ManagerState?.ProcedureManager?.PossiblyLoadChangedProcedure(procedure);
        return (true, null);
    }

    /// <summary>Writes the procedure to the editor file and remembers the new last-write time, so the poll does not reload it.</summary>
    public async Task<(bool Success, TalvenHttpError? Error)> SaveToDisk(SemaphoreSlim updateLock)
    {
        Log.Info(string.Format("LastWriteTime SaveToDisk {0}", _lastWriteTime));
        ProcedureMetadata? metadata = null;
        (bool, TalvenHttpError?) result;
        await updateLock.WaitAsync();
        try
        {
            string? folder = State.EditorProcedureFolder.Value;
            string? path = State.EditorProcedureFilePath.Value;
            if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path)) return (false, null);
            Directory.CreateDirectory(folder);
            var procedure = GetProcedure();
            var managerState = ManagerState;
            // Metadata needs a procedure, a player and content that is Ready; otherwise the save
            // goes on without it, and the estimates in the procedure stay as they are.
            if (procedure is not null && procedurePlayer && managerState?.ProcedureContentMetadataState.Value == ProcedureManagerState.EProcedureContentMetadataState.Ready)
            {
                metadata = await ProcedureMetadataGenerator.CreateMetadata(procedure, procedurePlayer!);
                // Has to come before the save, so the estimates are in the procedure when it is
                // written. Both figures take the same value.
                procedure.HasIndividualMemoryEstimates = true;
                procedure.MemoryUsageInitial = metadata.MemoryUsage;
                procedure.MemoryUsagePeak = metadata.MemoryUsage;
                managerState.ProcedureMetadata.Set(metadata);
            }
            result = await ProcedureFileUtils.SaveProcedureAsync(procedure, metadata, path, written =>
            {
                Log.Info(string.Format("LastWriteTime {0} changed to {1}", _lastWriteTime, written));
                _lastWriteTime = written;
            });
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureViewer] Saving the procedure failed: " + e);
            return (false, null);
        }
        finally
        {
            updateLock.Release();
        }
        if (result.Item1 && metadata is not null) _procedureManagerState?.ProcedureMetadata.Set(metadata);
        return result;
    }

    /// <summary>Swaps in a new procedure and returns to the step before the one the player stood on.</summary>
    public async Task<TalvenHttpError?> ChangeProcedureContent(Procedure procedure)
    {
        // A null result means no error was reported, which includes the cases where there is no
        // player or no lock and nothing was changed.
        Log.Info("[ProcedureViewer] ChangeProcedureContent");
        if (!procedurePlayer) return null;
        var player = procedurePlayer!;
        var source = await player.GetLock(true);
        if (source is null) return null;
        Log.Info("[ProcedureViewer] Got lock for changing content");
        TalvenHttpError? error = null;
        try
        {
            // Must be read before ClearProcedure, as it depends on where the player stands in the
            // old procedure.
            string previous = player.GetPreviousStepEncoded();
            Log.Info("[ProcedureViewer] Previousencoded " + previous);
            player.ClearProcedure();
            error = await SetupAsync(procedure, previous, source, true);
            if (ManagerState?.ProcedureManager is { } manager) await SaveToDisk(manager.UpdateLock);
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureViewer] Changing the procedure's content failed: " + e);
        }
        finally
        {
            // Freed on failure as well, or the player would stay locked for later callers.
            await player.FreeLock(source);
            Log.Info("[ProcedureViewer] ChangeProcedureContent Freed lock");
        }
        return error;
    }

    public Task<byte[]?> SerializeFile() => ProcedureFileUtils.SerializeFileProcedureAsync(GetProcedure());

    /// <summary>The newest backend record of this viewer's file, with the procedure's data written into it; none on an error.</summary>
    public async Task<BackendFileInfo?> GetFileInfoWithProcedureData()
    {
        if (fileInfo?.id is not { } id) return null;
        var (info, error) = await ProcedureFileUtils.Storage.GetNewestFileInfoAsync(id, OperationPriority.High);
        if (info is null || error is not null) return null;
        // Keeps the newest record, so the viewer's later work starts from it and not from the
        // older one.
        fileInfo = info;
        return ProcedureFileUtils.UpdateFileInfoWithProcedureData(info, GetProcedure());
    }

    public Task<bool> UploadLanguageFile(string languageCode, string filePath, Action<FileUpload.UploadStatus, float>? progress, CancellationToken token = default)
    {
        string? id = State.ProcedureID;
        // LanguageFiles goes first when present and then needs a procedure ID; the fallback runs
        // without that check and needs only a backend.
        if (LanguageFiles is not null)
            return string.IsNullOrEmpty(id) ? Task.FromResult(false) : LanguageFiles.UploadLanguageFile(id, languageCode, filePath, progress, token);
        if (!ProcedureFileUtils.HasBackend) return Task.FromResult(false);
        return ProcedureFileUtils.UploadLanguageFile(languageCode, filePath, id, State.ProcedureShortName.Value, progress);
    }

    /// <summary>Fetches this procedure's language archive of that code; the local path, or the error.</summary>
    public Task<(string? Path, TalvenHttpError? Error)> DownloadLanguageFile(string languageCode, CancellationToken token = default)
    {
        string? id = State.ProcedureID;
        // The same choice as in the upload: an ID is required with LanguageFiles, a backend
        // without it. Past this test the ID cannot be empty when LanguageFiles is there, which is
        // what id! relies on.
        if (LanguageFiles is null ? !ProcedureFileUtils.HasBackend : string.IsNullOrEmpty(id))
            return Task.FromResult<(string?, TalvenHttpError?)>((null, new TalvenHttpError(404, "No backend for the language files of this procedure", false)));
        if (LanguageFiles is not null) return LanguageFiles.DownloadLanguageFile(id!, languageCode, token);
        bool shared = State.BackendReference.Value?.sharedReadOnlyFile ?? false;
        return ProcedureFileUtils.DownloadLanguageFile(languageCode, id, State.ProcedureShortName.Value, shared);
    }

    public byte[]? GetProcedureThumbnailFromDisk() => ProcedureFileUtils.GetProcedureThumbnailFromDisk(State.EditorProcedureFilePath.Value);
}
