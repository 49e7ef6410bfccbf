/*
 * Checks the heights, positions, visibility and colours that a layout pass gives to tracker nodes
 * and their rows. Most tests build a tree through Laid, change a node or a window setting, lay out
 * again and compare. Heights are cached on the nodes, so a change shows only after the affected
 * heights are invalidated or a SearchMatch level is pending. Rows come from a pool for each
 * template, and RowOf fetches the one in use for a node.
 */
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector;

public class TrackerLayoutTests : IDisposable
{
    private readonly InspectorTreeFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Templates are added before the root is set, and the layout covers 0 to 600, room enough for
    /// the rows of these small trees.
    /// </summary>
    private TypeInstanceTracker Laid(object value)
    {
        _fx.AddStandardTemplates();
        var root = _fx.Root(value);
        _fx.Frame.UpdateLayout(0f, 600f);
        return root;
    }

    /// <summary>
    /// Fails with the node's id when it has no row, so a missing row is not mistaken for a wrong
    /// position.
    /// </summary>
    private DisplayBase RowOf(TypeInstanceTracker node) =>
        _fx.Frame.GetPoolForTemplate(node.Template)!.TryGetRow(node, out var row) ? row : throw new Xunit.Sdk.XunitException("no row for " + node.LocalId);

    [Fact]
    public void Children_of_30_and_40_under_margin_5_sit_at_5_and_35()
    {
        var root = Laid(new Pair());
        var a = root.FindChildNamed("Line")!;
        var b = root.FindChildNamed("Fold")!;

        Assert.Equal(30f, a.Height);
        Assert.Equal(40f, b.Height);
        // Positions run downwards as negative numbers. The first child starts at the margin, 5,
        // and the second at 5 + 30 = 35.
        Assert.Equal(-5f, RowOf(a).GetTopPos());
        Assert.Equal(-35f, RowOf(b).GetTopPos());
        // The root's own 40 plus its children's 30 and 40 gives 110; the margin of 5 is not added
        // to the height.
        Assert.Equal(40f + 30f + 40f, root.Height);
    }

    public class Pair
    {
        public int Line;
        public Leaf Fold = new();
    }

    [Fact]
    public void A_change_marks_heights_up_to_the_root_and_SearchMatch_recomputes_all()
    {
        var root = Laid(new Holder { Items = { new Leaf() } });
        var leaf = root.FindChildNamed("Items")!.NestedTrackers![0];
        var numbers = root.FindChildNamed("Numbers")!;

        // Only the path from the leaf to the root loses its known height. Numbers lies on another
        // branch and keeps its own.
        leaf.InvalidateHeightForThisAndParents();
        Assert.False(leaf.HeightKnown);
        Assert.False(leaf.Parent!.HeightKnown);
        Assert.False(root.HeightKnown);
        Assert.True(numbers.HeightKnown);

        root.CalcDisplayHeight();
        // 999 is a height no row here would get. It survives a normal pass because the height
        // counts as known, and returns to 40 once SearchMatch forces every height to be computed
        // again.
        numbers.Height = 999f;
        root.CalcDisplayHeight();
        Assert.Equal(999f, numbers.Height);
        _fx.Manager.PendingLayoutLevel = JsonWindow.LayoutLevel.SearchMatch;
        root.CalcDisplayHeight();
        Assert.Equal(40f, numbers.Height);
    }

    [Fact]
    public void A_collapsed_node_takes_its_collapsed_height_and_hides_its_children()
    {
        var root = Laid(new Holder { Items = { new Leaf(), new Leaf() } });
        var items = root.FindChildNamed("Items")!;
        // Makes sure the list starts open with visible children; otherwise the collapse below
        // would prove nothing.
        Assert.True(items.Height > 40f);

        items.ExpandedState = TypeInstanceTracker.ExpansionState.Collapsed;
        _fx.Frame.UpdateLayout(0f, 600f);

        Assert.Equal(40f, items.Height);
        // The child node still exists in NestedTrackers, but its row has been given up.
        Assert.False(_fx.Frame.GetPoolForTemplate(items.NestedTrackers![0].Template)!.TryGetRow(items.NestedTrackers[0], out _));
    }

