/*
 * Keeps backend files on disk under one root and answers whether a stored copy still fits its
 * record. Callers queue writes, deletes and lookups with AddRequest; RunQueue, a coroutine on the
 * engine thread, takes the highest priority first and starts at most one per pass, up to the
 * constructor's limit. OperationRoutine does the disk work on a background thread, then returns to
 * the engine thread to free the slot and call back. _cacheQueue is guarded by a lock on itself,
 * while _activeOperations is changed on the engine thread alone. Shutdown gives up the lock file
 * and lets the loop end.
 */
using System.Collections;
using System.Text;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Backend.Cache;

/// <summary>
/// The disk cache of backend files: one root with a folder per file branch, an entity-tag side file beside
/// each cached file, a priority queue of disk operations run on the pool, and the offline store.
/// </summary>
public partial class CacheLoader
{
    /// <summary>
    /// Bounds the roots that GetCachePath tries on Windows: one without a suffix, then suffixes 1
    /// to 9.
    /// </summary>
    public const int MAX_TALVEN_INSTANCES = 10;
    public const string CacheLocalPath = "/BackendCache";
    public const string ProcedureCacheRelativePath = "ProcedureCache";
    /// <summary>
    /// The branch folders end in a slash because full paths are made by plain concatenation of
    /// root, folder and file name.
    /// </summary>
    public const string ThumbnailRelativePath = "Thumbnail/";
    public const string PanoramaThumbnailRelativePath = "PanoramaThumbnail/";
    public const string ContentMetadataRelativePath = "ContentMetadata/";
    public const string VanillaRelativePath = "Vanilla/";
    public const string OfflineDBRelativePath = "Offline_DB/";
    public const string OfflineTipsRelativePath = "Offline_Tips/";
    public const string FileInfoOfflineExt = ".fileinfo";
    public const string OfflineTipsFile = "OfflineTips.tips";
    /// <summary>
    /// Start of the name of each download without an id; the clean-up at start and
    /// ReleaseIdlessDownload find such files by it.
    /// </summary>
    public const string IdlessDownloadName = "Current_Idless_UnCached_Download";
    /// <summary>
    /// Added after the whole file name, so "a1.png" has its tag in "a1.png.etag".
    /// </summary>
    public const string EtagExtension = ".etag";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly int _maxActiveOperations;
    private readonly string _cachePath;
    private readonly string _procedureCachePath;
    private readonly string _thumbnailPath;
    private readonly string _panoramaThumbnailPath;
    private readonly string _contentMetadataPath;
    private readonly string _vanillaPath;
    private readonly string _offlineDBPath;
    private readonly string _offlineTipsPath;
    private readonly string _ssoAuthIndexHtmlPath;
    /// <summary>
    /// Sorted by rising priority, so the next operation to run is the last element.
    /// </summary>
    private readonly List<CacheOperation> _cacheQueue = new();
    /// <summary>
    /// Lives as long as this loader, so hashes that passed are remembered across lookups but not
    /// across runs.
    /// </summary>
    private readonly CachedFileCheck _fileCheck = new();
    private readonly List<CacheOperation> _activeOperations = new();
    private volatile bool _isAlive;
    /// <summary>
    /// Operations below this priority are not dropped; they wait in the queue until
    /// SetMinimumPriority lowers it.
    /// </summary>
    private OperationPriority _minimumPriority = OperationPriority.Background;
    /// <summary>
    /// Volatile because LookUp reads it on background threads while the mode is switched elsewhere.
    /// </summary>
    private volatile bool _isOfflineMode;
    private readonly List<BackendFileInfo> _offlineAvailableInfo = new();
    private Tips _offlineAvailableTips = new();
    /// <summary>
    /// The open handle is itself the claim on the cache root, so it must stay referenced until
    /// Shutdown. It remains null outside Windows, where no lock is taken.
    /// </summary>
    private FileStream? _cacheLockFile;
    private string? _lockFilePath;

