/*
 * Tests copying, cutting, pasting and duplicating inspector rows, and the names given to pasted
 * target references. The handler keeps the copied data itself and puts only a tag on the
 * clipboard; once the clipboard holds other text, a paste reads that text as JSON instead. Results
 * are checked on the procedure's own lists and, where undo matters, on the window's undo stack.
 * The last two tests call the name generator directly with lists of taken names.
 */
using System.Text.RegularExpressions;
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Clipboard;

public class CopyCutPasteTests : IDisposable
{
    private readonly ClipboardFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private List<Step> First => _fx.Procedure.StepGroups[0].Steps;
    private List<Step> Second => _fx.Procedure.StepGroups[1].Steps;

    [Fact]
    public void A_copy_puts_a_tag_naming_the_type_on_the_clipboard_and_keeps_the_data_here()
    {
        _fx.Handler.Copy(_fx.At("StepGroups", "0", "Steps", "1"));

        // The UID is a GUID made for the tag and not the step's own UID, which is S#2.
        Assert.Matches(new Regex("^PB Copy Type: Step UID [0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), _fx.Clipboard.Text);
        Assert.True(_fx.Handler.IsListCopy);
        Assert.Equal(typeof(Step), _fx.Handler.CopiedType);
    }

    [Fact]
    public void A_step_pasted_on_a_group_is_appended_with_fresh_ids_and_one_undo_removes_it()
    {
        _fx.Handler.Copy(_fx.At("StepGroups", "0", "Steps", "0"));
        int level = _fx.Window.Stack.CurrentLevel;

        // The target is the group's row and not its step list, yet the step is added to the
        // group's steps. The false means a plain paste, not a duplicate.
        _fx.Handler.Paste(_fx.At("StepGroups", "1"), false);

        var pasted = Assert.Single(Second);
        Assert.Equal("Open", pasted.ID);
        Assert.False(string.IsNullOrEmpty(pasted.UID));
        Assert.NotEqual("S#1", pasted.UID);
        // The whole paste must be a single undo level, or the one Undo below would leave part of
        // it in place.
        Assert.Equal(level + 1, _fx.Window.Stack.CurrentLevel);
        _fx.Undo();
        Assert.Empty(Second);
        Assert.Equal(2, First.Count);
    }

    [Fact]
    public void The_own_copy_pastes_again_and_a_duplicate_lands_right_after_its_element()
    {
        _fx.Handler.Copy(_fx.At("StepGroups", "0", "Steps", "0"));
        // With true the copy goes directly after element 0, giving Open, Open, Close; the two
        // pastes that follow reuse the same copy.
        _fx.Handler.Paste(_fx.At("StepGroups", "0", "Steps", "0"), true);
        _fx.Handler.Paste(_fx.At("StepGroups", "1"), false);
        _fx.Handler.Paste(_fx.At("StepGroups", "1"), false);

        Assert.Equal(new[] { "Open", "Open", "Close" }, First.Select(s => s.ID));
        Assert.Equal(2, Second.Count);
        // Three steps in the first group and two in the second, so five different UIDs mean that
        // no paste reused one.
        Assert.Equal(5, First.Concat(Second).Select(s => s.UID).Distinct().Count());
    }

    [Fact]
    public void Cutting_an_element_removes_it_and_cutting_a_whole_list_removes_its_elements_in_one_undo()
    {
        _fx.Handler.Cut(_fx.At("StepGroups", "0", "Steps", "0"));
        Assert.Equal(new[] { "Close" }, First.Select(s => s.ID));
        _fx.Undo();
        Assert.Equal(new[] { "Open", "Close" }, First.Select(s => s.ID));

        // Cutting the list's own row empties the list but keeps the group, and one undo brings
        // both steps back in their order.
        _fx.Handler.Cut(_fx.At("StepGroups", "0", "Steps"));
        Assert.Empty(First);
        Assert.Equal(2, _fx.Procedure.StepGroups.Count);
        _fx.Undo();
        Assert.Equal(new[] { "Open", "Close" }, First.Select(s => s.ID));
    }

    [Fact]
    public void Outside_json_goes_after_a_list_element_or_over_a_plain_field_and_forgets_the_own_copy()
    {
        _fx.Handler.Copy(_fx.At("StepGroups", "0", "Steps", "1"));
        // Replacing the tag makes this outside text, which wins over the step copied before.
        _fx.Clipboard.Text = "{\"ID\":\"Outside\"}";
        _fx.Handler.Paste(_fx.At("StepGroups", "0", "Steps", "0"), false);
        Assert.Equal(new[] { "Open", "Outside", "Close" }, First.Select(s => s.ID));
        Assert.Null(_fx.Handler.CopiedType);

        // The ID row holds a string, so the JSON must be a quoted string, and it replaces the
        // value instead of being inserted.
        _fx.Clipboard.Text = "\"Renamed\"";
        _fx.Handler.Paste(_fx.At("StepGroups", "1", "ID"), false);
        Assert.Equal("Renamed", _fx.Procedure.StepGroups[1].ID);
    }

    /// <summary>
    /// The first text is not valid JSON. The second is, but an array of numbers cannot be read as a
    /// Step.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    public void Outside_text_that_does_not_read_changes_nothing_and_keeps_the_own_copy(string text)
    {
        _fx.Handler.Copy(_fx.At("StepGroups", "0", "Steps", "1"));
        int level = _fx.Window.Stack.CurrentLevel;
        _fx.Clipboard.Text = text;

        _fx.Handler.Paste(_fx.At("StepGroups", "0", "Steps", "0"), false);

        Assert.Equal(2, First.Count);
        Assert.Equal(level, _fx.Window.Stack.CurrentLevel);
        Assert.Equal(typeof(Step), _fx.Handler.CopiedType);
        // The failure shows up only in the log; the undo level is unchanged, so there is no empty
        // step to undo.
        Assert.Contains(_fx.Window.Tree.Log.Errors, e => e.StartsWith("[CopyCutPasteHandler] Caught issue trying to record action.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_not_set_on_a_field()
    {
        // Valid JSON, but an object, while the target ID is a string; the old value stays.
        _fx.Clipboard.Text = "{\"ID\":\"Outside\"}";

        _fx.Handler.Paste(_fx.At("StepGroups", "1", "ID"), false);

        Assert.Equal("Second", _fx.Procedure.StepGroups[1].ID);
    }

    [Fact]
    public void A_content_record_row_takes_no_part()
    {
        _fx.Clipboard.Text = "left alone";

        // The copy is ignored altogether: the clipboard is not overwritten and no type is
        // remembered.
        _fx.Handler.Copy(_fx.At("ContentConfigurations", "0"));

        Assert.Equal("left alone", _fx.Clipboard.Text);
        Assert.Null(_fx.Handler.CopiedType);
    }

    [Fact]
    public void A_reference_pasted_on_another_lands_under_it_with_its_last_part_made_unique()
    {
        // Only the last part of Y/Knob is kept and placed under X, giving X/Knob; the second paste
        // finds that taken and becomes X/Knob1. Both go to the end of the list.
        _fx.Handler.Copy(_fx.At("ContentConfigurations", "0", "TargetReferences", "1"));
        _fx.Handler.Paste(_fx.At("ContentConfigurations", "0", "TargetReferences", "0"), false);
        _fx.Handler.Paste(_fx.At("ContentConfigurations", "0", "TargetReferences", "0"), false);

        Assert.Equal(new[] { "X", "Y/Knob", "X/Knob", "X/Knob1" }, _fx.Procedure.ContentConfigurations[0].TargetReferences.Select(r => r.Target));
        // The scene has no object for this path. That is logged, but the references are pasted all
        // the same.
        Assert.Contains(_fx.Window.Tree.Log.Errors, e => e.Contains("Could not find HierarchyTransformTarget for 'Y/Knob'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_duplicated_reference_gets_the_next_free_name()
    {
        _fx.Handler.Copy(_fx.At("ContentConfigurations", "0", "TargetReferences", "0"));
        _fx.Handler.Paste(_fx.At("ContentConfigurations", "0", "TargetReferences", "0"), true);

        // X is taken, so the duplicate becomes X1. Unlike a duplicated step it goes to the end of
        // the list, not right after its source.
        Assert.Equal(new[] { "X", "Y/Knob", "X1" }, _fx.Procedure.ContentConfigurations[0].TargetReferences.Select(r => r.Target));
        _fx.Undo();
        Assert.Equal(2, _fx.Procedure.ContentConfigurations[0].TargetReferences.Count);
    }

    [Fact]
    public void While_a_text_field_is_edited_copy_keeps_its_text_and_cut_paste_and_duplicate_do_nothing()
    {
        // Made before editing starts, so that there is an own copy which the later operations
        // could paste and the last copy can clear.
        _fx.Handler.Copy(_fx.At("StepGroups", "0", "Steps", "0"));
        var field = new Talven.Engine.SceneObject("Typing").AddComponent<Talven.Engine.UI.InputField>();
        field.ActivateInputField();
        _fx.Window.Manager.CurrentlySelectedInputField = field;
        _fx.Clipboard.Text = "typed text";

        // Paste, duplicate and cut are each tried on rows where they would otherwise change the
        // lists.
        _fx.Handler.Paste(_fx.At("StepGroups", "1"), false);
        _fx.Handler.Paste(_fx.At("StepGroups", "0", "Steps", "0"), true);
        _fx.Handler.Cut(_fx.At("StepGroups", "0", "Steps", "1"));
        Assert.Equal(2, First.Count);
        Assert.Empty(Second);
        // Copying while typing leaves the field's text on the clipboard and drops the step copied
        // earlier.
        _fx.Handler.Copy(_fx.At("StepGroups", "0", "Steps", "1"));

        Assert.Equal("typed text", _fx.Clipboard.Text);
        Assert.Null(_fx.Handler.CopiedType);
    }

    /// <summary>
    /// A free name is returned unchanged. Otherwise the trailing number is raised until the name is
    /// free: Part3 with Part4 also taken gives Part5. A name without digits starts at 1, and
    /// leading zeros are lost, so Bolt007 becomes Bolt8.
    /// </summary>
    [Theory]
    [InlineData("Part3", new[] { "Part3" }, "Part4")]
    [InlineData("Part3", new[] { "Part3", "Part4" }, "Part5")]
    [InlineData("Bolt", new[] { "Bolt" }, "Bolt1")]
    [InlineData("Bolt007", new[] { "Bolt007" }, "Bolt8")]
    [InlineData("Door/Handle2", new[] { "Door/Handle2" }, "Door/Handle3")]
    [InlineData("Free", new[] { "Bolt" }, "Free")]
    public void Unique_names_count_up_the_trailing_digits(string name, string[] taken, string expected)
    {
        var list = taken.Select(t => new TargetReference { Target = t }).ToList();

        Assert.Equal(expected, TargetReferenceCopyCutPasteHandler.GenerateUniqueTargetName(name, list, Array.Empty<string>()));
    }

    [Fact]
    public void Renames_pending_in_the_same_paste_count_as_taken()
    {
        var list = new List<TargetReference> { new() { Target = "Bolt" } };

        // Bolt is taken in the list and Bolt1 by a pending rename, so the first free name is
        // Bolt2.
        Assert.Equal("Bolt2", TargetReferenceCopyCutPasteHandler.GenerateUniqueTargetName("Bolt", list, new[] { "Bolt1" }));
    }
}
