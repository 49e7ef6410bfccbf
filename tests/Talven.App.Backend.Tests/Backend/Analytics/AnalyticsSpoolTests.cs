/*
 * Drives the analytics spool from queued event to file on disk to upload, often against a loopback
 * port where nothing listens, so that uploads fail in a known way. Writing and uploading go on in
 * the background, so tests create events and then wait for files or upload counts. LastUpload is a
 * pair: whether the server accepted the upload, and whether the files were deleted. Tests that
 * expect deletion set DidCheckVersion before the upload, and a long idle pause keeps uploads away
 * where only the writing matters. The second class covers the start, above all the wait for the
 * backend's address.
 */
using System.Net;
using System.Net.Sockets;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Tests.Backend.Http;
using Talven.Engine;
using Talven.Tests.Content.Loading;
using Command = Talven.Backend.Analytics.AnalyticsManager.PostUpdateCommand;

namespace Talven.Tests.Backend.Analytics;

public class AnalyticsSpoolTests : SpoolTestBase
{
    [Fact]
    public void TheQueueHoldsAThousandEventsAndDropsTheNext()
    {
        // ToArray makes all 1001 events now, and no spool is started, so nothing drains the queue.
        // Events 0 to 999 stay in creation order and number 1000 is dropped.
        var made = Enumerable.Range(0, 1001).Select(i => new CustomAnalyticsEvent("n", i)).ToArray();
        var queued = QueuedEvents;
        Assert.Equal(1000, queued.Length);
        Assert.Equal(made.Take(1000), queued);
    }

    [Fact]
    public void AStartOnAnEmptySpoolCreatesTheFolderAndSendsNothing()
    {
        StartSpool("http://127.0.0.1:" + ClosedPort());
        Assert.True(Directory.Exists(SpoolFolder));
        Assert.Contains("[Analytics] Dumping files on initialization", Texts);
        // With no file to send, the start makes no upload attempt, not even one that fails on the
        // closed port.
        Assert.Equal(0, UploadCount);
        Assert.Equal(0, AnalyticsManager.Spool.CacheSize);
    }

