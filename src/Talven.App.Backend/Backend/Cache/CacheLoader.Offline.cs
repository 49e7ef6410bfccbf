/*
 * Keeps the offline store: backend records as single JSON files in one folder, and tips with their
 * images in another. ChangeToOfflineMode reads records and tips into _offlineAvailableInfo and
 * _offlineAvailableTips, and the lookups, the search and GetOfflineTips answer from that memory,
 * not from disk. Saving or removing a record, or saving tips, changes the disk alone, so the
 * answers change at the next rebuild. Tip images are not held in memory but read from disk on each
 * request.
 */
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Backend.Cache;

public partial class CacheLoader
{
    public void ChangeToOfflineMode()
    {
        // A repeated call reloads nothing; to read the store again, go through ChangeToOnlineMode
        // first.
        if (_isOfflineMode) return;
        _isOfflineMode = true;
        RebuildOfflineInfos();
        RebuildOfflineTips();
    }

    public void ChangeToOnlineMode() => _isOfflineMode = false;

    // One unreadable record is skipped with a warning, so it cannot take the rest of the offline store with it.
    private void RebuildOfflineInfos()
    {
        _offlineAvailableInfo.Clear();
        // Creating the folder does nothing when it exists, and listing a missing one would throw.
        Directory.CreateDirectory(_offlineDBPath);
        foreach (var file in Directory.GetFiles(_offlineDBPath, "*" + FileInfoOfflineExt))
        {
            try
            {
                var info = JsonHelper.FromJson<BackendFileInfo>(File.ReadAllText(file));
                // A null result is thrown so that the catch below logs it like a parse failure and
                // the loop goes on.
                if (info is null) throw new InvalidDataException("empty record");
                _offlineAvailableInfo.Add(info);
            }
            catch (Exception e)
            {
                Log.Warning("[OfflineCache] Skipped unreadable offline record " + file + ": " + e.Message);
            }
        }
    }

    private void RebuildOfflineTips()
    {
        Directory.CreateDirectory(_offlineTipsPath);
        var tipsFile = _offlineTipsPath + OfflineTipsFile;
        if (!File.Exists(tipsFile)) return;
        try
        {
            // A missing file, a failed parse or a null result leaves the tips already held in
            // place, so GetOfflineTips does not return null.
            _offlineAvailableTips = JsonHelper.FromJson<Tips>(File.ReadAllText(tipsFile)) ?? _offlineAvailableTips;
        }
        catch (Exception e)
        {
            Log.Warning("[OfflineCache] Skipped unreadable offline tips " + tipsFile + ": " + e.Message);
        }
    }

    /// <summary>
    /// Does not return null: an empty id or one without a record gives a blank BackendFileInfo, so
    /// callers must check its fields to tell a miss.
    /// </summary>
    public BackendFileInfo GetFileInfoById(string? id)
    {
        if (string.IsNullOrEmpty(id)) return new BackendFileInfo();
        return GetFileInfoById(new List<string> { id }).FirstOrDefault() ?? new BackendFileInfo();
    }

    /// <summary>
    /// Results follow the order of the store, not of ids; unknown ids are left out and a repeated
    /// id does not repeat its record. Ids are compared case-sensitively.
    /// </summary>
    public List<BackendFileInfo> GetFileInfoById(IList<string> ids) =>
        _offlineAvailableInfo.Where(info => info.id is not null && ids.Contains(info.id)).ToList();

    public List<BackendFileInfo> SearchFileInfos(SearchSettings? inclusiveSettings, SearchSettings? exclusiveSettings) =>
        _offlineAvailableInfo.Where(info => Passes(info, inclusiveSettings, exclusiveSettings)).ToList();

    /// <summary>
    /// Included extensions need one match, included tags must all be present, and one excluded
    /// extension or tag is enough to reject. With extensions ".PNG" and "jpg" and tags "a" and "b"
    /// included, a "png" record tagged A, B, C passes and one tagged only A fails. Null settings
    /// and empty lists set no limit.
    /// </summary>
    private static bool Passes(BackendFileInfo info, SearchSettings? inclusive, SearchSettings? exclusive)
    {
        var extension = NormalizeExtension(info.fileExtension);
        var tags = info.tags ?? new List<string>();
        bool HasExtension(List<string> list) => list.Any(e => string.Equals(NormalizeExtension(e), extension, StringComparison.OrdinalIgnoreCase));
        bool HasTag(string tag) => tags.Any(t => string.Equals(t, tag, StringComparison.OrdinalIgnoreCase));
        if (inclusive is not null)
        {
            if (inclusive.FileExtensions.Count > 0 && !HasExtension(inclusive.FileExtensions)) return false;
            if (inclusive.Tags.Count > 0 && !inclusive.Tags.All(HasTag)) return false;
        }
        if (exclusive is not null)
        {
            if (exclusive.FileExtensions.Count > 0 && HasExtension(exclusive.FileExtensions)) return false;
            if (exclusive.Tags.Count > 0 && exclusive.Tags.Any(HasTag)) return false;
        }
        return true;
    }

    /// <summary>Writes one offline record; the name is the record's id and must be a plain file name.</summary>
    public void SaveFileOfflineMode(string content, string name) =>
        WriteWhole(CachePathGuard.FileIn(_offlineDBPath, name + FileInfoOfflineExt, "offline record id"), Utf8NoBom.GetBytes(content));

    public void RemoveFileInfoOffline(string name)
    {
        // Built just as in SaveFileOfflineMode, so both name the same file; a refused name throws
        // to the caller here.
        var path = CachePathGuard.FileIn(_offlineDBPath, name + FileInfoOfflineExt, "offline record id");
        if (File.Exists(path))
        {
            File.Delete(path);
            Log.Info("[OfflineCache] Removed file: " + path);
        }
        else
        {
            Log.Info("[OfflineCache] Tried to remove file, but it doesn't exist: " + path);
        }
    }

    public Tips GetOfflineTips() => _offlineAvailableTips;

    public void SaveTipOfflineMode(string content)
    {
        // WriteWhole creates no folders, so the folder must exist before it runs.
        Directory.CreateDirectory(_offlineTipsPath);
        WriteWhole(_offlineTipsPath + OfflineTipsFile, Utf8NoBom.GetBytes(content));
    }

    /// <summary>The bytes of a stored tip image, or none; the path comes from the public feed and must stay inside the tips folder.</summary>
    public byte[]? GetOfflineTipImage(string path)
    {
        var full = CachePathGuard.RelativeIn(_offlineTipsPath, path, "tip image path");
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public void SaveTipImageOffline(string path, byte[]? bytes)
    {
        // Null bytes store nothing and leave an image already there untouched.
        if (bytes is null) return;
        var full = CachePathGuard.RelativeIn(_offlineTipsPath, path, "tip image path");
        // The path may hold subfolders: "2/a.png" needs a folder "2" below the tips folder first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        WriteWhole(full, bytes);
    }

    public void DeleteOfflineCache()
    {
        if (Directory.Exists(_offlineDBPath)) Directory.Delete(_offlineDBPath, true);
        if (Directory.Exists(_offlineTipsPath)) Directory.Delete(_offlineTipsPath, true);
        // The rebuilds also create both folders again, which SaveFileOfflineMode relies on, and
        // empty the list of records.
        RebuildOfflineInfos();
        RebuildOfflineTips();
    }
}
