/*
 * Checks the rows for bools, optional bools and enums by setting their toggles or dropdown and
 * reading the field, the texts and the undo records. The BoolDefaults attributes on the root's
 * fields decide how a null is shown and what a click stores. A change is bound in the next layout
 * pass, so the tests that read a row after one run that pass and then look the row up again.
 */
using Talven.Foundation.Display;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

public enum Speed
{
    Slow,
    Fast,
}

public class ChoiceRoot
{
    public bool Plain = true;
    /// <summary>
    /// Null is the off state here: the row starts as "On", and switching it off stores null instead
    /// of false.
    /// </summary>
    [BoolDefaults(true, false, "On", "Off")] public bool? Hidden = true;
    /// <summary>
    /// Starts as null, which this row shows as a state of its own through the null toggle.
    /// </summary>
    [BoolDefaults(false, true)] public bool? Previous;
    public Speed Speed = Speed.Slow;
    /// <summary>
    /// Left | Right is 3, a value that no single member of Sides has.
    /// </summary>
    public Sides Sides = Sides.Left | Sides.Right;
}

public class ChoiceRowTests : IDisposable
{
    private readonly RowFixture<ChoiceRoot> _fx = new();

    public void Dispose() => _fx.Dispose();

    private DisplayBool Bool(string field) => _fx.Row<DisplayBool>(field);

    // A click as the window sees it: the row writes and the next layout pass binds it to the new value.
    private void Click(DisplayBool row, bool isOn)
    {
        row._boolToggle!.IsOn = isOn;
        _fx.Window.Frame.UpdateLayout();
    }

    [Fact]
    public void A_plain_bool_shows_true_and_false_and_records_each_click()
    {
        var row = Bool("Plain");
        Assert.Equal("True", row._boolText!.Text);

        Click(row, false);
        Assert.False(_fx.Root.Plain);
        Assert.Equal("False", Bool("Plain")._boolText!.Text);
        Click(Bool("Plain"), true);

        Assert.True(_fx.Root.Plain);
        // Two clicks make two records; they are not merged into one as slider steps are.
        Assert.Equal(2, _fx.Stack.RecordCount);
    }

    [Fact]
    public void An_optional_bool_whose_null_is_not_the_earlier_value_stores_null_for_the_opposite_state()
    {
        var row = Bool("Hidden");
        // Passes both when the row has no null toggle and when it has one that is hidden.
        Assert.False(row._nullToggle?.SceneObject.ActiveSelf ?? false);
        Assert.Equal("On", row._boolText!.Text);

        Click(row, false);
        Assert.Null(_fx.Root.Hidden);
        row = Bool("Hidden");
        // A stored null still shows the ordinary toggle, switched off, so the user can switch it
        // on again.
        Assert.False(row._boolToggle!.IsOn);
        Assert.True(row._boolToggle.SceneObject.ActiveSelf);

        Click(row, true);
        Assert.True(_fx.Root.Hidden);
    }

    [Fact]
    public void An_optional_bool_whose_null_means_the_earlier_value_creates_its_default_from_the_null_toggle()
    {
        var row = Bool("Previous");
        Assert.False(row._boolToggle!.SceneObject.ActiveSelf);
        Assert.True(row._nullToggle!.SceneObject.ActiveSelf);
        Assert.False(row._nullToggle.IsOn);

        // On means that a value exists, so switching it on replaces null with the default, which
        // is false for this field.
        row._nullToggle.IsOn = true;
        _fx.Window.Frame.UpdateLayout();

        // Assert.False fails on a null bool?, so this also proves that a real false was stored.
        Assert.False(_fx.Root.Previous);
        Assert.Equal(1, _fx.Stack.RecordCount);
        row = Bool("Previous");
        Assert.True(row._boolToggle!.SceneObject.ActiveSelf);
        Assert.True(row._nullToggle!.IsOn);
    }

    [Fact]
    public void An_enum_shows_its_named_value_and_a_pick_stores_the_option_s_value()
    {
        var row = _fx.Row<DisplayEnum>("Speed");
        Assert.Equal(new[] { "Slow", "Fast" }, row.Dropdown!.Options.Select(o => o.Text));

        // Picks by position in the option list; position 1 is Fast.
        row.Dropdown.Value = 1;

        Assert.Equal(Speed.Fast, _fx.Root.Speed);
        Assert.Equal(1, _fx.Stack.RecordCount);
    }

    [Fact]
    public void A_combination_of_flags_has_no_option_and_logs()
    {
        // Looking the row up is enough: binding it to the combined value writes the error, which
        // names both flags.
        _fx.Row<DisplayEnum>("Sides");

        Assert.Contains(_fx.Window.Tree.Log.Errors, l => l.EndsWith("[DisplayEnum] Failed to find matching enum value: Left, Right", StringComparison.Ordinal));
    }
}
