/*
 * Runs downloads through the storage's queue against a real test server and against peers that
 * break off, stall or freeze, and checks the returned status, the file on disk, the progress and
 * the pooled clients. A download reports failure through the status of its response, so the tests
 * compare codes instead of catching exceptions. The queue advances while the host is stepped,
 * which Do, Host.Wait, Host.Step and Until take care of. The read time-out is static, so a test
 * that shortens it puts it back in a finally block.
 */
using System.Net;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Engine;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.Backend.Queue;

public class DownloadTests : BackendServerTestBase
{
    public DownloadTests(BackendServerFixture server) : base(server)
    {
    }

    private string Target(string name = "out.bin") => Path.Combine(Host.DataFolder, name);

    /// <summary>
    /// Runs one download to its end. An expected size of 0 means the size is unknown, so no
    /// comparison with a record takes place.
    /// </summary>
    private HttpResponseMessage? Download(string url, string path, long expected = 0, ProgressHolder? progress = null,
        CancellationToken token = default) =>
        Do(() => Storage.Downloader.RunWrappedDownload(new RequestWrapper(url, expected), path, token, false, progress));

    [Fact]
    public void ABodyLargerThanTheRingStreamsWholeIntoTheFile()
    {
        // Four full buffers make the ring go round, and the extra 1234 bytes leave the last buffer
        // only partly filled.
        var bytes = Bytes(4 * DownloadBuffer.DOWNLOAD_BUFFER_SIZE + 1234);
        var info = Upload("big.bin", bytes);
        // The counter is static and keeps growing across downloads, so only the difference from
        // here on says anything.
        long before = QueuedDownloader.TotalNumberOfBytesRead;
        var progress = new ProgressHolder("dl");

        var response = Download(info.uri!, Target(), info.fileSize, progress);

        Assert.Equal(HttpStatusCode.OK, response!.StatusCode);
        Assert.Equal(bytes, File.ReadAllBytes(Target()));
        Assert.Equal(1f, progress.GetProgress());
        Assert.True(QueuedDownloader.TotalNumberOfBytesRead - before >= bytes.Length);
        Assert.True(DownloadBuffer.PooledSetCount >= 1);
        // After a success the client goes back to the pool; a failed download leaves none there.
        Assert.Equal(1, Storage.Downloader.PooledDownloadClients);
    }

    [Fact]
    public void AFailedDownloadReportsItsStatusDisposesTheClientAndLogsNoSignedQuery()
    {
        var info = Upload("a.bin", Bytes(100));
        // One extra digit spoils the signature and leaves the rest of the address intact, so the
        // server answers 403.
        var forged = info.uri!.Replace("sig=", "sig=0");

        var response = Download(forged, Target());

        Assert.Equal(HttpStatusCode.Forbidden, response!.StatusCode);
        Assert.Equal(0, Storage.Downloader.PooledDownloadClients);
        // The address is logged up to the question mark, since the query holds the signature.
        Assert.Contains(Texts, t => t.StartsWith("[Backend] Request uri was ") && !t.Contains('?'));
        Assert.DoesNotContain(Texts, t => t.Contains("sig="));
    }

    [Fact]
    public void AnEmptyAddressOrAnUncreatableFileGives409()
    {
        Assert.Equal(HttpStatusCode.Conflict, Download("  ", Target())!.StatusCode);
        // The folder does not exist, so creating the file throws; the exception comes back as a
        // 409 with its text in the reason phrase.
        var response = Download(Server.Url + "/blobs/x", Path.Combine(Host.DataFolder, "missing-folder", "f.bin"));
        Assert.Equal(HttpStatusCode.Conflict, response!.StatusCode);
        Assert.StartsWith("Exception: ", response.ReasonPhrase);
    }

