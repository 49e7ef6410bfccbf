/*
 * Tests the engine hook component and two smaller components that react to destruction and
 * quitting. Adding an EngineSystem to a scene object starts the runtime, which releases the
 * waiting start handlers; after that, Host.Step drives its clock and OnUpdate, and EngineLoop.Quit
 * raises ApplicationQuit. The order of creating the hook, registering handlers and stepping is
 * what most of these tests are about.
 */
using System.Collections;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class EngineSystemTests : RuntimeTestBase
{
    [Fact]
    public void StartHandlersRunOnceAtCreationOrAtOnceAfterIt()
    {
        int early = 0, late = 0;
        EngineSystem.OnEngineRuntimeStarted(() => early++);
        Assert.Equal(0, early);

        new SceneObject("Hook").AddComponent<EngineSystem>();
        Assert.Equal(1, early);

        // The runtime has already started, so this handler runs during the call itself. A second
        // hook does not run the earlier handler again.
        EngineSystem.OnEngineRuntimeStarted(() => late++);
        Assert.Equal(1, late);
        new SceneObject("Second").AddComponent<EngineSystem>();
        Assert.Equal(1, early);
    }

    [Fact]
    public void EachFrameRefreshesTheClockThenRaisesOnUpdateAndQuitRaisesApplicationQuit()
    {
        var hook = new SceneObject("Hook").AddComponent<EngineSystem>();
        var stamps = new List<long>();
        int quits = 0;
        EngineSystem.OnUpdate += () => stamps.Add(hook.FixedFrameTimeStamp);
        EngineSystem.ApplicationQuit += () => quits++;

        Host.Step(3);
        Assert.Equal(3, stamps.Count);
        // The stamp is the hook's current time in ticks, and the two still agree after the last
        // step.
        Assert.Equal(hook.CurrentTime.Ticks, hook.FixedFrameTimeStamp);

        EngineLoop.Quit();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void TheSystemStateBelongsToTheFirstClaimantUntilItReleases()
    {
        var hook = new SceneObject("Hook").AddComponent<EngineSystem>();
        Assert.StartsWith("Runtime started by ", hook.SystemStateDetailed);

        hook.SetSystemStateDetailed("Saving", out var releaseFirst);
        // The second claim is ignored while the first is held, yet its caller still gets a release
        // action that can be called.
        hook.SetSystemStateDetailed("Loading", out var releaseSecond);
        Assert.Equal("Saving", hook.SystemStateDetailed);

        // Releasing a claim that never took effect must not clear the first claimant's text. Only
        // the holder's release brings back the fallback state.
        releaseSecond();
        Assert.Equal("Saving", hook.SystemStateDetailed);
        releaseFirst();
        Assert.Equal(EngineSystem.FallbackSystemState, hook.SystemStateDetailed);
    }

    [Fact]
    public void RoutinesRunOnTheHookComponent()
    {
        var hook = new SceneObject("Hook").AddComponent<EngineSystem>();
        int steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        var handle = hook.StartCoroutine(Count());
        Host.Step(2);
        hook.StopCoroutine(handle);
        Host.Step(2);
        // One step on starting plus one in each of the two frames; the two frames after stopping
        // add none.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void DestroyCallbackReportsTheDestructionUnlessTheLastCallbackLeft()
    {
        var watched = new SceneObject("Watched");
        var callback = watched.AddComponent<DestroyCallback>();
        DestroyCallback? reported = null;
        callback.Subscribe(c => reported = c);
        // The callback is checked after a step, which gives the engine a frame to carry out the
        // destruction.
        EngineObject.Destroy(watched);
        Host.Step();
        Assert.Same(callback, reported);

        var other = new SceneObject("Other").AddComponent<DestroyCallback>();
        int calls = 0;
        Action<DestroyCallback> handler = _ => calls++;
        other.Subscribe(handler);
        // Removing the last handler destroys the component itself, without a report to the handler
        // that left. The comparison with null below relies on the engine's equality for destroyed
        // objects.
        other.Unsubscribe(handler);
        Host.Step();
        Assert.True(other == null);
        Assert.Equal(0, calls);
    }
}

/// <summary>
/// Quits with the editor flag off and on; only outside the editor does the component log that it
/// switches collection off.
/// </summary>
public class PreventGCWhenQuittingTests : RuntimeTestBase
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void QuittingOutsideTheEditorLogsTheSwitch(bool inEditor, bool logged)
    {
        Talven.Engine.Application.IsEditor = inEditor;
        new SceneObject("Keeper").AddComponent<PreventGCWhenQuitting>();
        try
        {
            EngineLoop.Quit();
            Assert.Equal(logged, Texts.Contains("[PreventGCWhenQuitting] Disabling garbage collection because app is quitting..."));
        }
        finally
        {
            // The no-GC region belongs to the whole process, so it is ended here to keep it from
            // reaching later tests. EndNoGCRegion throws when no region is active, hence the check
            // on the mode.
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}
