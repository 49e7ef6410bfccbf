/*
 * Checks the toolkit's input system and the events its pointers raise: switching it off, pokes,
 * ray clicks on a canvas, disabling input, and focus. The tests drive simulated hands through the
 * XR rig and step frames so that pointers can update between poses. Several then pull something
 * away in the middle of its use, such as the input system, the target or the pointer itself, and
 * check that the frames after it still run and that focus is given back.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;

namespace Talven.Tests.Platform.InputToolkit;

public class PointerAndEventTests
{
    [Fact]
    public void TheInputSystemIsNullWhileOff()
    {
        using var rig = new XrTestRig();
        Assert.Same(rig.Toolkit, ToolkitInputSystem.Instance);
        Assert.Equal(2, rig.Toolkit.DetectedControllers.OfType<HandController>().Count());
        ToolkitInputSystem.Disable();
        Assert.Null(ToolkitInputSystem.Instance);
        Assert.Empty(Pointer.All);
        // Runs frames with the input system gone. The test passes only if nothing still relies on
        // it and throws.
        rig.Step(2);
    }

    [Theory]
    [InlineData(new[] { 0.05f, -0.01f, 0.05f }, 1)]
    [InlineData(new[] { 0.05f, -0.01f, -0.006f, -0.012f, 0.05f }, 1)]
    [InlineData(new[] { 0.05f, -0.01f, -0.002f, -0.012f, 0.05f }, 2)]
    [InlineData(new[] { 0.05f, -0.012f, 0.05f, -0.012f, 0.05f }, 2)]
    [InlineData(new[] { 0.05f, 0.004f, 0.05f }, 0)]
    public void APokeClicksOncePerPushPastTheDebounce(float[] depths, int clicks)
    {
        using var rig = new XrTestRig();
        var at = new Vector3(0f, 1.3f, 0.5f);
        var button = new SceneObject("Button");
        button.Transform.Position = at;
        var touchable = button.AddComponent<NearInteractionTouchable>();
        touchable.Bounds = new Vector2(0.05f, 0.05f);
        var pressable = button.AddComponent<PressableButton>();
        // A press counts from a depth of 0.008 and is released once the finger comes back above
        // 0.008 - 0.003 = 0.005. Backing off from 0.01 to 0.006 therefore stays within one push,
        // while backing off to 0.002 ends it and the next dip clicks again. A finger that stops
        // 0.004 before the face clicks nothing.
        pressable.PressDistance = 0.008f;
        pressable.ReleaseDistanceDelta = 0.003f;
        var interactable = button.AddComponent<Interactable>();
        int clicked = 0;
        interactable.OnClick.AddListener(() => clicked++);
        // Each depth is held for two frames, so the button sees it before the finger moves on.
        foreach (var depth in depths)
        {
            // Positive depths are in front of the face (towards -z), negative ones pushed in.
            rig.IndexTipAt(false, at - new Vector3(0f, 0f, depth));
            rig.Step(2);
        }
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void AHandRayClicksAWorldCanvasButtonOnce()
    {
        using var rig = new XrTestRig();
        UIFactory.CreateEventSystem(new TestUIInput());
        var canvas = UIFactory.CreateWorldCanvas("Panel", new Vector2(400f, 300f), 0.8f);
        canvas.Transform.Position = new Vector3(0f, 1.4f, 1.5f);
        var button = UIFactory.CreateButton(canvas.Transform, "Press");
        // Centred on the canvas, so that the ray aimed at the canvas's position meets the button.
        button.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        canvas.SceneObject.AddComponent<CanvasPointer>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.AimRay(false, new Vector3(0f, 1.4f, 0.3f), canvas.Transform.Position);
        rig.Step(3);
        // The pointer's target is the canvas's object, not the button; the click still has to find
        // its way to the button.
        Assert.Same(canvas.SceneObject, rig.Pointer<HandRayPointer>(Handedness.Right).Result.CurrentPointerTarget);
        rig.Pinch(false, true);
        rig.Step(2);
        rig.Pinch(false, false);
        rig.Step(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A handler that pulls away both the target and the pointer while the pointer's own down event
    /// is being delivered, the hardest moment for the code that sends it.
    /// </summary>
    private sealed class Destroyer : IToolkitPointerHandler
    {
        public int Downs;

        public void OnPointerDown(ToolkitPointerEventData e)
        {
            Downs++;
            // With no target the pattern does not match and nothing is destroyed. The target is
            // read before the pointer is disabled, while the pointer still holds its result.
            if (e.Pointer.Result.CurrentPointerTarget is { } t) EngineObject.DestroyImmediate(t);
            e.Pointer.Enabled = false;
        }

        public void OnPointerDragged(ToolkitPointerEventData e) { }
        public void OnPointerUp(ToolkitPointerEventData e) { }
        public void OnPointerClicked(ToolkitPointerEventData e) { }
    }

    [Fact]
    public void AGlobalHandlerThatDestroysTheTargetAndDisablesThePointerBreaksNothing()
    {
        using var rig = new XrTestRig();
        var at = new Vector3(0.1f, 1.3f, 0.5f);
        var cube = XrTestRig.Cube(at);
        var m = cube.AddComponent<ObjectManipulator>();
        var handler = new Destroyer();
        // Registered with the toolkit rather than added to the cube, so it can receive the event
        // without being on the target it destroys.
        rig.Toolkit.RegisterHandler<IToolkitPointerHandler>(handler);
        rig.PinchAt(false, at + new Vector3(0, 0, -0.06f));
        rig.Step(2);
        rig.Pinch(false, true);
        rig.Step(3);
        rig.Pinch(false, false);
        rig.Step(3);
        // At least one rather than exactly one, since the count of downs is not the point: it only
        // proves that the handler did its damage.
        Assert.True(handler.Downs >= 1);
        Assert.True(cube.IsDestroyed);
    }

    [Fact]
    public void TheDisableStackHoldsBackPointerEventsUntilItIsEmpty()
    {
        using var rig = new XrTestRig();
        var at = new Vector3(0.1f, 1.3f, 0.5f);
        var cube = XrTestRig.Cube(at);
        var m = cube.AddComponent<ObjectManipulator>();
        // Pushed twice, so one pop must leave input disabled and only the second enables it.
        rig.Toolkit.PushInputDisable();
        rig.Toolkit.PushInputDisable();
        rig.PinchAt(false, at + new Vector3(0, 0, -0.06f));
        rig.Step(2);
        rig.Pinch(false, true);
        rig.Step(2);
        Assert.False(m.IsManipulating);
        rig.Toolkit.PopInputDisable();
        Assert.False(rig.Toolkit.IsInputEnabled);
        rig.Toolkit.PopInputDisable();
        // Opens the pinch that was made while input was disabled, so that the grab checked below
        // comes from a new pinch.
        rig.Pinch(false, false);
        rig.Step(2);
        rig.Pinch(false, true);
        rig.Step(2);
        Assert.True(m.IsManipulating);
    }

    [Fact]
    public void AlwaysOffSwitchesOneHandsRaysAndNearObjectsTurnFarPointersOff()
    {
        using var rig = new XrTestRig();
        // Names one pointer type and one hand; the right hand's ray must stay enabled.
        rig.Toolkit.SetPointerBehavior<HandRayPointer>(Handedness.Left, PointerBehavior.AlwaysOff);
        rig.Step(2);
        Assert.False(rig.Pointer<HandRayPointer>(Handedness.Left).IsInteractionEnabled);
        Assert.True(rig.Pointer<HandRayPointer>(Handedness.Right).IsInteractionEnabled);
        var at = new Vector3(0.1f, 1.3f, 0.5f);
        XrTestRig.Cube(at);
        // Brings the right hand to 0.1 from the cube's centre, near enough for the near pointer to
        // take over and its ray to go inactive.
        rig.PinchAt(false, at + new Vector3(0, 0, -0.1f));
        rig.Step(2);
        Assert.False(rig.Pointer<HandRayPointer>(Handedness.Right).IsActive);
    }

    /// <summary>
    /// Records which pointers left the object it sits on, so a test can check both the number of
    /// exits and who caused them.
    /// </summary>
    private sealed class FocusLog : Component, IToolkitFocusHandler
    {
        public readonly List<Pointer> Exits = new();

        public void OnFocusEnter(FocusEventData eventData) { }

        public void OnFocusExit(FocusEventData eventData) => Exits.Add(eventData.Pointer);
    }

    /// <summary>
    /// Disabling or destroying the pointer must give the exit at once, with no frame in between.
    /// Switching it off through its behavior may take one frame.
    /// </summary>
    [Theory]
    [InlineData("disable", 0)]
    [InlineData("always off", 1)]
    [InlineData("destroy", 0)]
    public void APointerThatStopsGivesWhatItFocusedAFocusExit(string how, int framesUntilExit)
    {
        using var rig = new XrTestRig();
        var at = new Vector3(0f, 1.3f, 1.2f);
        var cube = XrTestRig.Cube(at, 0.3f, grabbable: false);
        var log = cube.AddComponent<FocusLog>();
        rig.AimRay(false, new Vector3(0.05f, 1.25f, 0.3f), at);
        rig.Step(2);
        var ray = rig.Pointer<HandRayPointer>(Handedness.Right);
        Assert.Same(cube, ray.Result.CurrentPointerTarget);

        switch (how)
        {
            case "disable": ray.Enabled = false; break;
            case "always off": rig.Toolkit.SetPointerBehavior<HandRayPointer>(Handedness.Right, PointerBehavior.AlwaysOff); break;
            default: EngineObject.DestroyImmediate(ray); break;
        }
        rig.Step(framesUntilExit);

        Assert.Single(log.Exits);
        // The exit must name the pointer that stopped, even when that pointer has just been
        // destroyed.
        Assert.Same(ray, log.Exits[0]);
        Assert.False(rig.Toolkit.FocusProvider.IsFocused(cube));
    }
}
