/*
 * Checks the engine's XR devices below the toolkit: finding them, their poses, their rumble, the
 * reported device model and the driver that moves an object with the head. Most tests start the
 * simulation with desktop controls off, so that only scripted values reach the devices, and look
 * at the simulated device to see what arrived. The test for bad poses connects a device state of
 * its own instead, which it also has to disconnect.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.XR;
using Talven.Platform.XR.Simulation;

namespace Talven.Tests.Platform.InputToolkit;

public class XRDeviceTests
{
    [Theory]
    [InlineData(InputDeviceCharacteristics.HeldInHand, 2)]
    [InlineData(InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Left, 1)]
    [InlineData(InputDeviceCharacteristics.HeadMounted, 1)]
    [InlineData(InputDeviceCharacteristics.HandTracking, 0)]
    public void DevicesAreFoundByEveryAskedCharacteristic(InputDeviceCharacteristics asked, int expected)
    {
        using var host = new EngineTestHost();
        XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false);
        var found = new List<InputDevice>();
        // A device must have all the characteristics asked for: held in hand finds both
        // controllers, and adding left narrows that to one. Hand tracking finds none, because the
        // simulation runs controllers.
        InputDevices.GetDevicesWithCharacteristics(asked, found);
        Assert.Equal(expected, found.Count);
        Assert.True(InputDevices.GetDeviceAtXRNode(XRNode.RightHand).IsValid);
    }

    [Fact]
    public void ANaNPoseMakesTheDeviceUntrackedAndKeepsTheLastGoodPose()
    {
        using var host = new EngineTestHost();
        var state = new XRDeviceState("Tracker", InputDeviceCharacteristics.TrackedDevice, XRNode.HardwareTracker);
        var device = InputDevices.Connect(state);
        state.SetPose(new Vector3(1, 2, 3), Quaternion.Identity);
        // One NaN component is enough to reject the whole pose: the device becomes untracked and
        // the stored position stays at (1, 2, 3).
        state.SetPose(new Vector3(float.NaN, 0, 0), Quaternion.Identity);
        Assert.False(device.TryGetFeatureValue(CommonUsages.DevicePosition, out Vector3 _));
        // The tracked flag can still be read and says false, while reading the position fails.
        // Callers must look at the return value before they use a pose.
        Assert.True(device.TryGetFeatureValue(CommonUsages.IsTracked, out bool tracked));
        Assert.False(tracked);
        Assert.Equal(new Vector3(1, 2, 3), state.Position);
        InputDevices.Disconnect(state);
        Assert.False(device.IsValid);
        // A handle kept after its device is gone answers false instead of throwing.
        Assert.False(device.SendHapticImpulse(0, 1f, 1f));
    }

    /// <summary>
    /// Amplitude is kept within 0 to 1 and duration within 0 to 10 seconds, so 3 and 60 become 1
    /// and 10. Negative values and NaN become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.5f, 0.2f)]
    [InlineData(3f, 60f, 1f, 10f)]
    [InlineData(-1f, -5f, 0f, 0f)]
    [InlineData(float.NaN, float.NaN, 0f, 0f)]
    public void ImpulsesAreClamped(float amplitude, float seconds, float keptAmplitude, float keptSeconds)
    {
        using var host = new EngineTestHost();
        var sim = XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false);
        // The call succeeds even for values out of range; they are clamped, not refused, and one
        // impulse is still recorded.
        Assert.True(InputDevices.GetDeviceAtXRNode(XRNode.LeftHand).SendHapticImpulse(0, amplitude, seconds));
        var impulse = Assert.Single(sim.LeftDevice!.Impulses);
        Assert.Equal((keptAmplitude, keptSeconds), (impulse.Amplitude, impulse.Duration));
    }

    [Fact]
    public void RumbleForOneHandReachesOnlyThatHandsDevices()
    {
        using var host = new EngineTestHost();
        var sim = XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false);
        var held = new List<InputDevice>();
        InputDevices.GetDevicesWithCharacteristics(InputDeviceCharacteristics.HeldInHand, held);
        foreach (var d in held)
        {
            // Goes through the devices as a caller would who wants one hand only: both are listed,
            // and the right one is skipped by its characteristic.
            if ((d.Characteristics & InputDeviceCharacteristics.Right) != 0) continue;
            if (d.TryGetHapticCapabilities(out var caps) && caps.SupportsImpulse) d.SendHapticImpulse(0, 0.7f, 0.1f);
        }
        Assert.Single(sim.LeftDevice!.Impulses);
        Assert.Empty(sim.RightDevice!.Impulses);
        // Channel 1 is refused on the same controller that took an impulse on channel 0.
        Assert.False(InputDevices.GetDeviceAtXRNode(XRNode.LeftHand).SendHapticImpulse(1, 1f, 1f));
    }

    [Fact]
    public void TheDeviceModelIsTheHeadsetsWhileOneIsSimulated()
    {
        using var host = new EngineTestHost();
        // Read before the simulation starts, as the value that Stop has to bring back.
        string desk = Application.DeviceModel;
        var sim = XrSimulation.Start(desktopControls: false);
        Assert.True(XRDisplay.IsRunning);
        Assert.Equal(XrSimulation.HeadsetModel, Application.DeviceModel);
        sim.Stop();
        Assert.Equal(desk, Application.DeviceModel);
    }

    [Fact]
    public void ATrackedPoseDriverFollowsTheHeadBeforeUpdatesAndStopsWhenUntracked()
    {
        using var host = new EngineTestHost();
        var sim = XrSimulation.Start(desktopControls: false);
        var head = new SceneObject("Head");
        head.AddComponent<TrackedPoseDriver>().Node = XRNode.Head;
        var seen = head.AddComponent<PositionProbe>();
        sim.SetHeadPose(new Vector3(0, 1.7f, 2f), Quaternion.Identity);
        // One step is enough: the driver has to move the head before the probe's Update runs in
        // that same frame.
        host.Step();
        Assert.Equal(new Vector3(0, 1.7f, 2f), seen.SeenInUpdate);
        // A NaN pose makes the head untracked, and the driver then leaves the object where it was.
        sim.SetHeadPose(new Vector3(float.NaN, 0, 0), Quaternion.Identity);
        host.Step();
        Assert.Equal(new Vector3(0, 1.7f, 2f), head.Transform.Position);
    }

    /// <summary>
    /// Notes the position during Update. Reading it after the step would not show whether the
    /// driver moved the head before or after other components' updates.
    /// </summary>
    private sealed class PositionProbe : Component
    {
        public Vector3 SeenInUpdate;

        protected override void Update() => SeenInUpdate = Transform.Position;
    }
}
