/*
 * Tests the single-line rows: how a value is written into the input, how typed text is read back,
 * and when that makes an undo record. A small root has one field for each rule, with attributes
 * for precision, range and read-only display. Typed text is submitted through the row on the host,
 * and the root, the record count, the log and the input's text are then compared. Some tests run
 * under German culture, where a decimal comma would show up if the current culture were used.
 */
using System.Globalization;
using Talven.Assets;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Foundation.Runtime;
using Talven.Lobby;
using Talven.Procedures.Inspector;
using Talven.Tests.Foundation;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class LineRoot
{
    [Precision(InputLimiter.PrecisionType.Rotation)] public float Rotation = 12.3456f;
    [Precision(InputLimiter.PrecisionType.Position)] public float Position = 12.3456f;
    public float One = 1f;
    /// <summary>
    /// Starts inside its range of 0 to 10, so a submitted number beyond the end is a change and has
    /// to be stored.
    /// </summary>
    [RangeAndChange(0f, 10f)] public int Ranged = 3;
    public int Count = 4;
    [CustomReadOnly(CustomReadOnlyFormat.Memory)] public long Memory = 1536;
    public int? Maybe;
    /// <summary>
    /// The text itself holds a single backslash; the literal doubles it.
    /// </summary>
    public string Name = "a\\b";
}

/// <summary>The line rows of the assets over a root of simple fields, with an undo stack under a UI lock.</summary>
public sealed class LineFixture : RowFixture<LineRoot>
{
    /// <summary>
    /// Expects exactly this row type, so it fails for a field that is shown by a derived or
    /// different row.
    /// </summary>
    public DisplaySimpleLine Row(string field) => Row<DisplaySimpleLine>(field);
}

public class SimpleLineTests : IDisposable
{
    private readonly LineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private UndoStack Stack => _fx.Window.Manager.UndoStack!;

    /// <summary>
    /// Runs the submit to its end on the host, so its record and log lines exist when the call
    /// returns. The text goes in as an argument and the input itself is not touched.
    /// </summary>
    private void Submit(DisplaySimpleLine row, string text) => _fx.Window.Tree.Host.Run(() => row.OnValueSubmitted(text, false));

    [Theory]
    [InlineData("Rotation", "12.35")]
    [InlineData("Position", "12.3456")]
    [InlineData("One", "1")]
    [InlineData("Count", "4")]
    [InlineData("Name", "a\\\\b")]
    public void Values_show_in_the_invariant_culture_at_their_precision(string field, string shown)
    {
        using var culture = new CultureScope("de-DE");
        var row = _fx.Row(field);
        // The fixture filled the row before the culture changed, so it has to be written again to
        // put the formatting to the test.
        row.QuickUpdate();

        Assert.Equal(shown, row.ValueInput!.Text);
    }

    [Fact]
    public void A_number_beyond_the_range_is_stored_at_its_end_in_one_record()
    {
        using var culture = new CultureScope("de-DE");
        Submit(_fx.Row("Ranged"), "15");

        // 15 is cut to the upper end, 10, before it is stored, so there is no second record for
        // the correction.
        Assert.Equal(10, _fx.Root.Ranged);
        Assert.Equal(1, Stack.RecordCount);
    }

    [Fact]
    public void Unreadable_text_is_logged_records_nothing_and_shows_the_stored_value()
    {
        var row = _fx.Row("Count");
        Submit(row, "abc");

        // The message names the type by its runtime name, Int32, and only its end is compared.
        Assert.Contains(_fx.Window.Tree.Log.Infos, l => l.EndsWith("Failed to parse abc as a Int32", StringComparison.Ordinal));
        Assert.Equal(0, Stack.RecordCount);
        Assert.Equal(4, _fx.Root.Count);
        _fx.Window.Frame.UpdateLayout();
        Assert.Equal("4", row.ValueInput!.Text);
    }

    [Fact]
    public void The_shown_value_again_records_nothing_and_rewrites_the_input()
    {
        var row = _fx.Row("Rotation");
        // Puts the longer text into the input too, so that its rewriting to the short form can be
        // seen.
        row.ValueInput!.SetTextWithoutNotify("12.350");
        Submit(row, "12.350");

        Assert.Contains(_fx.Window.Tree.Log.Infos, l => l.EndsWith("Same as old", StringComparison.Ordinal));
        // The stored 12.3456 differs from 12.35, but at the field's two decimals they are the
        // same. Recording here would lose digits although the user changed nothing.
        Assert.Equal(0, Stack.RecordCount);
        Assert.Equal("12.35", row.ValueInput.Text);
    }

    [Fact]
    public void A_typed_value_undoes_in_one_step()
    {
        Submit(_fx.Row("Position"), "2.5");
        Assert.Equal(2.5f, _fx.Root.Position);

        // Undo restores the stored number with all its digits.
        _fx.Window.Tree.Host.Run(Stack.UserUndoAsync);
        Assert.Equal(12.3456f, _fx.Root.Position);
    }

    [Fact]
    public void A_read_only_memory_field_shows_a_file_size_instead_of_the_input()
    {
        var row = _fx.Row("Memory");

        Assert.False(row.ValueInput!.SceneObject.ActiveSelf);
        var text = row.SceneObject.Transform.Find("Read Only Value")!.SceneObject.GetComponent<Talven.Engine.UI.Label>()!;
        Assert.True(text.SceneObject.ActiveSelf);
        // Compared with the formatter's own result, so the test checks that the row uses it and
        // does not fix the wording.
        Assert.Equal(Talven.Content.Storage.FileUtilities.GetFormattedFileSize(1536), text.Text);
    }

    [Fact]
    public void A_null_nullable_number_hides_its_input()
    {
        var row = _fx.Row("Maybe");
        Assert.False(row.ValueInput!.SceneObject.ActiveSelf);

        // Without the null option there is no toggle to give the field a value, so the input has
        // to show even though the value is null.
        _fx.Window.At("Maybe").HideNullOption = true;
        row.RefreshToggleState();
        Assert.True(row.ValueInput.SceneObject.ActiveSelf);
    }
}