    [Fact]
    public void EventsQueuedBeforeTheStartAreWrittenOneFileEachAsJson()
    {
        new CustomAnalyticsEvent("early", 1);
        new CustomAnalyticsEvent("early", 2);
        // The events exist before the spool does, so the start has to pick them up. The 60 s pause
        // keeps an idle upload away while the files are read.
        StartSpool("http://127.0.0.1:" + ClosedPort(), idleMillis: 60000);
        WaitUntil(() => SpoolFiles.Length == 2);
        foreach (var file in SpoolFiles)
        {
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Path.GetFileName(file));
            // ReadAllText would swallow a byte order mark, so the raw first byte is compared to
            // show that none is written.
            var bytes = File.ReadAllBytes(file);
            Assert.Equal((byte)'{', bytes[0]);
            Assert.StartsWith("{\"TimeStamp\":\"", File.ReadAllText(file));
        }
    }

    [Fact]
    public void ARefusedConnectionDeletesTheSpoolOnceTheVersionCheckPassed()
    {
        AnalyticsManager.DidCheckVersion = true;
        StartSpool("http://127.0.0.1:" + ClosedPort());
        new CustomAnalyticsEvent("x", 1);
        WaitForUploads(1);
        // Failed, yet deleted: a refused connection is classified as DeleteFiles, so the event is
        // given up.
        Assert.Equal((false, true), LastUpload);
        Assert.Empty(SpoolFiles);
        Assert.Contains("[Analytics] Upload failed", Texts);
    }

    [Fact]
    public void AnUnknownHostKeepsTheSpool()
    {
        AnalyticsManager.DidCheckVersion = true;
        // The .invalid domain is reserved and does not resolve, so the lookup fails without
        // relying on a real host. DidCheckVersion is set, so it is the kind of failure that keeps
        // the file.
        StartSpool("http://talven-analytics.invalid");
        new CustomAnalyticsEvent("x", 1);
        WaitForUploads(1);
        Assert.Equal((false, false), LastUpload);
        Assert.Single(SpoolFiles);
    }

    [Fact]
    public void ATimedOutUploadKeepsTheSpool()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Holding the accepted clients keeps their connections open and unanswered, so that only
        // the upload timeout can end the request. Disposing the listener ends the accept loop
        // through the exceptions caught below.
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        });
        AnalyticsManager.DidCheckVersion = true;
        StartSpool("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port, uploadTimeoutSeconds: 0.5);
        new CustomAnalyticsEvent("x", 1);
        WaitForUploads(1);
        Assert.Equal((false, false), LastUpload);
        Assert.Single(SpoolFiles);
    }

    [Fact]
    public void AFailedWriteLosesOnlyThatEvent()
    {
        StartSpool("http://127.0.0.1:" + ClosedPort(), idleMillis: 60000);
        Directory.Delete(SpoolFolder, true);
        new CustomAnalyticsEvent("lost", 1);
        // The folder may come back only after the error is logged; restored earlier, the first
        // event could still be written.
        WaitUntil(() => Lines.Any(l => l.Type == LogType.Error && l.Text.StartsWith("[Analytics] Could not write analytics event: ")));
        Directory.CreateDirectory(SpoolFolder);
        new CustomAnalyticsEvent("kept", 2);
        // The file shows before the writer has filled it.
        WaitUntil(() => SpoolFiles is [var file] && ReadOrEmpty(file).Contains("\"kept\""));
        Assert.Single(SpoolFiles);
    }

    [Fact]
    public void TheThresholdUploadsRightAfterTheWriteThatReachesIt()
    {
        AnalyticsManager.DidCheckVersion = true;
        StartSpool("http://127.0.0.1:" + ClosedPort(), idleMillis: 60000);
        new CustomAnalyticsEvent("small", 1);
        WaitUntil(() => SpoolFiles.Length == 1);
        Assert.Equal(0, UploadCount);
        // The 5000 characters take the spool over its threshold, which the small event did not
        // reach. The idle pause is a minute, so a prompt upload can only come from the size.
        new CustomAnalyticsEvent("big", new string('x', 5000));
        WaitForUploads(1, 5000);
        Assert.Empty(SpoolFiles);
        Assert.Equal(0, AnalyticsManager.Spool.CacheSize);
    }

    [Fact]
    public void ANewEventPostponesTheIdleUpload()
    {
        AnalyticsManager.DidCheckVersion = true;
        var clock = new ManualClock();
        StartSpool("http://127.0.0.1:" + ClosedPort(), idleMillis: 1000, clock: clock);
        new CustomAnalyticsEvent("first", 1);
        // The pause must be registered before the clock moves, or it would start from a later time
        // and the sums below would not hold.
        WaitUntil(() => SpoolFiles.Length == 1 && clock.DueTimes.Count == 1);
        clock.Advance(TimeSpan.FromMilliseconds(400));
        new CustomAnalyticsEvent("second", 2);
        // The second event's pause replaced the first's: one pause, ending a whole pause after the second.
        var postponed = clock.GetUtcNow() + TimeSpan.FromMilliseconds(1000);
        WaitUntil(() => SpoolFiles.Length == 2 && clock.DueTimes.SequenceEqual([postponed]));
        // The second event came at 400 ms, so its pause ends at 1400 ms, not at the first event's
        // 1000 ms. At 1399 ms nothing has been sent; the last millisecond starts the single
        // upload.
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal(0, UploadCount);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        WaitForUploads(1);
        Assert.Equal(1, UploadCount);
    }

    /// <summary>
    /// For an HttpRequestException the inner exception decides: a SocketException by its code
    /// (10054 and 10061 delete), a TimeoutException keeps the files, and an IOException or no inner
    /// exception deletes them. Cancellation and the unrelated InvalidOperationException keep the
    /// files for another try.
    /// </summary>
    public static TheoryData<Exception, Command> Failures => new()
    {
        { new TaskCanceledException("t", new TimeoutException()), Command.TryAgain },
        { new TaskCanceledException("cancelled"), Command.TryAgain },
        { new HttpRequestException("x", new SocketException(10050)), Command.TryAgain },
        { new HttpRequestException("x", new SocketException(10051)), Command.TryAgain },
        { new HttpRequestException("x", new SocketException(10060)), Command.TryAgain },
        { new HttpRequestException("x", new SocketException(10065)), Command.TryAgain },
        { new HttpRequestException("x", new SocketException(11001)), Command.TryAgain },
        { new HttpRequestException("x", new SocketException(10061)), Command.DeleteFiles },
        { new HttpRequestException("x", new SocketException(10054)), Command.DeleteFiles },
        { new HttpRequestException("x", new TimeoutException()), Command.TryAgain },
        { new HttpRequestException("x", new IOException()), Command.DeleteFiles },
        { new HttpRequestException("x"), Command.DeleteFiles },
        { new InvalidOperationException(), Command.TryAgain },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresDecideWhetherTheSpoolGoes(Exception failure, Command expected) =>
        Assert.Equal(expected, AnalyticsSpool.Classify(failure));

    /// <summary>
    /// The writer may still hold the file open. An IOException then counts as not ready, so
    /// WaitUntil polls again instead of the test failing.
    /// </summary>
    private static string ReadOrEmpty(string file)
    {
        try { return File.ReadAllText(file); }
        catch (IOException) { return ""; }
    }
}

/// <summary>
/// Cases where the address, the folder or a second manager decides what the start does.
/// StartSpoolWithoutWaiting is used where the start is meant to stay pending, since waiting for it
/// would block the test.
/// </summary>
public class AnalyticsSpoolStartTests : SpoolTestBase
{
    [Fact]
    public void ASecondManagerDoesNotStartASecondConsumer()
    {
        StartSpool("http://127.0.0.1:" + ClosedPort(), idleMillis: 60000);
        var second = new Talven.Engine.SceneObject("Second").AddComponent<AnalyticsManager>();
        Host.Step();
        Host.Wait(second.Started);
        // One such line means only the first manager ran the start, although the second one's
        // Started completes too.
        Assert.Single(Texts, t => t == "[Analytics] Dumping files on initialization");
        for (int i = 0; i < 20; i++) new CustomAnalyticsEvent("n", i);
        WaitUntil(() => SpoolFiles.Length == 20);
    }