    public CacheLoader(int maxSimultaniousOperations)
    {
        _maxActiveOperations = maxSimultaniousOperations;
        _isAlive = true;
        TWCoroutines.StartCoroutine(RunQueue(), ThreadType.EngineThread);
        // The root ends in a slash, which the concatenations below rely on. Without a root the
        // constructor throws.
        _cachePath = GetCachePath()
                     ?? throw new IOException("Could not get unique cachePath ");
        _procedureCachePath = _cachePath + ProcedureCacheRelativePath;
        _thumbnailPath = _cachePath + ThumbnailRelativePath;
        _panoramaThumbnailPath = _cachePath + PanoramaThumbnailRelativePath;
        _contentMetadataPath = _cachePath + ContentMetadataRelativePath;
        _vanillaPath = _cachePath + VanillaRelativePath;
        _offlineDBPath = _cachePath + OfflineDBRelativePath;
        _offlineTipsPath = _cachePath + OfflineTipsRelativePath;
        _ssoAuthIndexHtmlPath = _cachePath + "sso-auth.html";
        // Folders come before the clean-ups, which would throw when listing a missing root.
        CreateFolders();
        RemoveIdlessLeftovers();
        RemovePartialLeftovers();
        Log.Info(string.Format("Cache path: {0} (Offline: {1})", _cachePath, _isOfflineMode));
    }

    /// <summary>
    /// Downloads without an id older than this are left over from earlier runs and removed at start; younger ones
    /// may belong to another instance that shares the cache root.
    /// </summary>
    public static readonly TimeSpan IdlessLeftoverAge = TimeSpan.FromHours(1);

