/*
 * Drives the inspector row for a Bounds value by filling its text fields and calling its submit
 * and slider handlers directly, then reads the stored value, the undo stack and the log. Fields 0
 * to 2 hold the centre and 3 to 5 the extents, each in X, Y, Z order. xUnit creates the class anew
 * for each test, so every test starts with a fresh fixture and no records.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class BoundsRoot
{
    /// <summary>
    /// The second argument is the full size, so (2, 4, 6) gives extents of (1, 2, 3), the same
    /// numbers as the centre.
    /// </summary>
    public Bounds Area = new(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f));
}

public class BoundsTests : IDisposable
{
    private readonly RowFixture<BoundsRoot> _fx = new();

    public void Dispose() => _fx.Dispose();

    private DisplayBounds Row => _fx.Row<DisplayBounds>("Area");

    /// <summary>
    /// Raises no change event, so nothing is stored until a test calls one of the row's handlers.
    /// </summary>
    private static void Type(DisplayBounds row, int index, string text) => row.AllFields[index]!.SetTextWithoutNotify(text);

    // A slider step as the window sees it: the row writes and the next layout pass binds it to the new value.
    private void Step(DisplayBounds row, string text)
    {
        Type(row, 0, text);
        row.OnSliderUpdated(0f);
        _fx.Window.Frame.UpdateLayout();
    }

    [Fact]
    public void The_row_shows_centre_then_extents_and_a_typed_extent_is_one_undo_step()
    {
        var row = Row;
        Assert.Equal(new[] { "1", "2", "3", "1", "2", "3" }, row.AllFields.Select(f => f!.Text));

        // Index 4 is the extents' Y: three centre fields come first, then X. It goes from 2 to 5.
        Type(row, 4, "5");
        row.OnValueSubmitted("5");

        Assert.Equal(new Vector3(1f, 2f, 3f), _fx.Root.Area.Center);
        Assert.Equal(new Vector3(1f, 5f, 3f), _fx.Root.Area.Extents);
        Assert.Equal(1, _fx.Stack.CurrentLevel);
        _fx.Undo();
        Assert.Equal(new Vector3(1f, 2f, 3f), _fx.Root.Area.Extents);
    }

    [Fact]
    public void An_unreadable_input_logs_both_errors_and_records_nothing()
    {
        var row = Row;
        // One bad field spoils the whole box: the other five still parse, yet nothing may be
        // written.
        Type(row, 1, "x");
        row.OnValueSubmitted("x");

        var errors = _fx.Window.Tree.Log.Errors;
        Assert.Contains(errors, l => l.EndsWith("DisplayBounds: Could not parse field 1 - x", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.EndsWith("DisplayBounds: Failed to parse value type Talven.Engine.Bounds", StringComparison.Ordinal));
        Assert.Equal(0, _fx.Stack.RecordCount);
        Assert.Equal(new Vector3(1f, 2f, 3f), _fx.Root.Area.Center);
    }

    [Fact]
    public void The_same_box_again_records_nothing()
    {
        var row = Row;
        // "1.0" differs from the shown "1" as text but parses to the same number, so the
        // comparison has to be on values.
        Type(row, 0, "1.0");
        row.OnValueSubmitted("1.0");

        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Fact]
    public void A_slider_drag_is_one_chain_that_one_undo_removes_and_a_submit_starts_anew()
    {
        var row = Row;
        foreach (string text in new[] { "4", "5", "6" }) Step(row, text);
        row.OnValueSubmitted(6f);
        Assert.Equal(6f, _fx.Root.Area.Center.X);

        // One undo goes from 6 straight back to 1, not to 5, because the three steps share one
        // chain.
        _fx.Undo();
        Assert.Equal(1f, _fx.Root.Area.Center.X);

        // The submit closed the earlier chain, so 7 and 8 form a new one that starts from 1.
        Step(row, "7");
        Step(row, "8");
        _fx.Undo();
        Assert.Equal(1f, _fx.Root.Area.Center.X);
    }

    [Fact]
    public void The_search_text_pairs_centre_and_extents_per_axis()
    {
        var into = new System.Text.StringBuilder();
        using var culture = new Talven.Tests.Foundation.CultureScope("en-US");
        Row.GetSearchString(_fx.Window.At("Area"), into);

        // Equal centre and extents give 1 1 2 2 3 3 when paired per axis; listed one after the
        // other they would give 1 2 3 1 2 3.
        Assert.EndsWith(" 1 1 2 2 3 3", into.ToString(), StringComparison.Ordinal);
    }
}
