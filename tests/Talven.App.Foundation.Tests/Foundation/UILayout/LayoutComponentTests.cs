/*
 * Checks the layout groups, the text validator and the hover and refresh components on live scene
 * objects in an engine test host. Layout tests build a parent rectangle, add children through the
 * Rect helper, run the layout directly or by stepping the host, then compare positions worked out
 * by hand from padding, spacing and child sizes. Some tests add components to an inactive object,
 * set the fields and only then activate it, because the behaviour under test happens on
 * activation.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;

namespace Talven.Tests.Foundation.UILayout;

public class LayoutComponentTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The parent is attached before the size is set, and without a parent the rectangle stays a
    /// root object. The object starts active, so a test wanting an inactive child must switch it
    /// off itself.
    /// </summary>
    private static RectTransform Rect(string name, Vector2 size, Transform? parent = null)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name);
        var rect = (RectTransform)so.Transform;
        if (parent is not null) rect.SetParent(parent, false);
        rect.SizeDelta = size;
        return rect;
    }

    // Offsets from the group's top-left corner: (left offset, top offset) of a child's own top-left.
    private static Vector2 TopLeftOffset(RectTransform group, RectTransform child)
    {
        // Corner 0 supplies the left edge and corner 1 the top edge. Both are measured from the
        // group's pivot, as the child's local position is, so the result doesn't depend on where
        // that pivot lies.
        var corners = new Vector3[4];
        group.GetLocalCorners(corners);
        var p = child.LocalPosition;
        // Half the child's size is taken off, so this holds only for a centred child pivot. Y
        // grows upwards, hence top minus child. In a centred 300 by 500 group, a 100 by 40 child
        // at (-90, 220) gives -90 - 50 + 150 = 10 and 250 - 240 = 10.
        return new Vector2(p.X - child.SizeDelta.X / 2 - corners[0].X, corners[1].Y - (p.Y + child.SizeDelta.Y / 2));
    }

    /// <summary>
    /// The height of 500 is deliberately far from any fitted height, so a test can tell whether the
    /// layout changed it.
    /// </summary>
    private static (RectTransform Group, FlowLayoutGroup Flow) Flow(float width, bool fit)
    {
        var group = Rect("Flow", new Vector2(width, 500));
        var flow = group.SceneObject.AddComponent<FlowLayoutGroup>();
        flow._padding = new FlowLayoutGroup.Padding(10, 10, 10, 10);
        flow._horizontalSpacing = 5;
        flow._verticalSpacing = 5;
        flow._contentFitLayoutRect = fit;
        return (group, flow);
    }

    [Fact]
    public void Flow_layout_wraps_rows_and_fits_its_height()
    {
        // Padding leaves 280 of the 300 for a row. Two children take 100 + 5 + 100 = 205, and a
        // third would need 310, so rows break after two.
        var (group, flow) = Flow(300, fit: true);
        var children = Enumerable.Range(0, 4).Select(i => Rect("c" + i, new Vector2(100, 40), group)).ToArray();
        children[3].SceneObject.SetActive(false); // inactive children still take their place
        // An off-centre pivot shows that rows are placed from the group's edges and not from its
        // origin.
        group.Pivot = new Vector2(0.3f, 0.8f);
        flow.Layout();
        flow.Layout(); // the next frame places the rows under the fitted top edge

        Assert.Equal(new Vector2(10, 10), TopLeftOffset(group, children[0]));
        Assert.Equal(new Vector2(115, 10), TopLeftOffset(group, children[1]));
        Assert.Equal(new Vector2(10, 55), TopLeftOffset(group, children[2]));
        // The inactive child is still positioned: 10 + 100 + 5 = 115 across and 10 + 40 + 5 = 55
        // down.
        Assert.Equal(new Vector2(115, 55), TopLeftOffset(group, children[3]));
        Assert.Equal(new Vector2(0.5f, 0.5f), children[0].Pivot);
        // Only the height is fitted: 10 + 40 + 5 + 40 + 10 = 105. The width is an input to the
        // wrapping and stays at 300.
        Assert.Equal(new Vector2(300, 105), group.SizeDelta);
    }

    [Fact]
    public void Flow_rows_advance_by_the_last_child_height()
    {
        // 210 is usable, so the tall and short children share a row (205) and the third starts a
        // new one.
        var (group, flow) = Flow(230, fit: false);
        var tall = Rect("tall", new Vector2(100, 80), group);
        var shortOne = Rect("short", new Vector2(100, 20), group);
        var next = Rect("next", new Vector2(100, 20), group);
        flow.Layout();
        Assert.Equal(new Vector2(10, 10), TopLeftOffset(group, tall));
        Assert.Equal(new Vector2(115, 10), TopLeftOffset(group, shortOne));
        Assert.Equal(new Vector2(10, 35), TopLeftOffset(group, next)); // 10 + 20 + 5, though the row held an 80 tall child
        // With fitting off, the group keeps its own height.
        Assert.Equal(500, group.SizeDelta.Y);

        var (empty, emptyFlow) = Flow(300, fit: true);
        emptyFlow.Layout();
        // Without children the fitted height is 0, not the 20 that the top and bottom padding
        // would add up to.
        Assert.Equal(0, empty.SizeDelta.Y);
    }

    [Fact]
    public void Directional_down_skips_inactive_children()
    {
        var group = Rect("Stack", new Vector2(200, 300));
        var layout = group.SceneObject.AddComponent<DirectionalLayoutGroup>();
        layout._padding = 8;
        layout._spacing = 4;
        layout.SetLayoutDirection(DirectionalLayoutGroup.LayoutDirection.Down);
        var a = Rect("a", new Vector2(50, 20), group);
        var hidden = Rect("hidden", new Vector2(50, 100), group);
        hidden.SceneObject.SetActive(false);
        var b = Rect("b", new Vector2(50, 30), group);
        int updates = 0;
        // Subscribing just before the call means the count covers this one Layout only.
        layout.OnLayoutUpdated += () => updates++;
        layout.Layout();

        // The top edge is at 150. Child a's centre lies 8 + 10 = 18 below it and b's 8 + 20 + 4 +
        // 15 = 47 below; the hidden child adds neither its height nor a gap.
        Assert.Equal(new Vector3(0, 150 - 18, 0), a.LocalPosition);
        Assert.Equal(new Vector3(0, 150 - 47, 0), b.LocalPosition);
        Assert.Equal(1, updates);
        Assert.Equal(DirectionalLayoutGroup.LayoutDirection.Down, layout.Direction);
        // A gap is counted after each active child and the last one is taken off again, giving 70.
        // Padding applies along the layout direction only, so the width is just that of the widest
        // child, 50.
        Assert.Equal(new Vector2(50, 8 + 20 + 4 + 30 + 4 + 8 - 4), layout.GetCalculatedSize());
    }

    /// <summary>
    /// Stacking starts at the edge opposite to the direction: Up from the bottom (-150), Left from
    /// the right (100), Right from the left (-100). Padding and half the child's size then lead
    /// inwards.
    /// </summary>
    [Theory]
    [InlineData(DirectionalLayoutGroup.LayoutDirection.Up, 0, -150 + 5 + 10)]
    [InlineData(DirectionalLayoutGroup.LayoutDirection.Left, 100 - 5 - 25, 0)]
    [InlineData(DirectionalLayoutGroup.LayoutDirection.Right, -100 + 5 + 25, 0)]
    public void Directional_edges_per_direction(DirectionalLayoutGroup.LayoutDirection direction, float x, float y)
    {
        var group = Rect("Stack", new Vector2(200, 300));
        var layout = group.SceneObject.AddComponent<DirectionalLayoutGroup>();
        layout._padding = 5;
        layout._pivot = new Vector2(0, 1);
        layout.SetLayoutDirection(direction);
        var a = Rect("a", new Vector2(50, 20), group);
        layout.Layout();
        Assert.Equal(new Vector3(x, y, 0), a.LocalPosition);
        // The group's _pivot is written to the child, yet the expected positions above still use
        // half the child's size.
        Assert.Equal(new Vector2(0, 1), a.Pivot);
    }

    [Fact]
    public void Directional_size_and_anchored_offset_use_scale()
    {
        var group = Rect("Row", new Vector2(400, 100));
        var layout = group.SceneObject.AddComponent<DirectionalLayoutGroup>();
        layout._padding = 5;
        layout._spacing = 10;
        layout.SetLayoutDirection(DirectionalLayoutGroup.LayoutDirection.Right);
        // With no children, both results are zero, so neither the padding nor the offset of 3
        // shows.
        Assert.Equal(new Vector2(0, 0), layout.GetAnchoredPosition(3));
        Assert.Equal(new Vector2(0, 0), layout.GetCalculatedSize());
        var a = Rect("a", new Vector2(50, 30), group);
        Rect("b", new Vector2(70, 40), group);
        // Along the row: 5 + 50 + 10 + 70 + 5 = 140. Across it, the tallest child alone counts,
        // 40.
        Assert.Equal(new Vector2(140, 40), layout.GetCalculatedSize());

        a.LocalScale = new Vector3(2, 1, 1);
        layout._offsetFirstElement = true;
        // The first child's scaled width plus the argument: 50 * 2 + 3 = 103. Left flips the sign,
        // and Down uses the unscaled height, -(30 + 3).
        Assert.Equal(new Vector2(103, 0), layout.GetAnchoredPosition(3));
        layout.SetLayoutDirection(DirectionalLayoutGroup.LayoutDirection.Left);
        Assert.Equal(new Vector2(-103, 0), layout.GetAnchoredPosition(3));
        layout.SetLayoutDirection(DirectionalLayoutGroup.LayoutDirection.Down);
        Assert.Equal(new Vector2(0, -33), layout.GetAnchoredPosition(3));
    }

    [Fact]
    public void Reverse_order_on_creation_and_layout_every_frame()
    {
        var group = Rect("Stack", new Vector2(100, 100));
        // The group is inactive while _reverseOrder is set, because the children are reordered
        // when the component wakes.
        group.SceneObject.SetActive(false);
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) Rect(n, new Vector2(10, 10), group);
        var layout = group.SceneObject.AddComponent<DirectionalLayoutGroup>();
        layout._reverseOrder = true;
        group.SceneObject.SetActive(true);
        Assert.Equal(new[] { "c", "b", "a" }, group.Children.Select(c => c.Name));
        _host.Step();
        // Stepping the host runs the layout without a direct call. The direction was left at its
        // default, which puts the first child, now "c", at the bottom edge: -50 + 5 = -45.
        Assert.Equal(new Vector3(0, -50 + 5, 0), group.GetChild(0).LocalPosition);
    }

    /// <summary>
    /// Characters above 127 are removed, not replaced, and the result is true only if the text
    /// changed.
    /// </summary>
    [Theory]
    [InlineData("Zoë Brontë", "Zo Bront", true)]
    [InlineData("plain-ASCII_1", "plain-ASCII_1", false)]
    public void Seven_bit_text(string input, string expected, bool removed)
    {
        string? text = input;
        Assert.Equal(removed, InputTextCharacterValidator.RemoveAllInvalidChars(ref text));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Last_character_checks()
    {
        // Null and empty text count as valid, so there is nothing to strip from them.
        Assert.True(InputTextCharacterValidator.IsLastCharValid(null));
        Assert.True(InputTextCharacterValidator.IsLastCharValid(""));
        Assert.False(InputTextCharacterValidator.IsLastCharValid("abé"));
        string? text = "abé";
        Assert.True(InputTextCharacterValidator.FormatIfLastCharNotValid(ref text));
        Assert.Equal("ab", text);
        // The second call finds "ab" already valid and reports no change.
        Assert.False(InputTextCharacterValidator.FormatIfLastCharNotValid(ref text));
        string? none = null;
        Assert.False(InputTextCharacterValidator.RemoveAllInvalidChars(ref none));
        Assert.False(InputTextCharacterValidator.IsCharValid((char)128));
        Assert.True(InputTextCharacterValidator.IsCharValid((char)127));
    }

    [Fact]
    public void Hover_colours_follow_the_pointer()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Item");
        // The default colour is read from _text on activation, so the label must be blue and wired
        // up before then.
        so.SetActive(false);
        var text = so.AddComponent<Label>();
        text.Color = Color.Blue;
        var other = new SceneObject("Other").AddComponent<Label>();
        var image = new SceneObject("Img").AddComponent<Image>();
        var changer = so.AddComponent<TextHoverColorChanger>();
        changer._text = text;
        changer._texts.Add(other);
        changer._images.Add(image);
        changer._highlightColor = Color.Yellow;
        changer._pressedColor = Color.Red;
        so.SetActive(true);
        Assert.Equal(Color.Blue, changer._defaultColor);

        // The handlers get by without event data, so null will do here.
        changer.OnPointerEnter(null!);
        Assert.Equal(new[] { Color.Yellow, Color.Yellow, Color.Yellow }, new[] { text.Color, other.Color, image.Color });
        changer.OnPointerDown(null!);
        Assert.Equal(Color.Red, image.Color);
        changer.OnPointerUp(null!);
        // Release goes back to the default colour, not the highlight, even though the pointer
        // never left. The single default taken from _text is applied to the other label and the
        // image too.
        Assert.Equal(new[] { Color.Blue, Color.Blue, Color.Blue }, new[] { text.Color, other.Color, image.Color });
    }

    [Fact]
    public void Layout_refresher_turns_the_group_back_on_after_a_frame()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("List");
        so.SetActive(false);
        var group = so.AddComponent<VerticalLayoutGroup>();
        so.AddComponent<VerticalLayoutGroupRefresher>();
        so.SetActive(true);
        // The refresher switches the group off on activation, and running the host brings it back.
        Assert.False(group.Enabled);
        _host.RunUntil(() => group.Enabled, 5, "the layout group is enabled again");
    }
}
