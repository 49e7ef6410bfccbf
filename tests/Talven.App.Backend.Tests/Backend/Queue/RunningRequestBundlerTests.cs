/*
 * Checks that requests with the same key share one run of the work, and that the run outlives a
 * waiter that cancels but not the last one. The Work helper hands out tasks the test completes by
 * hand, so the moment at which a run ends is fixed by the test and not by timing. Its start count
 * shows whether a request joined a run or began one, and the recorded tokens show whether the
 * bundler cancelled the work.
 */
using Talven.Backend.Http;
using Talven.Backend.Queue;

namespace Talven.Tests.Backend.Queue;

public class RunningRequestBundlerTests
{
    /// <summary>
    /// The test framework creates a new instance for each test, so no run carries over from one
    /// test to another.
    /// </summary>
    private readonly RunningRequestBundler<string> _bundler = new();

    /// <summary>Work that ends when the test says so, and counts its starts.</summary>
    private sealed class Work
    {
        public int Starts;
        public readonly List<CancellationToken> Tokens = new();
        public readonly List<TaskCompletionSource<string>> Runs = new();

        /// <summary>
        /// Index n in Tokens and Runs belongs to the n-th start, counted from 0. The progress node
        /// passed in is ignored.
        /// </summary>
        public Func<CancellationToken, ProgressHolder, Task<string>> Start => (token, _) =>
        {
            Starts++;
            Tokens.Add(token);
            // Continuations are run elsewhere, so SetResult returns to the test without first
            // running the waiters' code inside the call.
            var run = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Runs.Add(run);
            return run.Task;
        };
    }

    /// <summary>
    /// The shared default key makes requests overlap unless a test names another.
    /// </summary>
    private Task<string> Request(Work work, CancellationToken token = default, string key = "k", ProgressHolder? progress = null) =>
        _bundler.RequestExecution(key, work.Start, progress ?? new ProgressHolder("test"), token);

    [Fact]
    public async Task OverlappingRequestsShareOneRunAndItsResultAndProgress()
    {
        var work = new Work();
        var other = new Work();
        var progress = new[] { new ProgressHolder("a"), new ProgressHolder("b"), new ProgressHolder("c") };
        var first = Request(work, progress: progress[0]);
        var second = Request(other, progress: progress[1]);
        var third = Request(other, progress: progress[2]);
        Assert.Equal(1, work.Starts);
        // The second and third request passed different work, which is dropped because a run for
        // the key already exists.
        Assert.Equal(0, other.Starts);

        work.Runs[0].SetResult("done");
        Assert.Equal(new[] { "done", "done", "done" }, await Task.WhenAll(first, second, third));
        // The work never touched its progress, so the bundler itself must finish the node of each
        // waiter, not only that of the first.
        Assert.All(progress, p => Assert.Equal(1f, p.GetProgress()));

        // The run has ended and freed the key, so this request starts new work and does not get
        // the old "done".
        var after = Request(other);
        Assert.Equal(1, other.Starts);
        other.Runs[0].SetResult("new");
        Assert.Equal("new", await after);
    }

    [Fact]
    public async Task AFailureReachesEveryWaiter()
    {
        var work = new Work();
        var waiters = new[] { Request(work), Request(work), Request(work) };
        var failure = new InvalidOperationException("broken");
        work.Runs[0].SetException(failure);
        foreach (var waiter in waiters)
            Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => waiter));
    }

    [Fact]
    public async Task OneWaiterCancelsAloneAndTheOthersGetTheResult()
    {
        var work = new Work();
        using var cancel = new CancellationTokenSource();
        var first = Request(work);
        var second = Request(work, cancel.Token);
        var third = Request(work);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second);
        // The work has a token of its own; one waiter leaving must not signal it while others
        // remain.
        Assert.False(work.Tokens[0].IsCancellationRequested);
        work.Runs[0].SetResult("r");
        Assert.Equal("r", await first);
        Assert.Equal("r", await third);
    }

    [Fact]
    public async Task WhenTheLastWaiterLeavesTheWorkIsCancelledAndALaterRequestNeverGetsItsOutcome()
    {
        var work = new Work();
        using var a = new CancellationTokenSource();
        using var b = new CancellationTokenSource();
        var first = Request(work, a.Token);
        var second = Request(work, b.Token);
        a.Cancel();
        // One waiter is still left after the first cancel, so the work goes on; the second cancel
        // takes the last one away.
        Assert.False(work.Tokens[0].IsCancellationRequested);
        b.Cancel();
        Assert.True(work.Tokens[0].IsCancellationRequested);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second);

        // The abandoned run has not ended yet: a new request starts work of its own.
        var late = Request(work);
        Assert.Equal(2, work.Starts);
        Assert.False(work.Tokens[1].IsCancellationRequested);
        work.Runs[0].SetResult("abandoned");
        // Leaves time for the abandoned result to reach the new waiter wrongly before the check.
        await Task.Delay(20);
        Assert.False(late.IsCompleted);
        // The end of the old run must not remove the entry of the new one: this request still
        // joins run 1, and the number of starts stays at 2.
        var joiner = Request(work);
        Assert.Equal(2, work.Starts);
        work.Runs[1].SetResult("fresh");
        Assert.Equal("fresh", await late);
        Assert.Equal("fresh", await joiner);
    }

    [Fact]
    public async Task AnAlreadyCancelledRequesterNeitherStartsNorCancelsWork()
    {
        var work = new Work();
        var running = Request(work);
        // Joining and leaving at once must not count as the last waiter going, or the running work
        // would be cancelled.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Request(work, new CancellationToken(true)));
        // Under an unused key the cancelled request would have to start work, and the count below
        // shows it did not.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Request(work, new CancellationToken(true), key: "other"));
        Assert.Equal(1, work.Starts);
        Assert.False(work.Tokens[0].IsCancellationRequested);
        work.Runs[0].SetResult("ok");
        Assert.Equal("ok", await running);
    }

    [Fact]
    public async Task DifferentKeysRunSideBySide()
    {
        var work = new Work();
        var x = Request(work, key: "x");
        var y = Request(work, key: "y");
        Assert.Equal(2, work.Starts);
        // The run started last is finished first, which shows that one key does not wait for
        // another.
        work.Runs[1].SetResult("y");
        Assert.Equal("y", await y);
        Assert.False(x.IsCompleted);
        work.Runs[0].SetResult("x");
        Assert.Equal("x", await x);
    }

    /// <summary>
    /// The null node is refused with an exception through the returned task or the call itself;
    /// both end up in the awaited lambda.
    /// </summary>
    [Fact]
    public async Task AMissingProgressNodeFailsTheRequest() =>
        await Assert.ThrowsAsync<ArgumentNullException>(() => _bundler.RequestExecution("k", new Work().Start, null!, default));
}
