/*
 * Checks how HandSpawnerAndTracker ties the hands of the local avatar to tracked controllers and
 * dresses that avatar during a session. Controllers come and go through a device manager whose
 * events the tests raise themselves, and Hands builds and initialises the object under test. The
 * cases vary whether a controller appears before or after the hands, whether hands are allowed,
 * and whether the user is in a session. They then read the trackers' parents, the hand flags, the
 * visibility of the controller models and the equipment worn.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Avatars.Hands;
using Talven.Engine;
using Talven.Tests.Xr;
using Talven.XRCore;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.Tests.Avatars;

public sealed class LocalAvatarHandsTests : AvatarRigTestBase
{
    private readonly DeviceManager _devices;
    /// <summary>
    /// Holds the instance already registered when there is one, so a preview list set by a test
    /// reaches whoever listens to that instance.
    /// </summary>
    private readonly AvatarState _avatarState;
    private readonly TalvenSessionState _session = new();

    public LocalAvatarHandsTests() : base(initialize: false)
    {
        // The avatar manager publishes the avatar state.
        _avatarState = Talven.Foundation.State.TalvenStateManager.GetSingleton<AvatarState>() ?? new AvatarState();
        _avatarState.Publish(true);
        _session.Publish(true);
        _devices = RigFixture.Manager<DeviceManager>();
        Host.Step();
    }

    public sealed class DeviceManager : BaseXRDeviceManager
    {
        /// <summary>
        /// The event follows SetupDevice, so handlers run once the manager has been given the
        /// device.
        /// </summary>
        public void Appear(Transform device, XRDeviceType type)
        {
            SetupDevice(device, type);
            RaiseDeviceAppeared(device, type);
        }

        /// <summary>
        /// The order is the reverse of Appear: handlers hear of the loss before the manager removes
        /// the device.
        /// </summary>
        public void Disappear(XRDeviceType type)
        {
            RaiseDeviceDisappeared(type);
            RemoveDevice(type);
        }
    }

    private sealed class Model : BaseControllerModel
    {
    }

    /// <summary>
    /// The model sits on a child of the controller, and its renderer visibility tells a test
    /// whether the hands have hidden it.
    /// </summary>
    private static (Transform Controller, Model Model) Controller(string name)
    {
        var controller = new SceneObject(name);
        var model = new SceneObject(name + " model");
        model.Transform.SetParent(controller.Transform, false);
        return (controller.Transform, model.AddComponent<Model>());
    }

    /// <summary>
    /// The left hand gets only a position offset and the right only a rotation offset, so a test
    /// can tell which offset reached which hand. They are set before InitializeAsync runs.
    /// </summary>
    private HandSpawnerAndTracker Hands(bool allowed = true)
    {
        var hands = new SceneObject("Hands").AddComponent<HandSpawnerAndTracker>();
        hands._avatarTemplate = AvatarAssets.NeutralAvatarTemplate().SceneObject;
        hands._handLeftPosOffset = new Vector3(0f, 0.01f, 0.02f);
        hands._handRightRotOffset = new Vector3(0f, 90f, 0f);
        Host.Run(() => hands.InitializeAsync(Rig.Manager, allowed, equipmentVisibleOnSelf: false));
        return hands;
    }

    /// <summary>
    /// The left controller appears before the hands exist and the right one after, which covers
    /// both picking up a present device and reacting to a new one.
    /// </summary>
    [Fact]
    public void The_local_avatar_sits_under_the_head_and_the_hands_replace_the_controller_models()
    {
        var (left, leftModel) = Controller("Left");
        _devices.Appear(left, XRDeviceType.ControllerLeft);
        var hands = Hands();
        var avatar = hands.avatar!;
        Assert.Same(_devices.CameraRigHead, avatar.Transform.Parent);
        Assert.True(hands.Initialized);

        var (right, rightModel) = Controller("Right");
        _devices.Appear(right, XRDeviceType.ControllerRight);

        Assert.Same(left, avatar.LeftHandTrackerObject!.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.01f, 0.02f), avatar.LeftHandTrackerObject.Transform.LocalPosition);
        Assert.Same(right, avatar.RightHandTrackerObject!.Transform.Parent);
        // Compared to three decimals, because an angle read back from a rotation can carry a
        // rounding error.
        Assert.Equal(90f, avatar.RightHandTrackerObject.Transform.LocalEulerAngles.Y, 3);
        Assert.True(avatar.LeftHandEnabled && avatar.RightHandEnabled);
        Assert.False(leftModel.GetRendererVisibility() || rightModel.GetRendererVisibility());
    }

    /// <summary>
    /// With hands disallowed the user sees neither a hand nor a controller model: hiding the model
    /// does not depend on the hand being enabled.
    /// </summary>
    [Fact]
    public void Disallowed_local_hands_still_hide_the_controller_models()
    {
        var (left, model) = Controller("Left");
        _devices.Appear(left, XRDeviceType.ControllerLeft);
        var hands = Hands(allowed: false);
        Assert.False(hands.avatar!.LeftHandEnabled);
        Assert.False(model.GetRendererVisibility());
    }

    [Fact]
    public void A_lost_controller_shows_its_model_again_and_the_other_hand_stays()
    {
        var (left, leftModel) = Controller("Left");
        var (right, rightModel) = Controller("Right");
        var hands = Hands();
        _devices.Appear(left, XRDeviceType.ControllerLeft);
        _devices.Appear(right, XRDeviceType.ControllerRight);

        _devices.Disappear(XRDeviceType.ControllerLeft);

        var avatar = hands.avatar!;
        Assert.True(leftModel.GetRendererVisibility());
        Assert.False(avatar.LeftHandEnabled);
        // The tracker moves back under the avatar itself, so it no longer hangs on the lost
        // controller, while the right side keeps its state.
        Assert.Same(avatar.Transform, avatar.LeftHandTrackerObject!.Transform.Parent);
        Assert.True(avatar.RightHandEnabled);
        Assert.False(rightModel.GetRendererVisibility());
        Assert.Null(hands.LeftParent);
    }

    [Fact]
    public void In_a_session_a_preview_list_dresses_the_copy_a_malformed_one_keeps_it_and_leaving_clears_it()
    {
        Rig.AddGlove("glove-1", ["|tvq|avatar|gloves"]);
        var hands = Hands();
        _avatarState.PreviewEquipmentString.Set("[\"glove-1\"]");
        // Outside a session, setting the list starts no fetch for the glove.
        Assert.DoesNotContain(Rig.Fetches, f => f.Contains("glove-1"));

        // The list is not set again: entering the session is enough to load the one already there.
        _session.UserInSessionState.Set(true);
        Host.RunUntil(() => hands.avatar!.CurrentlyEquipped.Any(), 120, "the preview glove worn");
        // Counted once the glove is worn, so a higher number later could only come from the
        // malformed list.
        int fetches = Rig.Fetches.Count;

        _avatarState.PreviewEquipmentString.Set("{not a list");
        Host.Step(3);
        Assert.Equal(fetches, Rig.Fetches.Count);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("keeps its equipment"));

        // The malformed text is still set at this point, so it is the session flag that takes the
        // glove off.
        _session.UserInSessionState.Set(false);
        Host.RunUntil(() => !hands.avatar!.CurrentlyEquipped.Any(), 120, "the equipment cleared");
    }
}
