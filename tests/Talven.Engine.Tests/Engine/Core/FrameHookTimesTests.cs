/*
 * Checks the per-frame timing sums with work of known length. A render hook spins 3 ms and a
 * component's Update 2 ms per step, and Take hands out the sums by name and clears them. Sums
 * build up only while Enabled is set.
 */
using System.Diagnostics;
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

/// <summary>The frame profile names where the frames went: the hooks and the components' phases, summed until taken.</summary>
public class FrameHookTimesTests : EngineTestBase
{
    private sealed class SlowUpdate : Component
    {
        protected override void Update() => Spin(2);
    }

    private static void Spin(double ms)
    {
        // Busy-waits on Stopwatch ticks, so the call lasts at least about ms milliseconds.
        long until = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
        while (Stopwatch.GetTimestamp() < until) { }
    }

    [Fact]
    public void Hooks_and_updates_are_timed_while_on_and_each_take_starts_the_sums_again()
    {
        EngineLoop.RegisterHook(FramePhase.Render, "Test.Slow", () => Spin(3), 0);
        new SceneObject("Slow").AddComponent<SlowUpdate>();
        Host.Step(1);
        FrameHookTimes.Enabled = true;
        FrameHookTimes.Take();
        Host.Step(4);
        var times = FrameHookTimes.Take().ToDictionary(t => t.Name, t => t.Milliseconds);
        // Four timed steps give at least 4 x 3 = 12 ms here and 4 x 2 = 8 ms for Update; the upper
        // limit is wide because load only adds time.
        Assert.InRange(times["Test.Slow"], 12, 1e6);
        Assert.InRange(times["Components.Update"], 8, 1e6);
        Assert.Empty(FrameHookTimes.Take());

        FrameHookTimes.Enabled = false;
        Host.Step(2);
        Assert.Empty(FrameHookTimes.Take());
    }
}
