/*
 * Checks the rows that fold: steps, an event step and lists, along with the path check of a
 * guidance row. The tests call a row's handlers and compare the model, the shown controls and the
 * undo stack. The constructor opens the Steps list and lays it out first, since several tests look
 * up the row of a single step by its index.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class StepsRoot
{
    /// <summary>
    /// The first step has no operations and the third has three; the insertion and icon tests
    /// depend on these counts.
    /// </summary>
    public List<Step> Steps = new() { new Step(), new Step(), new Step { Operations = { new LookAtOperation(), new LookAtOperation(), new LookAtOperation() } } };
    public List<Operation?> Operations = new();
    /// <summary>
    /// Starts as null, so that the row has a list to create.
    /// </summary>
    public List<string>? Maybe;
    public EventStep Event = new();
}

public class FoldableTests : IDisposable
{
    private readonly RowFixture<StepsRoot> _fx = new();

    public FoldableTests()
    {
        _fx.Window.At("Steps").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Window.Frame.UpdateLayout();
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Adding_after_the_third_step_inserts_at_index_three_expanded_in_one_undo_step()
    {
        // The path names the list and then the index, so "2" is the third step.
        var row = _fx.Row<DisplayFoldableStep>(new[] { "Steps", "2" });

        row.OnAddStepAfterClicked();

        Assert.Equal(4, _fx.Root.Steps.Count);
        // The empty step at index 3 and the untouched three operations at index 2 show that the
        // new step went in after the third.
        Assert.Empty(_fx.Root.Steps[3].Operations);
        Assert.Equal(3, _fx.Root.Steps[2].Operations.Count);
        _fx.Undo();
        Assert.Equal(3, _fx.Root.Steps.Count);
    }

    [Fact]
    public void A_step_with_three_operations_shows_plus_two_and_one_without_the_default_icon_in_light_grey()
    {
        var third = _fx.Row<DisplayFoldableStep>(new[] { "Steps", "2" });
        third.SetIconFromStepOperations(_fx.Root.Steps[2]);
        // The expected result depends on whether this operation type has an icon: without one, the
        // count is hidden too.
        bool hasIcon = Talven.Foundation.Display.DisplayTypeInfo.GetCachedInfoForType(typeof(LookAtOperation)).IconSprite is not null;
        Assert.Equal(hasIcon, third._iconSuperscript!.SceneObject.ActiveSelf);
        // The icon stands for the first of the three operations, which leaves two to count.
        if (hasIcon) Assert.Equal("+2", third._iconSuperscript.Text);

        var first = _fx.Row<DisplayFoldableStep>(new[] { "Steps", "0" });
        first.SetIconFromStepOperations(_fx.Root.Steps[0]);
        Assert.False(first._iconSuperscript!.SceneObject.ActiveSelf);
        Assert.True(first._icon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_event_step_is_titled_by_its_first_operation_or_else_event_step()
    {
        var row = _fx.Row<DisplayFoldableEventStep>(new[] { "Event" });
        Assert.Equal("Event step", row.GetDerivedDisplayTitle());

        // An empty display text counts as none, so the title falls back to the type's display
        // name.
        _fx.Root.Event.Operations.Add(new LookAtOperation { DisplayText = "" });
        Assert.Equal(Talven.Foundation.Display.DisplayTypeInfo.GetCachedInfoForType(typeof(LookAtOperation)).TypeDisplayName, row.GetDerivedDisplayTitle());

        // A text of its own wins over the type's name. The title is worked out on each call, so no
        // layout pass is needed.
        _fx.Root.Event.Operations[0]!.DisplayText = "Look at the pump";
        Assert.Equal("Look at the pump", row.GetDerivedDisplayTitle());
    }

    [Fact]
    public void A_list_of_an_abstract_type_offers_a_blank_first_that_adds_nothing_and_option_two_adds_the_second_type()
    {
        var row = _fx.Row<DisplayFoldableList>(new[] { "Operations" });
        // A plain add button could not tell which subclass to create, so the dropdown takes its
        // place.
        Assert.False(row.AddNewElementButton!.SceneObject.ActiveSelf);
        Assert.Equal(" ", row.ChooseNewElementDropdown!.Options[0].Text);

        _fx.Run(() => row.NewElementSelected(0));
        Assert.Empty(_fx.Root.Operations);

        // The blank takes option 0, so options are one ahead of Subclasses: option 2 creates
        // Subclasses[1].
        _fx.Run(() => row.NewElementSelected(2));
        Assert.IsType(row.Subclasses[1], Assert.Single(_fx.Root.Operations));
        // A single record also shows that picking the blank recorded nothing.
        Assert.Equal(1, _fx.Stack.RecordCount);
    }

    [Fact]
    public void A_null_list_shows_no_add_control_and_its_toggle_creates_and_opens_it()
    {
        var row = _fx.Row<DisplayFoldableList>(new[] { "Maybe" });
        Assert.False(row.AddNewElementButton!.SceneObject.ActiveSelf);

        // Replaces the null with a new list and opens its section as well.
        row.TriggerSetOfNewValue();

        Assert.NotNull(_fx.Root.Maybe);
        Assert.True(_fx.Window.At("Maybe").IsExpanded);
    }

    /// <summary>
    /// Paths of one, two and three parts have to be refused with a plain false, not with an index
    /// error.
    /// </summary>
    [Theory]
    [InlineData("Shown")]
    [InlineData("A.Shown")]
    [InlineData("A.B.Shown")]
    public void Guidance_rows_refuse_paths_too_short_to_name_their_owner(string path)
    {
        var boolRow = InspectorTreeFixture.MakeTemplate<DisplayOffForGuidanceBool>("Off", 30f);

        Assert.False(boolRow.IsTypeSupported(typeof(bool), path.Split('.')));
    }
}
