/*
 * Checks how a tree of tracker nodes is built from an object, addressed, kept through changes and
 * used for drops. Tests register templates first, because a node depends on finding one for its
 * type, and then call Built, which sets the root and runs CalcDisplayHeight. Path walks from a
 * node by child ids and fails on the first missing one. After a change to the underlying object, a
 * test invalidates the affected nodes and calculates again before it reads the tree.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector;

public class TypeInstanceTrackerTests : IDisposable
{
    private readonly InspectorTreeFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The operation sits in the third of three steps, so its address holds a 2 and cannot be
    /// confused with the zeros around it.
    /// </summary>
    private static Procedure SampleProcedure()
    {
        var operation = new ReachInsideAreaOperation();
        var steps = new List<Step> { new(), new(), new() };
        steps[2].Operations.Add(operation);
        return new Procedure { StepGroups = { new StepGroup { Steps = steps } } };
    }

    private TypeInstanceTracker Built(object root)
    {
        var tracker = _fx.Root(root);
        tracker.CalcDisplayHeight();
        return tracker;
    }

    /// <summary>
    /// With no ids it returns the node it was given. A missing child throws with the id and the
    /// address of its parent, which shows how far the walk got.
    /// </summary>
    private static TypeInstanceTracker Path(TypeInstanceTracker node, params string[] ids)
    {
        foreach (var id in ids) node = node.FindChildNamed(id) ?? throw new Xunit.Sdk.XunitException("no child " + id + " under " + node.GetCompactIDChain());
        return node;
    }

    [Fact]
    public void Addresses_and_parent_prefixes_follow_the_tree()
    {
        _fx.AddStandardTemplates();
        var root = Built(SampleProcedure());

        var text = Path(root, "StepGroups", "0", "Steps", "2", "Operations", "0", "DisplayText");
        Assert.Equal(new[] { "StepGroups", "0", "Steps", "2", "Operations", "0", "DisplayText" }, text.GetUndoIdChain());
        Assert.Equal("StepGroups.0.Steps.2.Operations.0.DisplayText", text.GetCompactIDChain());
        // The root adds no part of its own, so its address is empty unless a prefix was set.
        Assert.Equal("", root.GetCompactIDChain());
        Assert.Equal("Procedure.StepGroups", Path(root, "StepGroups").ParentPrefix);
        Assert.Equal("Procedure.StepGroups.(List)", Path(root, "StepGroups", "0").ParentPrefix);
        // The prefix keeps the last three parts. One level up it is "Procedure.StepGroups.(List)";
        // adding "StepGroup" and "Steps" pushes the first two out and leaves
        // "(List).StepGroup.Steps".
        Assert.Equal("(List).StepGroup.Steps", Path(root, "StepGroups", "0", "Steps").ParentPrefix);
        Assert.Equal("StepGroup.Steps.(List)", Path(root, "StepGroups", "0", "Steps", "1").ParentPrefix);
    }

    [Fact]
    public void The_root_address_is_its_prefix()
    {
        _fx.AddStandardTemplates();
        // The given list becomes the start of every address below this root, so "Name" is reached
        // as StepGroups, 0, Name.
        var root = _fx.Frame.SetRootObject(new Leaf(), "data", new List<string> { "StepGroups", "0" })!;
        root.CalcDisplayHeight();

        Assert.Equal(new[] { "StepGroups", "0" }, root.GetUndoIdChain());
        Assert.Equal(new[] { "StepGroups", "0", "Name" }, Path(root, "Name").GetUndoIdChain());
        Assert.Equal("data", root.ParentPrefix);
    }

    [Fact]
    public void Null_elements_get_no_node_and_keep_the_indices()
    {
        _fx.AddStandardTemplates();
        var root = Built(new Holder { Items = { new Leaf(), null, new Leaf() } });

        var items = Path(root, "Items");
        // Ids follow the index in the list, not the position among the nodes: the third element
        // stays "2" although it is the second node.
        Assert.Equal(new[] { "0", "2" }, items.NestedTrackers!.Select(t => t.LocalId));
        Assert.Equal("Leaf", items.NestedTrackers![0].FieldTag);
    }

    [Fact]
    public void An_element_without_a_template_stops_the_list()
    {
        // Limiting the templates by type name leaves Special without one, although it derives from
        // Leaf.
        _fx.AddTemplate<TestLineRow>("Line", 30f, r => r._limitedToType = "Leaf");
        _fx.AddTemplate<TestListRow>("List", 40f);
        _fx.AddTemplate<TestFoldableRow>("Foldable", 40f, r => r._limitedToType = "Holder");
        var root = Built(new Holder { Items = { new Leaf(), new Special(), new Leaf() } });

        // Building ends at the element that fails. The last Leaf would have a template, but it
        // gets no node either.
        Assert.Equal(new[] { "0" }, Path(root, "Items").NestedTrackers!.Select(t => t.LocalId));
        Assert.Contains(_fx.Log.Warnings, w => w.EndsWith("No template found for list type Special", StringComparison.Ordinal));
    }

    public class Special : Leaf;

    /// <summary>
    /// One element opens by itself; with two, even the first stays collapsed.
    /// </summary>
    [Theory]
    [InlineData(1, TypeInstanceTracker.ExpansionState.Expanded)]
    [InlineData(2, TypeInstanceTracker.ExpansionState.Collapsed)]
    public void A_single_element_opens_under_ExpandSingleChildByDefault(int count, TypeInstanceTracker.ExpansionState expected)
    {
        _fx.AddStandardTemplates();
        _fx.AddTemplate<TestListRow>("SingleList", 40f, r => r.ExpandSingleChildByDefault = true);
        var holder = new Holder();
        for (int i = 0; i < count; i++) holder.Items.Add(new Leaf());
        var root = Built(holder);

        Assert.Equal(expected, Path(root, "Items", "0").ExpandedState);
    }

    [Fact]
    public void Grouped_fields_appear_under_one_group_node()
    {
        _fx.AddStandardTemplates();
        var root = Built(new Grouped());

        // The group stands where its first field was declared, between Before and After, and both
        // grouped fields move beneath it.
        Assert.Equal(new[] { "Before", "GroupInFoldable_1", "After" }, root.NestedTrackers!.Select(t => t.LocalId));
        var group = Path(root, "GroupInFoldable_1");
        Assert.Equal("Look", group.DisplayName);
        Assert.Equal(new[] { "Colour", "Size" }, group.NestedTrackers!.Select(t => t.LocalId));
        Assert.Equal(new[] { "GroupInFoldable_1", "Colour" }, Path(group, "Colour").GetUndoIdChain());
        // The group's id is part of the tree address but is no field of the object, so it is
        // stripped to get the path through real fields.
        Assert.Equal(new[] { "Title" }, TypeInstanceTracker.RemoveGroupInFoldableFromAddress(new[] { "GroupInFoldable_1", "Title" }));
    }

    [Fact]
    public void Without_a_group_template_the_group_is_logged_and_left_out()
    {
        _fx.AddTemplate<TestLineRow>("Line", 30f);
        _fx.AddTemplate<TestFoldableRow>("Foldable", 40f);
        var root = Built(new Grouped());

        Assert.Equal(new[] { "Before", "After" }, root.NestedTrackers!.Select(t => t.LocalId));
        // Two warnings match the two grouped fields, Colour and Size, which are both missing from
        // the tree.
        Assert.Equal(2, _fx.Log.Warnings.Count(w => w.Contains("No template found for groupInFoldableTracker Grouped", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_moved_element_keeps_its_node_and_numbers_do_not()
    {
        _fx.AddStandardTemplates();
        var second = new Leaf();
        var holder = new Holder { Items = { new Leaf(), second }, Numbers = { 1, 2 } };
        var root = Built(holder);
        var node = Path(root, "Items", "1");
        // Set by hand so that the test can see whether the state travels with the node.
        node.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        var number = Path(root, "Numbers", "1");

        // Inserting at the front moves the second leaf from index 1 to 2 and the number 2
        // likewise.
        holder.Items.Insert(0, new Leaf());
        holder.Numbers.Insert(0, 0);
        // Both lists were changed behind the tree's back, so their nodes must be told before the
        // next calculation picks up the new elements.
        Path(root, "Items").InvalidateValue();
        Path(root, "Numbers").InvalidateValue();
        root.CalcDisplayHeight();

        var moved = Path(root, "Items", "2");
        Assert.Same(node, moved);
        Assert.True(moved.IsExpanded);
        // The node is the same object, but the index it uses to reach its value has to follow the
        // move, or it would read the neighbouring element.
        Assert.Equal(2, moved.FuncHolder!._i);
        // Equal integers have no identity to follow, so the moved number gets another node.
        Assert.NotSame(number, Path(root, "Numbers", "2"));
    }

    [Fact]
    public void Advanced_fields_hide_by_value_or_by_the_type()
    {
        _fx.AddStandardTemplates();
        var open = Built(new WithAdvanced());
        Assert.True(Path(open, "AdvancedNull").Hidden);
        // On a type without KeepAdvancedSeparate an advanced number stays visible, while the null
        // leaf and the settings object are hidden.
        Assert.False(Path(open, "AdvancedNumber").Hidden);
        Assert.True(Path(open, "Settings").Hidden);
        Assert.False(Path(open, "Plain").Hidden);

        var separate = Built(new WithAdvancedSeparate());
        Assert.True(Path(separate, "AdvancedNull").Hidden);
        Assert.True(Path(separate, "AdvancedNumber").Hidden);

        // Opening the advanced section takes effect at the next calculation, which is why
        // CalcDisplayHeight follows.
        separate.ShowAdvanced = TypeInstanceTracker.ExpansionState.Expanded;
        separate.CalcDisplayHeight();
        Assert.False(Path(separate, "AdvancedNumber").Hidden);
    }

    /// <summary>
    /// A capital after a small letter starts a new word and is lowered, a run of capitals stays
    /// whole, and the first letter keeps its case. In "Step2Name" the break falls before the digit,
    /// so the N is lowered without a space of its own.
    /// </summary>
    [Theory]
    [InlineData("DisplayText", "Display text")]
    [InlineData("OnEnterActions", "On enter actions")]
    [InlineData("UID", "UID")]
    [InlineData("isActive", "is active")]
    [InlineData("Step2Name", "Step 2name")]
    public void UnCamelCase_examples(string name, string expected) => Assert.Equal(expected, TypeInstanceTracker.UnCamelCase(name));

    [Fact]
    public void Collapsing_reports_a_selected_grandchild()
    {
        _fx.AddStandardTemplates();
        var root = Built(new Holder { Items = { new Leaf() } });
        var grandchild = Path(root, "Items", "0");

        // Asked first with nothing selected, so the later true can only come from the selection
        // added in between.
        Assert.False(root.CollapseRecursively(_fx.Manager));
        _fx.Manager.AddSecondarySelection(grandchild);
        Assert.True(root.CollapseRecursively(_fx.Manager));
    }

    /// <summary>
    /// The element has index 3. A factor above one half drops before it, at 3; exactly 0.5 already
    /// counts as after it, at 4.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 3)]
    [InlineData(0.25f, 4)]
    [InlineData(0.5f, 4)]
    public void Drops_on_an_element_go_before_or_after_it(float factor, int expected)
    {
        _fx.AddStandardTemplates();
        var holder = new Holder();
        for (int i = 0; i < 5; i++) holder.Items.Add(new Leaf());
        var root = Built(holder);

        Assert.True(Path(root, "Items", "3").FindListToDropIn(out var list, out int index, typeof(Leaf), factor));
        Assert.Same(Path(root, "Items"), list);
        Assert.Equal(expected, index);
    }

    [Fact]
    public void Drops_on_an_expanded_list_append_and_a_placeholder_comes_and_goes()
    {
        _fx.AddStandardTemplates();
        var root = Built(new Holder { Items = { new Leaf(), new Leaf() } });
        var items = Path(root, "Items");

        Assert.True(items.FindListToDropIn(out var list, out int index, typeof(Leaf), 0.9f));
        Assert.Same(items, list);
        // On the list itself the drop appends: with two elements the index is 2, even though 0.9
        // would mean "before" on an element.
        Assert.Equal(2, index);
        // A list of numbers refuses a Leaf.
        Assert.False(Path(root, "Numbers").FindListToDropIn(out _, out _, typeof(Leaf), 0.9f));

        // The second element is dragged over the first with 0.9, so the placeholder goes in front
        // and takes position 0. Its id "-1" is no valid list index, and removing it brings the
        // count back to two.
        var placeholder = items.NestedTrackers![0].GetDragPlaceHolder(items.NestedTrackers[1], 0.9f)!;
        Assert.Equal("-1", placeholder.LocalId);
        Assert.Same(placeholder, items.NestedTrackers[0]);
        placeholder.RemoveTemporaryDragRecipient();
        Assert.Equal(2, items.NestedTrackers.Count);
    }

    [Fact]
    public void ToString_names_the_node()
    {
        _fx.AddStandardTemplates();
        var root = Built(new Leaf { Name = "a" });
        var name = Path(root, "Name");

        // The counter is read from the node because it differs between nodes. The uneven spaces,
        // including the last one, are part of the compared text.
        Assert.Equal($"TypeInstanceTracker ({name.Counter}), value: a, valueType: System.String , displayType: System.String, localID: Name , Exp Expanded ", name.ToString());
    }
}
