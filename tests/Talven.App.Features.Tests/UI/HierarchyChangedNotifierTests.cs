/*
 * Tests how a change among an object's children is passed up through HierarchyChangedNotifier
 * components. Notified creates objects whose listener writes their name to _raised, so the list
 * gives the order in which they heard of the change. Building the tree can raise events too, which
 * is why the tests clear the list just before the change they check.
 */
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.UI;

namespace Talven.Tests.UI.Widgets;

public sealed class HierarchyChangedNotifierTests : EngineTestBase
{
    private readonly List<string> _raised = new();

    private HierarchyChangedNotifier Notified(string name, Transform? parent = null)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        var notifier = so.AddComponent<HierarchyChangedNotifier>();
        notifier.OnChildHierarchyChanged += o => _raised.Add(o.Name);
        return notifier;
    }

    [Fact]
    public void A_grandchild_added_under_a_and_b_raises_b_then_a_each_with_its_own_object()
    {
        var a = Notified("A");
        var b = Notified("B", a.Transform);
        _raised.Clear();

        new SceneObject("Grandchild").Transform.SetParent(b.Transform);

        Assert.Equal(new[] { "B", "A" }, _raised);
    }

    [Fact]
    public void The_chain_stops_at_the_first_ancestor_without_a_notifier()
    {
        var top = Notified("Top");
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(top.Transform);
        var low = Notified("Low", plain.Transform);
        _raised.Clear();

        // Plain sits between Low and Top without a notifier, so the chain breaks there and Top
        // hears nothing.
        new SceneObject("Child").Transform.SetParent(low.Transform);

        Assert.Equal(new[] { "Low" }, _raised);
    }

    [Fact]
    public void A_throwing_listener_does_not_keep_the_ancestors_from_hearing()
    {
        var a = Notified("A");
        var b = Notified("B", a.Transform);
        // Added after the recording listener, so "B" is already written when this one throws.
        b.OnChildHierarchyChanged += _ => throw new InvalidOperationException("listener");
        _raised.Clear();

        var child = new SceneObject("Child");
        child.Transform.SetParent(b.Transform);
        // Attaching the child gives the first B and A, removing it the second pair; the step lets
        // the removal finish.
        EngineObject.Destroy(child);
        Host.Step();

        Assert.Equal(new[] { "B", "A", "B", "A" }, _raised);
    }

    [Fact]
    public void Ensuring_notifiers_twice_adds_none_the_second_time_and_reaches_inactive_objects()
    {
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        new SceneObject("Deep").Transform.SetParent(hidden.Transform);

        HierarchyChangedNotifier.EnsureComponentRecursively(root);
        HierarchyChangedNotifier.EnsureComponentRecursively(root);

        // Root, Hidden and Deep make three. Passing true counts inactive objects too, and adding
        // without a check would have given six.
        Assert.Equal(3, root.GetComponentsInChildren<HierarchyChangedNotifier>(true).Count);
    }
}
