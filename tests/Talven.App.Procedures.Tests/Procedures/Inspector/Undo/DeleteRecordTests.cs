/*
 * Checks deletion of a list element through the undo stack and the selection suggested afterwards.
 * Each test shows a root in the window fixture, builds a DeleteActionRecord from a node and looks
 * at the record, or at what the stack does with it.
 */
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Rows;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Undo;

public class DeleteRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Three names become two. Deleting index 1 suggests the element that moved into 1; deleting
    /// index 2 leaves nothing there, so the new last element, again 1, is suggested.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "Names.1")]
    [InlineData(2, "Names.1")]
    public void A_delete_suggests_the_element_now_in_its_place_but_none_at_index_0(int index, string? suggested)
    {
        var root = new NullableRoot();
        _fx.Show(root);
        _fx.At("Names").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
        // Stays null when no suggestion is raised, which is the expected result for index 0.
        string? seen = null;
        _fx.Stack.OnPerformSuggestedSelect += (_, address, _, _) => seen = string.Join(".", address);

        Assert.True(_fx.Stack.RecordAndPerformAction(new DeleteActionRecord(_fx.At("Names", index.ToString(System.Globalization.CultureInfo.InvariantCulture))), false));

        Assert.Equal(2, root.Names.Count);
        Assert.Equal(suggested, seen);
    }

    [Fact]
    public void A_field_outside_a_list_cannot_be_deleted()
    {
        _fx.Show(new NullableRoot());

        var record = new DeleteActionRecord(_fx.At("Plain"));

        // The record finds out while it is being constructed that the node has no list, so it is
        // already invalid and logged before anything is performed.
        Assert.False(record.Valid);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("No list to delete this entry from", StringComparison.Ordinal));
    }
}
