/*
 * Tests how a window frame turns an address, a list of field names and list indices, into a
 * tracker and its height above the content's start, and how it scrolls to such an element. A
 * lookup first matches the frame's root prefix, then walks down the children, expanding nodes if
 * asked to. The fixture shows an object, which builds the tracker tree that the lookups and the
 * scroll limits depend on. The last two arguments of a lookup say whether to expand and whether
 * that expansion is permanent.
 */
using Talven.Procedures.Inspector;
using static Talven.Procedures.Inspector.TypeInstanceTracker;

namespace Talven.Tests.Procedures.Inspector.Windows;

public class FrameAddressTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    private static Holder Five() => new() { Items = { new Leaf(), new Leaf(), new Leaf(), new Leaf(), new Leaf() } };

    [Fact]
    public void An_index_takes_the_element_and_sums_the_heights_of_those_before_it()
    {
        var root = _fx.Show(Five());
        var items = root.FindChildNamed("Items")!;

        Assert.True(_fx.Frame.TryGetTrackerFromAddress(new[] { "Items", "2" }, out var found, out float height, false, false));

        Assert.Same(items.NestedTrackers![2], found);
        // The height is the offset of the children at both levels plus the rows before the target:
        // for index 2, elements 0 and 1. The target's own height is not counted.
        float expected = root.Template!.GetChildOffset() + items.Template!.GetChildOffset() + items.NestedTrackers[0].Height + items.NestedTrackers[1].Height;
        Assert.Equal(expected, height);
        Assert.True(height >= 60f);
    }

    [Fact]
    public void An_index_beyond_the_list_is_looked_up_as_a_name_and_warns()
    {
        _fx.Show(Five());

        // With five elements the valid indices are 0 to 4, so "7" falls through to a search by
        // name, which fails and logs the full address.
        Assert.False(_fx.Frame.TryGetTrackerFromAddress(new[] { "Items", "7" }, out _, out _, false, false));

        Assert.Contains(_fx.Tree.Log.Warnings, w => w.EndsWith("Frame STEPS JsonEditWindow.FocusElement: Couldn't find element with ID '7' in address 'Items.7'. Could be in another window.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_under_a_node_without_children_warns_that_they_are_missing()
    {
        _fx.Show(new Holder());

        // The walk stops at "0" because the empty Numbers has no children, so the warning names
        // "0" and not the last key "X".
        Assert.False(_fx.Frame.TryGetTrackerFromAddress(new[] { "Numbers", "0", "X" }, out _, out _, false, false));
        Assert.False(_fx.Frame.TryGetTrackerFromAddress(new List<string>(), out _, out _, false, false));
        Assert.False(_fx.Frame.TryGetTrackerFromAddress(null, out _, out _, false, false));

        Assert.Contains(_fx.Tree.Log.Warnings, w => w.Contains("Couldn't find element with ID '0' in address 'Numbers.0.X'", StringComparison.Ordinal));
        // The empty list and the null address give the same warning, hence two.
        Assert.Equal(2, _fx.Tree.Log.Warnings.Count(w => w.EndsWith("Frame STEPS JsonEditWindow.GetTrackerFromAddress: Address is NULL or empty.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_prefixed_root_sits_at_zero_and_a_foreign_address_fails_silently()
    {
        _fx.Show(Five());
        // This root stands for Items.3, so an address equal to the prefix is the root itself, at
        // height 0.
        var root = _fx.Frame.SetRootObject(new Leaf(), "leaf", new List<string> { "Items", "3" })!;

        Assert.True(_fx.Frame.TryGetTrackerFromAddress(new[] { "Items", "3" }, out var found, out float height, true, false));
        Assert.Same(root, found);
        Assert.Equal(0f, height);
        // One address differs from the prefix at its second key and the other is shorter than it.
        // Both fail without a warning, since the element may belong to another frame.
        Assert.False(_fx.Frame.TryGetTrackerFromAddress(new[] { "Items", "4", "Name" }, out _, out _, false, false));
        Assert.False(_fx.Frame.TryGetTrackerFromAddress(new[] { "Items" }, out _, out _, false, false));
        Assert.Empty(_fx.Tree.Log.Warnings);
        Assert.True(JsonWindowFrame.MatchAddressPrefix(root, new[] { "Items", "3", "Name" }, out int matched));
        // The count is the number of leading keys that agree: 2 when the whole prefix matches,
        // with "Name" left over, and 1 when "3" meets "4".
        Assert.Equal(2, matched);
        Assert.False(JsonWindowFrame.MatchAddressPrefix(root, new[] { "Items", "4" }, out matched));
        Assert.Equal(1, matched);
    }

    [Theory]
    [InlineData(false, ExpansionState.TemporarilyExpanded)]
    [InlineData(true, ExpansionState.Expanded)]
    public void Looking_up_a_hidden_advanced_field_shows_the_advanced_fields(bool perm, ExpansionState expected)
    {
        var root = _fx.Show(new WithAdvanced());
        Assert.True(root.FindChildNamed("AdvancedNull")!.Hidden);
        float plain = root.FindChildNamed("Plain")!.Height;

        Assert.True(_fx.Frame.TryGetTrackerFromAddress(new[] { "AdvancedNull" }, out var found, out float height, true, perm));

        Assert.Equal(expected, root.ShowAdvanced);
        Assert.False(found!.Hidden);
        // Once shown, the field lies directly after Plain, so the height is the child offset plus
        // Plain's height.
        Assert.Equal(root.Template!.GetChildOffset() + plain, height);
    }

    [Fact]
    public void A_lookup_never_lowers_an_expansion_and_without_expansion_skips_hidden_siblings_only_by_name()
    {
        var root = _fx.Show(Five());
        var items = root.FindChildNamed("Items")!;
        items.ExpandedState = ExpansionState.Expanded;
        var third = items.NestedTrackers![2];
        third.ExpandedState = ExpansionState.Expanded;

        // This asks for temporary expansion only; nodes that are already Expanded must not be
        // lowered to it.
        Assert.True(_fx.Frame.TryGetTrackerFromAddress(new[] { "Items", "2" }, out _, out _, true, false));

        Assert.Equal(ExpansionState.Expanded, items.ExpandedState);
        Assert.Equal(ExpansionState.Expanded, third.ExpandedState);
        Assert.False(third.HeightKnown);
    }

    /// <summary>
    /// The viewport is 200 high. An element that fits but lies outside is centred: (360 + 50) - 100
    /// = 310. For 20 and height 10 the result is 25 - 100 = -75, raised to 0. One taller than the
    /// view has its top placed 100 below the view's top: 400 - 100 = 300.
    /// </summary>
    [Theory]
    [InlineData(100f, 150f, 150f, 100f)] // inside the view: no move
    [InlineData(100f, 360f, 100f, 310f)] // below, half the viewport high: centred
    [InlineData(100f, 20f, 10f, 0f)] // above, centring would go below 0
    [InlineData(0f, 1600f, 50f, 1440f)] // clamped to the content's end
    [InlineData(100f, 400f, 500f, 300f)] // taller than the view, below: its top half a view up
    [InlineData(300f, 100f, 500f, 0f)] // taller than the view, above
    public void SetScrollHeight_brings_the_element_into_view(float current, float above, float elementHeight, float expected)
    {
        _fx.Show(Enumerable.Range(0, 40).Select(_ => new Leaf()).ToList());
        // Pins the content height behind the clamped case: 1640 - 200 = 1440 is the largest
        // offset.
        Assert.Equal(1640f, _fx.Frame.ContentHeight);
        _fx.Frame.ScrollOffset = current;

        _fx.Frame.SetScrollHeight(above, elementHeight);

        Assert.Equal(expected, _fx.Frame.ScrollOffset);
    }

    [Fact]
    public void SetRootObject_keeps_the_tracker_of_the_object_shown_and_null_shows_nothing()
    {
        var holder = Five();
        var root = _fx.Show(holder);
        root.FindChildNamed("Items")!.ExpandedState = ExpansionState.Collapsed;

        // Showing the same object again must return the existing tracker, since a new one would
        // lose expansion states such as the collapse above.
        Assert.Same(root, _fx.Frame.SetRootObject(holder));
        Assert.Null(_fx.Frame.SetRootObject(null));
        _fx.Frame.UpdateLayout();
        Assert.Null(_fx.Frame.RootTracker);
    }
}
