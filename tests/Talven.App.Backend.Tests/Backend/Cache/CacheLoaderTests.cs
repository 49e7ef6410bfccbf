/*
 * Runs CacheLoader against real files below the persistent data path, covering path layout, entity
 * tag side files, size and hash checks, slots, priorities, cleanup at start and the offline store.
 * Operations are queued with AddRequest and answer later, so LookUp and Write queue one operation
 * and step frames in Until until its callback arrives. Path queries, clearing and the offline
 * calls are asserted on directly, without waiting. Tests about earlier runs prepare files through
 * one loader and then build a second on the same folder, which plays the part of a restart.
 */
using Talven.Backend.Cache;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Tests.Backend.Http;
using Branch = Talven.Backend.Records.BackendFileInfo.FileBranch;
using Status = Talven.Backend.Cache.CacheLoader.CacheFileStatus;

namespace Talven.Tests.Backend.Cache;

public class CacheLoaderTests : BackendTestBase
{
    private readonly CacheLoader _cache;

    public CacheLoaderTests() => _cache = new CacheLoader(2);

    /// <summary>Steps frames in real time until the condition holds: the disk work runs on the pool.</summary>
    private void Until(Func<bool> condition)
    {
        // The deadline turns an operation that never answers into a failed assertion instead of a
        // hung test run. The condition is tested before the first step, so one that already holds
        // costs no frame.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The cache did not answer in time.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The extensions come both without a dot ("glb", "png") and with one (".mp4"), so the path
    /// tests cover both spellings. The .fbx in originalFileName differs on purpose from the cached
    /// extension, which shows that paths are not built from it.
    /// </summary>
    private static BackendFileInfo Record(string id, string? etag = "tag-1", string ext = "glb") =>
        new() { id = id, eTag = etag, fileExtension = ext, ThumbnailExtension = "png", VanillaFileExtension = ".mp4", originalFileName = id + ".fbx" };

    /// <summary>
    /// The nullable tuple separates "not answered yet" from an answer whose path is null. A lookup
    /// is not a pure read: when it answers Different, it also deletes the cached file.
    /// </summary>
    private (Status Status, string? Path) LookUp(BackendFileInfo info, Branch branch = Branch.Default)
    {
        (Status, string?)? answer = null;
        _cache.AddRequest(new CacheLoader.CacheGetPathOperation(info, OperationPriority.Medium, (s, p) => answer = (s, p), branch));
        Until(() => answer.HasValue);
        return answer!.Value;
    }

    /// <summary>
    /// Returns only once the completion callback has run. A failed write does not call it, so using
    /// this helper for a write that is meant to fail would end at the deadline in Until.
    /// </summary>
    private void Write(BackendFileInfo info, byte[] bytes, Branch branch = Branch.Default)
    {
        bool done = false;
        _cache.AddRequest(new CacheLoader.CacheWriteOperation(info, bytes, OperationPriority.Medium, () => done = true, branch));
        Until(() => done);
    }

    public override void Dispose()
    {
        // The loader was created after the base constructor had run, so it is shut down before the
        // base is disposed.
        _cache.Shutdown();
        base.Dispose();
    }

    [Fact]
    public void TheLayoutLivesUnderBackendCacheWithAFolderPerBranch()
    {
        Assert.Equal(Application.PersistentDataPath + "/BackendCache/", _cache.CachePath);
        foreach (var folder in new[] { "Thumbnail", "PanoramaThumbnail", "ContentMetadata", "Vanilla", "Offline_DB", "Offline_Tips" })
            Assert.True(Directory.Exists(_cache.CachePath + folder), folder);
        // This folder is not part of the layout made at start; the clearing test has to create it
        // itself.
        Assert.False(Directory.Exists(_cache.CachePath + "ProcedureCache"));
        var info = Record("abc");
        // The branch picks both folder and extension: the two thumbnail branches use
        // ThumbnailExtension, metadata has a fixed one, and ".mp4" must give "abc.mp4" with a
        // single dot.
        Assert.Equal(_cache.CachePath + "abc.glb", _cache.GetPathForExternalCaching(info, false, Branch.Default));
        Assert.Equal(_cache.CachePath + "Thumbnail/abc.png", _cache.GetPathForExternalCaching(info, false, Branch.Thumbnail));
        Assert.Equal(_cache.CachePath + "PanoramaThumbnail/abc.png", _cache.GetPathForExternalCaching(info, false, Branch.PanoramaThumbnail));
        Assert.Equal(_cache.CachePath + "ContentMetadata/abc.metadata", _cache.GetPathForExternalCaching(info, false, Branch.ContentMetadata));
        Assert.Equal(_cache.CachePath + "Vanilla/abc.mp4", _cache.GetPathForExternalCaching(info, false, Branch.Vanilla));
        Assert.Contains(Texts, t => t == "Cache path: " + _cache.CachePath + " (Offline: False)");
    }

    [Fact]
    public void DownloadsWithoutAnIdGetDistinctPathsInTheRoot()
    {
        var info = Record("abc", ext: ".glb");
        // Passing true for a download without an id overrides the branch: although Thumbnail is
        // asked for, the path lies in the root and ends in the file's own .glb, not in .png.
        var first = _cache.GetPathForExternalCaching(info, true, Branch.Thumbnail);
        var second = _cache.GetPathForExternalCaching(info, true, Branch.Default);
        Assert.NotEqual(first, second);
        Assert.All(new[] { first, second }, p =>
        {
            Assert.StartsWith(_cache.CachePath + "Current_Idless_UnCached_Download", p);
            Assert.EndsWith(".glb", p);
        });
    }

    [Fact]
    public void DownloadsWithoutAnIdLeftFromEarlierRunsAreRemovedAtStart()
    {
        // Removal needs both the special name and enough age. Each file that must survive lacks
        // one of the two: "recent" has the name but is new, "cached" is old but has an ordinary
        // name.
        string old = _cache.GetPathForExternalCaching(Record("x"), true, Branch.Default);
        string recent = _cache.GetPathForExternalCaching(Record("y"), true, Branch.Default);
        string cached = _cache.GetPathForExternalCaching(Record("kept"), false, Branch.Default);
        foreach (var path in new[] { old, recent, cached }) File.WriteAllBytes(path, new byte[] { 1 });
        // Five minutes beyond the limit keeps the age clearly past the threshold, however long the
        // test itself takes.
        var longAgo = DateTime.UtcNow - CacheLoader.IdlessLeftoverAge - TimeSpan.FromMinutes(5);
        File.SetLastWriteTimeUtc(old, longAgo);
        File.SetLastWriteTimeUtc(cached, longAgo);

        // The assertions follow without waiting, so the cleanup must be finished by the time the
        // constructor and Shutdown have returned.
        var next = new CacheLoader(2);
        next.Shutdown();

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(cached));
        // Releasing deletes immediately and ignores age, but it leaves a path with an ordinary
        // cache name alone, so a caller may pass either kind.
        _cache.ReleaseIdlessDownload(cached);
        _cache.ReleaseIdlessDownload(recent);
        Assert.True(File.Exists(cached));
        Assert.False(File.Exists(recent));
    }

