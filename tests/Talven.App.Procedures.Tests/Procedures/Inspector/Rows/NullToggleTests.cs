/*
 * Tests the toggle by which an inspector row switches a field between null and a value. The root
 * holds one field for each case: nullable numbers, enums, vectors, text, classes and lists, set or
 * null, and fields whose attributes restrict the toggle. Tests find the row bound to a field, flip
 * its toggle or press delete, run a layout pass so that the row shows the new value, and then
 * compare the root, the undo records and the visible controls. A row fetched before a layout pass
 * should be fetched again after it, as the helpers do.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Display;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class OptionalItem
{
    public string Name = "i";
}

public class GuardedSettings
{
    /// <summary>
    /// One child with a value and one without, because the parent's attribute treats them
    /// differently: only the null one keeps its toggle.
    /// </summary>
    public float? Level = 1f;
    public float? Unset;
}

public class OptionalRoot
{
    public float? Count = 3f;
    public Speed? Pace;
    [HideNullOption] public float? Hidden;
    public int Plain = 1;
    public Vector3? Offset;
    public string? Note;
    /// <summary>
    /// Set from the start, so its row begins with the expand toggle; the test has to delete it to
    /// bring out the null toggle.
    /// </summary>
    public OptionalItem? Item = new();
    public List<string>? Tags;
    /// <summary>
    /// The attribute sits on the parent, yet the toggles it affects are those of the fields inside.
    /// </summary>
    [DiscourageNullInChildren] public GuardedSettings Guarded = new();
}

/// <summary>The null toggle of the assets' rows: when it shows, what it shows, and what switching it records.</summary>
public class NullToggleTests : IDisposable
{
    private readonly RowFixture<OptionalRoot> _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Finds the row through the pool of the tracker's template, and fails with the dotted address
    /// when no row is bound, for example under a parent that is still collapsed.
    /// </summary>
    private DisplayBase Row(params string[] address)
    {
        var tracker = _fx.Window.At(address);
        Assert.True(_fx.Window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row), "no row for " + string.Join(".", address));
        return row!;
    }

    /// <summary>
    /// Also fails when the row has no toggle at all, so a hidden toggle is told apart from a
    /// missing one.
    /// </summary>
    private static Toggle NullToggle(DisplayBase row) => Assert.IsType<Toggle>(row._nullToggle);

    // A click on the toggle as the window sees it: the row records, and the next layout pass binds the new value.
    private DisplayBase Switch(string field, bool isOn)
    {
        NullToggle(Row(field)).IsOn = isOn;
        _fx.Window.Frame.UpdateLayout();
        return Row(field);
    }

    /// <summary>
    /// Count is set and shows on, while Pace, Offset, Note and Tags are null and show off. No
    /// toggle shows for Hidden because of its attribute, for Plain because an int cannot be null,
    /// and for Item because a class that has a value shows its expand toggle instead.
    /// </summary>
    public static TheoryData<string, Type, bool?> Fields => new()
    {
        // field, row type, null toggle: hidden (null), off or on
        { "Count", typeof(DisplaySimpleLine), true },
        { "Pace", typeof(DisplayEnum), false },
        { "Hidden", typeof(DisplaySimpleLine), null },
        { "Plain", typeof(DisplaySimpleLine), null },
        { "Offset", typeof(DisplayVector), false },
        { "Note", typeof(DisplaySimpleLine), false },
        { "Item", typeof(DisplayFoldable), null },
        { "Tags", typeof(DisplayFoldableList), false },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_kind_of_field_shows_its_null_toggle_by_its_value_without_recording(string field, Type rowType, bool? shown)
    {
        var row = Row(field);

        Assert.IsType(rowType, row);
        var toggle = NullToggle(row);
        // Checked in the hierarchy, so a toggle under an inactive parent counts as hidden too.
        Assert.Equal(shown is not null, toggle.SceneObject.ActiveInHierarchy);
        if (shown is { } isOn) Assert.Equal(isOn, toggle.IsOn);
        // Filling the toggle from the value must not count as a click, or merely showing a row
        // would add an undo record.
        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Theory]
    [InlineData("Count")]
    [InlineData("Pace")]
    public void A_shown_toggle_sits_left_of_the_label_without_covering_it(string field)
    {
        var row = Row(field);
        var toggle = NullToggle(row).SceneObject.Rect();
        var label = row._label!.Rect();

        Assert.True(toggle.AnchoredPosition.X >= 0f);
        // The position plus the width is the toggle's right edge, which may touch the label's left
        // edge but not pass it.
        Assert.True(toggle.AnchoredPosition.X + toggle.SizeDelta.X <= label.OffsetMin.X,
            $"toggle ends at {toggle.AnchoredPosition.X + toggle.SizeDelta.X}, label starts at {label.OffsetMin.X}");
        Assert.True(toggle.SizeDelta.Y <= InspectorRowAssets.RowHeight);
    }

    [Fact]
    public void Turning_a_null_enum_on_gives_it_a_value_and_its_dropdown_in_one_undoable_record()
    {
        var row = Assert.IsType<DisplayEnum>(Row("Pace"));
        // While the value is null there is nothing to choose, so the dropdown is hidden and only
        // the toggle shows.
        Assert.False(row.Dropdown!.SceneObject.ActiveSelf);

        row = Assert.IsType<DisplayEnum>(Switch("Pace", true));

        Assert.Equal(Speed.Slow, _fx.Root.Pace);
        // Giving the value and showing the dropdown together make one record, so a single undo
        // leads back to null.
        Assert.Equal(1, _fx.Stack.RecordCount);
        Assert.True(NullToggle(row).IsOn);
        Assert.True(row.Dropdown!.SceneObject.ActiveSelf);

        _fx.Undo();
        // The undo changes the root; the toggle follows only when the layout pass binds the row
        // again.
        _fx.Window.Frame.UpdateLayout();
        Assert.Null(_fx.Root.Pace);
        Assert.False(NullToggle(Row("Pace")).IsOn);
    }

    [Fact]
    public void Turning_a_number_off_records_null_and_hides_its_input_and_on_again_gives_the_default()
    {
        var row = Assert.IsType<DisplaySimpleLine>(Switch("Count", false));

        Assert.Null(_fx.Root.Count);
        Assert.Equal(1, _fx.Stack.RecordCount);
        Assert.False(row.ValueInput!.SceneObject.ActiveSelf);
        Assert.False(NullToggle(row).IsOn);

        row = Assert.IsType<DisplaySimpleLine>(Switch("Count", true));
        // The value from before, 3, is not remembered: switching on gives the type's default, 0,
        // as a second record.
        Assert.Equal(0f, _fx.Root.Count);
        Assert.True(row.ValueInput!.SceneObject.ActiveSelf);
        Assert.Equal(2, _fx.Stack.RecordCount);
    }

    [Fact]
    public void Turning_a_null_text_on_sets_empty_text()
    {
        Switch("Note", true);

        // Text becomes empty rather than staying null, so the null state and the empty state
        // remain distinct.
        Assert.Equal("", _fx.Root.Note);
    }

    [Fact]
    public void A_class_value_has_its_expand_toggle_until_it_is_null_and_then_the_null_toggle_in_its_place()
    {
        var row = Row("Item");
        Assert.True(row._expandToggle!.SceneObject.ActiveSelf);

        // Deleting a class value sets it to null, which is the way to empty it while its null
        // toggle is hidden.
        _fx.Run(() => { row.OnDeleteClicked(); return Task.CompletedTask; });
        _fx.Window.Frame.UpdateLayout();
        row = Row("Item");
        Assert.Null(_fx.Root.Item);
        Assert.False(row._expandToggle!.SceneObject.ActiveSelf);
        Assert.True(NullToggle(row).SceneObject.ActiveSelf);
        Assert.False(NullToggle(row).IsOn);

        row = Switch("Item", true);
        Assert.NotNull(_fx.Root.Item);
        Assert.False(NullToggle(row).SceneObject.ActiveSelf);
        Assert.True(row._expandToggle!.SceneObject.ActiveSelf);
        // The new instance comes up expanded, so its fields can be edited at once.
        Assert.True(_fx.Window.At("Item").IsExpanded);
    }

    [Fact]
    public void Turning_a_null_list_on_creates_it()
    {
        Switch("Tags", true);

        // The list has to exist and be empty: no first element is added along with it.
        Assert.NotNull(_fx.Root.Tags);
        Assert.Empty(_fx.Root.Tags!);
        Assert.Equal(1, _fx.Stack.RecordCount);
    }

    [Fact]
    public void Under_a_field_that_discourages_null_a_value_cannot_be_emptied_but_a_null_one_can_be_given()
    {
        // Children get rows only once their parent is expanded and laid out.
        _fx.Window.At("Guarded").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Window.Frame.UpdateLayout();

        // Level has a value, and its toggle could only empty it, so it is hidden; Unset is null
        // and keeps its toggle, switched off, so that it can be given a value.
        Assert.False(NullToggle(Row("Guarded", "Level")).SceneObject.ActiveInHierarchy);
        var unset = NullToggle(Row("Guarded", "Unset"));
        Assert.True(unset.SceneObject.ActiveInHierarchy);
        Assert.False(unset.IsOn);
    }
}
