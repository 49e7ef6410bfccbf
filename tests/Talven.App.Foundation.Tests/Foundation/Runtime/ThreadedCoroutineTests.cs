/*
 * Checks ThreadedCoroutine, which runs an iterator step by step either on the main thread, once
 * per frame, or on the thread pool. A routine is handed to CoroutineRunner or TWCoroutines, and
 * the test then steps the host until the routine reaches the expected state. The bodies record
 * thread ids and frame numbers, which are compared after the steps have run. Failure, cancellation
 * and the state before the first step are covered too.
 */
using System.Collections;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class ThreadedCoroutineTests : RuntimeTestBase
{
    /// <summary>
    /// Gives the id of whichever thread reads it, so it means the main thread only when read from
    /// the test method, not inside a body that may run on the pool.
    /// </summary>
    private static int MainThread => Environment.CurrentManagedThreadId;

    // Pool steps take real time, so frames are stepped with a short pause rather than counted.
    private void Until(Func<bool> condition)
    {
        // Turns a routine that never arrives into a failed assertion after ten seconds instead of
        // an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The routine did not get there in time.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void BackgroundWorkHandsItsCallbackToTheMainThreadInTheNextFrame()
    {
        int main = MainThread, workerThread = 0, callbackThread = 0, callbackFrame = -1;
        IEnumerator Body()
        {
            workerThread = Environment.CurrentManagedThreadId;
            // The code before this yield runs on a pool thread; yielding ToEngineThread moves the
            // rest to the main thread.
            yield return TWCoroutines.ToEngineThread;
            callbackThread = Environment.CurrentManagedThreadId;
            callbackFrame = Time.FrameCount;
        }
        int startFrame = Time.FrameCount;
        TWCoroutines.StartCoroutine(Body(), ThreadType.BackgroundThread);
        // callbackThread is set just before callbackFrame, but both are set within one main-thread
        // step, and this condition is polled on that same thread, so it cannot see one without the
        // other.
        Until(() => callbackThread != 0);
        Assert.NotEqual(main, workerThread);
        Assert.Equal(main, callbackThread);
        Assert.True(callbackFrame > startFrame);
    }

    [Fact]
    public void AMainThreadRoutineWithPlainYieldsStepsOncePerFrame()
    {
        var frames = new List<(int Frame, int Thread)>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                frames.Add((Time.FrameCount, Environment.CurrentManagedThreadId));
                yield return null;
            }
        }
        // Without a ThreadType the routine runs on the main thread.
        var routine = new ThreadedCoroutine(Body());
        CoroutineRunner.StartCoroutine(routine);
        Host.RunUntil(() => routine.State == CoroutineState.Done, 20);
        Assert.Equal(3, frames.Count);
        Assert.All(frames, f => Assert.Equal(MainThread, f.Thread));
        // Three entries with three distinct frame numbers show that no two steps shared a frame.
        Assert.Equal(frames.Count, frames.Select(f => f.Frame).Distinct().Count());
    }

    [Fact]
    public void ABackgroundStepThatYieldsAPlainValueContinuesOnThePool()
    {
        var threads = new List<int>();
        IEnumerator Body()
        {
            threads.Add(Environment.CurrentManagedThreadId);
            // A plain value such as null does not change threads: the next step goes back to the
            // pool, though perhaps to another of its threads.
            yield return null;
            threads.Add(Environment.CurrentManagedThreadId);
        }
        var routine = new ThreadedCoroutine(Body(), ThreadType.BackgroundThread);
        CoroutineRunner.StartCoroutine(routine);
        Until(() => routine.State == CoroutineState.Done);
        Assert.All(threads, t => Assert.NotEqual(MainThread, t));
    }

    [Fact]
    public void AFailureIsLoggedOnceAndKeptWithoutReachingTheEngine()
    {
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("second step broke");
        }
        var routine = new ThreadedCoroutine(Body());
        var handle = CoroutineRunner.StartCoroutine(routine);
        Host.RunUntil(() => routine.State == CoroutineState.Error, 20);
        // Two more frames give a second log line the chance to appear before the count is checked.
        Host.Step(2);
        Assert.Equal("second step broke", routine.Exception!.Message);
        Assert.Single(Lines, l => l.Type == LogType.Error && l.Text.StartsWith("second step broke\n"));
        // The routine catches the exception and keeps it in its Exception property, so the
        // engine's handle sees a coroutine that ended without error.
        Assert.Null(handle.Error);
    }

    [Fact]
    public void StateBeforeTheFirstAdvanceIsInitAndWaitEndsAtOnce()
    {
        var routine = new ThreadedCoroutine(Enumerable.Empty<object>().GetEnumerator());
        Assert.Equal(CoroutineState.Init, routine.State);
        // Wait does not block on a routine that has not started: its enumerator ends at the first
        // MoveNext.
        Assert.False(routine.Wait().MoveNext());
        // A ThreadedCoroutine is itself an IEnumerator, so it can serve as the body here; the cast
        // value 2 is what the constructor refuses.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ThreadedCoroutine(routine, (ThreadType)2));
        Assert.Throws<NotSupportedException>(() => routine.Reset());
    }

    [Fact]
    public void ACancelledRoutineTakesNoFurtherStep()
    {
        int steps = 0;
        IEnumerator Body()
        {
            // The body never ends by itself, so only Cancel can stop the count.
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var routine = new ThreadedCoroutine(Body());
        CoroutineRunner.StartCoroutine(routine);
        Host.Step(3);
        routine.Cancel();
        // The count is read after Cancel, so the test does not depend on how many steps three
        // frames gave.
        int seen = steps;
        Host.Step(3);
        Assert.Equal(seen, steps);
        Assert.Equal(CoroutineState.Cancelled, routine.State);
    }
}
