/*
 * Steps a dropdown's list through opening with and without a fade time, and drives an input field
 * by keys while a list gathers the selection events it raises.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>The open list's fade-in and the input field's selection event.</summary>
public class DropdownFadeAndSelectionTests : UITestBase
{
    [Fact]
    public void The_open_list_fades_in_over_its_fade_time_and_shows_at_once_without_one()
    {
        var dropdown = UIFactory.CreateDropdown(Canvas.Transform, new[] { "Alpha", "Beta" });
        Place(dropdown.Rect(), 100, 400, 160, 30);
        Step();
        dropdown.AlphaFadeSpeed = 0.5f;
        dropdown.Show();
        var fade = dropdown.GetComponentInChildren<CanvasGroup>()!;
        // No step has run since Show, so Show itself must start the group at zero; the later check
        // for 1 relies on the same.
        Assert.Equal(0f, fade.Alpha);
        Host.RunUntil(() => fade.Alpha >= 1f, 120);
        dropdown.Hide();
        dropdown.AlphaFadeSpeed = 0f;
        dropdown.Show();
        Assert.Equal(1f, dropdown.GetComponentInChildren<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_non_empty_selection_raises_the_selection_event_with_its_bounds()
    {
        var field = UIFactory.CreateInputField(Canvas.Transform);
        Step();
        var seen = new List<(string, int, int)>();
        field.OnTextSelection += (text, start, end) => seen.Add((text, start, end));
        field.Text = "pump valve";
        field.ActivateInputField();
        field.SelectAll();
        Input.Press(UIKey.Left, UIModifiers.Shift);
        Step();
        // A plain arrow drops the selection and must raise nothing, so the list ends with two
        // entries. Both carry the field's whole text; only the end moves, from 10 to 9 with Shift.
        Input.Press(UIKey.Left);
        Step();
        Assert.Equal(new[] { ("pump valve", 0, 10), ("pump valve", 0, 9) }, seen);
    }
}