    [Fact]
    public void DownloadsCutShortByAnEarlierStopAreRemovedAtStartAndTheLogSaysSo()
    {
        string cached = _cache.GetPathForExternalCaching(Record("whole"), false, Branch.Default);
        // An unfinished download carries the final path plus the partial extension. One is placed
        // in the root and one in the thumbnail folder to show that the cleanup reaches subfolders
        // too.
        string cut = _cache.GetPathForExternalCaching(Record("cut"), false, Branch.Default) + QueuedDownloader.PartialDownloadExtension;
        string cutThumbnail = _cache.GetPathForExternalCaching(Record("cut"), false, Branch.Thumbnail) + QueuedDownloader.PartialDownloadExtension;
        string underWay = _cache.GetPathForExternalCaching(Record("busy"), false, Branch.Default) + QueuedDownloader.PartialDownloadExtension;
        foreach (var path in new[] { cached, cut, cutThumbnail, underWay }) File.WriteAllBytes(path, new byte[] { 1 });
        var longAgo = DateTime.UtcNow - CacheLoader.IdlessLeftoverAge - TimeSpan.FromMinutes(5);
        // The complete file is aged as well, so its survival comes from its name and not from
        // being new.
        foreach (var path in new[] { cached, cut, cutThumbnail }) File.SetLastWriteTimeUtc(path, longAgo);

        var next = new CacheLoader(2);
        next.Shutdown();

        Assert.False(File.Exists(cut));
        Assert.False(File.Exists(cutThumbnail));
        // One as young may be under way in another instance on the same cache.
        Assert.True(File.Exists(underWay));
        Assert.True(File.Exists(cached));
        // The count of 2 stands for the root file and the thumbnail; the young partial file is
        // neither removed nor counted.
        Assert.Contains(Texts, t => t == "[BackendCache] Removed 2 downloads cut short by an earlier stop; those files are fetched again when needed");
    }

