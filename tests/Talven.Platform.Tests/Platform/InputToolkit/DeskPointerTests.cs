/*
 * Checks pointing from a desk and the handover to a simulated headset. The two mouse tests put a
 * camera and an item on one line, aim from the middle of the screen, and count clicks while the
 * button goes down and up in separate frames. The second of them also puts UI between the camera
 * and the item, to see who receives the click. The last test starts the headset simulation before
 * the toolkit's input, then checks that controllers replace the mouse and that a controller's
 * visual sits at its grip.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Tests.Platform.InputToolkit;

public class DeskPointerTests
{
    [Fact]
    public void WithoutAHeadsetTheMouseClicksAnInteractableAndTheGazeSwitchAddsAGazePointer()
    {
        using var host = new EngineTestHost();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var profile = ToolkitInputProfile.CreateDefault();
        // Set before the system is enabled with this profile; the gaze pointer asserted below
        // depends on it.
        profile.IsGazeEnabled = true;
        var system = ToolkitInputSystem.Enable(profile);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 3f);
        target.AddComponent<BoxCollider>();
        int clicks = 0;
        target.AddComponent<Interactable>().OnClick.AddListener(() => clicks++);
        // The middle of the screen looks straight down the camera's axis, where the target stands
        // 3 units away.
        Input.MoveMouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // The pointers need frames to find their target before the button goes down.
        host.Step(2);
        var mouse = Assert.Single(Pointer.All.OfType<MousePointer>());
        Assert.Same(target, mouse.Result.CurrentPointerTarget);
        Assert.Same(target, Assert.Single(Pointer.All.OfType<GazePointer>()).Result.CurrentPointerTarget);
        Input.PressMouseButton(0);
        // A step follows the press and another the release, so the two fall in different frames
        // and make one full click.
        host.Step();
        Input.ReleaseMouseButton(0);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Contains(system.DetectedControllers, c => c is MouseController);
    }

    /// <summary>
    /// What is placed between the camera and the item. The Screen kinds use a screen canvas, the
    /// World kinds a canvas standing in the scene.
    /// </summary>
    public enum Cover { Nothing, ScreenPanel, ScreenButton, WorldPicture, WorldButton }

    // What lies between the mouse and an item decides who takes the click: the UI's panels and in-world buttons keep
    // it, an item's own picture passes it on to the item.
    [Theory]
    [InlineData(Cover.Nothing, 1, 0)]
    [InlineData(Cover.ScreenPanel, 0, 0)]
    [InlineData(Cover.ScreenButton, 0, 1)]
    [InlineData(Cover.WorldPicture, 1, 0)]
    [InlineData(Cover.WorldButton, 0, 1)]
    public void AClickOnTheUIReachesOnlyTheUIAndNotTheItemBehindIt(Cover cover, int itemClicks, int buttonClicks)
    {
        using var host = new EngineTestHost();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        UIFactory.CreateEventSystem();
        ToolkitInputSystem.Enable(ToolkitInputProfile.CreateDefault());
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(0f, 0f, 3f);
        item.AddComponent<BoxCollider>();
        // Two separate counters, because a click that reached both the item and the button would
        // otherwise look like a correct one.
        int clicks = 0, pressed = 0;
        item.AddComponent<Interactable>().OnClick.AddListener(() => clicks++);
        if (cover is Cover.ScreenPanel or Cover.ScreenButton)
        {
            var canvas = UIFactory.CreateCanvas();
            if (cover == Cover.ScreenPanel) UIFactory.CreatePanel(canvas.Transform);
            else UIFactory.CreateButton(canvas.Transform, "Lock").OnClick.AddListener(() => pressed++);
        }
        else if (cover is Cover.WorldPicture or Cover.WorldButton)
        {
            var world = UIFactory.CreateWorldCanvas("Item face", new Vector2(400, 300), 0.5f);
            // At 2.4 the canvas is nearer to the camera than the item's centre at 3, on the same
            // axis, so the mouse ray meets it first.
            world.Transform.Position = new Vector3(0f, 0f, 2.4f);
            if (cover == Cover.WorldPicture) UIObject.Create<Image>("Page", world.Transform).Rect().Stretch();
            else
            {
                var next = UIFactory.CreateButton(world.Transform, "Next");
                // Stretched over the whole canvas, so the ray through its middle is sure to meet
                // the button.
                next.Rect().Stretch();
                next.OnClick.AddListener(() => pressed++);
            }
        }
        Input.MoveMouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Step(2);
        Input.PressMouseButton(0);
        host.Step(2);
        Input.ReleaseMouseButton(0);
        host.Step(2);

        Assert.Equal(itemClicks, clicks);
        Assert.Equal(buttonClicks, pressed);
    }

    [Fact]
    public void ControllersGetAVisualThatFollowsTheirGripAndMouseGivesWayToTheHeadset()
    {
        using var host = new EngineTestHost();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The headset must be running before the toolkit starts here. Desktop controls are off, so
        // only the scripted pose below moves the right hand.
        var sim = XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false);
        var system = ToolkitInputSystem.Enable();
        sim.SetHandPose(left: false, new Vector3(0.3f, 1.1f, 0.4f), Quaternion.Identity);
        host.Step(3);
        // With a headset present the mouse is no longer among the detected controllers, unlike in
        // the first test.
        Assert.DoesNotContain(system.DetectedControllers, c => c is MouseController);
        var right = system.DetectedControllers.OfType<XRDeviceController>().Single(c => c.ControllerHandedness == Handedness.Right);
        var proxy = Assert.IsAssignableFrom<IControllerVisualizer>(right.Visualizer).GameObjectProxy;
        Assert.NotNull(proxy);
        // The visual and the grip pose are compared exactly with the scripted position, so an
        // offset between them would fail.
        Assert.Equal(new Vector3(0.3f, 1.1f, 0.4f), proxy!.Transform.Position);
        Assert.Equal(new Vector3(0.3f, 1.1f, 0.4f), right.GripPose.Position);
    }
}