    private void RemoveIdlessLeftovers()
    {
        // Both sides are in UTC, so a change of local time cannot shift the age. At a start at
        // 12:00 UTC, a file last written at 10:59 goes and one written at 11:00 stays.
        var cutoff = DateTime.UtcNow - IdlessLeftoverAge;
        // The pattern also matches tag files and partial files of these downloads, since their
        // extensions follow the same name.
        foreach (var file in Directory.EnumerateFiles(_cachePath, IdlessDownloadName + "_*"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) < cutoff) File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[BackendCache] Could not remove the old download " + file + ": " + e.Message);
            }
        }
    }

    // A download or write stopped with the program leaves its side file; the file itself is fetched again when next
    // needed. Young ones may be under way in another instance that shares the cache root.
    private void RemovePartialLeftovers()
    {
        var cutoff = DateTime.UtcNow - IdlessLeftoverAge;
        int removed = 0;
        // A side file lies beside its target, so the branch folders below the root have to be
        // searched too.
        foreach (var file in Directory.EnumerateFiles(_cachePath, "*" + QueuedDownloader.PartialDownloadExtension, SearchOption.AllDirectories))
        {
            // Unpacked procedure bundles are the archive's own files, and that folder is emptied on each load.
            if (file.StartsWith(_procedureCachePath, StringComparison.Ordinal)) continue;
            try
            {
                // The age test is inside the try because another instance may remove or hold the
                // file between the listing and this step.
                if (File.GetLastWriteTimeUtc(file) >= cutoff) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[BackendCache] Could not remove the cut-short download " + file + ": " + e.Message);
            }
        }
        if (removed > 0)
            Log.Warning("[BackendCache] Removed " + removed + " download" + (removed == 1 ? "" : "s") + " cut short by an earlier stop; those files are fetched again when needed");
    }

    /// <summary>Removes a download without an id once its caller is done with it; any other path is left alone.</summary>
    public void ReleaseIdlessDownload(string? path)
    {
        if (path is null || !Path.GetFileName(path).StartsWith(IdlessDownloadName + "_", StringComparison.Ordinal)) return;
        // The name alone is not enough: the file must lie directly in this loader's root.
        // GetDirectoryName gives no trailing separator, so the root is trimmed to compare equal.
        if (!string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(_cachePath).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)) return;
        try
        {
            // File.Delete does not throw for a missing file, so a download without a tag file
            // needs no check.
            File.Delete(path);
            File.Delete(path + EtagExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[BackendCache] Could not remove the download " + path + ": " + e.Message);
        }
    }

    public string CachePath => _cachePath;

    public string GetPathForDirectFileDownload() => _cachePath;

    public string GetSsoAuthIndexHtmlPath() => _ssoAuthIndexHtmlPath;

    public bool IsOfflineMode => _isOfflineMode;

    internal int ActiveOperationCount => _activeOperations.Count;

    internal int QueuedOperationCount
    {
        get { lock (_cacheQueue) return _cacheQueue.Count; }
    }

    private void CreateFolders()
    {
        foreach (var folder in new[] { _cachePath, _thumbnailPath, _panoramaThumbnailPath, _contentMetadataPath, _vanillaPath, _offlineDBPath, _offlineTipsPath })
            Directory.CreateDirectory(folder);
    }

    /// <summary>Chooses the cache root; on Windows each running instance claims its own through a lock file.</summary>
    public string? GetCachePath()
    {
        var persistent = Application.PersistentDataPath;
        // Other systems take no lock, so all instances there share one root; the age limit in the
        // clean-ups protects files another instance is still writing.
        if (!OperatingSystem.IsWindows()) return persistent + CacheLocalPath + "/";
        string suffix = "";
        // The counter moves only when a lock is held elsewhere. A third instance finds the plain
        // name and suffix 1 taken and gets "TalvenXR_CacheLock2.lock" with the root
        // "/BackendCache2/".
        for (int i = 0; i < MAX_TALVEN_INSTANCES;)
        {
            _lockFilePath = Path.Combine(persistent, "TalvenXR_CacheLock" + suffix + ".lock");
            try
            {
                // FileShare.None makes a second open of the same file fail with IOException, which
                // is what tells instances apart. A lock file left on disk by a stopped process
                // does not block, since only an open handle does.
                _cacheLockFile = new FileStream(_lockFilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                Log.Info("[BackendCache] Got cache lock file " + _lockFilePath);
                return persistent + CacheLocalPath + suffix + "/";
            }
            catch (IOException)
            {
                Log.Info("[BackendCache] Blocked on cache lock file " + _lockFilePath);
                _cacheLockFile?.Dispose();
                _cacheLockFile = null;
                i++;
                suffix = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        Log.Error("[BackendCache] Could not get unique cachePath ");
        return null;
    }

    /// <summary>
    /// The full path of one branch of a record. Ids and extensions come from the backend, so a name that would
    /// leave its folder is refused with <see cref="UnsafeCachePathException"/>. Downloads without an id get a
    /// path of their own each time, so that two of them never write the same file.
    /// </summary>
    public string GetPathForExternalCaching(BackendFileInfo fileinfo, bool ignoreId, BackendFileInfo.FileBranch fileBranch)
    {
        // The GUID gives the path its uniqueness, so a second call for the same record returns a
        // different path; the caller must keep the first to find its file again.
        if (ignoreId)
            return CachePathGuard.FileIn(_cachePath, IdlessDownloadName + "_" + Guid.NewGuid().ToString("N") + fileinfo.fileExtension, "file extension");
        var id = fileinfo.id ?? "";
        // For id "a1" with thumbnail extension "png", the thumbnail is "Thumbnail/a1.png" and the
        // metadata "ContentMetadata/a1.metadata". Branches without a case of their own fall to the
        // last arm and lie in the root itself.
        return fileBranch switch
        {
            BackendFileInfo.FileBranch.Thumbnail => CachePathGuard.FileIn(_thumbnailPath, id + "." + fileinfo.ThumbnailExtension, "thumbnail name"),
            BackendFileInfo.FileBranch.PanoramaThumbnail => CachePathGuard.FileIn(_panoramaThumbnailPath, id + "." + fileinfo.ThumbnailExtension, "thumbnail name"),
            BackendFileInfo.FileBranch.ContentMetadata => CachePathGuard.FileIn(_contentMetadataPath, id + ".metadata", "metadata name"),
            BackendFileInfo.FileBranch.Vanilla => CachePathGuard.FileIn(_vanillaPath, id + "." + fileinfo.OriginalExtension, "source file name"),
            _ => CachePathGuard.FileIn(_cachePath, id + "." + fileinfo.fileExtension, "file name"),
        };
    }

    // ---- the operation queue ----

    public void AddRequest(CacheOperation operation)
    {
        lock (_cacheQueue)
        {
            // Inserting before the first operation of equal or higher priority keeps the list
            // sorted and makes equals run in order of arrival. With priorities 1, 2, 2 queued, a
            // new 2 goes in at index 1, and the older two, nearer the end, are taken first.
            int index = _cacheQueue.FindIndex(o => o.CompareTo(operation) >= 0);
            if (index < 0) _cacheQueue.Add(operation);
            else _cacheQueue.Insert(index, operation);
        }
    }

    public void SetMinimumPriority(OperationPriority priority) => _minimumPriority = priority;

    private IEnumerator RunQueue()
    {
        bool startedLastFrame = false;
        // After Shutdown the loop goes on as long as each pass starts an operation, so waiting
        // work can still drain; the first pass that starts nothing ends it, and whatever is left
        // in the queue does not run.
        while (_isAlive || startedLastFrame)
        {
            CacheOperation? next = null;
            lock (_cacheQueue)
            {
                // Looking at the last element is enough: it has the highest priority, so if it is
                // below the minimum, the others are too.
                if (_cacheQueue.Count > 0 && _activeOperations.Count < _maxActiveOperations && _cacheQueue[^1].Priority >= _minimumPriority)
                {
                    next = _cacheQueue[^1];
                    _cacheQueue.RemoveAt(_cacheQueue.Count - 1);
                }
            }
            startedLastFrame = next is not null;
            if (next is not null)
            {
                // Counted before the start, so the next pass already sees the slot as taken.
                _activeOperations.Add(next);
                RunOperation(next);
            }
            yield return null;
        }
    }

    private void RunOperation(CacheOperation operation)
    {
        string? path = null;
        try
        {
            path = GetPathForExternalCaching(operation.FileInfo, false, operation.FileBranch);
        }
        catch (UnsafeCachePathException e)
        {
            // A refused name leaves the path null. The routine still starts, so that the slot is
            // freed and a lookup gets its answer.
            Log.Error(e.Message);
        }
        TWCoroutines.StartCoroutine(OperationRoutine(operation, path), ThreadType.BackgroundThread);
    }

    // Disk work on the pool, then the completion on the main thread. Every failure is caught in the disk step,
    // so the completion always runs and the slot is always freed.
    private IEnumerator OperationRoutine(CacheOperation operation, string? path)
    {
        // These starting values are also the outcome of a refused path or a failed disk step: a
        // lookup then reports NoFile and a write does not call OnComplete.
        var status = CacheFileStatus.NoFile;
        bool succeeded = false;
        if (path is not null)
        {
            try
            {
                switch (operation)
                {
                    case CacheWriteOperation write:
                        WriteFile(write, path);
                        break;
                    case CacheDeleteOperation:
                        DeleteFileAndEtag(path);
                        break;
                    case CacheGetPathOperation:
                        status = LookUp(operation.FileInfo, path, operation.FileBranch);
                        break;
                }
                succeeded = true;
            }
            catch (Exception e)
            {
                Log.Exception(new IOException("[CacheLoader] Cache operation " + operation.OperationType + " failed for " + path, e));
            }
        }
        // The rest runs on the engine thread, where RunQueue also uses _activeOperations, so the
        // list needs no lock.
        yield return TWCoroutines.ToEngineThread;
        // Freed before the callback, so a callback that throws cannot keep the slot.
        _activeOperations.Remove(operation);
        try
        {
            switch (operation)
            {
                case CacheWriteOperation when succeeded:
                    operation.OnComplete?.Invoke();
                    break;
                case CacheGetPathOperation lookup:
                    // Different still passes the path although LookUp has removed the copy there;
                    // only NoFile passes null.
                    lookup.OnPathLookupComplete?.Invoke(status, status == CacheFileStatus.NoFile ? null : path);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void WriteFile(CacheWriteOperation write, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Content goes first, then the tag. A stop between them leaves new content under the old
        // tag, which at worst causes another fetch; the other way round, old content could carry
        // the new tag.
        WriteWhole(path, write.FileBytes);
        StoreEtag(path, GetRelevantEtag(write.FileInfo));
        // SpecifyKind only marks the value as UTC and shifts nothing, so 08:00 in the record
        // becomes 08:00 UTC on the file. It comes after the write, which sets a time of its own.
        var modified = write.FileInfo.lastModified;
        // A record without a modification time keeps the time of the write.
        if (modified > DateTime.UnixEpoch) File.SetLastWriteTimeUtc(path, DateTime.SpecifyKind(modified, DateTimeKind.Utc));
    }

    /// <summary>
    /// Writes a file under a side name and moves it into place when whole, as downloads do: a stop during the write
    /// leaves the copy before (or none), never a cut one that offline would take for whole.
    /// </summary>
    internal static void WriteWhole(string path, byte[] bytes)
    {
        // The side file is in the target's folder, so the move is a rename within one volume and
        // not a copy.
        string partial = path + QueuedDownloader.PartialDownloadExtension;
        try
        {
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, path, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the caller gets the exception of the write or
            // move itself.
            try { File.Delete(partial); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private void DeleteFileAndEtag(string path)
    {
        if (!File.Exists(path)) return;
        try { File.Delete(path); }
        catch (Exception e) { Log.Exception(new IOException("[CacheLoader] Error deleting file: " + path, e)); }
        // Runs even when the deletion failed: a file that stays behind without a tag file cannot
        // match in a later online lookup.
        ClearEtag(path);
    }

    /// <summary>
    /// Runs on a background thread and has a side effect: a copy that does not fit its record is
    /// deleted along with its tag before Different is returned.
    /// </summary>
    private CacheFileStatus LookUp(BackendFileInfo info, string path, BackendFileInfo.FileBranch branch)
    {
        if (!File.Exists(path)) return CacheFileStatus.NoFile;
        // Offline there is nothing to fetch a replacement from, so an existing copy counts as
        // matching without a look at tag, size or hash.
        if (_isOfflineMode) return CacheFileStatus.Matching;
        var stored = GetCachedEtag(path);
        var expected = GetRelevantEtag(info);
        // The tag is compared first because it is cheap; the size and hash are checked only when
        // the tags agree.
        if (!string.Equals(stored, expected, StringComparison.Ordinal))
            Log.Info("[ETAG CACHE] Mismatched ETag path " + path + "\n" + stored + " (file)\n" + expected + " (info)");
        // A copy cut short or changed on disk keeps its tag: only its size and hash against the record tell.
        else if (_fileCheck.Difference(path, info, branch) is { } difference)
            Log.Warning("[BackendCache] The cached copy " + path + " " + difference + "; it is fetched again");
        else
            return CacheFileStatus.Matching;
        DeleteFileAndEtag(path);
        return CacheFileStatus.Different;
    }

    // ---- entity tags ----

    public string GetCachedEtag(string filePath)
    {
        var etagPath = filePath + EtagExtension;
        try
        {
            if (File.Exists(etagPath)) return File.ReadAllText(etagPath, Utf8NoBom);
        }
        catch (Exception e)
        {
            Log.Exception(new IOException("[CacheLoader] Error reading etag-file in GetCachedEtag", e));
        }
        // A fresh GUID equals no tag of a record, so a missing or unreadable tag file leads to a
        // mismatch, even for a record that has no tag.
        return Guid.NewGuid().ToString();
    }

    public void StoreEtag(string filePath, string? etag)
    {
        var etagPath = filePath + EtagExtension;
        // A failure is logged and not thrown, so the write still counts as done; a tag file that
        // is missing then makes the next online lookup fetch again.
        try { File.WriteAllText(etagPath, etag ?? "", Utf8NoBom); }
        catch (Exception e) { Log.Exception(new IOException("[CacheLoader] Error writing etag file: " + etagPath, e)); }
    }

    public void ClearEtag(string filePath)
    {
        var etagPath = filePath + EtagExtension;
        try
        {
            if (File.Exists(etagPath)) File.Delete(etagPath);
        }
        catch (Exception e)
        {
            Log.Exception(new IOException("[CacheLoader] Error deleting etag file: " + etagPath, e));
        }
    }

    /// <summary>
    /// Null and empty tags come out the same, so a file stored from a record without a tag matches
    /// a later record without one.
    /// </summary>
    public static string GetRelevantEtag(BackendFileInfo? info) => string.IsNullOrEmpty(info?.eTag) ? "" : info.eTag;

    // ---- clearing ----

    public void ClearCache()
    {
        // GetFiles does not go into subfolders and the offline folders are not listed, so the
        // offline store survives.
        foreach (var folder in new[] { _cachePath, _procedureCachePath, _thumbnailPath, _panoramaThumbnailPath, _contentMetadataPath, _vanillaPath })
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder))
            {
                try { File.Delete(file); }
                catch (IOException e) { Log.Warning("[Clear Cache] Could not delete " + Path.GetFullPath(file) + ": " + e.Message); }
            }
            // Only the procedure cache has its subfolders removed. Doing so for the root would
            // take the offline folders with it.
            if (folder != _procedureCachePath) continue;
            foreach (var sub in Directory.GetDirectories(folder))
            {
                try { Directory.Delete(sub, true); }
                catch (Exception e) { Log.Warning("[Clear Cache] Could not delete " + Path.GetFullPath(sub) + ": " + e.Message); }
            }
        }
        CreateFolders();
    }

    public static string NormalizeExtension(string? ext)
    {
        if (string.IsNullOrWhiteSpace(ext)) return "";
        // Spaces go before the dots, so " .PNG" becomes "png"; inner dots stay, as in ".tar.gz" to
        // "tar.gz".
        return ext.Trim().TrimStart('.').ToLowerInvariant();
    }

    /// <summary>What destruction does: releases the instance's lock file (unless offline) and ends the loop.</summary>
    public void Shutdown()
    {
        if (!_isOfflineMode && _cacheLockFile is not null)
        {
            try
            {
                // The handle must be closed before the deletion, because it was opened without
                // sharing and would block it.
                _cacheLockFile.Dispose();
                _cacheLockFile = null;
                if (_lockFilePath is not null && File.Exists(_lockFilePath))
                {
                    File.Delete(_lockFilePath);
                    Log.Info("[BackendCache] Released cache lock file " + _lockFilePath);
                }
            }
            catch (Exception e)
            {
                Log.Error("[BackendCache] Issue releasing lock file:" + e);
            }
        }
        // Reached even when the release failed, since the catch above only logs; RunQueue sees it
        // on its next pass.
        _isAlive = false;
    }
}