    /// <summary>
    /// Covers a parent step, both kinds of separator, a bad extension behind a harmless id, and an
    /// absolute path. "a/b" would still resolve inside the cache, so the rule refuses separators in
    /// the id as such and not just paths that end up outside.
    /// </summary>
    [Theory]
    [InlineData("../escape", "glb")]
    [InlineData("a/b", "glb")]
    [InlineData("a\\b", "glb")]
    [InlineData("abc", "glb/../../x")]
    [InlineData("/etc/passwd", "glb")]
    public void PathsFromBackendFieldsThatLeaveTheCacheAreRefused(string id, string ext)
    {
        var info = Record(id, ext: ext);
        var error = Assert.Throws<UnsafeCachePathException>(() => _cache.GetPathForExternalCaching(info, false, Branch.Default));
        Assert.StartsWith("[CacheLoader] Refused", error.Message);
        // Joining with a slash puts a separator into the offline key in every row, including the
        // one whose id alone is plain.
        Assert.Throws<UnsafeCachePathException>(() => _cache.SaveFileOfflineMode("{}", id + "/" + ext));
    }

    [Fact]
    public void AnOperationOnARefusedPathFreesItsSlotAndWritesNothingOutside()
    {
        // "../outside" joined to the cache folder with the .glb extension would resolve to exactly
        // this path, one level above BackendCache.
        var outside = Path.Combine(Application.PersistentDataPath, "outside.glb");
        for (int i = 0; i < 3; i++)
            _cache.AddRequest(new CacheLoader.CacheWriteOperation(Record("../outside"), new byte[] { 1 }, OperationPriority.High, null, Branch.Default));
        // The refused writes were queued first and at a higher priority. If they kept their slots,
        // this lookup could be starved until the deadline, so its answer shows that the queue
        // still moves.
        var (status, _) = LookUp(Record("fine"));
        Assert.Equal(Status.NoFile, status);
        Assert.False(File.Exists(outside));
        Assert.Equal(0, _cache.ActiveOperationCount);
    }

    [Fact]
    public void AFailedWriteFreesItsSlot()
    {
        // A folder where the file should be makes every write fail.
        var info = Record("blocked");
        // The failure comes from the disk this time and not from path checking, so it exercises a
        // different way out of an operation that must also release its slot.
        Directory.CreateDirectory(_cache.GetPathForExternalCaching(info, false, Branch.Default));
        bool called = false;
        for (int i = 0; i < 4; i++)
            _cache.AddRequest(new CacheLoader.CacheWriteOperation(info, new byte[] { 1 }, OperationPriority.High, () => called = true, Branch.Default));
        Write(Record("next"), new byte[] { 2 });
        // The failing writes run beside the next one and may end after it: each must give its slot back.
        Until(() => _cache.ActiveOperationCount == 0);
        // The completion callback means success: a failed write shows up in the log only, and a
        // caller waiting for the callback gets no signal.
        Assert.False(called);
        Assert.Contains(Lines, l => l.Text.Contains("[CacheLoader] Cache operation CacheFile failed"));
    }