    [Fact]
    public void TheStartUploadWaitsForTheBackendsAddressAndSendsThere()
    {
        // The run's own server still starts: the built-in address answers nothing.
        var starting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // While this task is incomplete, the start holds back both the upload of the leftover file
        // and the writing of the early event.
        BackendSettings.ServerKnown = starting.Task;
        PlaceSpoolFile("{\"left\":1}");
        var manager = StartSpoolWithoutWaiting("http://127.0.0.1:" + ClosedPort());
        new CustomAnalyticsEvent("early", 1);
        Host.Step(5);
        Assert.Equal(0, UploadCount);
        Assert.False(manager.Started.IsCompleted);

        using var backend = new StubHttpPeer();
        BackendSettings.SetServerUrl(BackendEnvironmentSetup.BackendEnvironment.Localhost, backend.Url);
        BackendEnvironmentSetup.Instance.ReadSettings();
        AnalyticsManager.SetEndPoint(BackendEnvironmentSetup.GetAnalyticsUrl());
        // The end point is set before the task completes, because the released start uploads
        // straight away and would otherwise use the closed port.
        starting.SetResult();
        Host.Wait(manager.Started);
        WaitForUploads(1);
        // Accepted but not deleted, as the version check has not passed. The leftover therefore
        // stays and, with the early event, makes the two files awaited below.
        Assert.Equal((true, false), LastUpload);
        Assert.Equal(1, backend.Count(BackendEnvironmentSetup.AnalyticsPath));
        Assert.DoesNotContain(Lines, l => l.Type is LogType.Exception or LogType.Error);
        // The event that came meanwhile was kept and is written once the spool runs.
        WaitUntil(() => SpoolFiles.Length == 2);
    }

    [Fact]
    public void AQuitBeforeTheBackendIsKnownKeepsTheWaitingEvents()
    {
        // This task never completes, so only Stop can end the wait. Stopping still writes the
        // waiting event to disk and tries no upload.
        BackendSettings.ServerKnown = new TaskCompletionSource().Task;
        var manager = StartSpoolWithoutWaiting("http://127.0.0.1:" + ClosedPort());
        new CustomAnalyticsEvent("waits", 1);
        Host.Step();
        AnalyticsManager.Spool.Stop();
        Host.Wait(manager.Started);
        Assert.Equal(0, UploadCount);
        Assert.Single(SpoolFiles);
    }

    [Fact]
    public void ABackendNotKnownWithinTheBoundHasTheEventsKeptOnDiskAndUploadedOnceItIs()
    {
        var known = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        BackendSettings.ServerKnown = known.Task;
        var clock = new ManualClock();
        var manager = StartSpoolWithoutWaiting("http://127.0.0.1:" + ClosedPort(), clock: clock);
        new CustomAnalyticsEvent("waits", 1);
        // The one due time is the bound on the wait for the address; it has to be registered
        // before the clock is advanced.
        WaitUntil(() => clock.DueTimes.Count == 1);
        // The bound is 120 s, so the start is still pending at 119 s and gives up waiting with the
        // one second added below.
        clock.Advance(AnalyticsManager.Spool.ServerKnownBound - TimeSpan.FromSeconds(1));
        Host.Step(3);
        Assert.False(manager.Started.IsCompleted);

        clock.Advance(TimeSpan.FromSeconds(1));
        Host.Wait(manager.Started);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[Analytics] The backend's address was not known within 120 s"));
        // On disk, not only in memory: a crash now loses nothing, and no idle upload goes to the built-in address.
        WaitUntil(() => SpoolFiles.Length == 1);
        Assert.Empty(clock.DueTimes);
        Assert.Equal(0, UploadCount);

        using var backend = new StubHttpPeer();
        BackendSettings.SetServerUrl(BackendEnvironmentSetup.BackendEnvironment.Localhost, backend.Url);
        BackendEnvironmentSetup.Instance.ReadSettings();
        AnalyticsManager.SetEndPoint(BackendEnvironmentSetup.GetAnalyticsUrl());
        // The late address alone sets off the upload: no new event is made and the clock does not
        // move.
        known.SetResult();
        WaitForUploads(1);
        Assert.Equal((true, false), LastUpload);
        Assert.Equal(1, backend.Count(BackendEnvironmentSetup.AnalyticsPath));
    }

    [Fact]
    public void AnUncreatableSpoolFolderLeavesTheEventsQueued()
    {
        // A file where the folder should be.
        File.WriteAllText(SpoolFolder, "in the way");
        new CustomAnalyticsEvent("waits", 1);
        StartSpool("http://127.0.0.1:" + ClosedPort());
        // The failed start is logged and leaves no consumer running, so the event is still in the
        // queue after three more steps.
        Assert.Contains(Lines, l => l.Type == Talven.Engine.LogType.Exception);
        Host.Step(3);
        Assert.Single(QueuedEvents);
    }
}
