/*
 * Exercises the filtered dropdown and its updatable variant on a test canvas. Dropdown places a
 * closed list and Open shows it, connecting its filter input to keys and a clock that the test
 * controls. Typing is imitated by setting the input's text, and time and arrow keys by changing
 * _now, _down and _held before a step. The results are read from the visible items, the highlight,
 * the selected value and the sizes of the rectangles.
 */
using Talven.App.Widgets;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;

namespace Talven.Tests.App.Widgets;

/// <summary>The filtered dropdown: filtering, the list's size, the highlight and its keys, and the updatable variant.</summary>
public sealed class FilteredDropdownTests : UITestBase
{
    /// <summary>
    /// Keys that go down in the current step. The test has to clear the set afterwards, or the key
    /// would count as pressed anew in the next step; _held stands for keys that stay down.
    /// </summary>
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _held = new();
    private float _now;

    private T Dropdown<T>(params string[] options) where T : TalvenFilteredDropdown, new()
    {
        var dropdown = FilteredDropdownAssets.Create<T>(Canvas.Transform, options);
        Place(dropdown.SceneObject.Rect(), 100f, 600f, 300f, 30f);
        // Without a fade, closing the list does not depend on how much time passes.
        dropdown.AlphaFadeSpeed = 0f;
        Step();
        return dropdown;
    }

    /// <summary>
    /// Shows the list first, because the filter input is taken from the shown dropdown, and then
    /// sets its key and clock delegates. The step after that lets the list react with them in
    /// place.
    /// </summary>
    private TalvenFilteredInput Open(TalvenFilteredDropdown dropdown)
    {
        dropdown.Show();
        var input = dropdown.FilterInput!;
        input.KeyWentDown = _down.Contains;
        input.KeyHeld = _held.Contains;
        input.Now = () => _now;
        Step();
        return input;
    }

    private static string[] Visible(TalvenFilteredDropdown d) => d.VisibleItems.Select(i => i.Text!.Text).ToArray();

    private static string? Highlighted(TalvenFilteredDropdown d) => d.HighlightedItem?.Text?.Text;

    [Fact]
    public void Two_words_keep_the_items_that_hold_both_in_any_case_and_order_and_an_empty_filter_keeps_all()
    {
        var d = Dropdown<TalvenFilteredDropdown>("Red pump", "Blue pump", "pump RED valve", "Valve");
        var input = Open(d);
        Assert.Equal(4, d.VisibleItems.Count);
        input.Text = "PUMP red";
        Assert.Equal(new[] { "Red pump", "pump RED valve" }, Visible(d));
        // Items that do not match are deactivated, not removed: they remain in AllItems and can
        // return when the filter is emptied.
        Assert.All(d.AllItems.Except(d.VisibleItems), i => Assert.False(i.SceneObject.ActiveSelf));
        input.Text = "";
        Assert.Equal(4, d.VisibleItems.Count);
    }

    [Fact]
    public void Three_of_ten_shrink_the_list_by_seven_rows_and_it_never_grows_beyond_its_opening_height()
    {
        // Items 0, 3 and 6 get the word "match"; 9 is also divisible by 3 but is excluded, which
        // leaves exactly three of ten.
        var d = Dropdown<TalvenFilteredDropdown>(Enumerable.Range(0, 10).Select(i => (i % 3 == 0 && i < 9 ? "match " : "other ") + i).ToArray());
        var input = Open(d);
        var content = d.ContentRect!;
        float row = d.AllItems[0].SceneObject.Rect().SizeDelta.Y;
        float contentHeight = content.SizeDelta.Y;
        float outerHeight = d.OuterRect!.SizeDelta.Y;
        input.Text = "match";
        Assert.Equal(3, d.VisibleItems.Count);
        // Ten rows less three leave seven hidden ones, and the content shrinks by exactly their
        // height.
        Assert.Equal(contentHeight - 7 * row, content.SizeDelta.Y, 3);
        Assert.True(d.OuterRect.SizeDelta.Y <= outerHeight + 0.01f);
        // The first visible item is at the top of the shrunk content.
        var ys = d.VisibleItems.Select(i => i.SceneObject.Rect().AnchoredPosition.Y).ToArray();
        // Y falls from top to bottom, so descending values show that the remaining items keep
        // their order.
        Assert.True(ys[0] > ys[1] && ys[1] > ys[2]);
        input.Text = "";
        Assert.True(d.OuterRect.SizeDelta.Y <= outerHeight + 0.01f);
    }

    [Fact]
    public void Held_down_moves_once_then_after_half_a_second_every_fiftieth_and_stops_at_the_last()
    {
        var d = Dropdown<TalvenFilteredDropdown>("a", "b", "c", "d", "e", "f");
        Open(d);
        Assert.Equal("a", Highlighted(d));
        _down.Add(KeyCode.DownArrow);
        _held.Add(KeyCode.DownArrow);
        Step();
        // The key is now only held, so further moves must come from the repeat and not from a new
        // press.
        _down.Clear();
        Assert.Equal("b", Highlighted(d));
        _now = 0.3f;
        Step();
        Assert.Equal("b", Highlighted(d));
        // Half a second after the press at time 0 the repeat begins; 0.52 is then too early for
        // the next move, which is due 0.05 later.
        _now = 0.5f;
        Step();
        Assert.Equal("c", Highlighted(d));
        _now = 0.52f;
        Step();
        Assert.Equal("c", Highlighted(d));
        // From c three moves reach f, and six times are given. The spare ones check that the
        // highlight stays on the last item.
        foreach (var t in new[] { 0.55f, 0.6f, 0.65f, 0.7f, 0.75f, 0.8f })
        {
            _now = t;
            Step();
        }
        Assert.Equal("f", Highlighted(d));
        _held.Clear();
        _down.Add(KeyCode.UpArrow);
        Step();
        // One step up leads straight to e, so the spare repeats at the end were not counted on
        // beyond the last item.
        Assert.Equal("e", Highlighted(d));
    }