    [Fact]
    public void StalenessIsDecidedByTheEntityTagSideFile()
    {
        var info = Record("a", "v1");
        Write(info, new byte[] { 1, 2, 3 });
        var path = _cache.GetPathForExternalCaching(info, false, Branch.Default);
        Assert.Equal("v1", File.ReadAllText(path + ".etag"));
        Assert.Equal((Status.Matching, path), LookUp(info));

        // Same id, new tag: the path is unchanged, but "v1" on disk no longer equals "v2". The
        // lookup answers Different and deletes both the file and its side file, which is why the
        // next lookup finds NoFile.
        var newer = Record("a", "v2");
        Assert.Equal((Status.Different, path), LookUp(newer));
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".etag"));
        Assert.Equal(Status.NoFile, LookUp(newer).Status);
        Assert.Contains(Texts, t => t.StartsWith("[ETAG CACHE] Mismatched ETag path " + path + "\nv1 (file)\nv2 (info)"));
    }

    /// <summary>
    /// Sixty-four bytes with the values 0 to 63. The first half serves as the cut copy, and the
    /// size of 64 in the records refers to this array.
    /// </summary>
    private static readonly byte[] Whole = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Each row gives a label for the failure message, the branch, a step that adds a size or hash
    /// to the record, the bytes put on disk and whether they should be accepted. Hashes may be
    /// Base64 or hex, and a thumbnail is checked against ThumbnailMd5. In the last row there is no
    /// size and the hash cannot be read, so nothing contradicts the copy and even half a file is
    /// accepted.
    /// </summary>
    public static TheoryData<string, Branch, Func<BackendFileInfo, BackendFileInfo>, byte[], bool> RecordChecks() => new()
    {
        { "cut in half, size in the record", Branch.Default, r => { r.fileSize = 64; return r; }, Whole[..32], false },
        { "whole, size in the record", Branch.Default, r => { r.fileSize = 64; return r; }, Whole, true },
        { "one byte changed, hash in Base64", Branch.Default, r => { r.md5 = Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(Whole)); return r; }, Changed(), false },
        { "whole, hash in Base64", Branch.Default, r => { r.md5 = Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(Whole)); return r; }, Whole, true },
        { "one byte changed, hash in hex", Branch.Default, r => { r.md5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Whole)); return r; }, Changed(), false },
        { "thumbnail changed, its own hash", Branch.Thumbnail, r => { r.ThumbnailMd5 = Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(Whole)); return r; }, Changed(), false },
        { "no size and an unreadable hash", Branch.Default, r => { r.md5 = "not a hash"; return r; }, Whole[..32], true },
    };

    /// <summary>
    /// Flips byte 40, from 0x28 to 0xD7, in a clone so that the shared array stays intact. The
    /// length remains 64, so only a hash can reveal the change.
    /// </summary>
    private static byte[] Changed()
    {
        var bytes = (byte[])Whole.Clone();
        bytes[40] ^= 0xFF;
        return bytes;
    }

    // The copy on disk differs from what was written under a tag that still matches: cut short or changed by something else.
    [Theory]
    [MemberData(nameof(RecordChecks))]
    public void ACachedCopyIsCheckedAgainstItsRecordsSizeAndHashAndFetchedAgainWhenItDiffers(string what, Branch branch,
        Func<BackendFileInfo, BackendFileInfo> record, byte[] onDisk, bool matches)
    {
        var info = record(Record("s", "v1"));
        Write(info, Whole, branch);
        var path = _cache.GetPathForExternalCaching(info, false, branch);
        File.WriteAllBytes(path, onDisk);

        var (status, _) = LookUp(info, branch);

        Assert.True((matches ? Status.Matching : Status.Different) == status, what + ": " + status);
        // A rejected copy is deleted by the lookup itself, so the file's existence has to follow
        // the verdict.
        Assert.Equal(matches, File.Exists(path));
    }

    [Fact]
    public void AMissingSideFileIsStaleAndATaglessRecordMatchesAnEmptyOne()
    {
        var info = Record("b", null);
        Write(info, new byte[] { 1 });
        var path = _cache.GetPathForExternalCaching(info, false, Branch.Default);
        // A record without a tag still writes a side file, an empty one. That keeps "stored
        // without a tag", which matches, apart from "side file missing", which is stale.
        Assert.Equal("", File.ReadAllText(path + ".etag"));
        Assert.Equal(Status.Matching, LookUp(info).Status);

        File.Delete(path + ".etag");
        Assert.Equal(Status.Different, LookUp(info).Status);
    }

    [Fact]
    public void OfflineAnyCachedFileIsCurrent()
    {
        var info = Record("c", "v1");
        Write(info, new byte[] { 1 });
        _cache.ChangeToOfflineMode();
        // The stored tag is v1 and the record asks for v9. Online this would answer Different and
        // delete the file; offline the tag is ignored and the copy is kept.
        Assert.Equal(Status.Matching, LookUp(Record("c", "v9")).Status);
    }

    [Fact]
    public void OperationsStartByPriorityAndEqualOnesInOrder()
    {
        // Raising the minimum above every queued priority holds the queue while it fills.
        // Otherwise low1 could start before "high" had been added, and the order would prove
        // nothing.
        _cache.SetMinimumPriority(OperationPriority.Immediate);
        var order = new List<string>();
        void Queue(string id, OperationPriority priority) =>
            _cache.AddRequest(new CacheLoader.CacheGetPathOperation(Record(id), priority, (_, _) => order.Add(id), Branch.Default));
        Queue("low1", OperationPriority.Low);
        Queue("low2", OperationPriority.Low);
        Queue("high", OperationPriority.High);
        // Five frames pass without an answer, showing that the minimum really holds requests back;
        // lowering it to Background then lets all three run.
        Host.Step(5);
        Assert.Empty(order);
        _cache.SetMinimumPriority(OperationPriority.Background);
        Until(() => order.Count == 3);
        Assert.Equal(new[] { "high", "low1", "low2" }, order);
    }

    [Fact]
    public void DeleteRemovesTheFileAndItsSideFile()
    {
        var info = Record("d");
        Write(info, new byte[] { 1 });
        var path = _cache.GetPathForExternalCaching(info, false, Branch.Default);
        // A delete is queued without a callback, so the test polls the disk for both files to
        // disappear.
        _cache.AddRequest(new CacheLoader.CacheDeleteOperation(info, OperationPriority.Medium));
        Until(() => !File.Exists(path) && !File.Exists(path + ".etag"));
    }

    [Fact]
    public void ClearingEmptiesTheDownloadFoldersAndKeepsTheOfflineStore()
    {
        Write(Record("e"), new byte[] { 1 });
        Write(Record("e"), new byte[] { 1 }, Branch.Thumbnail);
        // Made by hand because the loader does not create this folder. The nested p1 checks that
        // clearing removes whole subfolders, not just loose files.
        Directory.CreateDirectory(_cache.CachePath + "ProcedureCache/p1");
        File.WriteAllText(_cache.CachePath + "ProcedureCache/p1/x.tvqp", "{}");
        _cache.SaveFileOfflineMode("{}", "e");
        _cache.SaveTipOfflineMode("{}");

        _cache.ClearCache();

        // GetFiles does not descend into subfolders, so this covers the root alone, where the
        // .etag side file has to be gone along with the .glb.
        Assert.Empty(Directory.GetFiles(_cache.CachePath));
        Assert.Empty(Directory.GetFiles(_cache.CachePath + "Thumbnail"));
        Assert.Empty(Directory.GetDirectories(_cache.CachePath + "ProcedureCache"));
        Assert.True(File.Exists(_cache.CachePath + "Offline_DB/e.fileinfo"));
        Assert.True(File.Exists(_cache.CachePath + "Offline_Tips/OfflineTips.tips"));
    }

    /// <summary>
    /// Surrounding blanks and all leading dots are dropped and the rest is lower-cased, so " ..GLB
    /// " gives "glb". Null and blank text both give an empty string, never null.
    /// </summary>
    [Theory]
    [InlineData(" ..GLB ", "glb")]
    [InlineData("  ", "")]
    [InlineData(null, "")]
    [InlineData("Mp4", "mp4")]
    public void ExtensionsAreNormalised(string? text, string expected) => Assert.Equal(expected, CacheLoader.NormalizeExtension(text));

    [Fact]
    public void TheOfflineStoreSkipsAMalformedRecordAndSearchesByTagsAndExtensions()
    {
        // Stores each record as JSON under its id. Tags and extensions deliberately vary in case
        // and leading dot, so the searches below also test normalisation.
        void Store(BackendFileInfo info) => _cache.SaveFileOfflineMode(JsonHelper.ToJson(info), info.id!);
        Store(new BackendFileInfo { id = "both", fileExtension = "GLB", tags = new() { "A", "B" } });
        Store(new BackendFileInfo { id = "onlyA", fileExtension = "pdf", tags = new() { "a" } });
        Store(new BackendFileInfo { id = "none", fileExtension = ".glb" });
        File.WriteAllText(_cache.CachePath + "Offline_DB/broken.fileinfo", "{ not json");

        // Switching twice must do no harm: the searches below still expect each record once, so a
        // second load may not add duplicates.
        _cache.ChangeToOfflineMode();
        _cache.ChangeToOfflineMode();

        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.Contains("broken.fileinfo"));
        Assert.Equal("both", _cache.GetFileInfoById("both").id);
        // A miss returns a record whose id is null and not a null reference, so callers have to
        // test the id.
        Assert.Null(_cache.GetFileInfoById("missing").id);
        Assert.Null(_cache.GetFileInfoById("").id);
        // The first argument selects, and a record must carry all the given tags, regardless of
        // case. "onlyA" has just "a" and is left out.
        Assert.Equal(new[] { "both" }, Ids(_cache.SearchFileInfos(new SearchSettings(new List<string>(), new() { "A", "b" }, null, null), null)));
        // The second argument excludes: tag "a" rules out "both" and "onlyA", which leaves the
        // untagged record.
        Assert.Equal(new[] { "none" }, Ids(_cache.SearchFileInfos(null, new SearchSettings(null, "a", null, null))));
        Assert.Equal(new[] { "both", "none" }, Ids(_cache.SearchFileInfos(new SearchSettings(null, null, null, ".glb"), null)));
        // The unknown id "x" is skipped instead of yielding an empty record as the single lookup
        // does, so the result can be shorter than the request.
        Assert.Equal(2, _cache.GetFileInfoById(new List<string> { "both", "none", "x" }).Count);

        _cache.RemoveFileInfoOffline("onlyA");
        Assert.Contains(Texts, t => t.StartsWith("[OfflineCache] Removed file: "));
        // Removing a record that is already gone is logged and does not throw.
        _cache.RemoveFileInfoOffline("onlyA");
        Assert.Contains(Texts, t => t.StartsWith("[OfflineCache] Tried to remove file, but it doesn't exist: "));
    }

    /// <summary>
    /// Sorts by ordinal value, so the assertions do not depend on the order in which the store
    /// returns its records.
    /// </summary>
    private static string[] Ids(List<BackendFileInfo> list) => list.Select(i => i.id!).OrderBy(i => i, StringComparer.Ordinal).ToArray();

    [Fact]
    public void OfflineTipsAndImagesStayInsideTheTipsFolder()
    {
        _cache.SaveTipOfflineMode(JsonHelper.ToJson(new Tips { tips = { new Tip { id = "t1", image = "img/one.png" } } }));
        _cache.SaveTipImageOffline("img/one.png", new byte[] { 9 });
        // Null bytes are accepted without an exception, and reading that image back gives null.
        _cache.SaveTipImageOffline("img/none.png", null);
        Assert.Equal(new byte[] { 9 }, _cache.GetOfflineTipImage("img/one.png"));
        Assert.Null(_cache.GetOfflineTipImage("img/none.png"));

        // The image name may contain a folder, so a slash is allowed here, unlike in an id.
        // "img/../../evil.png" steps out of img and then out of the tips folder, which would put
        // it directly in the cache root, the place checked after the loop.
        foreach (var bad in new[] { "../evil.png", "img/../../evil.png", "/tmp/evil.png", "img\\..\\evil.png" })
        {
            Assert.Throws<UnsafeCachePathException>(() => _cache.SaveTipImageOffline(bad, new byte[] { 1 }));
            Assert.Throws<UnsafeCachePathException>(() => _cache.GetOfflineTipImage(bad));
        }
        Assert.False(File.Exists(_cache.CachePath + "evil.png"));

        _cache.ChangeToOfflineMode();
        Assert.Equal("t1", _cache.GetOfflineTips().tips.Single().id);
        // Deletes the stored tips from disk, but those loaded when going offline stay in memory,
        // so the same loader goes on answering with t1.
        _cache.DeleteOfflineCache();
        Assert.False(File.Exists(_cache.CachePath + "Offline_Tips/OfflineTips.tips"));
        Assert.Equal("t1", _cache.GetOfflineTips().tips.Single().id);
    }
}