    [Fact]
    public void The_dragged_node_has_height_0_and_keeps_its_row()
    {
        var root = Laid(new Holder { Items = { new Leaf() } });
        var leaf = root.FindChildNamed("Items")!.NestedTrackers![0];
        var row = RowOf(leaf);
        // A window with a drag in progress treats the dragged node as taking no space, yet its row
        // must stay the same object through the layout.
        _fx.Window.DragHandler = new DragHandler { CurrentlyDragged = leaf };

        leaf.InvalidateHeightForThisAndParents();
        _fx.Frame.UpdateLayout(0f, 600f);

        Assert.Equal(0f, leaf.CalcDisplayHeightRecursive());
        Assert.Same(row, RowOf(leaf));
    }

    /// <summary>
    /// The name row is placed at 100 and is 30 high, so it covers 100 to 130. Both edges count as
    /// touching: a band starting at 130 still gets the row, while one starting at 131 does not.
    /// </summary>
    [Theory]
    [InlineData(100f, 130f, true)]   // touches the band's top edge
    [InlineData(130f, 200f, true)]   // its bottom edge meets the band's start
    [InlineData(131f, 200f, false)]  // just above the band
    [InlineData(0f, 99f, false)]     // just below the band
    public void Rows_exist_only_for_nodes_touching_the_band(float start, float stop, bool hasRow)
    {
        _fx.AddStandardTemplates();
        var root = _fx.Root(new Leaf());
        root.CalcDisplayHeight();
        var name = root.FindChildNamed("Name")!;

        Assert.Equal(hasRow, name.DisplayIfVisible(null, _fx.Content, new List<string>(), start, stop, 100f) is not null);
    }

    [Fact]
    public void Filtered_rows_without_a_match_vanish_and_a_deep_match_opens_its_path()
    {
        // Each of the three row kinds opts in to filtering, so no row stays visible merely because
        // its template ignores the search.
        _fx.AddTemplate<TestLineRow>("Line", 30f, r => r.SearchFiltered = true);
        _fx.AddTemplate<TestFoldableRow>("Foldable", 40f, r => r.SearchFiltered = true);
        _fx.AddTemplate<TestListRow>("List", 40f, r => r.SearchFiltered = true);
        var target = new Leaf { Name = "needle" };
        var holder = new Holder { Items = { new Leaf { Name = "hay" }, target } };
        _fx.Window.SearchHandler = new SearchHandler(t => t.Value as string == "needle");
        _fx.Window.SearchHandler.UpdateSearchTerm("needle", false);
        _fx.Window.FilterSearchResults = true;
        _fx.Window.ExpandSearchResults = true;
        var root = _fx.Root(holder);
        // The term was set without notifying anyone, so the matching pass has to be requested by
        // hand before the layout.
        _fx.Manager.PendingLayoutLevel = JsonWindow.LayoutLevel.SearchMatch;
        _fx.Frame.UpdateLayout(0f, 600f);

        var items = root.FindChildNamed("Items")!;
        var match = items.NestedTrackers![1];
        Assert.True(items.NestedTrackers[0].Hidden);
        Assert.True(root.FindChildNamed("Numbers")!.Hidden);
        Assert.False(match.Hidden);
        Assert.Equal(TypeInstanceTracker.ExpansionState.TemporarilyExpanded, match.ExpandedState);
        // The list holds no match itself; its state comes from the "needle" below it.
        Assert.Equal(TypeInstanceTracker.SearchMatchState.ChildMatched, items.SearchState);
        // Only the path to the match counts: root 40, list 40, matching leaf 40 and its name 30
        // make 150. The "hay" leaf and Numbers add nothing.
        Assert.Equal(40f + 40f + 30f + 40f, root.Height);
    }

    /// <summary>
    /// The colour changes with each level of depth: root white, list silver, and its element white
    /// again.
    /// </summary>
    [Fact]
    public void Nested_rows_alternate_white_and_silver()
    {
        var root = Laid(new Holder { Items = { new Leaf() } });
        var items = root.FindChildNamed("Items")!;

        Assert.Equal(Talven.UI.DUZ.StylableComponent.DuzColor.White, RowOf(root).GetCompositeColor());
        Assert.Equal(Talven.UI.DUZ.StylableComponent.DuzColor.Silver, RowOf(items).GetCompositeColor());
        Assert.Equal(Talven.UI.DUZ.StylableComponent.DuzColor.White, RowOf(items.NestedTrackers![0]).GetCompositeColor());
    }
}
