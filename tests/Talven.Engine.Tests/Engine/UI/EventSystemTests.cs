/*
 * Sends mouse, touch and ray pointers through an event system and checks which object gets which
 * events, and in what order. Target makes an image with an EventRecorder, whose list of event
 * names and last event data the tests inspect. Mouse, touch and keys come from the fixture's test
 * input, while rays are set on the event system directly; either way a step follows each change
 * before its effect is checked. Screen positions are pixels with y upward, and rays are in world
 * metres.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class EventSystemTests : UITestBase
{
    /// <summary>
    /// The image gives pointers something to hit and the recorder on the same object notes what
    /// arrives. Without a parent the target goes on the fixture's canvas, where a target made later
    /// is drawn over earlier ones.
    /// </summary>
    private EventRecorder Target(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = UIObject.Create<Image>(name, parent ?? Canvas.Transform);
        Place(img.Rect(), x, y, w, h);
        return img.SceneObject.AddComponent<EventRecorder>();
    }

    [Fact]
    public void A_click_reaches_the_top_most_raycast_target_and_not_the_one_under_it()
    {
        var below = Target("Below", 100, 100, 200, 200);
        var above = Target("Above", 150, 150, 50, 50);
        Click(160, 160);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, above.Events);
        // The point (160, 160) lies inside both images, and they are siblings, so the click must
        // not fall through to the lower one.
        Assert.DoesNotContain("click", below.Events);
        Assert.Equal(PointerKind.Mouse, above.Last!.Kind);
        Assert.Equal(-1, above.Last.PointerId);

        // Pointers pass through a graphic that is not a raycast target.
        above.GetComponent<Image>()!.RaycastTarget = false;
        Click(161, 161);
        Assert.Contains("click", below.Events);
    }

    [Fact]
    public void Canvas_groups_and_sort_order_decide_what_is_hit()
    {
        var bottom = Target("Bottom", 0, 0, 400, 400);
        var other = UIFactory.CreateCanvas("Other");
        other.SortingOrder = 5;
        var top = Target("Top", 0, 0, 100, 100, other.Transform);
        Step();
        Assert.Equal("Top", Events.RaycastAll(new Vector2(50, 50))[0].SceneObject!.Name);
        // The result lists what lies under the point, front first, and not just the winner.
        Assert.Equal(2, Events.RaycastAll(new Vector2(50, 50)).Count);

        // The group sits on the canvas object, so switching it off takes everything below it out
        // of the hit test.
        other.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Click(50, 50);
        Assert.Contains("click", bottom.Events);
        // Not even an enter may have arrived, which also shows that the RaycastAll queries above
        // send no events.
        Assert.True(top.Events.Count == 0, string.Join(",", top.Events));
    }

    [Fact]
    public void Of_two_screen_canvases_with_one_sorting_order_the_one_drawn_later_takes_the_click()
    {
        // A window made first, with many rows, and a popup opened over it on a canvas of the same order: the popup is
        // drawn over the window, so its button is what a click there reaches, however deep the row under it lies.
        var window = UIFactory.CreateCanvas("Window");
        window.SortingOrder = 100;
        // Five stacked rows put the last one deeper in its canvas than the popup's only button is
        // in its own. Comparing that depth before the drawing order of the canvases would wrongly
        // pick a row.
        for (int i = 0; i < 5; i++) Target("Row " + i, 0, 0, 400, 400, window.Transform);
        var popup = UIFactory.CreateCanvas("Popup");
        popup.SortingOrder = 100;
        var create = Target("Create", 150, 150, 100, 50, popup.Transform);
        Step();
        Assert.Equal("Create", Events.RaycastAll(new Vector2(160, 160))[0].SceneObject!.Name);
        Click(160, 160);
        Assert.Contains("click", create.Events);

        // Enabled again, the window is drawn last and now lies over the popup.
        window.SceneObject.SetActive(false);
        window.SceneObject.SetActive(true);
        Step();
        // The rows cover the same area, so the check is only that one of them is in front.
        Assert.StartsWith("Row", Events.RaycastAll(new Vector2(160, 160))[0].SceneObject!.Name);
    }

    [Fact]
    public void Masks_clip_what_pointers_can_hit()
    {
        var viewport = Place(UIObject.Create("Viewport", Canvas.Transform).Rect(), 0, 0, 100, 100);
        viewport.SceneObject.AddComponent<RectMask2D>();
        // The row is 300 px wide under a 100 px mask: (50, 60) lies in both, (150, 60) in the row
        // alone. The viewport has no graphic, so the single hit is the row.
        var inside = Target("Row", 0, 50, 300, 20, viewport);
        Assert.Single(Events.RaycastAll(new Vector2(50, 60)));
        Assert.Empty(Events.RaycastAll(new Vector2(150, 60)));
        _ = inside;
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_over_ui_tells_where_it_is()
    {
        var a = Target("A", 0, 0, 100, 100);
        var child = Target("Child", 10, 10, 20, 20, a.Transform);
        Input.MousePosition = new Vector2(50, 50);
        Step();
        Assert.True(Events.IsPointerOverUI());
        // The child lies inside its parent, so moving onto it enters the child without leaving the
        // parent. That is why the parent ends with one enter and one exit, not two of each.
        Input.MousePosition = new Vector2(15, 15);
        Step();
        Input.MousePosition = new Vector2(500, 500);
        Step();
        Assert.False(Events.IsPointerOverUI());
        Assert.Equal(new[] { "enter", "exit" }, a.Events);
        Assert.Equal(new[] { "enter", "exit" }, child.Events);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_a_drag_cancels_the_click()
    {
        var t = Target("T", 0, 0, 300, 300);
        // A single move of 5 px stays within the drag threshold, so it still counts as a click.
        Input.Drag(new Vector2(50, 50), new Vector2(55, 50), 1, () => Step());
        Assert.Equal(new[] { "enter", "down", "up", "click" }, t.Events);
        t.Events.Clear();
        // Now 40 px are covered in two moves of 20. The first passes the threshold and gives both
        // begin-drag and a drag, the second another drag. No enter is expected, as the pointer
        // never left the target.
        Input.Drag(new Vector2(50, 50), new Vector2(90, 50), 2, () => Step());
        Assert.Equal(new[] { "down", "begin-drag", "drag", "drag", "up", "end-drag" }, t.Events);
        // The first delta is the full 20 px; the part spent on reaching the threshold is not taken
        // off.
        Assert.Equal(new[] { new Vector2(20, 0), new Vector2(20, 0) }, t.DragDeltas);
    }

    [Fact]
    public void Touches_send_events_with_their_finger_id_and_leave_when_lifted()
    {
        var t = Target("T", 0, 0, 100, 100);
        // Without a mouse, the events recorded come from the finger alone.
        Input.MousePresent = false;
        Input.SetTouches(new UITouch(3, new Vector2(20, 20), TouchPhase.Began));
        Step();
        Input.SetTouches(new UITouch(3, new Vector2(20, 20), TouchPhase.Ended));
        Step();
        // An empty touch list follows the ended touch, so the pointer is gone by the time the exit
        // is checked.
        Input.SetTouches();
        Step();
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, t.Events);
        Assert.Equal(3, t.Last!.PointerId);
        Assert.Equal(PointerKind.Touch, t.Last.Kind);
        Assert.False(Events.IsPointerOverUI(null));
    }

    [Fact]
    public void Scroll_goes_to_the_handler_under_the_pointer()
    {
        var t = Target("T", 0, 0, 100, 100);
        Input.MousePosition = new Vector2(10, 10);
        Input.Scroll(new Vector2(0, 2));
        Step();
        Assert.Contains("scroll", t.Events);
        // The delta reaches the handler as it was given, without scaling.
        Assert.Equal(new Vector2(0, 2), t.Last!.ScrollDelta);
    }

    [Fact]
    public void Selection_moves_with_presses_and_the_submit_key_goes_to_the_selected_object()
    {
        var button = UIFactory.CreateButton(Canvas.Transform, "OK");
        Place(button.Rect(), 0, 0, 100, 30);
        var rec = button.SceneObject.AddComponent<EventRecorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Click(10, 10);
        Assert.Same(button.SceneObject, Events.CurrentSelected);
        Input.Press(UIKey.Return);
        Step();
        // One click comes from the mouse and one from Return, which the selected button treats as
        // a click while it also records a submit.
        Assert.Equal(2, clicks);
        Assert.Contains("submit", rec.Events);
        Click(600, 600);
        Assert.Null(Events.CurrentSelected);
        // Pressing on empty space clears the selection. The deselect has to be the last event,
        // after the exit from moving away.
        Assert.Equal("deselect", rec.Events[^1]);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_selectable_in_that_direction()
    {
        var top = UIFactory.CreateButton(Canvas.Transform, "Top");
        Place(top.Rect(), 100, 400, 100, 30);
        var bottom = UIFactory.CreateButton(Canvas.Transform, "Bottom");
        Place(bottom.Rect(), 100, 100, 100, 30);
        var right = UIFactory.CreateButton(Canvas.Transform, "Right");
        Place(right.Rect(), 400, 400, 100, 30);
        // From Top's centre at (150, 415), Bottom's is 300 px straight down and Right's 300 px to
        // the side, so each arrow has one clear candidate.
        top.Select();
        Input.Press(UIKey.Down);
        Step();
        Assert.Same(bottom.SceneObject, Events.CurrentSelected);
        Input.Press(UIKey.Up);
        Step();
        Input.Press(UIKey.Right);
        Step();
        Assert.Same(right.SceneObject, Events.CurrentSelected);
    }

    [Fact]
    public void A_world_space_canvas_receives_a_click_from_a_3D_ray()
    {
        var world = UIFactory.CreateWorldCanvas("World", new Vector2(400, 300), 2f);
        world.Transform.Position = new Vector3(0, 1, 3);
        var button = UIFactory.CreateButton(world.Transform, "Press");
        button.Rect().AnchoredPosition = new Vector2(-100, 50); // centred at (-100, 50) canvas units
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Step();
        // Canvas units are 2 m / 400 = 5 mm: (-100, 50) is (-0.5, 0.25) m from the canvas centre.
        var ray = new Ray(new Vector3(-0.5f, 1.25f, 0f), Vector3.UnitZ);
        // The ray is shown unpressed, pressed and unpressed again, with a step each time, so that
        // the change of the flag makes the press and the release.
        Events.SetRayPointer(7, ray, false);
        Step();
        Events.SetRayPointer(7, ray, true);
        Step();
        Events.SetRayPointer(7, ray, false);
        Step();
        Assert.Equal(1, clicks);
        Assert.True(Events.IsPointerOverUI(7));
        var p = Events.GetPointer(7)!;
        Assert.Equal(PointerKind.Ray, p.Kind);
        // The ray starts at z 0 and meets the canvas at z 3, so the distance is 3 m.
        Assert.Equal(3f, p.PointerCurrentRaycast.Distance, 3);

        // A ray that misses the button, or a mouse without a camera, does nothing.
        Events.SetRayPointer(7, new Ray(new Vector3(0.9f, 1f, 0f), Vector3.UnitZ), true);
        Step();
        // At x 0.9 m the ray still meets the canvas, which reaches 1 m to each side, but it is far
        // from the button centred at -0.5 m.
        Events.SetRayPointer(7, new Ray(new Vector3(0.9f, 1f, 0f), Vector3.UnitZ), false);
        Step();
        Click(640, 360);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// One full click by ray pointer 7: hover, press, release. Each state needs its own step, or
    /// the event system would see only the last one.
    /// </summary>
    private void RayClick(Ray ray)
    {
        foreach (bool pressed in new[] { false, true, false })
        {
            Events.SetRayPointer(7, ray, pressed);
            Step();
        }
    }

    /// <summary>
    /// The cases give the near canvas the lower order, the higher order and the same order; the
    /// outcome may not change.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Of_two_world_canvases_the_one_the_pointer_meets_first_takes_the_click_whatever_their_orders(int nearOrder, int farOrder)
    {
        var far = UIFactory.CreateWorldCanvas("Document", new Vector2(400, 400), 2f);
        far.Transform.Position = new Vector3(0, 1, 3);
        far.SortingOrder = farOrder;
        var near = UIFactory.CreateWorldCanvas("Window", new Vector2(400, 400), 2f);
        // Both canvases are centred on the ray, at z 2 and z 3, so it passes through both buttons
        // and distance alone tells them apart.
        near.Transform.Position = new Vector3(0, 1, 2);
        near.SortingOrder = nearOrder;
        int farClicks = 0, nearClicks = 0;
        UIFactory.CreateButton(far.Transform, "Arrow").OnClick.AddListener(() => farClicks++);
        UIFactory.CreateButton(near.Transform, "Toggle").OnClick.AddListener(() => nearClicks++);
        Step();

        RayClick(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ));

        Assert.Equal((1, 0), (nearClicks, farClicks));
    }

    [Fact]
    public void Within_one_world_canvas_a_layer_of_higher_order_takes_the_click_though_it_lies_behind()
    {
        var world = UIFactory.CreateWorldCanvas("Item", new Vector2(400, 400), 2f);
        world.Transform.Position = new Vector3(0, 1, 3);
        int pageClicks = 0, layerClicks = 0;
        UIFactory.CreateButton(world.Transform, "Page").OnClick.AddListener(() => pageClicks++);
        var layer = UIObject.Create("Panel", world.Transform).AddComponent<Canvas>();
        // Without its own sorting the layer's order of 1 would not be set against the page's.
        layer.OverrideSorting = true;
        layer.SortingOrder = 1;
        layer.Rect().Stretch();
        // This moves the layer along the ray, behind the page. Distance would favour the page, so
        // a click on the layer shows that order comes first inside one world canvas, the reverse
        // of the rule between separate ones.
        layer.Transform.LocalPosition = new Vector3(0, 0, 10f);
        UIFactory.CreateButton(layer.Transform, "Arrow").OnClick.AddListener(() => layerClicks++);
        Step();

        RayClick(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ));

        Assert.Equal((0, 1), (pageClicks, layerClicks));
    }
}