    [Fact]
    public void ADownloadCancelledWhileWaitingGets204AndOneCancelledWhileRunningEnds()
    {
        // Five held packages take all the slots, so the next download can only wait.
        var held = Enumerable.Range(0, 5).Select(_ => Storage.Downloader.WaitInQueue(OperationPriority.Medium, CancellationToken.None)).ToList();
        Host.Wait(Task.WhenAll(held));
        using var cancel = new CancellationTokenSource();
        var waiting = Storage.Downloader.RunWrappedDownload(new RequestWrapper(Server.Url + "/blobs/x", 0), Target(), cancel.Token, false, null);
        // Gives the queue several turns in which it could start the download, so that the cancel
        // really meets a waiting one.
        Host.Step(10);
        cancel.Cancel();
        Assert.Equal(HttpStatusCode.NoContent, Host.Wait(waiting)!.StatusCode);
        // Hands the slots back; without this the second half would wait forever.
        held.ForEach(p => p.Result.Completed = true);

        var info = Upload("c.bin", Bytes(6 * DownloadBuffer.DOWNLOAD_BUFFER_SIZE));
        using var midway = new CancellationTokenSource();
        var progress = new ProgressHolder("dl");
        var running = Storage.Downloader.RunWrappedDownload(new RequestWrapper(info.uri!, info.fileSize), Target("c.bin"), midway.Token, false, progress);
        // A fast transfer may finish before any progress is seen, so completion ends the wait as
        // well.
        Until(() => progress.GetProgress() > 0 || running.IsCompleted);
        midway.Cancel();
        var response = Host.Wait(running)!;
        // The cancel races with the last bytes: either the download had finished with 200, or it
        // was cut off, which is reported as 306.
        Assert.True(response.StatusCode is HttpStatusCode.OK or (HttpStatusCode)306, response.StatusCode.ToString());
    }

    public static TheoryData<Misbehaviour> SpoiltBodies => new()
    {
        Misbehaviour.CutShort, Misbehaviour.ChunkedWithoutEnd, Misbehaviour.StallMidBody, Misbehaviour.CloseDelimitedCutShort, Misbehaviour.ProxyFreezes,
    };

    [Fact]
    public void ProgressFollowsTheBytesThatArriveBeforeABufferIsFull()
    {
        // Long enough that the arrived half can be observed before the stalled read gives up.
        QueuedDownloader.ReadTimeout = TimeSpan.FromSeconds(3);
        try
        {
            // Half of a body smaller than one buffer, then nothing until the read time-out.
            using var fake = new MisbehavingServer(Misbehaviour.StallMidBody);
            var progress = new ProgressHolder("stalled");
            var download = Storage.Downloader.RunWrappedDownload(new RequestWrapper(fake.Url(), MisbehavingServer.BodyLength), Target(), CancellationToken.None, false, progress);
            // Half a second short of the read time-out, so the check below still meets a running
            // download.
            var deadline = DateTime.UtcNow.AddSeconds(2.5);
            while (progress.GetProgress() < 0.5f && DateTime.UtcNow < deadline)
            {
                Host.Step();
                Thread.Sleep(10);
            }
            Assert.False(download.IsCompleted);
            // Half of the body has arrived and no buffer is full, so progress has to count
            // received bytes, not buffers written.
            Assert.Equal(0.5f, progress.GetProgress(), 3);
            Assert.NotEqual(HttpStatusCode.OK, Host.Wait(download, 15000)!.StatusCode);
        }
        finally
        {
            QueuedDownloader.ReadTimeout = TimeSpan.FromSeconds(10);
        }
    }

