/*
 * Checks the request queue: who gets a free slot, what cancels a waiting request, and which status
 * a request ends with. Most tests first take the slots with bare packages, then watch what the
 * queue does with further requests while the host is stepped. A package keeps its slot until
 * Completed is set. SentRequests shows whether a request reached the server, which separates
 * answers made locally from real ones. Simulated failures, offline mode, time-out lengths and the
 * mapping of exceptions to codes are covered as well.
 */
using Talven.Backend.Connection;
using System.Net;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Tests.Server;
using Package = Talven.Backend.Queue.QueuedDownloader.QueuePackage;

namespace Talven.Tests.Backend.Queue;

public class QueuedDownloaderTests : BackendServerTestBase
{
    public QueuedDownloaderTests(BackendServerFixture server) : base(server)
    {
    }

    private QueuedDownloader Queue => Storage.Downloader;

    private static RequestWrapper Settings() => new("/api/v3" + BackendConnection.SettingsGetSettings, 0);

    /// <summary>Takes every slot, so later requests have to wait.</summary>
    private List<Package> FillSlots(int count = 5)
    {
        var held = Enumerable.Range(0, count).Select(_ => Queue.WaitInQueue(OperationPriority.Medium, CancellationToken.None)).ToList();
        Host.Wait(Task.WhenAll(held));
        return held.Select(t => t.Result).ToList();
    }

    [Fact]
    public void FreedSlotsGoToTheHighestPriorityFirstAndEqualOnesInArrivalOrder()
    {
        var held = FillSlots();
        Assert.All(held, p => Assert.Equal(Package.PackageState.ShouldRun, p.State));
        var order = new List<string>();
        // Queues a package and notes its name once it is granted. The continuation runs
        // synchronously to keep the order of the grants, and takes the lock because it may run on
        // another thread than the test.
        Task<Package> Wait(OperationPriority priority, string name)
        {
            var task = Queue.WaitInQueue(priority, CancellationToken.None);
            task.ContinueWith(_ => { lock (order) order.Add(name); }, TaskContinuationOptions.ExecuteSynchronously);
            return task;
        }
        var low = Wait(OperationPriority.Low, "low");
        var high1 = Wait(OperationPriority.High, "high1");
        var high2 = Wait(OperationPriority.High, "high2");
        Host.Step(20);
        // Twenty steps with all slots taken must not let anyone through, whatever the priority.
        Assert.Empty(order);

        foreach (var expected in new[] { "high1", "high2", "low" })
        {
            // Frees exactly one slot per round, so each round can admit one waiter only.
            held[0].Completed = true;
            held.RemoveAt(0);
            Until(() => { lock (order) return order.Contains(expected); });
            // Further steps would reveal a second waiter slipping in on the same slot.
            Host.Step(5);
            lock (order) Assert.Equal(expected, order[^1]);
        }
        Assert.Equal(new[] { "high1", "high2", "low" }, order);
        // Three slots were freed and three granted, so the count is back at five.
        Assert.Equal(5, Queue.ActiveCount);
        Assert.All(new[] { low, high1, high2 }, t => Assert.Equal(Package.PackageState.ShouldRun, t.Result.State));
    }

    [Fact]
    public void ASkippingRequestRunsWhileAllSlotsAreTakenAndAQueuedOneWaits()
    {
        FillSlots();
        // Skipping the queue needs no slot, so this completes although none is free.
        var skip = Do(() => Queue.RunWrappedRequest(Settings(), CancellationToken.None, skipQueue: true));
        Assert.Null(skip.Error);
        Assert.Contains("networkGameVersion", skip.Response);

        using var cancel = new CancellationTokenSource();
        var queued = Queue.RunWrappedRequest(Settings(), cancel.Token);
        Host.Step(30);
        Assert.False(queued.IsCompleted);
        // Counted before the cancel, to show below that a request cancelled while waiting is never
        // sent.
        int sent = SentRequests.Length;
        cancel.Cancel();
        var (body, error) = Host.Wait(queued);
        Assert.Null(body);
        Assert.Equal(TalvenErrorStatus.NoContent, error!.StatusCode);
        Assert.Equal(sent, SentRequests.Length);
    }

