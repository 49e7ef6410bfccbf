/*
 * Counts OnTransformChildrenChanged calls on small trees to pin down which parents hear of a
 * change. Each watcher adds only to its own Calls, and the tests compare running totals, so an
 * assertion depends on the moves before it. Destruction is deferred, so that test steps the host
 * before it looks.
 */
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

public class ChildrenChangedTests : EngineTestBase
{
    private sealed class ChildrenWatcher : Component
    {
        public int Calls;
        protected internal override void OnTransformChildrenChanged() => Calls++;
    }

    [Fact]
    public void Adding_moving_and_removing_a_child_reach_the_parents_involved_only()
    {
        var a = new SceneObject("A").AddComponent<ChildrenWatcher>();
        var b = new SceneObject("B").AddComponent<ChildrenWatcher>();
        var child = new SceneObject("Child").AddComponent<ChildrenWatcher>();
        var grandchild = new SceneObject("Grandchild");

        child.Transform.SetParent(a.Transform);
        Assert.Equal((1, 0, 0), (a.Calls, b.Calls, child.Calls));

        child.Transform.SetParent(b.Transform, false);
        Assert.Equal((2, 1), (a.Calls, b.Calls));
        // Setting the same parent again is no change, so b stays at 1.
        child.Transform.SetParent(b.Transform, false);
        Assert.Equal(1, b.Calls);

        // Only the direct parent is told: child goes to 1 while b, one level higher, stays at 1.
        grandchild.Transform.SetParent(child.Transform);
        Assert.Equal((1, 1), (b.Calls, child.Calls));

        child.Transform.SetParent(null);
        Assert.Equal(2, b.Calls);
    }

    [Fact]
    public void Destroying_a_child_tells_its_parent_once_and_a_destroyed_tree_tells_nobody_inside_it()
    {
        var parent = new SceneObject("Parent").AddComponent<ChildrenWatcher>();
        var child = new SceneObject("Child").AddComponent<ChildrenWatcher>();
        child.Transform.SetParent(parent.Transform);
        new SceneObject("Grandchild").Transform.SetParent(child.Transform);
        // The SetParent calls above have already counted, so the totals start again from zero.
        parent.Calls = child.Calls = 0;

        EngineObject.Destroy(child.SceneObject);
        Host.Step();

        Assert.Equal((1, 0), (parent.Calls, child.Calls));
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}
