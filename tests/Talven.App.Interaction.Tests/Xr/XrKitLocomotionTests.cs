/*
 * Checks how stick movement becomes snap turns, teleports and backward steps. The constructor
 * builds a fresh teleport rig, navigation state and locomotion manager for each test case. Most
 * tests pass stick values straight to OnInputChanged through Stick and read the result as body
 * yaw, foot position or a shown arc; the last one sends the stick through the simulated device and
 * the toolkit instead. Turns and arcs are checked right after the input, while changes of position
 * need host steps to finish.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;
using Talven.Tests.Engine.Core;
using Talven.Xr.Rig.Locomotion;
using Talven.XRCore.Teleport;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr;

public class XrKitLocomotionTests : EngineTestBase
{
    private readonly TeleportFixture _rig;
    private readonly NavigationInputState _navigation = new();
    private readonly XrKitLocomotionManager _locomotion;

    /// <summary>
    /// The navigation state is published before the manager is added, and the step lets the manager
    /// start, so every test begins with it ready for input.
    /// </summary>
    public XrKitLocomotionTests()
    {
        _rig = new TeleportFixture();
        _navigation.Publish(true);
        _locomotion = new SceneObject("Locomotion").AddComponent<XrKitLocomotionManager>();
        Host.Step();
    }

    /// <summary>
    /// Without an explicit action the event carries TeleportDirection, the one the manager listens
    /// to.
    /// </summary>
    private void Stick(Handedness hand, float x, float y, InputAction? action = null) =>
        _locomotion.OnInputChanged(new InputEventData<Vector2>(null, hand, action ?? ToolkitActions.TeleportDirection, new Vector2(x, y)));

    private float BodyYaw => Yaw(_rig.Rig.CameraRigHead!.Forward);

    [Fact]
    public void Each_sideways_push_turns_45_degrees_once()
    {
        Stick(Handedness.Right, 1f, 0f);
        Stick(Handedness.Right, 1f, 0f); // held: no second turn
        Assert.Equal(45f, BodyYaw, 2);
        Stick(Handedness.Right, 0f, 0f);
        Stick(Handedness.Right, 1f, 0f);
        Assert.Equal(90f, BodyYaw, 2);
        Stick(Handedness.Right, 0f, 0f);
        // Either hand can turn, and both act on the same body: 90 - 45 = 45.
        Stick(Handedness.Left, -1f, 0f);
        Assert.Equal(45f, BodyYaw, 2);
    }

    /// <summary>
    /// The lower threshold is exclusive: 0.85 itself does nothing, 0.851 turns. A full push of 1
    /// still counts, as the test above shows.
    /// </summary>
    [Theory]
    [InlineData(0.85f, 0f)]
    [InlineData(0.851f, 45f)]
    [InlineData(1.01f, 0f)] // beyond the upper threshold
    public void Only_a_value_beyond_0_85_triggers(float x, float expected)
    {
        Stick(Handedness.Right, x, 0f);
        Assert.Equal(expected, BodyYaw, 2);
    }

    [Fact]
    public void Coming_back_to_0_6_does_not_re_arm_the_nudge()
    {
        Stick(Handedness.Right, 0.9f, 0f);
        // A value of 0.6 is below the trigger but not low enough to re-arm it, while 0.4 is. The
        // gap keeps a stick trembling near the threshold from turning again and again.
        Stick(Handedness.Right, 0.6f, 0f);
        Stick(Handedness.Right, 0.9f, 0f);
        Assert.Equal(45f, BodyYaw, 2);
        Stick(Handedness.Right, 0.4f, 0f);
        Stick(Handedness.Right, 0.9f, 0f);
        Assert.Equal(90f, BodyYaw, 2);
    }

    [Fact]
    public void Pushing_forward_shows_that_hands_arc_and_releasing_teleports_to_its_landing()
    {
        Stick(Handedness.Left, 0f, 0.95f);
        Assert.True(_rig.Left!.IsArcShown);
        Assert.False(_rig.Right!.IsArcShown);
        // The arc's raycast needs steps to find its landing, which is noted now because it has to
        // be compared after the arc is gone.
        Host.Step(2);
        var landing = _rig.Left.LastRaycastPosition;
        Assert.True(_rig.Left.LastRaycastIsValid);

        // Going from 0.95 straight to -0.7 jumps over the release band, so it does not count as
        // letting go. The next value, 0.2, falls inside it.
        Stick(Handedness.Left, 0f, -0.7f); // below the release band: the arc stays
        Assert.True(_rig.Left.IsArcShown);
        Stick(Handedness.Left, 0f, 0.2f);  // through the release band
        Assert.False(_rig.Left.IsArcShown);
        Host.Step(12);

        Assert.Equal(landing.Z, _rig.Rig.GetFootPosition().Z, 2);
    }

    [Fact]
    public void Pulling_back_steps_1_5_away_once_per_pull()
    {
        Stick(Handedness.Right, 0f, -0.9f);
        Host.Step(10);
        Stick(Handedness.Right, 0f, -0.95f);
        Host.Step(10);
        // Two pulls without a return in between give one step of 1.5. The range leaves a little
        // room for the rig stopping slightly short.
        Assert.InRange(_rig.Rig.GetFootPosition().Z, -1.5f, -1.45f);

        // Easing to -0.4 re-arms the pull, so the next one adds a second step, about 3 in all.
        Stick(Handedness.Right, 0f, -0.4f);
        Stick(Handedness.Right, 0f, -0.9f);
        Host.Step(10);
        Assert.InRange(_rig.Rig.GetFootPosition().Z, -3f, -2.9f);
    }

    [Fact]
    public void Forbidden_locomotion_ignores_every_gesture_and_holds_the_movement_lock()
    {
        _locomotion.SetLocomotionAllowed(false);
        Assert.True(_navigation.MovementLock.Value);

        // Both axes are beyond their thresholds, and the next call pulls back, so turn, arc and
        // step are all tried while forbidden.
        Stick(Handedness.Right, 1f, 0.95f);
        Stick(Handedness.Right, 0f, -0.95f);
        Host.Step(10);
        Assert.Equal(0f, BodyYaw, 2);
        Assert.False(_rig.Right!.IsArcShown);
        Near(Vector3.Zero, _rig.Rig.GetFootPosition());

        _locomotion.SetLocomotionAllowed(true);
        Assert.False(_navigation.MovementLock.Value);
    }

    [Theory]
    [InlineData(Handedness.None, 5u)]
    [InlineData(Handedness.Both, 5u)]
    [InlineData(Handedness.Right, 9u)] // another two-axis action
    public void Input_without_a_hand_or_from_another_action_is_ignored(Handedness hand, uint actionId)
    {
        var action = ToolkitActions.All.First(a => a.Id == actionId);
        // The values alone would trigger a turn or an arc, so only the hand or the action can be
        // the reason that nothing happens.
        Stick(hand, 1f, 0.95f, action);
        Assert.Equal(0f, BodyYaw, 2);
        Assert.False(_rig.Right!.IsArcShown);
    }

    [Fact]
    public void The_simulated_right_stick_reaches_the_manager_through_the_toolkit()
    {
        // The manager is switched off while the simulation and the input system come up. Enabling
        // it afterwards lets it connect to a system that already exists.
        _locomotion.Enabled = false;
        var sim = XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false);
        ToolkitInputSystem.Enable();
        _locomotion.Enabled = true;
        Host.Step(2);

        // The first argument picks the side: false is the right stick.
        sim.SetStick(false, new Vector2(0f, 1f));
        Host.Step(3);

        Assert.True(_rig.Right!.IsArcShown);
        Assert.True(_rig.Manager.RightTeleportActive);
    }
}
