/*
 * Checks the simulation that stands in for real hands and controllers, from its scripted poses and
 * from its mouse and keyboard controls, and a poke it performs on a canvas. Values set on the
 * simulation reach the toolkit's controllers only when a frame is stepped, so the tests set, step
 * and then read.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Tests.Platform.InputToolkit;

public class SimulationTests
{
    [Fact]
    public void ScriptedPosesAndGesturesShowFromTheNextInputPhase()
    {
        using var rig = new XrTestRig();
        var hand = rig.Toolkit.DetectedControllers.OfType<HandController>().Single(h => h.ControllerHandedness == Handedness.Right);
        rig.Sim.SetHandPose(false, new Vector3(0.3f, 1.2f, 0.4f), Quaternion.Identity);
        rig.Sim.SetGesture(false, HandGesture.Pinch);
        // Read before any step: the gesture is set on the simulation but must not show on the hand
        // yet.
        Assert.False(hand.IsPinching);
        rig.Step();
        Assert.True(hand.IsPinching);
        // A pinch must not also count as a grab.
        Assert.False(hand.IsGrabbing);
        Assert.True(hand.TryGetJoint(TrackedHandJoint.IndexTip, out var tip));
        Assert.True(hand.TryGetJoint(TrackedHandJoint.ThumbTip, out var thumb));
        // A pinch is more than a flag: the joints have to match it, with the tips of thumb and
        // index finger less than 0.01 apart.
        Assert.True(Vector3.Distance(tip.Position, thumb.Position) < 0.01f);
        rig.Sim.SetTracked(false, false);
        rig.Step();
        Assert.Equal(TrackingState.NotTracked, hand.TrackingState);
        // Losing tracking withdraws the joints too, so a caller gets false rather than an old
        // position.
        Assert.False(hand.TryGetJoint(TrackedHandJoint.IndexTip, out _));
    }

    [Fact]
    public void TheDeskKeysRaiseAHandThatFollowsTheMouseAndHSwapsToControllers()
    {
        using var rig = new XrTestRig();
        rig.Sim.UseDesktopControls = true;
        var rest = rig.Sim.Right.Position;
        Input.MoveMouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // Space raises the right hand, and the left mouse button works its trigger.
        Input.PressKey(KeyCode.Space);
        Input.PressMouseButton(0);
        rig.Step(2);
        Assert.NotEqual(rest, rig.Sim.Right.Position);
        Assert.True(rig.Sim.Right.Trigger);
        var cam = Camera.Main!.Transform.Position;
        // The mouse is in the middle of the screen; the hand is held 0.5 from the camera.
        Assert.Equal(0.5f, Vector3.Distance(cam, rig.Sim.Right.Position), 2);
        Input.ReleaseMouseButton(0);
        Input.ReleaseKey(KeyCode.Space);
        // Tapped after Space and the mouse button are let go. The swap must leave two controllers
        // and no hands behind.
        Input.TapKey(KeyCode.H);
        rig.Step(3);
        Assert.Equal(SimulatedInputMode.Controllers, rig.Sim.Mode);
        Assert.Equal(2, rig.Toolkit.DetectedControllers.OfType<XRDeviceController>().Count());
        Assert.Empty(rig.Toolkit.DetectedControllers.OfType<HandController>());
    }

    [Fact]
    public void APokeClicksAUIButtonOncePerPush()
    {
        using var rig = new XrTestRig();
        UIFactory.CreateEventSystem(new TestUIInput());
        var canvas = UIFactory.CreateWorldCanvas("Panel", new Vector2(400f, 300f), 0.4f);
        canvas.Transform.Position = new Vector3(0f, 1.3f, 0.5f);
        var button = UIFactory.CreateButton(canvas.Transform, "Press");
        button.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 150f));
        canvas.SceneObject.AddComponent<NearInteractionTouchableUI>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Positive depths are before the canvas, negative ones behind it. The finger goes in to
        // 0.01, back to 0.005, in again to 0.015 and out, without leaving the canvas between the
        // two dips, so it is one push and one click.
        foreach (var depth in new[] { 0.05f, 0.01f, -0.01f, -0.005f, -0.015f, 0.03f, 0.05f })
        {
            rig.IndexTipAt(false, canvas.Transform.Position - new Vector3(0f, 0f, depth));
            rig.Step(2);
        }
        Assert.Equal(1, clicks);
    }
}
