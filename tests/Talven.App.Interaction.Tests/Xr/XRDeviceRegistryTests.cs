/*
 * Checks the manager that maps each XRDeviceType to a transform, along with the rig movement,
 * model visibility and rumble it offers. Tests of the shared behaviour use OpenDeviceManager,
 * which lets them register devices by hand; those of the toolkit behaviour use XrKitDeviceManager,
 * fed by simulated controllers or by source events passed in directly. Registrations are read back
 * through GetDevice and the DeviceAppeared and DeviceDisappeared events. The manager finds the
 * published platform state during a host step, so a test that depends on it publishes first and
 * steps afterwards.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.XR;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;
using Talven.Tests.Engine.Core;
using Talven.XRCore;
using static Talven.Tests.Xr.RigFixture;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.Tests.Xr;

public class XRDeviceRegistryTests : EngineTestBase
{
    /// <summary>Opens the registry to the tests.</summary>
    public sealed class OpenDeviceManager : BaseXRDeviceManager
    {
        public void Setup(Transform device, XRDeviceType type) => SetupDevice(device, type);
    }

    [Fact]
    public void The_head_is_registered_at_start_and_follows_the_sub_state_into_the_ar_setup()
    {
        var manager = Manager<OpenDeviceManager>(withAr: true);
        var seen = new List<(Transform, XRDeviceType)>();
        // The handler is attached before the first step, so it also sees the registrations made at
        // start.
        manager.DeviceAppeared += (t, type) => seen.Add((t, type));
        var (platform, _, _) = Publish();
        Host.Step();
        Assert.Same(manager.VrCameraSetup!.CameraRigCamera!.Transform, manager.GetDevice(XRDeviceType.HMD));

        // Setting the sub state is enough: the active set-up, the HMD entry and the event all have
        // to change within this call, as no step follows.
        platform.PlatformSubState.Set(PlatformState.SubState.AR);

        Assert.Same(manager.ArCameraSetup, manager.ActiveCameraSetup);
        var arCamera = manager.ArCameraSetup!.CameraRigCamera!.Transform;
        Assert.Same(arCamera, manager.GetDevice(XRDeviceType.HMD));
        Assert.Equal((arCamera, XRDeviceType.HMD), seen[^1]);
        int count = seen.Count;
        // This set-up is already active, so activating it again must not announce the head a
        // second time.
        manager.SetCameraSetupActive(manager.ArCameraSetup);
        Assert.Equal(count, seen.Count);
    }

    /// <summary>
    /// The registry is kept one to one: a transform stands under a single type, and a type holds a
    /// single transform.
    /// </summary>
    [Fact]
    public void A_transform_moves_to_its_new_type_and_a_type_takes_the_newer_transform()
    {
        var manager = Manager<OpenDeviceManager>();
        var left = new SceneObject("Left").Transform;
        var other = new SceneObject("Other").Transform;
        manager.Setup(left, XRDeviceType.ControllerLeft);

        // Registering the same transform under another type must also clear its old entry, or both
        // controllers would resolve to one object.
        manager.Setup(left, XRDeviceType.ControllerRight);
        Assert.Null(manager.GetDevice(XRDeviceType.ControllerLeft));
        Assert.Same(left, manager.GetDevice(XRDeviceType.ControllerRight));

        // The newer transform wins the type. The older one has no other type to go to, so it must
        // vanish from the values altogether.
        manager.Setup(other, XRDeviceType.ControllerRight);
        Assert.Same(other, manager.GetDevice(XRDeviceType.ControllerRight));
        Assert.DoesNotContain(left, manager.ActiveDevices.Values);
    }

    [Fact]
    public void No_lock_is_seen_before_the_platform_is_found_and_the_lock_snaps_the_base_home_once_found()
    {
        var manager = Manager<OpenDeviceManager>();
        var (_, _, alignment) = Publish();
        // The lock is already on in the published state, but the manager cannot know that until it
        // has found the state in a step.
        alignment.LockCoordinateSystem.Set(true);

        manager.SetFootPosition(new Vector3(3f, 0f, 3f)); // before the start: Init has not run
        Near(new Vector3(3f, 0f, 3f), manager.GetFootPosition());

        Host.Step();
        // Finding the lock brings the base from wherever the earlier foot placement left it back
        // to the origin.
        Near(Vector3.Zero, manager.GetBasePosition());
        // While the lock holds, neither a rotation about the feet nor a requested head rotation
        // may turn the base, so the base keeps its identity rotation and the head a yaw of 0.
        manager.RotateAroundCenter(30f);
        manager.SetHeadRotation(Mathx.FromEuler(0f, 90f, 0f));
        Assert.Equal(Quaternion.Identity, manager.GetBaseTransform()!.Rotation);
        Assert.Equal(0f, Yaw(manager.CameraRigHead!.Forward), 3);
    }

    [Theory]
    [InlineData(90f, 0f, 90f)]  // level head facing forward: the body turns to face +x
    [InlineData(90f, 30f, 90f)] // the head's own yaw is taken into account
    [InlineData(89.99f, 0f, 0f)] // looking straight down there is no heading: the turn is measured from 0
    public void Set_position_and_rotation_puts_the_feet_on_the_point_and_turns_the_body(float pitch, float headYaw, float expectedBodyYaw)
    {
        var manager = Manager<OpenDeviceManager>();
        var head = manager.CameraRigHead!;
        // The head stands 0.4 and 0.2 away from the base's origin. The target has to be met by the
        // point below the head, so the base itself must land somewhere else.
        head.LocalPosition = new Vector3(0.4f, 1.6f, 0.2f);
        bool down = pitch > 89f;
        head.LocalRotation = Mathx.FromEuler(down ? 90f : 0f, headYaw, 0f);

        manager.SetPositionAndRotation(new Vector3(5f, 0.2f, -2f), new Vector3(1f, 0f, 0f));

        Near(new Vector3(5f, 0.2f, -2f), manager.GetFootPosition());
        // The base turned by the heading from the head's flattened forward (zero when looking down) to +x.
        float baseYaw = Yaw(manager.GetBaseTransform()!.Forward);
        Assert.Equal(down ? 90f : expectedBodyYaw - headYaw, baseYaw, 2);
        if (!down) Assert.Equal(expectedBodyYaw, Yaw(head.Forward), 2);
    }

    [Fact]
    public void Rotate_around_center_turns_clockwise_about_the_feet()
    {
        var manager = Manager<OpenDeviceManager>();
        // With the head 1 m to the side, the feet are not at the base's origin. A turn about the
        // base would carry them from (1, 0, 0) to about (0.71, 0, -0.71); a turn about the feet
        // leaves them in place.
        manager.CameraRigHead!.LocalPosition = new Vector3(1f, 1.6f, 0f);
        var feet = manager.GetFootPosition();

        manager.RotateAroundCenter(45f);

        Near(feet, manager.GetFootPosition());
        Assert.Equal(45f, Yaw(manager.CameraRigHead.Forward), 3);
    }

    /// <summary>
    /// The drop needs both a handheld type and the AR sub state; the second and third rows each
    /// lack one of the two.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.Type.iOS, "iPhone15,2", PlatformState.SubState.AR, -1.3f)]
    [InlineData(PlatformState.Type.iOS, "iPhone15,2", PlatformState.SubState.Virtual, 0f)]
    [InlineData(PlatformState.Type.VR, "Oculus Quest 3", PlatformState.SubState.AR, 0f)]
    public void Feet_estimate_drops_below_a_handheld_ar_device(PlatformState.Type type, string model, PlatformState.SubState sub, float dy)
    {
        var manager = Manager<OpenDeviceManager>();
        // The base is raised to 2 so that the result is seen to be relative to it: the first row
        // expects 2 - 1.3 = 0.7, the others 2.
        manager.GetBaseTransform()!.Position = new Vector3(0f, 2f, 0f);
        var (platform, _, _) = Publish(type, model);
        platform.PlatformSubState.Set(sub);
        Host.Step();

        Assert.Equal(2f + dy, manager.EstimateFeetPosition().Y, 4);
    }

    [Fact]
    public void The_head_field_has_no_fallback_while_the_rig_head_falls_back_to_the_vr_setup()
    {
        var vr = Setup("VR", new Vector3(0f, 1.6f, 0f));
        var manager = new SceneObject("Manager").AddComponent<OpenDeviceManager>();
        // Only the VR set-up is assigned and no step runs, so nothing has made a set-up active
        // yet. GetHeadTransform reports that as null, while CameraRigHead already answers with the
        // VR head.
        manager.VrCameraSetup = vr;

        Assert.Null(manager.GetHeadTransform());
        Assert.Same(vr.CameraRigHead, manager.CameraRigHead);
    }

    private sealed class CountingModel : BaseControllerModel
    {
        public int Calls;

        public override void SetRendererVisibility(bool visible)
        {
            Calls++;
            base.SetRendererVisibility(visible);
        }
    }

    [Fact]
    public void Controller_models_are_shown_and_hidden_through_the_registry()
    {
        var manager = Manager<OpenDeviceManager>();
        var controller = new SceneObject("Right Controller");
        var modelObject = new SceneObject("Model");
        modelObject.Transform.SetParent(controller.Transform, false);
        var mesh = Primitives.Create(PrimitiveType.Cube);
        mesh.Transform.SetParent(modelObject.Transform, false);
        // The mesh is inactive, so a search that skips inactive children would miss its renderer.
        mesh.SetActive(false);
        var generic = modelObject.AddComponent<GenericControllerModel>();
        generic.ControllerModel = modelObject.Transform;
        // The controller's root is registered, not the model. The manager therefore has to find
        // the model component below the registered transform.
        manager.Setup(controller.Transform, XRDeviceType.ControllerRight);

        manager.SetRendererVisibility(false, XRDeviceType.ControllerRight);
        Assert.False(mesh.GetComponent<MeshRenderer>()!.Enabled); // inactive ones included
        Assert.False(generic.GetRendererVisibility());

        manager.SetRendererVisibility(true, XRDeviceType.ControllerLeft); // not registered: ignored
        Assert.False(generic.GetRendererVisibility());

        var bare = new SceneObject("Bare").AddComponent<GenericControllerModel>();
        // Without a ControllerModel there is nothing to show, so the model must report itself
        // hidden even after being told to appear.
        bare.SetRendererVisibility(true);
        Assert.False(bare.GetRendererVisibility());
    }

    [Fact]
    public void Toolkit_controllers_found_and_lost_become_registry_entries_and_events()
    {
        var manager = Manager<XrKitDeviceManager>();
        Host.Step(); // waits for the input system
        // The order matters: the manager first starts without an input system, then finds it in
        // the next step, and only after that do the simulated controllers connect.
        ToolkitInputSystem.Enable();
        Host.Step();
        var sim = XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false);
        var preset = new SceneObject("Left Preset").Transform;
        // The left side has a preset transform, which must be registered as it is. The right side
        // has none, so its entry is another object, recognised by its name.
        manager.LeftControllerTransform = preset;
        var appeared = new List<XRDeviceType>();
        var gone = new List<XRDeviceType>();
        manager.DeviceAppeared += (_, type) => appeared.Add(type);
        manager.DeviceDisappeared += type => gone.Add(type);

        Host.Step(3);

        Assert.Same(preset, manager.GetDevice(XRDeviceType.ControllerLeft));
        var right = manager.GetDevice(XRDeviceType.ControllerRight);
        Assert.NotNull(right);
        Assert.Contains("Controller Visual", right!.SceneObject.Name);
        Assert.Contains(XRDeviceType.ControllerLeft, appeared);
        Assert.Contains(XRDeviceType.ControllerRight, appeared);

        sim.Stop();
        Host.Step(2);
        // Sorting makes the check independent of the order in which the two are lost, while still
        // requiring exactly one event for each side.
        Assert.Equal(new[] { XRDeviceType.ControllerLeft, XRDeviceType.ControllerRight }, gone.OrderBy(t => t));
        Assert.Null(manager.GetDevice(XRDeviceType.ControllerRight));
    }

    [Fact]
    public void A_source_of_no_side_comes_and_goes_as_the_right_controller()
    {
        var manager = Manager<XrKitDeviceManager>();
        // With models switched off there is no controller object to register, so the manager's own
        // transform takes the entry.
        manager.DontUseAnyControllerModels = true;
        var appeared = new List<XRDeviceType>();
        var gone = new List<XRDeviceType>();
        manager.DeviceAppeared += (_, type) => appeared.Add(type);
        manager.DeviceDisappeared += type => gone.Add(type);
        var source = new SourceStateEventData(new InputSource("Pad"), new TestHands.Hand(Handedness.None));

        // The source events are passed in by hand, so no input system or step is needed. Detection
        // and loss must map a missing side to the same type, or the entry would outlive its
        // source.
        manager.OnSourceDetected(source);
        Assert.Equal([XRDeviceType.ControllerRight], appeared);
        Assert.Same(manager.Transform, manager.GetDevice(XRDeviceType.ControllerRight));

        manager.OnSourceLost(source);
        Assert.Equal([XRDeviceType.ControllerRight], gone);
        Assert.Null(manager.GetDevice(XRDeviceType.ControllerRight));
    }

    /// <summary>
    /// The two flags do not add up: the left flag decides, and the right side is pulsed only when
    /// it is off.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]   // both flags: the left side
    [InlineData(false, false, false, true)] // neither: the right side
    [InlineData(false, true, false, true)]
    public void Rumble_pulses_the_held_devices_of_the_side(bool leftHand, bool rightHand, bool leftPulsed, bool rightPulsed)
    {
        var sim = XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false);
        var manager = Manager<XrKitDeviceManager>();

        manager.ActivateControllerRumble(0.2f, 0.5f, leftHand, rightHand);

        // Comparing the expected flag with a count of one means that a side which should rumble
        // must be pulsed once, not twice.
        Assert.Equal(leftPulsed, sim.LeftDevice!.Impulses.Count == 1);
        Assert.Equal(rightPulsed, sim.RightDevice!.Impulses.Count == 1);
    }

    /// <summary>
    /// Unlike the overload with two flags, Both reaches both sides here.
    /// </summary>
    [Theory]
    [InlineData(Handedness.Both, true, true)]
    [InlineData(Handedness.Left, true, false)]
    [InlineData(Handedness.Right, false, true)]
    public void Rumble_for_a_hand_value_pulses_that_sides_devices(Handedness hand, bool leftPulsed, bool rightPulsed)
    {
        var sim = XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false);
        var manager = Manager<XrKitDeviceManager>();

        manager.ActivateControllerRumble(0.2f, 0.5f, hand);

        Assert.Equal(leftPulsed, sim.LeftDevice!.Impulses.Count == 1);
        Assert.Equal(rightPulsed, sim.RightDevice!.Impulses.Count == 1);
    }

    [Fact]
    public void Rumble_for_one_hand_still_pulses_devices_of_neither_side()
    {
        XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false);
        // The characteristics name a held device but no side. A request for the left hand must
        // still reach it, so the side filter may only drop devices that belong to the other hand.
        var tracker = new XRDeviceState("Puck", InputDeviceCharacteristics.HeldInHand, XRNode.HardwareTracker) { Haptics = new HapticCapabilities(1, true, false) };
        InputDevices.Connect(tracker);
        var manager = Manager<XrKitDeviceManager>();

        manager.ActivateControllerRumble(0.1f, 1f, Handedness.Left);

        Assert.Single(tracker.Impulses);
    }
}
