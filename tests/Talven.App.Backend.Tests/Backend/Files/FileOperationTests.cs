/*
 * Runs file storage calls against a test server: download, cache, refresh, upload, modify, delete
 * and search. Most tests obtain a record from Upload, run a call through Do or poll its callback
 * with Host.Wait, then judge it by the SentRequests log, the QueuedDownloader byte counter and the
 * files on disk. The log and the counter keep growing, so a test reads them just before the step
 * it measures and compares afterwards. MakeFresh decides whether a Get has to refresh the record
 * first. The last three tests build their own BackendConnection and shut it down themselves.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Tests.Backend.Queue;
using Branch = Talven.Backend.Records.BackendFileInfo.FileBranch;

namespace Talven.Tests.Backend.Files;

public class FileOperationTests : BackendServerTestBase
{
    public FileOperationTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// Drives one GetFile to its end through Do, with its own progress holder and no cancellation,
    /// so a test can read path and error as plain values.
    /// </summary>
    private (string? Path, TalvenHttpError? Error) Get(BackendFileInfo info, Branch branch = Branch.Default, bool ignoreId = false) =>
        Do(() => Storage.GetFile(info, OperationPriority.Medium, new ProgressHolder("test"), CancellationToken.None, null, ignoreId, branch));

    /// <summary>
    /// Counts over the whole log, not since the last step. Tests that expect 0 or 1 therefore rely
    /// on Upload sending no refresh through this log. The "?id=" suffix keeps requests to other
    /// addresses out of the count.
    /// </summary>
    private int Refreshes => SentRequests.Count(r => r.Contains(BackendConnection.FilesRefreshEndpoint + "?id="));

    /// <summary>
    /// Stamps the record with the engine clock's current time, so the next Get takes it as valid
    /// and skips the refresh. An uploaded record without this stamp is refreshed once by its first
    /// Get.
    /// </summary>
    private static void MakeFresh(BackendFileInfo info) => info.SetTimeStamp(Time.RealtimeSinceStartup);

    /// <summary>
    /// The record is left unstamped on purpose, so the first Get refreshes and then downloads. That
    /// refresh must also stamp this same record, because the second Get runs without MakeFresh and
    /// may send nothing.
    /// </summary>
    [Fact]
    public void AFreshRecordWithACurrentCopyMakesNoRequestAndAStaleOneRefreshesOnce()
    {
        var bytes = Bytes(3000);
        var info = Upload("model.glb", bytes);

        var (path, error) = Get(info);
        Assert.Null(error);
        Assert.Equal(bytes, File.ReadAllBytes(path!));
        // The cache keeps the entity tag in a file beside the content. It has to equal the
        // record's tag for the copy to count as current.
        Assert.Equal(info.eTag, File.ReadAllText(path + ".etag"));
        Assert.Equal(1, Refreshes);

        int sent = SentRequests.Length;
        long read = QueuedDownloader.TotalNumberOfBytesRead;
        var again = Get(info);
        Assert.Equal(path, again.Path);
        Assert.Equal(sent, SentRequests.Length);
        Assert.Equal(read, QueuedDownloader.TotalNumberOfBytesRead);
    }

    [Fact]
    public void AnExpiredLinkLeadsToOneRefreshAndOneMoreDownload()
    {
        var bytes = Bytes(2000, 7);
        var info = Upload("doc.pdf", bytes);
        // Without this stamp Get would refresh first and replace the bad address below, so the 401
        // would never occur. With it, the single refresh counted at the end can only come from the
        // failed download.
        MakeFresh(info);
        // The download client carries no token, so this address answers 401 like an expired signed link.
        info.uri = Server.Url + "/api/v3/users/info";

        var (path, error) = Get(info);

        Assert.Null(error);
        Assert.Equal(bytes, File.ReadAllBytes(path!));
        Assert.Equal(1, Refreshes);
    }

    /// <summary>
    /// Two calls for the default branch and one for the thumbnail start together. The first two
    /// must end at one path, the third at another.
    /// </summary>
    [Fact]
    public void OverlappingGetsShareOneDownloadAndOtherBranchesRunApart()
    {
        var info = Upload("pic.glb", Bytes(5000, 3), thumbnail: Bytes(100, 4));
        MakeFresh(info);
        long read = QueuedDownloader.TotalNumberOfBytesRead;
        var progress = new ProgressHolder("p");
        var gets = Do(() => Task.WhenAll(
            Storage.GetFile(info, OperationPriority.Medium, progress, CancellationToken.None, null, false, Branch.Default),
            Storage.GetFile(info, OperationPriority.Medium, new ProgressHolder("q"), CancellationToken.None, null, false, Branch.Default),
            Storage.GetFile(info, OperationPriority.Medium, new ProgressHolder("r"), CancellationToken.None, null, false, Branch.Thumbnail)));
        Assert.Equal(gets[0].Path, gets[1].Path);
        Assert.NotEqual(gets[0].Path, gets[2].Path);
        // 5000 bytes for the shared download plus 100 for the thumbnail. A second download of the
        // default branch would give 10100.
        Assert.Equal(5100, QueuedDownloader.TotalNumberOfBytesRead - read);
        Assert.Equal(1f, progress.GetProgress());
        Assert.Equal(0, Refreshes);
    }

    /// <summary>
    /// Covers both the awaitable and the callback form, each with the id ignored. Such a file gets
    /// a name starting with IdlessDownloadName, and none may remain in the cache folder once the
    /// bytes have arrived.
    /// </summary>
    [Fact]
    public void ADownloadWithoutAnIdIsRemovedOnceItsBytesAreHandedOut()
    {
        var bytes = Bytes(700, 5);
        var info = Upload("once.glb", bytes);
        MakeFresh(info);
        string pattern = Talven.Backend.Cache.CacheLoader.IdlessDownloadName + "_*";

        var (read, error) = Do(() => Storage.GetFileBytesAsync(info, OperationPriority.Medium, null, true));
        // Turns the callback pair into a task that Do can wait for. An error ends the task with an
        // exception carrying its text, so the test fails instead of hanging.
        var callback = new TaskCompletionSource<byte[]>();
        Storage.GetFileBytes(info, OperationPriority.Medium, b => callback.SetResult(b), e => callback.SetException(new Exception(e.ToString())), null, true);
        var viaCallback = Do(() => callback.Task);

        Assert.Null(error);
        Assert.Equal(bytes, read);
        Assert.Equal(bytes, viaCallback);
        Assert.Empty(Directory.GetFiles(Storage.Cache.CachePath, pattern));
    }

    /// <summary>
    /// The first Get must come before SetOfflineMode, because it puts the copy into the cache that
    /// the offline Get then returns.
    /// </summary>
    [Fact]
    public void OfflineACachedFileAnswersWithoutARequestAndAMissingOneIsReportedGone()
    {
        var info = Upload("offline.glb", Bytes(100));
        var (path, _) = Get(info);
        Storage.SetOfflineMode();
        int sent = SentRequests.Length;
        Assert.Equal(path, Get(info).Path);

        // The second file does exist on the server but was never fetched, so its error shows that
        // offline mode looks in the cache alone. The request count was read before this Upload,
        // which therefore must leave no entry in SentRequests either.
        var other = Upload("never.glb", Bytes(100));
        var (missing, error) = Get(other);
        Assert.Null(missing);
        Assert.Equal(TalvenErrorStatus.FileHasBeenDeleted, error!.StatusCode);
        Assert.Equal("File does not exist", error.ErrorText);
        Assert.Equal(sent, SentRequests.Length);
    }

    /// <summary>
    /// After a modify, the new bytes must reach the cache under the new entity tag, so that a later
    /// Get reads them from disk. The name is passed as "model" without an extension, yet the
    /// returned record is called model.glb.
    /// </summary>
    [Fact]
    public void ModifyWritesThroughSoTheNextGetDownloadsNothing()
    {
        var info = Upload("model.glb", Bytes(100));
        BackendFileInfo? changed = null;
        TalvenHttpError? failure = null;
        var newBytes = Bytes(321, 9);
        Storage.ModifyFileFullCall(info, new UploadSettings((string?)null, null, null), null, null, newBytes, "model", null, null, null, null, null, null, null,
            OperationPriority.Medium, c => changed = c, e => failure = e);
        // Ends on either callback, so a failure reaches the assertion below instead of keeping the
        // loop running.
        Host.Wait(Task.Run(async () => { while (changed is null && failure is null) await Task.Delay(5); }));
        Assert.Null(failure);
        Assert.NotEqual(info.eTag, changed!.eTag);
        Assert.Equal("model.glb", changed.originalFileName);
        var cachePath = Storage.Cache.GetPathForExternalCaching(changed, false, Branch.Default);
        // The success callback can arrive before the cache has stored the copy. Going on without
        // this wait could let Get start too early and download the file after all.
        Host.Wait(Task.Run(async () => { while (!File.Exists(cachePath + ".etag")) await Task.Delay(5); }));
        Host.Step(3);

        MakeFresh(changed);
        long read = QueuedDownloader.TotalNumberOfBytesRead;
        var (path, error) = Get(changed);
        Assert.Null(error);
        Assert.Equal(newBytes, File.ReadAllBytes(path!));
        Assert.Equal(read, QueuedDownloader.TotalNumberOfBytesRead);
    }

    /// <summary>
    /// Unlike a modify, a new upload must not write its bytes to the cache, neither at the moment
    /// of success nor shortly after.
    /// </summary>
    [Fact]
    public void ANewUploadLeavesTheCacheAlone()
    {
        BackendFileInfo? saved = null;
        TalvenHttpError? failure = null;
        int CacheWork() => Storage.Cache.QueuedOperationCount + Storage.Cache.ActiveOperationCount;
        // The starting value -1 can't equal a count of operations, so the later comparison also
        // fails if the success callback never ran. That callback takes the count itself, before
        // any queued cache work could finish unseen.
        int before = CacheWork(), atSave = -1;
        Storage.SaveFile(new UploadSettings((string?)null, null, null), null, null, Bytes(200), "fresh.glb", Bytes(10), "fresh.png", null, null, null,
            null, null, OperationPriority.Medium, s => { atSave = CacheWork(); saved = s; }, e => failure = e);
        Host.Wait(Task.Run(async () => { while (saved is null && failure is null) await Task.Delay(5); }));
        Assert.Null(failure);
        Assert.Equal(before, atSave);
        // Gives work scheduled after the callback a chance to run before the file is looked for.
        Host.Step(5);
        Assert.False(File.Exists(Storage.Cache.GetPathForExternalCaching(saved!, false, Branch.Default)));
    }

    /// <summary>
    /// Both branches are fetched first so that each has its own cached file. Deleting the record
    /// removes the default copy and its tag, while the thumbnail stays on disk.
    /// </summary>
    [Fact]
    public void DeleteRemovesTheCachedCopyAndKeepsTheThumbnail()
    {
        var info = Upload("gone.glb", Bytes(100), thumbnail: Bytes(10));
        var (path, _) = Get(info);
        var (thumb, _) = Get(info, Branch.Thumbnail);
        bool done = false;
        Storage.DeleteFile(info, OperationPriority.Medium, () => done = true, e => Assert.Fail(e.ToString()));
        // The cache deletes the file, then its entity tag: wait for both, or the check races the second step.
        Host.Wait(Task.Run(async () => { while (!done || File.Exists(path!) || File.Exists(path + ".etag")) await Task.Delay(5); }));
        Assert.True(File.Exists(thumb));
        // Compares the whole log entry: unlike the refresh address, the delete address ends after
        // the id and has no shared workspace parameter.
        Assert.Contains(SentRequests, r => r == "[QueuedDownloader] Request URI /api/v3/Files/delete?id=" + info.id);
    }

    /// <summary>
    /// Both downloads have the same length but different seeds, so a shared file would show up as
    /// wrong content and not just as equal paths. The expected arrays are built anew, which relies
    /// on Bytes giving the same content for the same arguments.
    /// </summary>
    [Fact]
    public void DownloadsWithoutAnIdNeverShareAFile()
    {
        var a = Upload("a.bin", Bytes(4000, 1));
        var b = Upload("b.bin", Bytes(4000, 2));
        var gets = Do(() => Task.WhenAll(
            Storage.GetFile(a, OperationPriority.Medium, new ProgressHolder("a"), CancellationToken.None, null, true, Branch.Default),
            Storage.GetFile(b, OperationPriority.Medium, new ProgressHolder("b"), CancellationToken.None, null, true, Branch.Default)));
        Assert.NotEqual(gets[0].Path, gets[1].Path);
        Assert.Equal(Bytes(4000, 1), File.ReadAllBytes(gets[0].Path!));
        Assert.Equal(Bytes(4000, 2), File.ReadAllBytes(gets[1].Path!));
    }

    [Fact]
    public void ARecordWhoseIdWouldLeaveTheCacheIsRefused()
    {
        var info = Upload("x.glb", Bytes(10));
        // A stale record would be refreshed first, with the altered id in the request. The stamp
        // lets Get reach the check of the cache path, which has to refuse an id that climbs two
        // folders up.
        MakeFresh(info);
        info.id = "../../escape";
        var (path, error) = Get(info);
        Assert.Null(path);
        Assert.Equal(TalvenErrorStatus.BadRequest, error!.StatusCode);
        Assert.Contains("Refused", error.ErrorText);
        Assert.Empty(Directory.GetFiles(Host.DataFolder, "escape*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The upload has no thumbnails, so the record holds no address for that branch. GetFile
    /// reports this as a bad request, whereas GetThumbnailAsync treats a missing thumbnail as
    /// normal and returns null for both path and error.
    /// </summary>
    [Fact]
    public void ARecordWithoutABranchAddressGivesNullUrl()
    {
        var info = Upload("y.glb", Bytes(10));
        MakeFresh(info);
        var (_, error) = Get(info, Branch.PanoramaThumbnail);
        Assert.Equal(TalvenErrorStatus.BadRequest, error!.StatusCode);
        Assert.Equal("Null URL", error.ErrorText);
        Assert.Equal((null, null), Do(() => Storage.GetThumbnailAsync(info)));
    }

    /// <summary>
    /// In the second case &amp; becomes %26, # becomes %23, ? becomes %3F, = becomes %3D and %
    /// becomes %25, so the id can't end its parameter early. A GUID has nothing to encode and stays
    /// readable.
    /// </summary>
    [Theory]
    [InlineData("3f2a9c1e-0000-4000-8000-000000000001", "/api/v3/Files/refresh?id=3f2a9c1e-0000-4000-8000-000000000001&IncludeSharedWorkspace=True")]
    [InlineData("a&b#c?d=e%f", "/api/v3/Files/refresh?id=a%26b%23c%3Fd%3De%25f&IncludeSharedWorkspace=True")]
    public void QueryValuesAreEncodedAndPlainIdsStayAsTheyAre(string id, string expected)
    {
        Assert.Equal(expected, Storage.ConstructRefreshQuery(id));
        Assert.Equal(expected.Replace("refresh", "delete").Replace("&IncludeSharedWorkspace=True", ""), Storage.ConstructDeleteURI(id));
        bool first = true;
        // Cuts the encoded id out of the expected address, from after the first "=" up to "&Inc",
        // so the list builder is held to the same encoding.
        Assert.Equal("?Tags=" + expected[(expected.IndexOf('=') + 1)..expected.IndexOf("&Inc")],
            TWBackendTools.ListToURIParameters(ref first, "Tags=", new[] { id }));
    }

    /// <summary>
    /// The uploads run in reverse alphabetical order, so returning them as stored would fail.
    /// Sorting the returned titles again, instead of expecting two fixed names, keeps the test
    /// valid when the server holds further records.
    /// </summary>
    [Fact]
    public void SearchStampsTheRecordsAndSortsThemByTitle()
    {
        Upload("zebra.glb", Bytes(10));
        Upload("apple.glb", Bytes(10));
        List<BackendFileInfo>? list = null;
        Storage.SearchBackendForFiles(new SearchSettings(), new SearchSettings(), false, false, OperationPriority.Medium, l => list = l, null);
        Host.Wait(Task.Run(async () => { while (list is null) await Task.Delay(5); }));
        var titles = list!.Select(i => i.GetDisplayTitle()).ToList();
        Assert.Equal(titles.OrderBy(t => t, StringComparer.CurrentCulture), titles);
        Assert.All(list!, i => Assert.True(i.IsStillValid()));
    }

    [Fact]
    public void AnEmptyIdListAnswersEmptyWithoutARequestAndALazyRefreshOfFreshIdsToo()
    {
        List<BackendFileInfo>? list = null;
        Storage.GetNewestFileInfo(new List<string>(), OperationPriority.Medium, l => list = l, null);
        // Checked without a wait: for an empty list the callback has to run before the call
        // returns.
        Assert.Empty(list!);
        var info = Upload("lazy.glb", Bytes(10));
        Get(info);
        int sent = SentRequests.Length;
        // The Get above refreshed and stamped the record, so this lazy refresh, chosen by the last
        // argument, can answer with it and send nothing.
        var (fresh, error) = Do(() => Storage.RunRefreshMultipleInfoRequest(new List<string> { info.id! }, OperationPriority.Medium, null, true));
        Assert.Null(error);
        Assert.Equal(info.id, fresh.Single().id);
        Assert.Equal(sent, SentRequests.Length);
    }

    /// <summary>
    /// An error can go to OnContentError and to the callback of the single call. 204 reaches only
    /// the callback, 404 reaches both, and 500, passed with a null callback, reaches only
    /// OnContentError.
    /// </summary>
    [Fact]
    public void ProcessErrorForwardsEverythingBut204()
    {
        var seen = new List<TalvenErrorStatus>();
        var redirected = new List<TalvenErrorStatus>();
        Storage.OnContentError = e => seen.Add(e.StatusCode);
        Storage.ProcessError(new TalvenHttpError(204, "none", false), e => redirected.Add(e.StatusCode), false);
        Storage.ProcessError(new TalvenHttpError(404, "No thumbnail found for file x", false), e => redirected.Add(e.StatusCode), false);
        Storage.ProcessError(new TalvenHttpError(500, "boom", false), null, false);
        Assert.Equal(new[] { TalvenErrorStatus.NotFound, TalvenErrorStatus.InternalServerError }, seen);
        Assert.Equal(new[] { TalvenErrorStatus.NoContent, TalvenErrorStatus.NotFound }, redirected);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text == "[Backend] Error: NotFound - No thumbnail found for file x");
    }

    // A callback that throws ends the call's work; its failure is logged under the backend's topic, not lost.
    [Fact]
    public void AFailingCallbackOfACallbackCallIsLoggedWithItsTopic()
    {
        var connection = new BackendConnection(3, 1, 1, null);
        try
        {
            // With an empty list the callback runs inside this call, so the log entry is already
            // there on the next line. The exception must not come out of the call itself.
            connection.GetNewestFileInfo(new List<string>(), OperationPriority.Medium, _ => throw new InvalidOperationException("the caller broke"), null);
            Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[Backend] BackendConnection.GetNewestFileInfo failed: the caller broke");
        }
        finally
        {
            connection.Shutdown();
        }
    }

    [Fact]
    public void QuittingTheApplicationShutsTheConnectionDownOnce()
    {
        var connection = new BackendConnection(3, 1, 1, null);

        // Quitting already shuts the connection down, so the explicit Shutdown after it must do
        // nothing more and the message appears just once.
        EngineLoop.Quit();
        connection.Shutdown();

        Assert.Single(Texts, t => t == "[Backend] The connection is shut down.");
    }

    /// <summary>
    /// Version 4 is refused with a log entry, and the connection still builds addresses, but
    /// without the "/api/v3" in front.
    /// </summary>
    [Fact]
    public void AnUnsupportedVersionLeavesThePrefixEmpty()
    {
        var connection = new BackendConnection(4, 1, 1, null);
        try
        {
            Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[Backend] Unsupported endpoint version selected ");
            Assert.Equal("/Files/refresh?id=a&IncludeSharedWorkspace=True", connection.ConstructRefreshQuery("a"));
            // The prefix belongs to each connection: Storage keeps its own although another
            // connection ended up with an empty one.
            Assert.Equal(Server.Url + "/api/v3", Storage.GetFullEndpointURL());
        }
        finally
        {
            connection.Shutdown();
        }
    }
}
