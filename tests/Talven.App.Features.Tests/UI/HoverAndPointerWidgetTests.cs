/*
 * Tests the small pointer widgets by handing them pointer events and checking the objects, sizes,
 * colours and cursor that result. The hover tests publish a platform state before building an
 * element, because an OnHoverElement answers to the pointer on a PC but turns taps into focus on
 * iOS. The focused element is held on the type, not on an instance, so a tap on one element can
 * take the focus from another. The drag and resize tests call the handlers in the order of a real
 * gesture: press or begin, move, release.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using Talven.UI;

namespace Talven.Tests.UI.Widgets;

public sealed class HoverAndPointerWidgetTests : EngineTestBase
{
    private readonly EventSystem _events = UIFactory.CreateEventSystem();
    private readonly Canvas _canvas = UIFactory.CreateCanvas("Screen");

    /// <summary>
    /// The position defaults to zero, which is enough for handlers that are tested only for being
    /// entered, left or clicked.
    /// </summary>
    private PointerEventData Pointer(Vector2 position = default) => new(_events) { Button = PointerButton.Left, Position = position };

    private static void Publish(PlatformState.Type type) => new PlatformState(type, PlatformState.SubState.Virtual, false).Publish(true);

    /// <summary>
    /// Builds a button that carries the element, with two child images that work in opposite ways:
    /// Hover is shown while the element has the focus and Hidden is shown while it has not. The 120
    /// by 40 size is what the hover image is later expected to fill.
    /// </summary>
    private (OnHoverElement Element, SceneObject Hover, SceneObject Hidden, Button Button) HoverElement(string name)
    {
        var button = UIFactory.CreateButton(_canvas.Transform, name, name);
        button.Rect().SizeDelta = new Vector2(120f, 40f);
        var hover = UIFactory.CreateImage(button.Transform, "Hover").SceneObject;
        var hidden = UIFactory.CreateImage(button.Transform, "Hidden").SceneObject;
        // Off while the component gets its two objects, so that activation finds both references
        // in place.
        button.SceneObject.SetActive(false);
        var element = button.SceneObject.AddComponent<OnHoverElement>();
        element._onHoverObject = hover;
        element._hideObject = hidden;
        button.SceneObject.SetActive(true);
        return (element, hover, hidden, button);
    }

    /// <summary>
    /// Sends what one finger tap produces, in its natural order: enter, down, up, click. The steps
    /// afterwards leave time for anything the element puts off to a later frame.
    /// </summary>
    private void Tap(Component target)
    {
        var data = Pointer();
        ExecuteEvents.Execute<IPointerEnterHandler>(target.SceneObject, data, ExecuteEvents.PointerEnter);
        ExecuteEvents.Execute<IPointerDownHandler>(target.SceneObject, data, ExecuteEvents.PointerDown);
        ExecuteEvents.Execute<IPointerUpHandler>(target.SceneObject, data, ExecuteEvents.PointerUp);
        ExecuteEvents.Execute<IPointerClickHandler>(target.SceneObject, data, ExecuteEvents.PointerClick);
        Host.Step(3);
    }

    [Fact]
    public void On_ios_a_first_tap_focuses_a_tap_elsewhere_moves_the_focus_and_a_second_tap_clicks()
    {
        // Must come before the elements are built: HoverElement activates them, and the button is
        // already switched to its iOS behaviour when it returns.
        Publish(PlatformState.Type.iOS);
        var a = HoverElement("A");
        var b = HoverElement("B");
        int clicksA = 0, clicksB = 0;
        a.Button.OnClick.AddListener(() => clicksA++);
        b.Button.OnClick.AddListener(() => clicksB++);
        // With the button not interactable, the first tap cannot click it. Its disabled colour is
        // made equal to the normal one, so it does not look disabled to the user.
        Assert.False(a.Button.Interactable);
        Assert.Equal(a.Button.Colors.NormalColor, a.Button.Colors.DisabledColor);

        // First tap on A: it takes the focus and shows its hover image, but the click is held
        // back.
        Tap(a.Element);
        Assert.Same(a.Element, OnHoverElement.CurrentHoverFocus);
        Assert.True(a.Hover.ActiveSelf);
        Assert.Equal(0, clicksA);

        // The tap on B moves the focus, so A goes back to its resting state: hover image off,
        // hidden image on, button not interactable again.
        Tap(b.Element);
        Assert.Same(b.Element, OnHoverElement.CurrentHoverFocus);
        Assert.False(a.Hover.ActiveSelf);
        Assert.True(a.Hidden.ActiveSelf);
        Assert.False(a.Button.Interactable);

        // B already has the focus, so this tap goes through as one click and then gives the focus
        // up. A's count stays at 0 throughout.
        Tap(b.Element);
        Assert.Equal(1, clicksB);
        Assert.Null(OnHoverElement.CurrentHoverFocus);
        Assert.False(b.Hover.ActiveSelf);
        Assert.Equal(0, clicksA);
    }

    [Fact]
    public void On_the_desktop_hover_shows_the_objects_and_leaving_or_selecting_hides_them()
    {
        Publish(PlatformState.Type.PC);
        var (element, hover, hidden, _) = HoverElement("Entry");
        var focused = new List<OnHoverElement?>();
        // The event is on the type, so it reports whichever element takes the focus; here one
        // entry is expected after one enter.
        OnHoverElement.OnHoverElementSet += focused.Add;

        ExecuteEvents.Execute<IPointerEnterHandler>(element.SceneObject, Pointer(), ExecuteEvents.PointerEnter);
        Assert.True(hover.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        // The hover image is stretched to the size of its button, 120 by 40.
        Assert.Equal(new Vector2(120f, 40f), hover.Rect().Rect.Size);
        Assert.Single(focused);

        ExecuteEvents.Execute<IPointerExitHandler>(element.SceneObject, Pointer(), ExecuteEvents.PointerExit);
        Assert.False(hover.ActiveSelf);
        Assert.True(hidden.ActiveSelf);

        ExecuteEvents.Execute<IPointerEnterHandler>(element.SceneObject, Pointer(), ExecuteEvents.PointerEnter);
        // The pointer is still over the element here, so it is the selection, not an exit, that
        // hides the image.
        _events.SetSelected(element.SceneObject);
        Assert.False(hover.ActiveSelf);
    }

    [Fact]
    public void A_deactivated_element_shows_nothing_on_hover_until_it_is_activated_again()
    {
        Publish(PlatformState.Type.PC);
        var (element, hover, _, _) = HoverElement("Entry");
        var extra = UIFactory.CreateImage(_canvas.Transform, "Extra").SceneObject;
        element._onHoverObjects.Add(extra);

        // Deactivation affects only the single _onHoverObject. The objects in the _onHoverObjects
        // list still react to the focus, as the check on extra shows.
        element.DeactivateHoverElement();
        element.GrabFocus();
        Assert.False(hover.ActiveSelf);
        Assert.True(extra.ActiveSelf);

        element.ReleaseFocus();
        element.ActivateHoverElement();
        element.GrabFocus();
        Assert.True(hover.ActiveSelf);
        // Switching the element off and on again must neither add the single object to this list
        // nor drop an entry from it.
        Assert.Equal(new[] { extra }, element._onHoverObjects);
    }

    [Fact]
    public void On_ios_without_taps_as_hover_the_element_does_nothing()
    {
        Publish(PlatformState.Type.iOS);
        var button = UIFactory.CreateButton(_canvas.Transform, "X");
        var hover = UIFactory.CreateImage(button.Transform, "Hover").SceneObject;
        button.SceneObject.SetActive(false);
        var element = button.SceneObject.AddComponent<OnHoverElement>();
        // Without this flag the element leaves the button alone on iOS: it stays interactable, and
        // GrabFocus does not register the element as the current focus.
        element._iosClickIsHover = false;
        element._onHoverObject = hover;
        button.SceneObject.SetActive(true);

        element.GrabFocus();

        // The image starts out active, so this shows that the element did not hide it.
        Assert.True(hover.ActiveSelf);
        Assert.True(button.Interactable);
        Assert.Null(OnHoverElement.CurrentHoverFocus);
    }

    [Fact]
    public void A_drag_reports_the_scaled_movement_from_where_it_started()
    {
        var sensor = UIFactory.CreateImage(_canvas.Transform).SceneObject.AddComponent<DragSensor>();
        sensor._dragSpeed = new Vector2(2f, 1f);
        var deltas = new List<Vector2>();
        int started = 0, ended = 0;
        sensor.OnDragStart += () => started++;
        sensor.OnUpdateDrag += deltas.Add;
        sensor.OnDragEnd += () => ended++;

        // With a base at X 110 and a speed of 2, the three moves report 0, (120 - 110) * 2 = 20
        // and (140 - 110) * 2 = 60. Counting from the begin position at 100 would end at 80
        // instead. Y stays at 50, so its delta is 0.
        sensor.OnBeginDrag(Pointer(new Vector2(100f, 50f)));
        sensor.OnDrag(Pointer(new Vector2(110f, 50f)));
        sensor.OnDrag(Pointer(new Vector2(120f, 50f)));
        sensor.OnDrag(Pointer(new Vector2(140f, 50f)));
        sensor.OnEndDrag(Pointer(new Vector2(140f, 50f)));

        // The first move sets the base, so the drag counts from there.
        Assert.Equal(new Vector2(60f, 0f), deltas[^1]);
        Assert.Equal(Vector2.Zero, deltas[0]);
        Assert.Equal((1, 1), (started, ended));
    }

    /// <summary>
    /// The pointer moves by (-30, -30). Moving left widens the window, 300 + 30 = 330, and moving
    /// down heightens it, 200 + 30 = 230. In the second row width is not allowed and stays at 300.
    /// </summary>
    [Theory]
    [InlineData(true, true, 330f, 230f)]
    [InlineData(false, true, 300f, 230f)]
    public void A_resize_drag_left_and_down_grows_the_window_on_the_allowed_axes(bool width, bool height, float w, float h)
    {
        var window = UIFactory.CreatePanel(_canvas.Transform, "Window").Rect();
        window.SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(300f, 200f));
        var handle = UIFactory.CreateImage(window.Transform, "Handle", new Vector2(20f, 20f));
        handle.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20f, 20f));
        var resizer = handle.SceneObject.AddComponent<WindowResizerButton>();
        resizer._windowTransform = window;
        resizer._widthResizeAllowed = width;
        resizer._heightResizeAllowed = height;
        // The window object is registered with a manager so that the test can see the layout
        // request the resize leaves behind.
        var manager = new JsonEditorManager();
        var inspector = new JsonWindow(manager);
        manager.RegisterWindow(inspector);
        resizer._windowObject = inspector;
        // The handle's world corners are read after a step, once the layout has had a frame to
        // place it.
        Host.Step();
        var corners = new Vector3[4];
        handle.Rect().GetWorldCorners(corners);
        // Halfway between two opposite corners is the middle of the handle, and the press has to
        // land on the handle for the resize to start.
        var press = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);

        resizer.OnPointerDown(Pointer(press));
        resizer.OnDrag(Pointer(press + new Vector2(-30f, -30f)));
        resizer.OnPointerUp(Pointer(press + new Vector2(-30f, -30f)));

        Assert.Equal(new Vector2(w, h), window.SizeDelta);
        Assert.False(resizer.IsResizing);
        // The window object must hold the same sizes as the rectangle, including the unchanged 300
        // when only the height may change.
        Assert.Equal((w, h), (inspector.Width, inspector.DraggedHeight));
        // Resizing asks for a layout pass at the Structure level, and the request is still pending
        // because no step has run since the drag.
        Assert.Equal(JsonWindow.LayoutLevel.Structure, manager.PendingLayoutLevel);
    }

    [Fact]
    public void A_press_outside_the_handle_does_not_resize()
    {
        var window = UIFactory.CreatePanel(_canvas.Transform, "Window").Rect();
        window.SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(300f, 200f));
        var handle = UIFactory.CreateImage(window.Transform, "Handle", new Vector2(20f, 20f));
        handle.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20f, 20f));
        var resizer = handle.SceneObject.AddComponent<WindowResizerButton>();
        resizer._windowTransform = window;
        Host.Step();

        // The press lands far from the handle, so the drag that follows is ignored although it
        // covers the same 30 units left and down that grow the window in the test above.
        resizer.OnPointerDown(Pointer(new Vector2(-5000f, -5000f)));
        resizer.OnDrag(Pointer(new Vector2(-5030f, -5030f)));

        Assert.Equal(new Vector2(300f, 200f), window.SizeDelta);
    }

    [Fact]
    public void The_resize_handle_shows_its_cursor_with_the_hot_spot_in_the_middle()
    {
        var resizer = UIFactory.CreateImage(_canvas.Transform).SceneObject.AddComponent<WindowResizerButton>();
        // The odd width shows the rounding: half of 33 is cut to 16, and half of 16 is 8.
        resizer._resizeCursorTexture = new Texture2D(33, 16);

        resizer.OnPointerEnter(Pointer());
        Assert.Same(resizer._resizeCursorTexture, Cursor.Texture);
        Assert.Equal(new Vector2(16f, 8f), Cursor.HotSpot);

        resizer.OnPointerExit(Pointer());
        Assert.Null(Cursor.Texture);
    }

    [Fact]
    public void A_handle_without_a_rectangle_logs_its_error()
    {
        using var log = new LogCapture(reset: false);
        // A plain SceneObject has no rectangle, unlike the images made by UIFactory. The error is
        // expected as soon as the component is added, without a step.
        new SceneObject("Plain").AddComponent<WindowResizerButton>();

        Assert.Contains("WindowResizerButton: Resize button Transform has not been set", log.Errors);
    }

    [Fact]
    public void The_ios_overlay_button_works_once()
    {
        var overlay = UIFactory.CreateButton(_canvas.Transform, "Overlay");
        var revealed = UIFactory.CreateImage(_canvas.Transform, "Revealed").SceneObject;
        revealed.SetActive(false);
        var tinted = UIFactory.CreateImage(_canvas.Transform, "Tinted");
        var activate = overlay.SceneObject.AddComponent<iosClickToActivateBtn>();
        activate._activateElements.Add(revealed);
        activate._colorChangeElements.Add(new SimpleColorChanger { _imageToChange = tinted, _color = Color.Red });
        // The overlay switches itself off during this first step, so the test has to turn it on by
        // hand before it can be used.
        Host.Step();
        Assert.False(overlay.SceneObject.ActiveSelf);

        overlay.SceneObject.SetActive(true);
        // One press shows the listed objects, applies the listed colours and hides the overlay,
        // and with the overlay hidden the user cannot press it a second time.
        activate.OnClickBtn();

        Assert.True(revealed.ActiveSelf);
        Assert.Equal(Color.Red, tinted.Color);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_element_grows_by_its_value_while_hovered()
    {
        var image = UIFactory.CreateImage(_canvas.Transform);
        var pop = image.SceneObject.AddComponent<PopuoutOnHover>();
        pop._popoutValue = 0.25f;
        // Gives the component a frame to start before the pointer arrives.
        Host.Step();

        pop.OnPointerEnter(Pointer());
        // The value is added to the scale of 1, on all three axes: 1 + 0.25 = 1.25. Leaving must
        // bring back exactly 1.
        Assert.Equal(new Vector3(1.25f), image.Transform.LocalScale);
        pop.OnPointerExit(Pointer());
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
    }
}
