/*
 * Runs the UI under the engine host, with real cameras, and checks that input ends up at the right
 * control. The first test goes through the engine's static input; the other two give the event
 * system a TestUIInput, so there it is the camera's mapping from screen to canvas that is tried.
 * Presses and releases fall in separate steps, so that the event system sees each change.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;
using EngineInput = Talven.Engine.Input;

namespace Talven.Tests.Engine.UI;

/// <summary>The UI fed by the engine's own input and cameras, as in the window.</summary>
public class EngineInputTests : EngineTestBase
{
    [Fact]
    public void Engine_mouse_and_typed_text_reach_the_controls()
    {
        var events = UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.Transform, "Go");
        // The button covers x 100 to 200 and y 100 to 130, and the field below x 100 to 300 and y
        // 200 to 230; the mouse positions used later fall inside them.
        button.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 30));
        var field = UIFactory.CreateInputField(canvas.Transform);
        field.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(200, 30));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        EngineInput.MoveMouse(new Vector2(120, 110));
        Host.Step();
        EngineInput.PressMouseButton(0);
        Host.Step();
        EngineInput.ReleaseMouseButton(0);
        Host.Step();
        Assert.Equal(1, clicks);
        Assert.True(events.IsPointerOverUI());

        EngineInput.MoveMouse(new Vector2(150, 215));
        Host.Step();
        EngineInput.PressMouseButton(0);
        Host.Step();
        EngineInput.ReleaseMouseButton(0);
        // The text arrives in the same step as the release, so the field has to accept typing by
        // then.
        EngineInput.TypeText("hi");
        Host.Step();
        EngineInput.TapKey(KeyCode.Backspace);
        Host.Step();
        // Backspace has already cut "hi" to "h"; Return then ends the editing and keeps that text.
        EngineInput.TapKey(KeyCode.Return);
        Host.Step();
        Assert.Equal("h", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_mouse_click_reaches_a_world_canvas_through_the_main_camera()
    {
        // The world canvas is given no camera of its own, so the click can only find its way
        // through the one tagged as main.
        var cam = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var world = UIFactory.CreateWorldCanvas("World", new Vector2(400, 300), 2f);
        world.Transform.Position = new Vector3(0, 0, 3);
        var button = UIFactory.CreateButton(world.Transform, "Centre");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var events = UIFactory.CreateEventSystem(new TestUIInput());
        var input = (TestUIInput)events.Input!;
        // This is the middle of the 1280 by 720 screen, where the view axis meets the canvas
        // centre at z 3.
        input.Click(new Vector2(640, 360), () => Host.Step());
        Assert.Equal(1, clicks);
        var p = events.GetPointer(-1)!;
        Assert.Equal(PointerKind.Mouse, p.Kind);
        Assert.Equal(3f, p.PointerPressRaycast.WorldPosition.Z, 3);
        // The press camera is an adapter around the engine camera, so the test compares the camera
        // inside it.
        Assert.Same(cam, ((CameraUIAdapter)p.PressEventCamera!).Camera);
        // Off the button (but on the canvas) nothing is clicked.
        input.Click(new Vector2(640, 600), () => Host.Step());
        Assert.Equal(1, clicks);
        _ = cam;
    }

    [Fact]
    public void A_camera_canvas_fills_the_view_at_its_plane_distance_and_takes_clicks()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = UIFactory.CreateCanvas("Camera Canvas", RenderMode.ScreenSpaceCamera);
        canvas.WorldCamera = CameraUIAdapter.For(cam);
        canvas.PlaneDistance = 10f;
        var corner = UIFactory.CreateButton(canvas.Transform, "Corner");
        // With anchors and pivot all at the top right, the button covers x 1180 to 1280 and y 670
        // to 720, which holds the click at (1230, 700).
        corner.Rect().SetPlacement(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 50));
        int clicks = 0;
        corner.OnClick.AddListener(() => clicks++);
        var events = UIFactory.CreateEventSystem(new TestUIInput());
        Host.Step();
        // The canvas's top-right corner lands on the screen's top-right corner.
        var c = new Vector3[4];
        canvas.Rect().GetWorldCorners(c);
        // Index 2 is the top-right corner. The z of the screen point is the distance from the
        // camera, hence the 10 expected below.
        var screen = cam.WorldToScreenPoint(c[2]);
        Assert.Equal(1280f, screen.X, 1);
        Assert.Equal(720f, screen.Y, 1);
        Assert.Equal(10f, screen.Z, 2);
        ((TestUIInput)events.Input!).Click(new Vector2(1230, 700), () => Host.Step());
        Assert.Equal(1, clicks);
    }
}
