/*
 * Checks when routines resume, and how they end. A routine is an iterator whose yielded object
 * says what to wait for; tests start it through Routines.Run, or through a component's
 * StartRoutine to give it an owner, then step frames and look at what it recorded. The returned
 * handle reports the outcome through IsDone, WasStopped and Error. Expected frame numbers rest on
 * the test host's step of 1/60 s.
 */
using System.Collections;
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

public class RoutineTests : EngineTestBase
{
    private sealed class Host_ : Component
    {
    }

    /// <summary>
    /// Notes the frame number after each wait, so the list shows both when and how often the
    /// routine resumed. A null wait means the next frame.
    /// </summary>
    private static IEnumerator Mark(List<int> frames, object? wait, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            frames.Add(Time.FrameCount);
        }
    }

    /// <summary>
    /// Kind of wait and the frame it should resume on. At 1/60 s a frame, 0.1 s is 6 frames, for
    /// scaled and real time alike while the time scale is 1.
    /// </summary>
    public static TheoryData<string, int> FrameWaits => new()
    {
        { "null", 1 },
        { "frames3", 3 },
        { "seconds0.1", 6 },
        { "realtime0.1", 6 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void FrameAndTimeWaitsResumeOnTheExpectedFrame(string kind, int expectedFrame)
    {
        object wait = kind switch
        {
            "null" => null!,
            "frames3" => new WaitFrames(3),
            "seconds0.1" => new WaitForSeconds(0.1f),
            _ => new WaitForSecondsRealtime(0.1f),
        };
        var frames = new List<int>();
        var owner = new SceneObject("r").AddComponent<Host_>();
        owner.StartRoutine(Mark(frames, wait));
        // Ten frames go past the longest wait of 6, so the single entry also proves the routine
        // did not resume twice.
        Host.Step(10);
        Assert.Equal(new[] { expectedFrame }, frames);
    }

    [Fact]
    public void ScaledWaitPausesWhileTimeScaleIsZeroButRealtimeDoesNot()
    {
        // At scale 0 the 0.05 s wait makes no progress over ten frames, while the real-time one
        // needs about three. Back at scale 1, five frames are enough for the scaled wait.
        Time.TimeScale = 0f;
        var scaled = new List<int>();
        var real = new List<int>();
        Routines.Run(Mark(scaled, new WaitForSeconds(0.05f)));
        Routines.Run(Mark(real, new WaitForSecondsRealtime(0.05f)));
        Host.Step(10);
        Assert.Empty(scaled);
        Assert.Single(real);
        Time.TimeScale = 1f;
        Host.Step(5);
        Assert.Single(scaled);
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdateInSameFrame()
    {
        var order = new List<string>();
        var go = new SceneObject("A");
        go.AddComponent<Recorder>();
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add($"eof@{Time.FrameCount}");
        }
        // Uses up frame 1, so the routine started afterwards must resume in frame 2. A resume one
        // frame late would read "eof@3".
        Host.Step();
        Recorder.Journal.Clear();
        Routines.Run(Body());
        Host.Step();
        Assert.Equal("eof@2", order.Single());
        Assert.Contains("A.LateUpdate", Recorder.Journal);
    }

    [Fact]
    public void FixedUpdateWaitResumesAfterAFixedStep()
    {
        // Makes a fixed step as long as a frame, so that the single Host.Step below contains one.
        Time.FixedDeltaTime = 1f / 60f;
        int fixedCalls = 0;
        IEnumerator Body()
        {
            yield return WaitForFixedUpdate.Instance;
            fixedCalls++;
            Assert.True(Time.InFixedTimeStep);
        }
        Routines.Run(Body());
        Host.Step();
        Assert.Equal(1, fixedCalls);
    }

    [Fact]
    public void UntilWhileRoutineAndTaskWaits()
    {
        bool flag = false;
        var log = new List<string>();
        var tcs = new TaskCompletionSource();
        IEnumerator Child()
        {
            yield return new WaitFrames(2);
            log.Add("child");
        }
        IEnumerator Parent()
        {
            yield return new WaitUntil(() => flag);
            log.Add("until");
            yield return new WaitWhile(() => flag);
            log.Add("while");
            yield return Routines.Run(Child());
            log.Add("after-child");
            yield return tcs.Task;
            log.Add("task");
            // A bare iterator is run to its end before the parent goes on, just like the handle
            // from Routines.Run above.
            yield return Child();
            log.Add("nested");
        }
        var r = Routines.Run(Parent());
        Host.Step(3);
        Assert.Empty(log);
        flag = true;
        Host.Step();
        Assert.Equal(new[] { "until" }, log);
        flag = false;
        // The first frame ends WaitWhile and starts Child; the rest cover its two-frame wait and
        // the parent's resume. The parent then stays at tcs.Task until the test completes it.
        Host.Step(4);
        Assert.Equal(new[] { "until", "while", "child", "after-child" }, log);
        tcs.SetResult();
        Host.Step(4);
        Assert.Equal(new[] { "until", "while", "child", "after-child", "task", "child", "nested" }, log);
        Assert.True(r.IsDone);
        Assert.False(r.WasStopped);
    }

    [Fact]
    public void OwnerDeactivationOrDestructionStopsItsRoutinesButDisablingComponentDoesNot()
    {
        var frames = new List<int>();
        var go = new SceneObject("A");
        var c = go.AddComponent<Host_>();
        var r1 = c.StartRoutine(Mark(frames, null, 100));
        // Disabling the component alone leaves the routine running, so both of the next two frames
        // are recorded.
        c.Enabled = false;
        Host.Step(2);
        Assert.Equal(2, frames.Count);

        go.SetActive(false);
        // The stop shows on the handle at once, with no frame in between.
        Assert.True(r1.WasStopped);
        Host.Step(2);
        Assert.Equal(2, frames.Count);

        go.SetActive(true);
        var r2 = c.StartRoutine(Mark(frames, null, 100));
        EngineObject.DestroyImmediate(go);
        Assert.True(r2.WasStopped);
    }

    [Fact]
    public void StartingOnInactiveObjectIsRefusedAndStopAllStopsEverything()
    {
        var go = new SceneObject("A");
        var c = go.AddComponent<Host_>();
        go.SetActive(false);
        // A refused start gives back a handle that is already done, not null or an exception, so
        // callers can use it without a check.
        var refused = c.StartRoutine(Mark(new List<int>(), null));
        Assert.True(refused.IsDone);

        var a = Routines.Run(Mark(new List<int>(), null, 10));
        var b = Routines.Run(Mark(new List<int>(), null, 10));
        Routines.StopAll();
        Assert.True(a.WasStopped && b.WasStopped);
        Assert.Equal(0, Routines.ActiveCount);
    }

    [Fact]
    public void ThrowingRoutineEndsWithErrorAndCompletes()
    {
        Log.Handler = new CapturingHandler(new List<Exception>());
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("bad");
        }
        var r = Routines.Run(Body());
        var task = r.AsTask();
        Host.Step(2);
        Assert.IsType<InvalidOperationException>(r.Error);
        // The task completes successfully even though the routine threw. Code that awaits it must
        // read Error to learn of the failure.
        Assert.True(task.IsCompletedSuccessfully);
    }
}