    [Fact]
    public void ChangingTheWorkspaceCancelsTheWaitingRequestsAndLetsTheRunningOneFinish()
    {
        // Four of five slots are held, which leaves exactly one for the running request.
        var held = FillSlots(4);
        var running = Queue.RunWrappedRequest(Settings(), CancellationToken.None);
        // Makes sure the request is already on its way; if it were still waiting, the change of
        // workspace would cancel it too.
        Until(() => SentRequests.Length == 1);
        var waiting = new[] { Queue.RunWrappedRequest(Settings(), CancellationToken.None), Queue.RunWrappedRequest(Settings(), CancellationToken.None) };
        Host.Step(10);

        // Setting the workspace that is already in use must leave the waiting requests alone.
        Queue.SetWorkspace(ServerFixture.Workspace);
        Host.Step(10);
        Assert.All(waiting, t => Assert.False(t.IsCompleted));

        // A real change ends the waiting requests with NoContent, while the one already sent keeps
        // its result.
        Queue.SetWorkspace(ServerFixture.OtherWorkspace);
        foreach (var task in waiting)
            Assert.Equal(TalvenErrorStatus.NoContent, Host.Wait(task).Error!.StatusCode);
        Assert.Null(Host.Wait(running).Error);
        Assert.Equal(ServerFixture.OtherWorkspace, Queue.GetWorkSpace());
        held.ForEach(p => p.Completed = true);
    }

    [Fact]
    public void RequestsCarryTheTokenAndWorkspaceAndAFailingTokenFunctionSendsNothing()
    {
        // This call succeeds only if the server accepts the token and the workspace sent along.
        var answer = Do(() => Queue.RunWrappedRequest(new RequestWrapper("/api/v3" + BackendConnection.UsersGetOrganizationInformation, 0), CancellationToken.None));
        Assert.Null(answer.Error);

        // A storage of its own whose token function throws; it has to be shut down separately.
        var broken = MakeStorage(_ => throw new InvalidOperationException("no token"));
        try
        {
            int sent = SentRequests.Length;
            var (_, error) = Do(() => broken.Downloader.RunWrappedRequest(Settings(), CancellationToken.None));
            // This 401 is made locally: the token could not be had, so nothing was sent.
            Assert.Equal(TalvenErrorStatus.Unauthorized, error!.StatusCode);
            Assert.Equal(sent, SentRequests.Length);

            // Bypassing authentication never asks for the token, so the request goes out and the
            // 401 comes from the server, as the count of one more shows.
            var unauthenticated = Do(() => broken.Downloader.RunWrappedRequest(Settings(), CancellationToken.None, bypassAuthentication: true));
            Assert.Equal(TalvenErrorStatus.Unauthorized, unauthenticated.Error!.StatusCode);
            Assert.Equal(sent + 1, SentRequests.Length);
        }
        finally
        {
            broken.Shutdown();
        }
    }

    [Fact]
    public void OnlyStatus200IsSuccessAndSimulatedFailuresAnswerWithoutARequest()
    {
        var state = new SimErrorState();
        state.Publish(true);
        // The published state takes effect for the downloader after a step of the host.
        Host.Step();
        state.SimErrorMode.Set(SimErrorMode.Error);
        // 201 is a success in HTTP, but here anything other than 200 must become an error.
        state.ErrorCode.Set(HttpStatusCode.Created);
        state.ErrorPhrase.Set("made up");
        int sent = SentRequests.Length;
        var (body, error) = Do(() => Queue.RunWrappedRequest(Settings(), CancellationToken.None));
        Assert.Null(body);
        Assert.Equal((TalvenErrorStatus)201, error!.StatusCode);
        Assert.StartsWith("made up", error.ErrorText);
        Assert.Equal(sent, SentRequests.Length);

        var download = Do(() => Queue.RunWrappedDownload(new RequestWrapper(Server.Url + "/x", 0), Path.Combine(Host.DataFolder, "x"), CancellationToken.None, false, null));
        // A download hands back the response itself, so the simulated code arrives unchanged.
        Assert.Equal(HttpStatusCode.Created, download!.StatusCode);

        // With simulation off the same queue talks to the server again, and an unknown id gives a
        // real 404.
        state.SimErrorMode.Set(SimErrorMode.Off);
        var missing = Do(() => Queue.RunWrappedRequest(new RequestWrapper(Storage.ConstructRefreshQuery(Guid.NewGuid().ToString()), 0), CancellationToken.None));
        Assert.Equal(TalvenErrorStatus.NotFound, missing.Error!.StatusCode);
    }

