using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Drawing;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

/// <summary>The desktop's eraser on the mouse ray, over strokes straight ahead of the camera.</summary>
public class DesktopEraserDriverTests : RuntimeTestBase
{
    private readonly Camera _camera;
    private readonly ToolInteractionState _tools = new();
    private bool _pressed;

    public DesktopEraserDriverTests()
    {
        ProjectLayers.Get(ProjectLayers.Drawing);
        _tools.Publish(true);
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Transform.LookAt(Vector3.UnitZ);
    }

    private DesktopEraserDriver Driver(Vector3 pointedAt)
    {
        var so = new SceneObject("Eraser");
        so.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.05f);
        var driver = so.AddComponent<DesktopEraserDriver>();
        driver._eraser = so.AddComponent<DrawingEraser>();
        driver._camera = _camera;
        driver._targetMask = new LayerMask(1 << DrawingCollection.DrawingLayer);
        var p = _camera.WorldToScreenPoint(pointedAt);
        driver.PointerSource = () => new Vector2(p.X, p.Y);
        driver.PressSource = () => _pressed;
        return driver;
    }

    [Fact]
    public void Held_it_erases_the_stroke_under_the_mouse_then_each_one_behind_it_and_released_it_erases_nothing()
    {
        // Strokes 2.5 m and 3 m ahead: farther than an eraser's reach in the air, as a wall's drawings are from the camera.
        var state = EraserTests.Drawing(2.5f, 3f, 3.5f);
        var driver = Driver(new Vector3(0f, 0f, 3f));
        Host.Step(3);
        Assert.Equal(3, state.Drawings.Count);
        Assert.NotNull(driver._eraser!.Candidate);

        _pressed = true;
        Host.Step();
        Assert.Equal(2, state.Drawings.Count);
        Host.Step();
        Assert.Single(state.Drawings);

        _pressed = false;
        Host.Step(3);
        Assert.Single(state.Drawings);
    }

    [Fact]
    public void The_mouse_holds_the_eraser_while_the_driver_runs()
    {
        var driver = Driver(new Vector3(0f, 0f, 3f));
        Host.Step();
        Assert.Same(driver._eraser, _tools.EraserToolGrabbed.Value);
        EngineObject.Destroy(driver.SceneObject);
        Host.Step();
        Assert.Null(_tools.EraserToolGrabbed.Value);
    }
}
