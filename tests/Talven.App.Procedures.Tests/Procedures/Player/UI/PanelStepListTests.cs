using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Player.UI;

/// <summary>The panel's step-group list, its entries' looks, the header's arrow before drawing and the language list's open look.</summary>
public sealed class PanelStepListTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);

    public void Dispose() => _room.Dispose();

    // Three groups of one step each.
    private (ProcedurePlayer Player, ProcedureUI Panel) Playing() => PanelPlaying.Start(_room, ProcedureFactory.Make(new[] { 1 }, new[] { 1 }, new[] { 1 }));

    private static bool[] Marks(ProcedureStepDropdownList list) => list.Items.Select(i => i.Selected).ToArray();

    [Fact]
    public void The_open_list_marks_the_current_step_and_only_it()
    {
        var (_, panel) = Playing();
        var list = panel._goToStepDropdown!;
        list.Dropdown!.Show();
        _room.Host.Step();
        Assert.True(list.IsExpanded);
        list.SetValue(2);
        // The row template comes first, so option k is entry k + 1.
        Assert.Equal(4, list.Items.Count);
        Assert.Equal(new[] { false, false, true, false }, Marks(list));
        Assert.Equal(1, list.Dropdown.Value);
        list.UpdateVisualIndex(3);
        Assert.Equal(new[] { false, false, false, true }, Marks(list));
        list.UpdateIndex(9);
        Assert.Equal(new[] { false, false, false, true }, Marks(list));
    }

    [Fact]
    public void The_opened_list_scrolls_to_the_current_step()
    {
        var (player, panel) = PanelPlaying.Start(_room, ProcedureFactory.Make(Enumerable.Repeat(new[] { 1 }, 12).ToArray()));
        player.State.StepGroupIndex.Set(6);
        player.State.StepIndex.Set(0);
        panel.UpdatePanels(false);
        var dropdown = panel._goToStepDropdown!.Dropdown!;
        dropdown.Show();
        _room.Host.Step(3);
        var opened = dropdown.SceneObject.GetComponentsInChildren<ScrollRect>().Single(s => s.SceneObject.ActiveInHierarchy);
        // A middle step sits somewhere between the list's two ends, not at either.
        Assert.InRange(opened.VerticalNormalizedPosition, 0.05f, 0.95f);
    }

    [Fact]
    public void A_closed_list_takes_the_value_without_marking()
    {
        var (_, panel) = Playing();
        var list = panel._goToStepDropdown!;
        list.SetValue(3);
        Assert.Empty(list.Items);
        Assert.Equal((3, 2), (list.CurrentIndex, list.Dropdown!.Value));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_entry_lights_up_under_the_pointer_unless_it_is_the_chosen_one(bool chosen, bool lit)
    {
        var (_, panel) = Playing();
        var list = panel._goToStepDropdown!;
        list.Dropdown!.Show();
        _room.Host.Step();
        // The first group is the current one: its row's toggle is on.
        list.UpdateVisualIndex(1);
        var entry = list.Items[chosen ? 1 : 2];
        Assert.False(entry.Hovered);
        Assert.Equal(chosen, entry.Selected);
        var data = new PointerEventData(null);
        var before = entry._text!.Color;
        entry.OnPointerEnter(data);
        Assert.Equal(lit, entry.Hovered);
        Assert.Equal(lit ? entry._textHoverColor : before, entry._text.Color);
        entry.OnPointerExit(data);
        Assert.False(entry.Hovered);
        Assert.Equal(entry._textNormalColor, entry._text.Color);
    }

    [Fact]
    public void Before_it_is_drawn_the_header_gets_its_arrow_back_while_jumping()
    {
        var (player, panel) = Playing();
        var header = panel._stepDropdownCurrentNr!;
        header.Text = "Group 1";
        _room.Host.Step(2);
        Assert.Equal(ProcedureUI.FormatHeader("Group 1"), header.Text);
        player.ChangeJumpMode(false);
        header.Text = "Group 1";
        _room.Host.Step(2);
        Assert.Equal("Group 1", header.Text);
        Assert.False(panel._groupTextHover!.Enabled);
    }

    [Fact]
    public void The_language_list_shows_the_open_look_while_open_on_an_interactable_chooser()
    {
        var (_, panel) = Playing();
        var chooser = panel._languageSelectDropdown!;
        chooser.Show();
        Assert.False(chooser.IsExpanded || panel._dropdownBackground!.ActiveSelf);
        chooser.Interactable = true;
        chooser.Show();
        Assert.True(chooser.IsExpanded);
        Assert.True(panel._dropdownBackground!.ActiveSelf);
        Assert.Equal(panel._dropdownShownColor, chooser.Colors.NormalColor);
        chooser.Hide();
        _room.Host.Step();
        Assert.False(panel._dropdownBackground.ActiveSelf);
        Assert.Equal(panel._dropdownHiddenColor, chooser.Colors.NormalColor);
    }
}
