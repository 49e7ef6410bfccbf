/*
 * Exercises undoable edits made through the inspector window's action stack: deleting a list
 * element and setting a field to null. Records are built from the inspector entry found at an
 * address, performed on the stack, and judged by the state of the edited object. The set tests
 * then undo and check that runtime types survive, not just values.
 */
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Rows;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Undo;

public class DeleteRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "Names.1")]
    [InlineData(2, "Names.1")]
    public void A_delete_suggests_the_element_now_in_its_place_but_none_at_index_0(int index, string? suggested)
    {
        // Names must start with three elements, as two remain after one delete. Deleting index 1
        // suggests Names.1, the element that moved up. Deleting index 2 removes the last one, so
        // the suggestion falls back to Names.1. Index 0 leaves the suggestion null.
        var root = new NullableRoot();
        _fx.Show(root);
        // The list is expanded and laid out before its elements are looked up by index.
        _fx.At("Names").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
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

        Assert.False(record.Valid);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("No list to delete this entry from", StringComparison.Ordinal));
    }
}

public class BaseShape
{
    public string Name = "s";
}

public class RoundShape : BaseShape
{
    public float Radius = 2f;
}

public class ShapeRoot
{
    /// <summary>
    /// The field's declared type is the base class, and the radius of 3 differs from the default of
    /// 2. A restore that built a plain BaseShape, or a fresh RoundShape, would therefore be
    /// noticed.
    /// </summary>
    public BaseShape? Shape = new RoundShape { Radius = 3f };
    /// <summary>
    /// Three different kinds sit in a list typed by their base, so the undo has to bring back each
    /// element's own type and their order.
    /// </summary>
    public Talven.Common.Procedures.Step? Step = new()
    {
        Operations = new List<Talven.Common.Procedures.Operation?>
        {
            new Talven.Common.Procedures.WaitOperation(), new Talven.Common.Procedures.PressOperation(), new Talven.Common.Procedures.LookAtOperation(),
        },
    };
}

public class SetRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_subclass_value_comes_back_as_that_subclass_after_null_and_undo()
    {
        var root = new ShapeRoot();
        _fx.Show(root);

        Assert.True(_fx.Stack.RecordAndPerformAction(new SetActionRecord(_fx.At("Shape"), null), false));
        Assert.Null(root.Shape);
        _fx.Stack.Undo(false, false);

        var shape = Assert.IsType<RoundShape>(root.Shape);
        Assert.Equal(3f, shape.Radius);
    }

    [Fact]
    public void A_step_set_to_null_and_undone_keeps_the_kinds_of_its_operations()
    {
        var root = new ShapeRoot();
        _fx.Show(root);

        _fx.Stack.RecordAndPerformAction(new SetActionRecord(_fx.At("Step"), null), false);
        _fx.Stack.Undo(false, false);

        Assert.Equal(new[] { "WaitOperation", "PressOperation", "LookAtOperation" }, root.Step!.Operations.Select(o => o!.GetType().Name));
    }
}
