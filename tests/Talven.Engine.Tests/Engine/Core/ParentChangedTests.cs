/*
 * Checks two separate engine services. ParentWatcher counts OnTransformParentChanged calls, which
 * shows who is told when an object moves in the hierarchy; the other test checks that LocalTime
 * follows the engine clock once set.
 */
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

public class ParentChangedTests : EngineTestBase
{
    private sealed class ParentWatcher : Component
    {
        public int Calls;
        protected internal override void OnTransformParentChanged() => Calls++;
    }

    [Fact]
    public void A_new_parent_reaches_the_object_and_its_descendants_but_not_the_parents()
    {
        var oldParent = new SceneObject("Old").AddComponent<ParentWatcher>();
        var newParent = new SceneObject("New").AddComponent<ParentWatcher>();
        var moved = new SceneObject("Moved").AddComponent<ParentWatcher>();
        var child = new SceneObject("Child").AddComponent<ParentWatcher>();
        child.Transform.SetParent(moved.Transform);
        moved.Transform.SetParent(oldParent.Transform);
        // Building the tree has already raised the counters: child was told of its own move and of
        // moved's. Zeroing them leaves just the calls from the next two SetParent lines.
        child.Calls = moved.Calls = 0;

        moved.Transform.SetParent(newParent.Transform, false);
        moved.Transform.SetParent(newParent.Transform, false); // the same parent: no change

        Assert.Equal((1, 1), (moved.Calls, child.Calls));
        Assert.Equal((0, 0), (oldParent.Calls, newParent.Calls));
    }

    [Fact]
    public void A_set_local_time_runs_on_with_the_engine_clock_until_cleared()
    {
        var start = new DateTime(2026, 1, 5, 23, 59, 59);
        LocalTime.Set(start);
        // Sixty frames of 1/60 s make one second, which also carries the clock past midnight. The
        // 40 ms tolerance is a little over two frames.
        Host.Step(60);
        Assert.Equal(start.AddSeconds(1), LocalTime.Now, TimeSpan.FromMilliseconds(40));

        LocalTime.Clear();
        Assert.Equal(DateTime.Now, LocalTime.Now, TimeSpan.FromSeconds(5));
    }
}
