/*
 * Covers components that fit sizes to content: tag and text rows that widen with their label, a
 * handler that switches a row's layout on for a short pass, and colliders that follow a rectangle.
 * Row() and Tag() build the layout cases. A tag that wakes or changes its text asks the handler on
 * its parent row for a pass, and LayoutStandIn counts how often one begins. The collider tests
 * change a rectangle's size and compare the box with it.
 */
using System.Numerics;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;
using Talven.UI.Sizing;

namespace Talven.Tests.UI.Widgets;

public sealed class SizingComponentTests : EngineTestBase
{
    private readonly Canvas _canvas = UIFactory.CreateCanvas("Screen");

    /// <summary>
    /// Counts how often it is enabled; since the handler enables it for a layout pass, the count
    /// tells how many passes were started.
    /// </summary>
    private sealed class LayoutStandIn : Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// An expected width of -1 means that it depends on the font and is computed in the test from
    /// the label's preferred width plus the padding of 20. The short text falls below the minimum
    /// and gets 80.
    /// </summary>
    [Theory]
    [InlineData("ab", 80f)]
    [InlineData("a considerably longer tag text", -1f)]
    public void A_row_takes_at_least_its_minimum_and_otherwise_its_text_plus_padding(string text, float expected)
    {
        var label = UIFactory.CreateLabel(_canvas.Transform, "", 14f);
        label.Rect().SizeDelta = new Vector2(10f, 30f);
        var element = label.SceneObject.AddComponent<LayoutElement>();
        var sizer = label.SceneObject.AddComponent<TextSizeHandler>();
        sizer._padding = 20f;
        sizer._minSize = 80f;
        Host.Step();

        sizer.SetText(text);

        float width = expected > 0f ? expected : label.PreferredWidth + 20f;
        Assert.True(expected > 0f || width > 80f);
        Assert.Equal(new Vector2(width, 30f), label.Rect().Rect.Size);
        Assert.Equal((width, 30f), (element.PreferredWidth, element.PreferredHeight));
    }

    private (LayoutAutoSizeHandler Handler, LayoutStandIn Layout) Row()
    {
        var row = UIObject.Create("Row", _canvas.Transform);
        var layout = row.AddComponent<LayoutStandIn>();
        layout.Enabled = false;
        var handler = row.AddComponent<LayoutAutoSizeHandler>();
        handler._behavioursToDisable = new Component[] { layout };
        // The steps let anything started by adding the handler finish, and the counter is then
        // cleared, so a test sees only the passes it causes.
        Host.Step(3);
        layout.Enables = 0;
        return (handler, layout);
    }

    /// <summary>
    /// The tag is assembled while inactive, so activating it is the moment when it measures its
    /// text and asks the row for a layout pass.
    /// </summary>
    private TagSizeHandler Tag(Transform row, string text)
    {
        var so = UIObject.Create("Tag " + text, row);
        so.SetActive(false);
        var label = UIFactory.CreateLabel(so.Transform, text, 14f);
        var button = so.AddComponent<TagButton>();
        var sizer = so.AddComponent<TagSizeHandler>();
        sizer._tagButton = button;
        sizer._minSize = 40f;
        so.SetActive(true);
        Assert.NotNull(label);
        return sizer;
    }

    [Fact]
    public void Three_tags_added_in_one_frame_start_one_layout_routine_that_ends_disabled_two_frames_later()
    {
        var (handler, layout) = Row();

        Tag(handler.Transform, "one");
        Tag(handler.Transform, "two");
        Tag(handler.Transform, "three");

        // No frame has passed since the first tag, so all three requests fall into one pass: the
        // layout is on and was enabled once, not three times.
        Assert.True(layout.Enabled);
        Assert.Equal(1, layout.Enables);
        Host.Step(3);
        Assert.False(layout.Enabled);
        Assert.False(handler.IsResizing);
    }

    [Fact]
    public void A_tag_whose_text_changes_takes_the_new_width_and_lays_the_row_out_again()
    {
        var (handler, layout) = Row();
        var tag = Tag(handler.Transform, "a");
        // Lets the pass caused by adding the tag end first, so that the layout being on below can
        // only come from the new text.
        Host.Step(4);
        float before = tag.Rect().Rect.Width;

        tag._tagButton!.SetText("a much longer label");

        Assert.True(tag.Rect().Rect.Width > before);
        Assert.True(layout.Enabled);
    }

    [Fact]
    public void Disabling_the_handler_while_it_waits_leaves_the_layout_disabled()
    {
        var (handler, layout) = Row();
        handler.Resize();
        Assert.True(layout.Enabled);

        // The handler is switched off in the middle of its pass, so the layout has to be turned
        // off by the disabling itself or it would stay on.
        handler.Enabled = false;
        Host.Step(3);

        Assert.False(layout.Enabled);
    }

    [Fact]
    public void A_resized_rectangle_keeps_its_colliders_authored_depth()
    {
        var panel = UIFactory.CreateImage(_canvas.Transform, "Panel", new Vector2(100f, 50f));
        var box = panel.SceneObject.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0f, 3f);
        box.Size = new Vector3(1f, 1f, 7f);
        panel.SceneObject.AddComponent<BoxColliderResize>();

        panel.Rect().SizeDelta = new Vector2(200f, 80f);

        // No frame is stepped: the box follows the size change at once. Width and height are
        // replaced, while the depth of 7 and the centre's z of 3 are kept.
        Assert.Equal(new Vector3(200f, 80f, 7f), box.Size);
        var r = panel.Rect().Rect;
        // Half of 200 by 80 added to the lower-left corner gives the middle of the rectangle,
        // whatever its pivot.
        Assert.Equal(new Vector3(r.XMin + 100f, r.YMin + 40f, 3f), box.Center);
    }

    [Fact]
    public void An_adjustable_collider_is_a_flat_rectangle_behind_the_panel_that_follows_it_when_dynamic()
    {
        var panel = UIFactory.CreateImage(_canvas.Transform, "Panel", new Vector2(100f, 50f));
        var box = panel.SceneObject.AddComponent<BoxCollider>();
        panel.SceneObject.AddComponent<AutoAdjustableCollider>()._dynamicAdjustment = true;

        // The first fit has already been made when the component was added, before any step. Later
        // changes are followed only on the next frame, and here because the dynamic flag is set.
        Assert.Equal((new Vector3(0f, 0f, 10f), new Vector3(100f, 50f, 0f)), (box.Center, box.Size));
        panel.Rect().SizeDelta = new Vector2(60f, 20f);
        Host.Step();
        Assert.Equal(new Vector3(60f, 20f, 0f), box.Size);
    }
}