    [Fact]
    public void Return_picks_the_highlighted_item_and_with_none_highlighted_keeps_the_list_open()
    {
        var d = Dropdown<TalvenFilteredDropdown>("alpha", "beta", "gamma");
        var input = Open(d);
        input.Text = "zzz";
        Assert.Null(Highlighted(d));
        Input.Press(UIKey.Return);
        Step();
        Assert.True(d.IsExpanded);
        Assert.Equal(0, d.Value);
        input = Open(d);
        input.Text = "gam";
        Assert.Equal("gamma", Highlighted(d));
        Input.Press(UIKey.Return);
        Step(2);
        Assert.False(d.IsExpanded);
        // The value is the index among all options: gamma is the only visible item, at 0 in the
        // filtered list, but still option 2.
        Assert.Equal(2, d.Value);
    }

    [Fact]
    public void Escape_closes_only_with_an_empty_filter_and_reopening_empties_the_filter_with_the_caret_at_zero()
    {
        var d = Dropdown<TalvenFilteredDropdown>("alpha", "beta");
        var input = Open(d);
        input.Text = "al";
        _down.Add(KeyCode.Escape);
        // Called directly without a step, so the two calls differ only in the filter text: "al"
        // keeps the list open and the empty text lets it close.
        d.HandleEscape();
        Assert.True(d.IsExpanded);
        input.Text = "";
        d.HandleEscape();
        _down.Clear();
        Assert.False(d.IsExpanded);
        Assert.False(input.SceneObject.ActiveSelf);
        input = Open(d);
        // The input is hidden on closing and used again on opening, so its old text and caret
        // would remain if opening did not reset them.
        Assert.Same(input, d.FilterInput);
        Assert.Equal("", input.Text);
        Assert.Equal(0, input.CaretPosition);
        Assert.Equal(2, d.VisibleItems.Count);
    }

    [Fact]
    public void The_highlight_counter_survives_an_opening()
    {
        var d = Dropdown<TalvenFilteredDropdown>("a", "b", "c");
        Open(d);
        d.ArrowMovement(-1);
        d.ArrowMovement(-1);
        Assert.Equal("c", Highlighted(d));
        d.Hide();
        Step();
        Open(d);
        // A fresh list highlights its first item, so c shows that the position was carried over
        // from before the closing.
        Assert.Equal("c", Highlighted(d));
    }

    [Fact]
    public void An_updatable_item_hides_its_image_for_a_transparent_colour_and_a_closed_list_ignores_updates()
    {
        var d = Dropdown<UpdatableDropdown>("one", "two");
        var sprite = BuiltinSprites.DropdownArrow;
        d.Options[1].Image = sprite;
        // The list is still closed and has no items to change, so this call has to pass without
        // effect.
        d.UpdateItem(1);
        Open(d);
        // Items without an image get one here, so that the updates below have something to enable
        // or disable.
        foreach (var item in d.DropdownItems)
            if (item.Image is null) item.Image = UIObject.Create<Image>("Image", item.Transform);
        d.UpdateItem(1);
        Assert.True(d.DropdownItems[1].Image!.Enabled);
        d.Options[1].Color = new Color(1f, 1f, 1f, 0f);
        d.UpdateItem(1);
        Assert.False(d.DropdownItems[1].Image!.Enabled);
        d.Options[0].Text = "uno";
        d.UpdateItem(0);
        Assert.Equal("uno", d.DropdownItems[0].Text!.Text);
    }

    [Fact]
    public void Opening_an_updatable_dropdown_centres_the_selected_option_a_frame_later()
    {
        var d = Dropdown<UpdatableDropdown>(Enumerable.Range(0, 40).Select(i => "Option " + i).ToArray());
        d.Value = 30;
        d.Show();
        var scroll = d.OuterRect!.SceneObject.GetComponentInChildren<ScrollRect>(true)!;
        float before = scroll.VerticalNormalizedPosition;
        Step();
        var content = scroll.Content!;
        // Child 31 belongs to option 30, as one other child comes before the items.
        var item = (RectTransform)content.GetChild(31);
        float h = content.SizeDelta.Y, v = scroll.Viewport!.Rect.Height;
        // The item's distance from the top less half the viewport, divided by the length that can
        // be scrolled. With an item at 900, a viewport of 200 and a content of 1200 this is (900 -
        // 100) / 1000 = 0.8; the clamp covers items too near an end to be centred.
        float expected = Math.Clamp((Math.Abs(item.AnchoredPosition.Y) - v / 2f) / (h - v), 0f, 1f);
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEqual(before, scroll.VerticalNormalizedPosition);
    }
}
