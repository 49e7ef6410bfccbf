/*
 * Checks the avatar's pose arithmetic and how a participant's controller applies pose packages and
 * room properties to it. The constructor adds a head and eyes at known offsets to the rig and
 * measures them, so expected positions can be worked out by hand. Tests of the controller go
 * through the Controller helper, which attaches the avatar to a room player with the given
 * properties and runs one frame. Those about visibility also publish a local platform state and
 * wait until the controller knows its visibility before updating it.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Avatars;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;

namespace Talven.Tests.Avatars;

/// <summary>The pose arithmetic of an avatar and a participant's controller driven by pose packages and properties.</summary>
public sealed class AvatarPoseTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);
    private readonly AvatarRig _rig;

    public AvatarPoseTests()
    {
        _rig = new AvatarRig(_host);
        var head = _rig.Find("HeadBone");
        head.LocalPosition = new Vector3(0, 0.2f, 0);
        // The two eyes average to (0, 0.05, 0.1) from the head. "LeftEye_end" is a decoy at x = 5:
        // taking it for an eye would pull the measured point far to the side.
        foreach (var (name, x) in new[] { ("LeftEye", -0.03f), ("RightEye", 0.03f), ("LeftEye_end", 5f) })
        {
            var eye = new SceneObject(name).Transform;
            eye.SetParent(head, false);
            eye.LocalPosition = new Vector3(x, 0.05f, 0.1f);
        }
        _rig.Avatar.Head = head;
        // Measured only once the head and eyes are in place, because the offsets the tests read
        // come from their positions.
        _rig.Avatar.MeasureRig();
    }

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The pitch is limited as a signed angle: 300 degrees is -60 and is held at -50, 80 is held at
    /// 70, and 20 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(80, 70)]
    [InlineData(300, -50)]
    [InlineData(20, 20)]
    public void The_head_tilt_is_the_eye_pitch_within_its_limits(float pitch, float tilt)
    {
        _rig.Avatar.DecomposeRotation(Vector3.Zero, Mathx.FromEuler(pitch, 0, 0), out _, out _, out var local);
        // A quaternion and its negative are the same rotation, so a dot product near either 1 or
        // -1 counts as a match.
        Assert.True(Quaternion.Dot(Mathx.FromEuler(tilt, 0, 0), local) is > 0.9999f or < -0.9999f);
        _rig.Avatar.SetHeadLocalRotation(Mathx.FromEuler(pitch, 0, 0));
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.FromEuler(tilt, 0, 0), _rig.Find("HeadBone").LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void An_identity_eye_gives_the_identity_body_offset_by_the_eye_adjustment_less_the_head_and_eye_offsets()
    {
        var avatar = _rig.Avatar;
        // The head stands at 0.2 and the eyes 0.05 above it, which gives 0.25.
        Near(new Vector3(0, 0.25f, 0.1f), avatar.EstimateEyePos());
        Near(new Vector3(0, 0.05f, 0.1f), avatar.HeadToEyeOffset);
        avatar.DecomposeRotation(new Vector3(1, 2, 3), Quaternion.Identity, out var baseRotation, out var baseOffset, out _);
        Assert.Equal(Quaternion.Identity, baseRotation);
        // The eye position (1, 2, 3) passed in has no part in the expected value: the offset is
        // relative to the eye, not a place in the world.
        Near(avatar.EyeAdjustment - avatar.HeadToEyeOffset - avatar.HeadOffset, baseOffset);
    }

    [Fact]
    public void Remote_hands_take_the_remote_offsets_and_local_hands_the_local_one_whatever_is_passed()
    {
        var tracker = new SceneObject("RightTracker");
        tracker.Transform.SetParent(_rig.Avatar.Transform, false);
        _rig.Avatar.RightHandTrackerObject = tracker;
        _rig.Avatar.SetRightHandTransform(new Vector3(1, 1, 1), Vector3.Zero);
        // The (1, 1, 1) passed in leaves no trace while the avatar is local.
        Near(new Vector3(0, 0, -0.07f), _rig.Avatar.RightHand!.Transform.LocalPosition);
        Assert.Same(tracker.Transform, _rig.Avatar.RightHand.Transform.Parent);
        // Switching to remote places the hand again at once, without another call to
        // SetRightHandTransform.
        _rig.Avatar.SetIsLocal(false);
        Near(new Vector3(0.01f, -0.03f, -0.07f), _rig.Avatar.RightHand.Transform.LocalPosition);
        _rig.Avatar.SetRightHandTransform(new Vector3(0, -0.08f, 0.02f), Vector3.Zero);
        // For a remote hand the passed value is added to the remote offset: -0.03 - 0.08 = -0.11
        // and -0.07 + 0.02 = -0.05.
        Near(new Vector3(0.01f, -0.11f, -0.05f), _rig.Avatar.RightHand.Transform.LocalPosition);
    }

    /// <summary>
    /// Builds a participant around the rig's avatar. The properties are applied to the player and
    /// the trackers given to the avatar before SetAvatar joins the two, and the frame run
    /// afterwards lets the controller update once before the test looks.
    /// </summary>
    private (TalvenAvatarController Controller, SceneObject Left, SceneObject Right) Controller(Dictionary<string, object?>? properties = null)
    {
        var controller = new SceneObject("Participant").AddComponent<TalvenAvatarController>();
        var player = new RoomPlayer(7, "P7", "u7", false);
        player.Apply(properties ?? new());
        controller.NetworkPlayer = player;
        var left = new SceneObject("LeftTracker");
        var right = new SceneObject("RightTracker");
        left.Transform.SetParent(_rig.Avatar.Transform, false);
        right.Transform.SetParent(_rig.Avatar.Transform, false);
        _rig.Avatar.LeftHandTrackerObject = left;
        _rig.Avatar.RightHandTrackerObject = right;
        _rig.Initialize();
        _rig.Avatar.SetIsLocal(false);
        controller.SetAvatar(_rig.Avatar);
        _host.Step();
        return (controller, left, right);
    }

    /// <summary>
    /// Only the left hand moves with handDistance, straight down from the head at 1.6; the right
    /// hand stays 0.3 to the side, well within reach.
    /// </summary>
    private static TransformPackage Package(float handDistance, InvalidFlagsEnum flags = 0) => new()
    {
        InvalidFlags = flags,
        HeadPosition = new Vector3(0, 1.6f, 0),
        HeadRotation = Quaternion.Identity,
        LeftHandPosition = new Vector3(0, 1.6f - handDistance, 0),
        LeftHandRotation = Quaternion.Identity,
        RightHandPosition = new Vector3(0.3f, 1.6f, 0),
        RightHandRotation = Quaternion.Identity,
    };

    /// <summary>
    /// The limit itself still counts as near: 1.5 is shown and 1.5001 is not. Flag 2 hides the left
    /// hand even at 0.5. Flag 1 turns off the participant's object, while the tracker's ActiveSelf
    /// stays true because it is the tracker's own switch.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0, true, true)]
    [InlineData(1.5001f, 0, false, true)]
    [InlineData(0.5f, 2, false, true)]
    [InlineData(0.5f, 1, true, false)]
    public void A_hand_further_than_one_and_a_half_metres_or_flagged_is_off_and_the_head_flag_hides_the_avatar(float distance, int flags, bool leftShown, bool bodyShown)
    {
        var (controller, left, right) = Controller();
        controller.UpdateTransformValues(Package(distance, (InvalidFlagsEnum)flags));
        Assert.Equal((leftShown, true, bodyShown), (left.ActiveSelf, right.ActiveSelf, controller.SceneObject.ActiveSelf));
        // Hiding lasts only until a good package: the next one brings back both the avatar and the
        // hand.
        controller.UpdateTransformValues(Package(0.5f));
        Assert.True(controller.SceneObject.ActiveSelf);
        Assert.True(left.ActiveSelf);
    }

    private static void PublishPc() => new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false).Publish(true);

    /// <summary>
    /// Room properties are keyed by the enum's number written as text, and the platform is stored
    /// as an int. Without equipment the key is still there, with a null value.
    /// </summary>
    private static Dictionary<string, object?> Platform(PlatformState.Type type, string? equipment = null) => new()
    {
        [((int)UserDataKey.Platform).ToString()] = (int)type,
        [((int)UserDataKey.AvatarEquipment).ToString()] = equipment,
    };

    [Theory]
    [InlineData(PlatformState.Type.PC, false)]
    [InlineData(PlatformState.Type.Mac, false)]
    [InlineData(PlatformState.Type.VR, true)]
    [InlineData(PlatformState.Type.iOS, false)]
    public void Desktop_participants_show_no_hands_headsets_always_and_phones_only_in_an_ar_space(PlatformState.Type platform, bool hands)
    {
        var (controller, _, _) = Controller(Platform(platform));
        // The hands are first set to the opposite of what is expected, so the result can only come
        // from the controller's own update in the next frame.
        _rig.Avatar.EnableHands(!hands);
        _host.Step();
        Assert.Equal((hands, hands), (_rig.Avatar.LeftHandEnabled, _rig.Avatar.RightHandEnabled));
        Assert.False(controller.IsRemotePlayerTabletEnabled());
    }

    [Theory]
    [InlineData("[\"cap\"]", 1)]
    [InlineData("[]", 0)]
    [InlineData("   ", 0)]
    [InlineData("not json", 0)]
    [InlineData(null, 0)]
    public void The_participants_equipment_text_dresses_the_avatar_and_anything_unreadable_dresses_nothing(string? text, int worn)
    {
        _rig.AddRigid("cap", ["|tvq|avatar|hat"], ["cap"]);
        var (controller, _, _) = Controller(Platform(PlatformState.Type.VR, text));
        Assert.Equal(text == "[\"cap\"]" ? new List<string> { "cap" } : new List<string>(), controller.GetRemotePlayerEquipmentIds());
        PublishPc();
        _host.RunUntil(() => controller.IsVisibilityKnown(), 10, "the holders");
        controller.UpdateAvatarVisibility();
        _host.RunUntil(() => _rig.Avatar.State.LoadState.Value == TalvenAvatar.LoadingState.Ready, 60, "the run");
        Assert.Equal(worn, _rig.Avatar.CurrentlyEquipped.Count);
        // Null and blank texts count as an empty list without a logged exception; only text that
        // fails to parse logs one, and the run still ends Ready with nothing worn.
        Assert.Equal(text == "not json", _logs.Exceptions.Count > 0);
    }

    [Fact]
    public void A_participant_aligning_by_qr_code_is_hidden_but_for_its_name()
    {
        var properties = Platform(PlatformState.Type.VR);
        // State and system are both set, as ints like the platform, since the case is a
        // participant who is aligning and does so by QR code.
        properties[((int)UserDataKey.AnchorAlignmentState).ToString()] = (int)EAlignmentState.Aligning;
        properties[((int)UserDataKey.AnchorAlignmentSystem).ToString()] = (int)EAlignmentSystem.QrAlignment;
        var (controller, _, _) = Controller(properties);
        PublishPc();
        _host.RunUntil(() => controller.IsVisibilityKnown(), 10, "the holders");
        Assert.True(controller.ShouldHideAvatar());
        controller.UpdateAvatarVisibility();
        Assert.True(_rig.Avatar.SceneObject.ActiveSelf);
        // Root on and body off is the same split that VisibilityState.OnlyInfoVisible gives.
        Assert.False(_rig.Avatar.AvatarModel!.ActiveSelf);
    }
}
