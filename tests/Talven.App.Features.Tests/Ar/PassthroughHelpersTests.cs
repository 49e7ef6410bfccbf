/*
 * Checks three small helpers around headset passthrough: the repeated attempts to turn on
 * see-through on a Pico, the room mesh collider that follows the alignment guidance, and the
 * suppression of the room kit on other headsets. Each test sets up the simulated device or state
 * first and then lets the helper run. A log capture shared by the tests holds the messages that
 * serve as evidence of failures and results.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Passthrough;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.AR;
using Talven.Platform.XR.Simulation;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;

namespace Talven.Tests.Ar;

public class PassthroughHelpersTests : EngineTestBase
{
    private readonly LogCapture _log;

    public PassthroughHelpersTests() => _log = new LogCapture(reset: false);

    public override void Dispose()
    {
        // The capture is released before the base class shuts down, in the reverse of the order in
        // which they were set up.
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// With one attempt every 0.2 s, 5 s gives about 25, so 24 to 27 leaves room for frame timing.
    /// The first attempt falls on the third frame, not earlier.
    /// </summary>
    [Fact]
    public void See_through_is_tried_every_0_2_s_for_5_s_after_3_frames_and_failures_are_warned()
    {
        XrSimulation.Start(desktopControls: false, kind: SimulatedHeadsetKind.Pico);
        ArDeviceScript.SeeThroughThrows = true;
        var enabler = new SceneObject("PICO Passthrough").AddComponent<PicoPassthroughEnabler>();
        Host.Step(2);
        Assert.Equal(0, enabler.Attempts);
        Host.Step();
        Assert.Equal(1, enabler.Attempts);

        double started = Time.RealtimeSinceStartupAsDouble;
        Host.RunUntil(() => !enabler.IsApplying, maxFrames: 1000, what: "the end of the attempts");

        Assert.InRange(Time.RealtimeSinceStartupAsDouble - started, 4.9, 5.3);
        Assert.InRange(enabler.Attempts, 24, 27);
        Assert.Contains("[PicoPassthroughEnabler] SetVideoSeeThrough(True) failed: The see-through service did not answer.", _log.Warnings);
        // A run in which every attempt failed must not leave see-through reported as on.
        Assert.False(PicoVideoSeeThrough.IsOn);

        ArDeviceScript.SeeThroughThrows = false;
        // The first series of attempts has ended, so it takes the regained focus to start a new
        // one.
        EngineLoop.SendApplicationFocus(true);
        Host.RunUntil(() => PicoVideoSeeThrough.IsOn, what: "see-through on");
        // Disabling must switch see-through off and end the attempts at once, as no frame runs
        // before the checks.
        enabler.Enabled = false;
        Assert.False(PicoVideoSeeThrough.IsOn);
        Assert.False(enabler.IsApplying);
    }

    [Fact]
    public void The_mesh_collider_is_on_only_while_looking_for_a_code_or_holding_still()
    {
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);
        var mesh = new SceneObject("Room Mesh").AddComponent<MeshCollider>();
        // Scene data: the collider is set before the switch wakes.
        var holder = new SceneObject("Switch");
        holder.SetActive(false);
        holder.AddComponent<PicoMeshColliderSwitch>()._meshCollider = mesh;
        holder.SetActive(true);
        // The guidance has not been set yet, so the collider has to be switched off from its
        // initial enabled state.
        Host.RunUntil(() => !mesh.Enabled, what: "the collider off while no code is looked for");

        // Going from on to on and then from off to off also covers changes that must leave the
        // collider as it is. Each result is read straight after Set.
        foreach (var (guidance, on) in new[] { (EAnchorGuidance.LookingForQr, true), (EAnchorGuidance.HoldStill, true), (EAnchorGuidance.Aligned, false), (EAnchorGuidance.None, false) })
        {
            alignment.AnchorGuidance.Set(guidance);
            Assert.Equal(on, mesh.Enabled);
        }
    }

    /// <summary>
    /// On a Quest the call returns null and leaves the kit enabled. On a Pico it returns an object
    /// that remembers the kit for quitting.
    /// </summary>
    [Theory]
    [InlineData("Oculus Quest 3", false)]
    [InlineData("Pico 4", true)]
    public void The_room_kit_is_suppressed_off_quest_only_and_restored_when_quitting(string model, bool suppressed)
    {
        // The call takes no argument, so the device model has to be set before it.
        Application.DeviceModel = model;
        var kit = RoomKitGlobalContext.Create();
        var child = new SceneObject("Child").AddComponent<RoomKitGlobalContext>();
        // A context below another one is left alone: the child stays enabled in both cases.
        child.Transform.SetParent(kit.Transform, false);

        var suppression = SuppressOnNonQuest.SuppressMetaLibraryOnNonQuest();
        Host.Step();

        Assert.Equal(suppressed, suppression is not null);
        Assert.Equal(!suppressed, kit.Enabled);
        Assert.True(child.Enabled);
        if (!suppressed) return;
        Assert.Contains("[SuppressOnNonQuest] Suppressed RoomKitGlobalContext True", _log.Infos);
        // Returning true lets the quit go on, and the kit is enabled again before the application
        // closes.
        Assert.True(suppression!.OnApplicationWantsToQuit());
        Assert.True(kit.Enabled);
    }

    /// <summary>
    /// A missing kit is no error; the outcome is still logged, here as False.
    /// </summary>
    [Fact]
    public void Without_the_room_kit_nothing_is_suppressed_and_false_is_logged()
    {
        Application.DeviceModel = "Pico 4";
        SuppressOnNonQuest.SuppressMetaLibraryOnNonQuest();
        Host.Step();

        Assert.Contains("[SuppressOnNonQuest] Suppressed RoomKitGlobalContext False", _log.Infos);
    }
}