    [Theory]
    [MemberData(nameof(SpoiltBodies))]
    public void ASpoiltBodyEndsInAnErrorFreesItsSlotAndLeavesNoFile(Misbehaviour how)
    {
        // Stalled and frozen bodies end only through this time-out, so a short one keeps the test
        // quick.
        QueuedDownloader.ReadTimeout = TimeSpan.FromSeconds(1);
        try
        {
            // The second address is the real server, which the freezing proxy case passes requests
            // on to.
            using var fake = new MisbehavingServer(how, Server.Server.BaseAddress);
            var url = fake.Url();
            if (how == Misbehaviour.ProxyFreezes)
            {
                // Path and query are kept whole because the signature in them must still be valid
                // at the real server.
                var real = new Uri(Upload("frozen.bin", MisbehavingServer.Body).uri!);
                url = fake.Url(real.PathAndQuery);
            }
            // More spoilt downloads than the queue runs at once: each must give its slot back.
            var targets = Enumerable.Range(0, 7).Select(i => Target($"spoilt{i}.bin")).ToList();
            var downloads = targets.Select(t =>
                Storage.Downloader.RunWrappedDownload(new RequestWrapper(url, MisbehavingServer.BodyLength), t, CancellationToken.None, false, null)).ToList();

            foreach (var download in downloads)
                Assert.NotEqual(HttpStatusCode.OK, Host.Wait(download, 15000)!.StatusCode);
            // Neither the target nor the partial file beside it may remain.
            Assert.All(targets, t => Assert.False(File.Exists(t) || File.Exists(t + QueuedDownloader.PartialDownloadExtension), t));
            // Had the seven failures kept their slots, this download would never start.
            var good = Upload("good.bin", Bytes(3000));
            Assert.Equal(HttpStatusCode.OK, Download(good.uri!, Target("good.bin"), good.fileSize)!.StatusCode);
        }
        finally
        {
            QueuedDownloader.ReadTimeout = TimeSpan.FromSeconds(10);
        }
    }

    /// <summary>
    /// With the right size the record confirms the body; with 0 there is nothing to check, and the
    /// closing of the connection counts as its end.
    /// </summary>
    [Theory]
    [InlineData(MisbehavingServer.BodyLength)]
    [InlineData(0)]
    public void AWholeCloseDelimitedBodyCountsWhenItsLengthIsRightOrUnknown(long recordSize)
    {
        using var fake = new MisbehavingServer(Misbehaviour.CloseDelimitedWhole);

        var response = Download(fake.Url(), Target(), recordSize);

        Assert.Equal(HttpStatusCode.OK, response!.StatusCode);
        Assert.Equal(MisbehavingServer.Body, File.ReadAllBytes(Target()));
    }

    [Fact]
    public void ACloseDelimitedBodyOfAnotherSizeThanTheRecordIsAnError()
    {
        using var fake = new MisbehavingServer(Misbehaviour.CloseDelimitedWhole);

        // The body carries no length of its own, so the recorded size is the only sign that
        // something is wrong; one byte of difference is enough.
        var response = Download(fake.Url(), Target(), MisbehavingServer.BodyLength + 1);

        Assert.NotEqual(HttpStatusCode.OK, response!.StatusCode);
        Assert.False(File.Exists(Target()));
    }

    [Fact]
    public void ADownloadCutShortLeavesTheCopyStoredBeforeWhole()
    {
        var target = Target("stored.bin");
        // The bytes already stored must survive, so they are compared both during the transfer and
        // after it.
        var stored = Bytes(1000, seed: 3);
        File.WriteAllBytes(target, stored);
        // A long body of which only the first bytes ever come.
        var answerStart = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10000000\r\n\r\n").Concat(Bytes(4096)).ToArray();
        using var peer = new SilentPeer(answerStart);
        using var quit = new CancellationTokenSource();
        var running = Storage.Downloader.RunWrappedDownload(new RequestWrapper(peer.Url + "blob", 10_000_000), target, quit.Token, false, new ProgressHolder("cut"));
        Until(() => peer.Accepted > 0);
        // While the download runs, the target still holds the old bytes: new data goes to the
        // partial file first.
        Assert.Equal(stored, File.ReadAllBytes(target));

        quit.Cancel();

        Assert.NotEqual(HttpStatusCode.OK, Host.Wait(running)!.StatusCode);
        Assert.Equal(stored, File.ReadAllBytes(target));
        // Cancelling removes the partial file, so only the old copy is left.
        Assert.False(File.Exists(target + QueuedDownloader.PartialDownloadExtension));
    }
}
