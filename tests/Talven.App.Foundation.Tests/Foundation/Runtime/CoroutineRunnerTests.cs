/*
 * Covers the two services of CoroutineRunner: a queue that brings actions from any thread to the
 * main thread, and coroutines listed under an owner object. Queued actions run in a drain that
 * each Host.Step triggers, while a coroutine runs its first part inside StartCoroutine and the
 * rest over later steps. The tests therefore count steps exactly, and an extra Host.Step changes
 * what they prove.
 */
using System.Collections;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class CoroutineRunnerTests : RuntimeTestBase
{
    [Fact]
    public void ActionsFromAWorkerRunInQueueOrderInTheNextDrain()
    {
        var runner = CoroutineRunner.Instance;
        var order = new List<int>();
        var worker = new Thread(() =>
        {
            runner.EnqueueOnMainThread(() => order.Add(1));
            runner.EnqueueOnMainThread(() => order.Add(2));
        });
        worker.Start();
        // Joining first guarantees that both actions are queued, so the empty list shows that they
        // wait for a drain instead of running on the worker.
        worker.Join();
        Assert.Empty(order);
        Host.Step();
        Assert.Equal(new[] { 1, 2 }, order);
    }

    [Fact]
    public void AnActionThatQueuesAnotherRunsBothInTheSameDrain()
    {
        var runner = CoroutineRunner.Instance;
        var order = new List<string>();
        runner.EnqueueOnMainThread(() =>
        {
            order.Add("outer");
            runner.EnqueueOnMainThread(() => order.Add("inner"));
        });
        // One step is enough for both: the drain goes on until the queue is empty, including what
        // its own actions add. An action that always queued itself again would keep the drain from
        // ending.
        Host.Step();
        Assert.Equal(new[] { "outer", "inner" }, order);
    }

    [Fact]
    public void AFailingActionIsDroppedSilentlyAndTheNextStillRuns()
    {
        var runner = CoroutineRunner.Instance;
        bool ran = false;
        runner.EnqueueOnMainThread(() => throw new InvalidOperationException("boom"));
        // A null action is accepted and must neither log nor stop the drain before the action
        // behind it.
        runner.EnqueueOnMainThread(null);
        runner.EnqueueOnMainThread(() => ran = true);
        Host.Step();
        Assert.True(ran);
        Assert.Empty(Lines);
    }

    [Fact]
    public void AWorkerQueueingDuringADrainWaitsForTheLockAndRunsNextFrame()
    {
        var runner = CoroutineRunner.Instance;
        var workerQueued = new ManualResetEventSlim();
        bool late = false;
        Task? worker = null;
        runner.EnqueueOnMainThread(() =>
        {
            worker = Task.Run(() => { runner.EnqueueOnMainThread(() => late = true); workerQueued.Set(); });
            // The drain holds the lock, so the worker cannot get in while this action runs.
            Assert.False(workerQueued.Wait(100));
        });
        Host.Step();
        // Once the drain has ended the worker gets in, but its action has missed that drain, so
        // late stays false until the second step.
        Assert.True(workerQueued.Wait(5000));
        Assert.False(late);
        Host.Step();
        Assert.True(late);
        Host.Wait(worker!);
    }

    [Fact]
    public void ExecuteOnMainThreadEndsWithTheAction()
    {
        var runner = CoroutineRunner.Instance;
        var ok = runner.ExecuteOnMainThread(() => { });
        var failed = runner.ExecuteOnMainThread(() => throw new InvalidOperationException("x"));
        Host.Step();
        Assert.True(ok.IsCompletedSuccessfully);
        // The exception goes to the returned task rather than being dropped as with
        // EnqueueOnMainThread. Task.Exception wraps it in an AggregateException, hence
        // InnerException.
        Assert.IsType<InvalidOperationException>(failed.Exception!.InnerException);
    }

    [Fact]
    public void OwnersListTheirRoutinesAndStopThemTogether()
    {
        var owner = new object();
        int a = 0, b = 0;
        // Steps before it first yields, so starting the routine already counts one.
        IEnumerator Count(Action step) { while (true) { step(); yield return null; } }
        var ha = CoroutineRunner.StartCoroutine(Count(() => a++), owner);
        CoroutineRunner.StartCoroutine(Count(() => b++), owner);
        Assert.Equal(2, CoroutineRunner.CountListed(owner));

        CoroutineRunner.StopCoroutine(ha, owner);
        Assert.Equal(1, CoroutineRunner.CountListed(owner));
        CoroutineRunner.StopAllCoroutines(owner);
        Assert.Equal(0, CoroutineRunner.CountListed(owner));
        Host.Step(2);
        // Both counters stay at the 1 they reached on starting, which shows that stopped routines
        // get no further turn in the two steps.
        Assert.Equal((1, 1), (a, b));

        // An owner that never started a routine is allowed here and must not throw.
        CoroutineRunner.StopAllCoroutines(new object());
        var single = new object();
        var h = CoroutineRunner.StartCoroutine(Count(() => { }), single);
        CoroutineRunner.StopCoroutine(h, single);
        Assert.Equal(0, CoroutineRunner.CountListed(single));
    }

    [Fact]
    public void StopCoroutineDoesNotCreateTheRunner()
    {
        CoroutineRunner.StopCoroutine(null);
        // SafeInstance reads the runner without creating it. Touching Instance earlier in this
        // test would create one and make the check fail.
        Assert.Null(CoroutineRunner.SafeInstance);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void RunAtEndOfFramesCallsAfterTheCountedEndsOfFrame(int frames, int expectedFrame)
    {
        int calledAt = -1, endOfFrames = 0;
        EngineLoop.FrameEnded += () => endOfFrames++;
        // The routine resumes before FrameEnded is raised, so the frame in progress is endOfFrames
        // + 1. With 3 frames, two ends have been counted and calledAt is 3; with 0 or -2 the
        // action runs inside StartCoroutine and calledAt is 1.
        CoroutineRunner.StartCoroutine(CoroutineRunner.RunAtEndOfFrames(() => calledAt = endOfFrames + 1, frames));
        if (frames <= 0) Assert.Equal(1, calledAt);
        Host.Step(4);
        // The rows for 0 and -2 expect frame 0, which Math.Max lifts to 1, the lowest value
        // calledAt can take once the action has run.
        Assert.Equal(Math.Max(expectedFrame, 1), calledAt);
    }

    [Fact]
    public void ReadyMadeRoutinesWaitAsTheySay()
    {
        var log = new List<string>();
        CoroutineRunner.StartCoroutine(CoroutineRunner.Run(() => log.Add("run")));
        Assert.Equal(new[] { "run" }, log);

        CoroutineRunner.StartCoroutine(CoroutineRunner.RunAfterSeconds(() => log.Add("later"), 0.2f));
        // The first part is due at the end of the frame after the current one, so it logs in the
        // second step. The chain needs one more frame to move on, which puts chain2 in the third.
        CoroutineRunner.StartCoroutine(CoroutineRunner.Chain(new[]
        {
            CoroutineRunner.RunAtEndOfNextFrame(() => log.Add("chain1")),
            CoroutineRunner.Run(() => log.Add("chain2")),
        }));
        CoroutineRunner.StartCoroutine(CoroutineRunner.RunNextFixedUpdate(null));
        Host.Step();
        Assert.Equal(new[] { "run" }, log);
        Host.Step();
        Assert.Equal(new[] { "run", "chain1" }, log);
        Host.Step();
        Assert.Equal(new[] { "run", "chain1", "chain2" }, log);
        Host.RunUntil(() => log.Contains("later"), 60);
        // Run(null) only builds the iterator here, and Reset throws because C# iterator methods do
        // not support it.
        Assert.Throws<NotSupportedException>(() => CoroutineRunner.Run(null).Reset());
    }

    [Fact]
    public void WaitForEndOfFrameAsyncCompletesAtTheEndOfTheFrame()
    {
        var task = CoroutineRunner.Instance.WaitForEndOfFrameAsync();
        Assert.False(task.IsCompleted);
        Host.Step();
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void TheRunnerSurvivesSceneLoads()
    {
        var runner = CoroutineRunner.Instance;
        SceneManager.Register("Empty", 0, _ => { });
        SceneManager.LoadScene("Empty");
        Host.Step(2);
        // Uses the engine's own comparison, under which a destroyed object equals null;
        // Assert.NotNull would look at the reference alone.
        Assert.False(runner == null);
        Assert.Same(runner, CoroutineRunner.Instance);
    }
}
