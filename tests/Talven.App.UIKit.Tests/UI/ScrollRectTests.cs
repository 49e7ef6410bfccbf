/*
 * Checks how scroll views answer the mouse wheel: the feel each platform gets, the glide after a
 * notch, which of several nested views takes the wheel, and how far real lists move. View builds a
 * small scroll view for the focused tests, while LongList takes lists from the application's own
 * assets. Two inputs are in play, the engine's and the UI's, and tests of the full path must place
 * the pointer in both. Hovering and scrolling take effect in frames, so a Step stands between an
 * input and its check. A last test covers a background that follows a layout group.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;
using Talven.Tests.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Tests.UI;

public class ScrollRectTests : UITestBase
{
    /// <summary>
    /// The content hangs from the top edge and is as wide as the view: its anchors span the width
    /// and its extra width is 0. With the default 2000 units of content, a view 300 high has 1700
    /// left to scroll.
    /// </summary>
    private TalvenScrollRect View(Transform parent, float x, float y, float w, float h, float contentHeight = 2000f)
    {
        var so = UIObject.Create("View", parent);
        Place(so.Rect(), x, y, w, h);
        // The nearly clear image gives the pointer something to hit over the whole area of the
        // view.
        so.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.1f);
        var view = so.AddComponent<TalvenScrollRect>();
        var content = UIObject.Create("Content", so.Transform).Rect();
        content.SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, contentHeight));
        view.Content = content;
        view.Viewport = so.Rect();
        view.Horizontal = false;
        return view;
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, true, false, 8f, 0.05f, 0.05f)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true, 1f, 0.08f, 0.05f)]
    [InlineData(RuntimePlatform.OSXPlayer, false, false, 20f, 0.05f, 0.05f)]
    [InlineData(RuntimePlatform.VisionOS, false, false, 20f, 0.05f, 0.05f)]
    [InlineData(RuntimePlatform.Android, false, true, 8f, 0.05f, 0.01f)]
    public void Each_platform_gets_its_scroll_feel(RuntimePlatform platform, bool glide, bool inertia, float sensitivity, float elasticity, float deceleration)
    {
        // Set before the view is built, so that it holds whenever the view picks its constants. In
        // these rows glide and inertia are never both on, so a view does not coast in two ways at
        // once.
        Application.Platform = platform;
        var view = View(Canvas.Transform, 100, 100, 400, 300);
        Step();
        Assert.Equal(glide, view.CurrentConstants.ApplyFakeInertia);
        Assert.Equal(inertia, view.Inertia);
        Assert.Equal(sensitivity, view.ScrollSensitivity);
        Assert.Equal(elasticity, view.Elasticity);
        Assert.Equal(deceleration, view.DecelerationRate);
        Assert.Equal(ScrollRect.MovementTypeKind.Clamped, view.MovementType);
    }

    [Fact]
    public void A_notch_glides_and_dies_away_below_the_clip()
    {
        Application.Platform = RuntimePlatform.WindowsPlayer;
        var view = View(Canvas.Transform, 100, 100, 400, 300);
        // A turn comes out unchanged and is remembered. The calls with 0 that follow stand for
        // steps without wheel movement, in which the remembered turn runs out.
        Assert.Equal(1f, view.CalcScroll(1f));
        var glide = new List<float>();
        for (int i = 0; i < 40; i++) glide.Add(view.CalcScroll(0f));
        // LastScrollDecay is what remains after a full second, and the power scales it to one
        // step. With a decay of 0.25 and a step of half a second, the factor would be 0.5. The
        // glide starts from 1, so its first value is the factor itself.
        float decay = MathF.Pow(TalvenScrollRect.LastScrollDecay, Time.FixedDeltaTime);
        Assert.Equal(decay, glide[0], 4);
        Assert.True(glide.Zip(glide.Skip(1)).All(p => p.Second <= p.First));
        int stop = glide.FindIndex(g => g == 0f);
        // The glide drops to exactly 0 once it would fall below the clip. If it never stopped,
        // FindIndex would give -1, and the first condition fails before that is used as an index.
        Assert.True(stop > 0 && glide[stop - 1] >= TalvenScrollRect.LastScrollClip);
    }

    [Fact]
    public void Turning_the_wheel_back_stops_the_glide_and_scrolls_the_new_way()
    {
        var view = View(Canvas.Transform, 100, 100, 400, 300);
        view.CalcScroll(2f);
        // What was left of the turn by 2 is dropped and not added, or the result would be above
        // -0.5. The next step glides with a negative sign, so the new direction has replaced the
        // old one.
        Assert.Equal(-0.5f, view.CalcScroll(-0.5f));
        Assert.True(view.CalcScroll(0f) < 0f);
    }

    [Fact]
    public void Real_wheel_events_are_swallowed_on_windows_and_the_glide_scrolls_while_the_left_button_stops_it()
    {
        Application.Platform = RuntimePlatform.WindowsPlayer;
        var view = View(Canvas.Transform, 100, 100, 400, 300);
        Step();
        var content = view.Content!;
        var start = content.AnchoredPosition;
        Input.MousePosition = new Vector2(300, 250);
        // The pointer goes to the same point in both inputs. It is the centre of the view: 100 +
        // 400 / 2 across and 100 + 300 / 2 up.
        Talven.Engine.Input.MoveMouse(new Vector2(300, 250));
        Step();
        Assert.True(view.IsPointerOver);
        // The frame that delivers the wheel event moves nothing: the event is swallowed, the turn collected.
        Talven.Engine.Input.Scroll(new Vector2(0f, -3f));
        Step();
        Assert.Equal(start, content.AnchoredPosition);
        // Waits for the movement itself, because the frame in which the collected turn first
        // scrolls the content is not what is being tested.
        Host.RunUntil(() => content.AnchoredPosition != start, 30, "the glide to scroll");
        Assert.NotEqual(0f, view.LastScroll);
        // The button stays down until the end of the test. LastScroll falls to 0, and the five
        // frames after that must leave the content where it is.
        Talven.Engine.Input.PressMouseButton(0);
        Step(2);
        Assert.Equal(0f, view.LastScroll);
        var held = content.AnchoredPosition;
        Step(5);
        Assert.Equal(held, content.AnchoredPosition);
        Talven.Engine.Input.ReleaseMouseButton(0);
    }

    // The lists a desktop user turns the wheel over, each with content far longer than it shows.
    private ScrollRect LongList(string list)
    {
        // Each case returns a list whose content is 5000 units or more, so a notch cannot be cut
        // short by the end of the list. Two cases set the content's size directly. The avatar
        // editor's content takes its size from its rows, so a set size would not last and a tall
        // row is added.
        switch (list)
        {
            case "browser":
                var area = UIObject.Create("List Area", Canvas.Transform);
                Place(area.Rect(), 100, 100, 900, 500);
                var frame = Talven.Assets.BrowserFrameAssets.CreateFrame(area.Transform);
                frame.ScrollRect!.Content!.SizeDelta = frame.ScrollRect.Content.SizeDelta with { Y = 5000f };
                return frame.ScrollRect;
            case "avatar editor":
                var editor = Talven.Assets.AvatarEditorAssets.Build();
                var menu = editor._faceMenu!.GetComponent<ScrollRect>()!;
                // One sub-menu shows at a time.
                foreach (var other in new[] { editor._hairMenu!, editor._clothesMenu!, editor._accesoriesMenu! }) other.SceneObject.SetActive(false);
                // The menu's content fits its rows.
                UIObject.Create<LayoutElement>("Tall Row", menu.Content!).MinHeight = 5000f;
                return menu;
            // Takes every name but the two above, so a mistyped name would test the info bar.
            default:
                var bar = Talven.Assets.RuntimeInfoBarAssets.Build(Canvas.Transform);
                // The bar only takes part in frames if the object two levels above it is active
                // too.
                bar.Transform.Parent!.Parent!.SceneObject.SetActive(true);
                // The content page shows; the others wait behind their tabs.
                bar._stepsObject!.SetActive(false);
                bar._eventsObject!.SetActive(false);
                bar._contentScrollViewContent!.SizeDelta = bar._contentScrollViewContent.SizeDelta with { Y = 5000f };
                return bar._contentScrollView!;
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "browser")]
    [InlineData(RuntimePlatform.WindowsPlayer, "browser")]
    [InlineData(RuntimePlatform.LinuxPlayer, "avatar editor")]
    [InlineData(RuntimePlatform.LinuxPlayer, "info bar")]
    public void A_wheel_notch_over_a_long_list_moves_it_a_good_part_of_what_it_shows(RuntimePlatform platform, string list)
    {
        // The lobby's pages, the saved spaces and the content library all list their cards in the browser frame.
        Application.Platform = platform;
        var scroll = LongList(list);
        var content = scroll.Content!;
        // The layout has to settle first, because the centre of the viewport is read from its
        // final place on screen. The frames after the pointer move let the list notice the hover
        // before the notch arrives.
        Step(3);
        var at = ScreenRect(scroll.Viewport!).Center;
        Input.MousePosition = at;
        Talven.Engine.Input.MoveMouse(at);
        Step(3);
        var start = content.AnchoredPosition.Y;

        // One notch down, as the window delivers it: to the engine's input and to the UI's.
        Talven.Engine.Input.Scroll(new Vector2(0f, -1f));
        Input.Scroll(new Vector2(0f, -1f));
        // Long enough for a glide to run, so the whole way travelled counts and not just the first
        // frame.
        Step(60);
        float moved = content.AnchoredPosition.Y - start;
        float shown = scroll.Viewport!.Rect.Height;
        // A tenth of the visible height is asked for: 50 units for a list showing 500. The
        // difference has a sign, so a list that moved the wrong way fails as well.
        Assert.True(moved >= shown / 10f, $"a notch moved the list {moved:0.#} of the {shown:0} units it shows");
    }

    [Fact]
    public void Only_the_view_hit_first_takes_the_wheel()
    {
        var outer = View(Canvas.Transform, 100, 100, 600, 400);
        // Coordinates run up from the bottom left. The outer content's top is at 500 and its
        // bottom at 500 - 2000 = -1500, so the inner view covers 200 to 400 in height and 100 to
        // 400 across. The pointer at (250, 350) is therefore over both views.
        var inner = View(outer.Content!, 0, 1700, 300, 200);
        Input.MousePosition = new Vector2(250, 350);
        Step();
        // Hovering alone cannot decide who scrolls, since it is true for both. Only the topmost
        // check tells them apart.
        Assert.True(inner.IsPointerOver && outer.IsPointerOver);
        Assert.True(inner.IsTopmostScrollRect());
        Assert.False(outer.IsTopmostScrollRect());
    }

    [Fact]
    public void A_field_that_fits_forwards_the_wheel_and_one_that_overflows_keeps_it()
    {
        // This platform has neither glide nor inertia, so a forwarded event moves the content at
        // once and can be checked without a Step.
        Application.Platform = RuntimePlatform.OSXPlayer;
        var view = View(Canvas.Transform, 100, 100, 600, 400);
        var field = UIFactory.CreateInputField(view.Content!, "");
        field.LineType = InputLineType.MultiLineNewline;
        Place(field.Rect(), 20, 1800, 300, 80);
        var forward = field.SceneObject.AddComponent<ForwardScrollEvents>();
        field.Text = "fits";
        Step();
        Assert.True(forward.ForwardEvents);
        var before = view.Content!.AnchoredPosition;
        // The event is handed straight to the component, without the pointer being over the field.
        forward.OnScroll(new PointerEventData(Events) { ScrollDelta = new Vector2(0f, -1f) });
        Assert.NotEqual(before, view.Content.AnchoredPosition);
        // Twelve lines do not fit in a field 80 units high. The field now has something to scroll
        // itself, and the next frame turns forwarding off.
        field.Text = string.Join("\n", Enumerable.Repeat("a line of text", 12));
        Step();
        Assert.False(forward.ForwardEvents);
        // The field spans 120 to 420 across and 300 to 380 in height on screen, so this point is
        // inside it.
        Input.MousePosition = new Vector2(200, 340);
        Step();
        Assert.True(view.IsPointerOverScrollableTextInputField());
    }

    [Fact]
    public void The_layout_background_hides_without_active_children_and_fits_the_group_otherwise()
    {
        var group = UIObject.Create("Group", Canvas.Transform);
        var layout = group.AddComponent<DirectionalLayoutGroup>();
        // The background is a sibling of the group and not its child. It is not counted among the
        // active children and has to copy the group's size and position itself.
        var background = UIObject.Create<Image>("Background", Canvas.Transform);
        var fit = background.SceneObject.AddComponent<AutoAdjustableLayoutBackground>();
        fit.LayoutGroup = layout;
        Step();
        Assert.False(background.Enabled);
        var child = UIObject.Create("Row", group.Transform);
        child.Rect().SizeDelta = new Vector2(200f, 40f);
        // Two frames, so that the background can pick up a size which the group only worked out
        // during the first.
        Step(2);
        Assert.True(background.Enabled);
        Assert.Equal(layout.GetCalculatedSize(), background.Rect().SizeDelta);
        Assert.Equal(layout.GetAnchoredPosition(30f), background.Rect().AnchoredPosition);
    }
}
