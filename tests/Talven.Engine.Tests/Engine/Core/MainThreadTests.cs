/*
 * Checks that async code and posted work come back to the thread that steps the frames. Host.Run
 * and Host.RunUntil step frames until their work or condition is done, bounded by maxFrames, while
 * EngineLoop.Post queues actions for the next frame. The last test covers the synchronization
 * context that EngineLoop installs on Initialize and gives back on Shutdown.
 */
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

public class MainThreadTests : EngineTestBase
{
    [Fact]
    public void AwaitResumesOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        // Covers a pool task, a timer and a bare yield. Frames can pass much faster than the real
        // 20 ms and 10 ms waits, hence the large frame bound.
        Host.Run(async () =>
        {
            seen.Add(Environment.CurrentManagedThreadId);
            await Task.Run(() => Thread.Sleep(20));
            seen.Add(Environment.CurrentManagedThreadId);
            await Task.Delay(10);
            seen.Add(Environment.CurrentManagedThreadId);
            await Task.Yield();
            seen.Add(Environment.CurrentManagedThreadId);
        }, maxFrames: 100000);
        Assert.Equal(4, seen.Count);
        Assert.All(seen, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void WorkPostedFromWorkerThreadsRunsInFrameOrderOnMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = new List<int>();
        Parallel.For(0, 50, i => EngineLoop.Post(() => { ran.Add(i); threads.Add(Environment.CurrentManagedThreadId); }));
        // Parallel.For has returned, so all 50 actions are queued; none may have run inline, even
        // those posted from the calling thread.
        Assert.Empty(ran);
        Host.Step();
        Assert.Equal(50, ran.Count);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void FailureInAsyncWorkIsRethrownByTheHost()
    {
        // The throw follows a yield, so it happens in a continuation. Assert.Throws wants the
        // exact type, so an AggregateException wrapper would fail.
        var e = Assert.Throws<InvalidOperationException>(() => Host.Run(async () =>
        {
            await Task.Yield();
            throw new InvalidOperationException("nope");
        }));
        Assert.Equal("nope", e.Message);
    }

    [Fact]
    public void AsyncWorkOnAnotherThreadIsNotCutShortByItsFrameBoundOnABusyMachine()
    {
        // The pool's work ends only once the frame bound has passed, as it would on a machine too busy to run the pool.
        bool outlasted = false;
        // The work ends at frame 61, one past the bound of 60. The 20-second limit returns false
        // rather than hanging.
        Host.Run(async () => outlasted = await Task.Run(
            () => SpinWait.SpinUntil(() => Time.FrameCount > 60, TimeSpan.FromSeconds(20))), maxFrames: 60);
        Assert.True(outlasted, "the work was cut short before its frame bound passed");
    }

    [Fact]
    public void RunUntilReportsAConditionThatNeverHolds()
    {
        Assert.Throws<TimeoutException>(() => Host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(5, Time.FrameCount);
    }

    [Fact]
    public void ShutdownGivesTheThreadItsOwnContextBackSoAHostCanWaitForAsyncCleanUp()
    {
        var outer = new SynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(outer);
        EngineLoop.Initialize();
        // A second Initialize must not record the engine's own context as the one to restore.
        EngineLoop.Initialize();
        Host.Step();
        EngineLoop.Shutdown();

        Assert.Same(outer, SynchronizationContext.Current);
        // A host blocking on clean-up after the last frame: its continuations must not queue for a frame that never comes.
#pragma warning disable xUnit1031 // the host's blocking wait is what is tested
        Assert.True(TwoHopsAsync().Wait(TimeSpan.FromSeconds(10)), "the clean-up waited for the main-thread queue");
#pragma warning restore xUnit1031
    }

    /// <summary>
    /// Its continuations go to the context current at each await, so the task could not finish
    /// while the caller blocks if the engine's queue were still installed.
    /// </summary>
    private static async Task TwoHopsAsync()
    {
        await Task.Delay(5);
        await Task.Delay(5);
    }
}
