/*
 * Checks how an avatar connector ties the tracked head and controllers to the local avatar.
 * Connect publishes a platform, registers the devices and then creates the connector; Spawn
 * creates an avatar and announces it by message, as a spawner would. The tests then lose or add
 * devices, change the platform's sub state or send unusable messages, and read the result from the
 * connector's transforms, its tracker and the avatar's pose values.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Players;
using Talven.Tests.Engine.Core;
using Talven.Xr.Rig.Avatar;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr.Rig;

public class XRAvatarConnectorTests : EngineTestBase
{
    /// <summary>
    /// Opens the manager's device calls to the tests. Add sets the device up before raising its
    /// event, and Lose raises the event before removing it, so listeners hear of a device while it
    /// is registered.
    /// </summary>
    private sealed class OpenDevices : Talven.XRCore.BaseXRDeviceManager
    {
        public void Add(Transform t, XRDeviceType type) { SetupDevice(t, type); RaiseDeviceAppeared(t, type); }
        public void Lose(XRDeviceType type) { RaiseDeviceDisappeared(type); RemoveDevice(type); }
    }

    private (OpenDevices Devices, XRAvatarConnector Connector, PlatformState Platform, Transform Left, Transform Right) Connect(PlatformState.Type type = PlatformState.Type.VR, string model = "Oculus Quest 3")
    {
        var devices = Manager<OpenDevices>();
        var (platform, _, _) = Publish(type, model);
        Host.Step(); // the head is registered at start
        var left = new SceneObject("Left Controller").Transform;
        var right = new SceneObject("Right Controller").Transform;
        // The controllers are added before the connector exists, so it cannot learn of them from
        // the appeared event and has to pick up what is already tracked.
        devices.Add(left, OpenDevices.XRDeviceType.ControllerLeft);
        devices.Add(right, OpenDevices.XRDeviceType.ControllerRight);
        var connector = new SceneObject("Avatar Connector").AddComponent<XRAvatarConnector>();
        Host.Step();
        return (devices, connector, platform, left, right);
    }

    /// <summary>
    /// The message carries the scene object, not the avatar component, and the two frames after it
    /// give the connector time to finish the binding.
    /// </summary>
    private DecoupledAvatar Spawn()
    {
        var avatar = new SceneObject("Local Avatar").AddComponent<DecoupledAvatar>();
        Host.Step(); // the spawner announces an avatar that has started
        MessageManager.SendMessage(MessageID.LocalAvatarSpawned, avatar.SceneObject);
        Host.Step(2);
        return avatar;
    }

    [Fact]
    public void Devices_tracked_before_the_connector_are_bound_at_once_and_lost_ones_are_cleared()
    {
        var (devices, connector, _, left, right) = Connect();

        Assert.Same(devices.CameraRigCamera!.Transform, connector.HeadTransform);
        Assert.Same(left, connector.LeftControllerTransform);
        Assert.Same(right, connector.RightControllerTransform);

        // Losing one controller clears that side's transform and leaves the other side bound.
        devices.Lose(OpenDevices.XRDeviceType.ControllerRight);
        Assert.Null(connector.RightControllerTransform);
        Assert.Same(left, connector.LeftControllerTransform);
    }

    [Fact]
    public void A_spawned_avatar_is_bound_to_the_rig_with_invalid_hands_until_the_controllers_report()
    {
        var (devices, connector, _, left, _) = Connect();
        // Both controllers go before the avatar spawns, so it is bound with a valid head and two
        // hands marked invalid.
        devices.Lose(OpenDevices.XRDeviceType.ControllerRight);
        devices.Lose(OpenDevices.XRDeviceType.ControllerLeft);
        var avatar = Spawn();

        Assert.Same(avatar, connector.Tracker);
        Assert.Same(devices.GetBaseTransform(), avatar.GetTrackedAvatar());
        var flags = avatar.GetTransformValues().InvalidFlags;
        Assert.True(flags.HasFlag(InvalidFlagsEnum.LeftHand));
        Assert.True(flags.HasFlag(InvalidFlagsEnum.RightHand));
        Assert.False(flags.HasFlag(InvalidFlagsEnum.Head));

        // The distinct position shows that the reported hand follows this transform, beyond its
        // invalid flag being cleared.
        left.Position = new Vector3(0.3f, 1.1f, 0.4f);
        devices.Add(left, OpenDevices.XRDeviceType.ControllerLeft);
        Host.Step();
        Assert.False(avatar.GetTransformValues().InvalidFlags.HasFlag(InvalidFlagsEnum.LeftHand));
        Assert.Equal(left.Position, avatar.GetTransformValues().LeftHandPosition);
    }

    [Fact]
    public void An_ipad_switching_to_ar_gets_the_tablet_pose_provider_without_a_respawn()
    {
        var (_, _, platform, _, _) = Connect(PlatformState.Type.iOS, "iPad13,1");
        var avatar = Spawn();
        Assert.IsType<StandardAvatarPoseProvider>(avatar.PoseProvider);

        // No frame runs before the check below, so the pose provider is exchanged within this
        // call, on the avatar that is already bound.
        platform.PlatformSubState.Set(PlatformState.SubState.AR);

        Assert.IsType<TabletAvatarPoseProvider>(avatar.PoseProvider);
    }

    [Fact]
    public void A_spawn_message_without_an_avatar_changes_nothing()
    {
        var (_, connector, _, _, _) = Connect();
        // The first payload is no scene object at all and the second is one without an avatar
        // component; both must leave the tracker null.
        MessageManager.SendMessage(MessageID.LocalAvatarSpawned, "not an object");
        MessageManager.SendMessage(MessageID.LocalAvatarSpawned, new SceneObject("No Avatar"));
        Host.Step(2);
        Assert.Null(connector.Tracker);
    }
}