    [Fact]
    public void ASimulatedTimeOutGoesToTheSlowEndpointAndEndsAs408()
    {
        var state = new SimErrorState();
        state.Publish(true);
        Host.Step();
        state.SimErrorMode.Set(SimErrorMode.Timeout);
        // Starts as a POST with a form, so the checks below can tell that the simulation rewrites
        // this very object into a GET without a form, sent to the slow endpoint. The half second
        // makes the time-out come quickly.
        var wrapper = new RequestWrapper("/api/v3" + BackendConnection.FilesRefreshMultipleEndpoint, 0)
        {
            Method = HttpMethod.Post,
            FormData = TWBackendTools.MakeFormIdList(new[] { "a" }),
            TimeOutInSeconds = 0.5,
        };
        var (_, error) = Do(() => Queue.RunWrappedRequest(wrapper, CancellationToken.None));
        Assert.Equal(TalvenErrorStatus.Timeout, error!.StatusCode);
        Assert.Equal(HttpMethod.Get, wrapper.Method);
        Assert.Null(wrapper.FormData);
        Assert.Contains(SentRequests, r => r.EndsWith(QueuedDownloader.SlowEndpointPath));
    }

    /// <summary>
    /// One second is allowed per 512 KiB, rounded down, and never less than 10: 5,767,168 / 524,288
    /// = 11, while one byte less gives 10. 100 MiB gives 200. A time-out above zero set on the
    /// request replaces the calculation, so 30 wins over 200.
    /// </summary>
    [Theory]
    [InlineData(5_767_168L, 0, 11)]
    [InlineData(5_767_167L, 0, 10)]
    [InlineData(100L * 1024 * 1024, 0, 200)]
    [InlineData(100L * 1024 * 1024, 30, 30)]
    [InlineData(0L, 0, 10)]
    public void TimeOutsGrowWithTheBody(long length, double wrapperSeconds, double expected) =>
        Assert.Equal(expected, QueuedDownloader.GetTimeOutSeconds(length, wrapperSeconds));

    /// <summary>
    /// Time-outs are recognised by type or by the text of an inner exception, and other codes are
    /// read from the message, as in "503 (Service Unavailable)". Whatever yields no code becomes
    /// 306, including "ab", which is shorter than a three-digit code.
    /// </summary>
    public static TheoryData<Exception, int> Exceptions => new()
    {
        { new TimeoutException(), 408 },
        { new TimeoutException("GetStreamAsync timeout "), 408 },
        { new HttpRequestException("failed", new IOException("The operation timed out.")), 408 },
        { new HttpRequestException("Response status code does not indicate success: 404 (Not Found).", null, HttpStatusCode.NotFound), 404 },
        { new Exception("503 (Service Unavailable)"), 503 },
        { new OperationCanceledException("The operation was canceled."), 306 },
        { new Exception("ab"), 306 },
    };

    [Theory]
    [MemberData(nameof(Exceptions))]
    public void ExceptionsBecomeStatusCodes(Exception exception, int status)
    {
        using var response = QueuedDownloader.ExceptionToResponseMessage(exception);
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public void OfflineRequestsAnswerAtOnceAndOfflineActionsRunInOrderPastAFailingOne()
    {
        // From here on answers are made locally, as the empty list of sent requests at the end
        // confirms.
        Storage.SetOfflineMode();
        var (body, error) = Do(() => Queue.RunWrappedRequest(Settings(), CancellationToken.None));
        Assert.Null(body);
        Assert.Equal(TalvenErrorStatus.OfflineMode, error!.StatusCode);
        Assert.Equal("Offline Mode", error.ErrorText);

        var ran = new List<int>();
        Queue.AddOfflineRequest(() => ran.Add(1));
        // A null action and a throwing one stand between the two good ones; neither may stop the
        // second from running.
        Queue.AddOfflineRequest(null);
        Queue.AddOfflineRequest(() => throw new InvalidOperationException("broken action"));
        Queue.AddOfflineRequest(() => ran.Add(2));
        // The polling runs as a task so that Host.Wait can keep the host going, and with it the
        // offline actions.
        Host.Wait(Task.Run(async () => { while (ran.Count < 2) await Task.Delay(5); }));
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.Empty(SentRequests);
    }

    [Fact]
    public void AQueueWithoutSlotsOnlyRunsSkippingRequests()
    {
        // With zero slots no package is ever granted, so only the path around the queue can
        // complete.
        var queue = new QueuedDownloader(0, _ => Task.FromResult(Server.Token));
        try
        {
            var waiting = queue.RunWrappedRequest(Settings(), CancellationToken.None);
            Assert.Null(Do(() => queue.RunWrappedRequest(Settings(), CancellationToken.None, skipQueue: true)).Error);
            Host.Step(30);
            Assert.False(waiting.IsCompleted);
        }
        finally
        {
            // The queue belongs to this test and not to the storage, so it is disposed here, with
            // one request still waiting.
            queue.Dispose();
        }
    }
}
