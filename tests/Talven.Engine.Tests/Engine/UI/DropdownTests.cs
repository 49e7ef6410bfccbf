/*
 * Drives a three-item dropdown by clicks, the wheel and direct value changes, and watches its
 * caption, items and change event. The constructor places it from x 100 to 260 and y 400 to 430,
 * so a click at (150, 415) opens it while (1000, 100) is well clear of it. xUnit makes a new
 * instance for each test, so the dropdown and the recorded changes start afresh.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class DropdownTests : UITestBase
{
    private readonly Dropdown _dropdown;
    /// <summary>
    /// Values reported by OnValueChanged, in order; a silent change leaves no entry, which is how
    /// the tests tell the two kinds apart.
    /// </summary>
    private readonly List<int> _changes = new();

    public DropdownTests()
    {
        _dropdown = UIFactory.CreateDropdown(Canvas.Transform, new[] { "Alpha", "Beta", "Gamma" });
        Place(_dropdown.Rect(), 100, 400, 160, 30);
        _dropdown.OnValueChanged.AddListener(_changes.Add);
        Step();
    }

    [Fact]
    public void The_dropdown_opens_on_a_click_and_picks_the_item_clicked()
    {
        Assert.Equal("Alpha", _dropdown.CaptionText!.Text);
        Click(150, 415);
        Assert.True(_dropdown.IsExpanded);
        Assert.Equal(3, _dropdown.Items.Count);
        Assert.Equal(new[] { "Alpha", "Beta", "Gamma" }, _dropdown.Items.Select(i => i.Text!.Text).ToArray());
        Assert.True(_dropdown.Items[0].Toggle!.IsOn);

        // The list hangs from 2 px above the dropdown's bottom edge (y = 402), 24 px per item.
        var second = ScreenRect(_dropdown.Items[1].SceneObject.Rect());
        AssertRect(new Rect(100, 402 - 48, 160, 24), second);
        // The item spans y 354 to 378, so this click lands at y 366.
        Click(150, second.Center.Y);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(1, _dropdown.Value);
        Assert.Equal("Beta", _dropdown.CaptionText.Text);
        Assert.Equal(new[] { 1 }, _changes);
    }

    [Fact]
    public void A_wheel_notch_over_a_long_list_moves_it_by_one_item()
    {
        // Twenty items of 24 px come to 480 px, more than fits below a dropdown at y 400, so the
        // list has to scroll.
        _dropdown.Options = Enumerable.Range(0, 20).Select(i => new DropdownOption("Option " + i)).ToList();
        Click(150, 415);
        var list = _dropdown.Items[0].SceneObject.GetComponentInParent<ScrollRect>()!;
        float before = list.Content!.AnchoredPosition.Y;
        // The pointer is put 72 px below the list's top edge, over its items, since the wheel acts
        // on what lies under it.
        Input.MousePosition = new Vector2(150, 330);
        Input.Scroll(new Vector2(0, -1));
        Step();
        // Scrolling down by one notch raises the content, so its y grows by one item height from
        // wherever it stood on opening.
        Assert.Equal(before + UIFactory.DropdownItemHeight, list.Content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_cleared_selection_has_an_empty_caption_and_no_item_on()
    {
        _dropdown.ClearSelectionWithoutNotify();
        Assert.Equal(-1, _dropdown.Value);
        Assert.Equal("", _dropdown.CaptionText!.Text);

        Click(150, 415);
        Assert.All(_dropdown.Items, i => Assert.False(i.Toggle!.IsOn));

        // An index past the end is clamped to the last option, 2, and the event reports the
        // clamped value. It is also the only entry, so clearing the selection was silent.
        _dropdown.Value = 7;
        Assert.Equal(2, _dropdown.Value);
        Assert.Equal(new[] { 2 }, _changes);
    }

    [Fact]
    public void A_click_outside_closes_the_list_without_a_change()
    {
        Click(150, 415);
        Assert.True(_dropdown.IsExpanded);
        // The blocker covers the screen above everything else.
        Assert.Equal("Blocker", Events.RaycastAll(new Vector2(1000, 100))[0].SceneObject!.Name);
        Click(1000, 100);
        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_changes);
        // The list counts as closed at once, but the blocker is only looked for after another
        // step, which gives it time to go.
        Step();
        Assert.Null(SceneObject.Find("Blocker"));
    }

    [Fact]
    public void Options_with_images_and_silent_values()
    {
        var texture = new Texture2D(8, 8);
        var image = UIObject.Create<Image>("Caption Image", _dropdown.Transform);
        _dropdown.CaptionImage = image;
        _dropdown.ClearOptions();
        _dropdown.AddOptions(new[] { new DropdownOption("One"), new DropdownOption("Two", Sprite.Create(texture)) });
        _dropdown.SetValueWithoutNotify(1);
        Assert.Equal("Two", _dropdown.CaptionText!.Text);
        Assert.Same(texture, image.Sprite!.Texture);
        Assert.True(image.Enabled);
        _dropdown.SetValueWithoutNotify(0);
        // An option without a sprite switches the caption image off, so the previous option's
        // picture does not linger.
        Assert.False(image.Enabled);
        // Clearing and adding options must be as silent as the two value changes.
        Assert.Empty(_changes);
    }
}


