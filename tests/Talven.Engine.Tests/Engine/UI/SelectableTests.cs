/*
 * Drives buttons, toggles, sliders and the shared selectable list through simulated pointer input
 * on the test canvas. A test builds a control with UIFactory, places it at known pixels, then
 * moves the pointer or clicks and steps frames so that the UI can react. Listeners add to local
 * counters or lists, so the tests check which notifications were sent as well as the final state.
 * Listeners are attached after the set-up, which keeps the set-up's own changes out of the
 * records.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class SelectableTests : UITestBase
{
    [Fact]
    public void A_button_clicks_only_while_interactable_and_tints_its_graphic_by_state()
    {
        var button = UIFactory.CreateButton(Canvas.Transform, "Go");
        Place(button.Rect(), 0, 0, 100, 30);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var graphic = button.TargetGraphic!;

        Input.MousePosition = new Vector2(10, 10);
        // The tint is compared for exact equality, so a fade towards the state's colour must be
        // over within these ten frames.
        Step(10);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.Equal(button.Colors.HighlightedColor, graphic.CurrentTint);
        Input.SetMouseButton(0, true);
        Step(10);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(button.Colors.PressedColor, graphic.CurrentTint);
        Input.SetMouseButton(0, false);
        // The click is counted on release: the pointer went down and came up over the same button.
        Step();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Click(10, 10);
        Assert.Equal(1, clicks);
        Step(10);
        Assert.Equal(button.Colors.DisabledColor, graphic.CurrentTint);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_disables_the_controls_under_it()
    {
        var panel = UIFactory.CreatePanel(Canvas.Transform);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = UIFactory.CreateButton(panel.Transform, "Go");
        Place(button.Rect(), 0, 0, 100, 30);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button's own Interactable is left alone here; the group above it decides, and
        // switching the group back lets the next click through.
        group.Interactable = false;
        Assert.False(button.IsInteractable());
        Click(10, 10);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        Click(10, 10);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var group = UIObject.Create<ToggleGroup>("Group", Canvas.Transform);
        group.Rect().Stretch();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIFactory.CreateToggle(group.Transform, "T" + i);
            // The rows start at y = 0, 40 and 80 and are 20 high, so a click at y = 10 hits the
            // first and one at y = 90 hits the third.
            Place(t.Rect(), 0, i * 40, 160, 20);
            // Switched off before joining the group, so the group starts with none on.
            t.IsOn = false;
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            // The listener needs a copy per pass: a for loop has one shared variable, which would
            // read 3 by the time a listener runs.
            int index = i;
            toggles[i].OnValueChanged.AddListener(v => changes.Add((index, v)));
        }
        Click(10, 10);
        Assert.True(toggles[0].IsOn);
        Click(10, 90);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn).ToArray());
        // The toggle that loses its place reports off before the new one reports on.
        Assert.Equal(new[] { (0, true), (0, false), (2, true) }, changes.ToArray());
        // Clicking the one that is on keeps it on (switching off is not allowed).
        Click(10, 90);
        Assert.True(toggles[2].IsOn);
        // Skipping the notification does not skip the group rule: the third toggle still goes off,
        // and the record stays at three entries.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.False(toggles[2].IsOn);
        Assert.Equal(3, changes.Count);
        group.AllowSwitchOff = true;
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_clamps_rounds_and_follows_the_pointer()
    {
        var slider = UIFactory.CreateSlider(Canvas.Transform);
        Place(slider.Rect(), 100, 100, 160, 20);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.SetValueWithoutNotify(3.4f);
        Assert.Equal(3f, slider.Value);
        // 7.6 rounds to 8 and 42 is clamped to the maximum of 10. The silent 3.4 before them was
        // rounded to 3 but left no entry.
        slider.Value = 7.6f;
        slider.Value = 42f;
        Assert.Equal(new[] { 8f, 10f }, values);

        // The handle area is 140 wide from x = 110: 30% of it is x = 152.
        Click(152, 110);
        Assert.Equal(3f, slider.Value);
        // The handle area ends at x = 110 + 140 = 250, so the drag finishes exactly at the
        // maximum, where the handle's centre and the fill's right edge must both lie.
        Input.Drag(new Vector2(152, 110), new Vector2(250, 110), 3, () => Step());
        Assert.Equal(10f, slider.Value);
        var handle = ScreenRect(slider.HandleRect!);
        Assert.Equal(250f, handle.Center.X, 2);
        var fill = ScreenRect(slider.FillRect!);
        Assert.Equal(250f, fill.XMax, 2);
    }

    [Fact]
    public void Disabling_selectables_drops_just_those_and_keeps_the_others_in_order()
    {
        var buttons = Enumerable.Range(0, 4).Select(i => UIFactory.CreateButton(Canvas.Transform, "B" + i)).ToList();
        buttons[1].SceneObject.SetActive(false);
        buttons[3].SceneObject.SetActive(false);
        buttons[3].SceneObject.SetActive(true);
        buttons[0].Enabled = false;
        // Disabling a second time must not remove some other entry from the list.
        buttons[0].Enabled = false;

        // AllSelectables is static and may hold controls from elsewhere, so it is filtered down to
        // this test's buttons, keeping the list's order.
        var mine = Selectable.AllSelectables.Where(s => buttons.Contains(s)).ToList();
        Assert.Equal(new Selectable[] { buttons[2], buttons[3] }, mine);
    }
}
