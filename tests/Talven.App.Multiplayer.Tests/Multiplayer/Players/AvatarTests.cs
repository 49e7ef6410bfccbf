/*
 * Checks how avatars turn tracked transforms into poses to send, and how they show poses they
 * receive, without a room server. The tests build small object trees, set internal fields directly
 * and advance frames through _host when a component does its work per frame. Covered are the
 * tablet and standard pose providers, the dummy with its wand pointers, the VR, local and desktop
 * avatars, and the head offset. In the dummy's data a position at the origin means that the part
 * is absent, so the tests place visible parts away from it.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Players;
using Talven.Tests.Foundation;

namespace Talven.Tests.Multiplayer.Players;

public sealed class AvatarTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the host exists before the log
    /// capture starts.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);

    public void Dispose() => _host.Dispose();

    private static Transform At(Vector3 position, Quaternion rotation, string name = "T")
    {
        var so = new SceneObject(name);
        so.Transform.SetPositionAndRotation(position, rotation);
        return so.Transform;
    }

    /// <summary>
    /// Compares by distance, since rotations and normalising leave rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_tablet_head_sits_behind_and_above_the_device_on_a_leash()
    {
        var provider = new TabletAvatarPoseProvider();
        var device = At(new Vector3(0, 1.5f, 0), Quaternion.Identity);
        var left = At(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1));
        var right = At(Vector3.Zero, Quaternion.Identity);
        var pose = provider.GetPose(device, left, right);
        // The device is at height 1.5 looking along +Z: 0.4 behind it and 0.15 above it gives (0,
        // 1.65, -0.4).
        var target = new Vector3(0, 1.65f, -0.4f);
        // The head starts at the origin and is pulled towards the target until it is 0.025 away.
        // The target is about 1.698 from the origin, so the head ends near (0, 1.626, -0.394).
        Near(target - Vector3.Normalize(target) * 0.025f, pose.HeadPose!.Position);
        // Hands are placed 0.15 to either side of the device whatever the position of their own
        // transforms, which are at the origin here; the rotation does come from the hand.
        Near(new Vector3(-0.15f, 1.5f, 0), pose.LeftHandPose!.Position);
        Near(new Vector3(0.15f, 1.5f, 0), pose.RightHandPose!.Position);
        Assert.Equal(left.Rotation, pose.LeftHandPose.Rotation);
        // Within the leash the head stays where it is.
        var again = provider.GetPose(device, left, right);
        Near(pose.HeadPose.Position, again.HeadPose!.Position);
        // Without a left hand there is no head pose either.
        Assert.Null(provider.GetPose(device, null, right).HeadPose);

        // Pointing straight down, the view uses y = -0.2, so the head stays behind and above.
        var down = new TabletAvatarPoseProvider();
        device.Rotation = Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var view = Vector3.Normalize(new Vector3(device.Forward.X, -0.2f, device.Forward.Z));
        // Forward is (0, -1, 0), so the view normalises to straight down and the target is 1.5 +
        // 0.4 + 0.15 = 2.05 high.
        var downTarget = device.Position - 0.4f * view + 0.15f * Vector3.UnitY;
        var head = down.GetPose(device, left, right).HeadPose!.Position;
        // The leash length plus a little for rounding.
        Assert.True(Vector3.Distance(head, downTarget) <= 0.0251f);
        Assert.True(head.Y > device.Position.Y);
    }

    [Fact]
    public void The_standard_provider_takes_world_poses_and_gives_none_for_a_missing_part()
    {
        var head = At(new Vector3(1, 2, 3), Quaternion.Identity);
        // The same transform serves as head and right hand; only the missing left hand may come
        // back as null.
        var pose = new StandardAvatarPoseProvider().GetPose(head, null, head);
        Assert.Equal(new Vector3(1, 2, 3), pose.HeadPose!.Position);
        Assert.Null(pose.LeftHandPose);
        Assert.NotNull(pose.RightHandPose);
    }

    private static DummyAvatar Dummy(float scale = 1f)
    {
        var root = new SceneObject("Dummy");
        var left = new SceneObject("Left");
        left.Transform.SetParent(root.Transform, false);
        left.AddComponent<WandPointerNetworked>();
        var right = new SceneObject("Right");
        right.Transform.SetParent(root.Transform, false);
        right.AddComponent<WandPointerNetworked>();
        // The fields are filled in while the root is inactive, so the hands and scale are already
        // there when it is switched on.
        root.SetActive(false);
        var dummy = root.AddComponent<DummyAvatar>();
        dummy._leftHandTransform = left.Transform;
        dummy._rightHandTransform = right.Transform;
        dummy._scaleFactor = scale;
        root.SetActive(true);
        return dummy;
    }

    [Fact]
    public void A_dummy_scales_between_network_and_world_and_reports_an_unmoved_hand_at_the_origin()
    {
        var dummy = Dummy(scale: 2);
        dummy.Transform.Position = new Vector3(2, 4, 6);
        dummy._leftHandTransform!.LocalPosition = new Vector3(0.2f, 0, 0);
        var sent = dummy.GetTransformValues();
        // Sending divides by the scale factor: (2, 4, 6) / 2 = (1, 2, 3). The left hand is at x =
        // 2.2 in the world, so it is sent as 1.1.
        Assert.Equal(new Vector3(1, 2, 3), sent.HeadPosition);
        Near(new Vector3(1.1f, 2, 3), sent.LeftHandPosition);
        // The right hand never left its resting place, so it is sent as the origin and not as the
        // root's position.
        Assert.Equal(Vector3.Zero, sent.RightHandPosition);
        Assert.Equal((0f, 0, 0), (sent.HeadScale, sent.LeftHandScale, (int)sent.InvalidFlags));
        // Not moved since the last read: at the origin.
        Assert.Equal(Vector3.Zero, dummy.GetTransformValues().LeftHandPosition);

        var shown = TransformPackage.CreateNew(false);
        shown.HeadPosition = new Vector3(1, 2, 3);
        shown.LeftHandPosition = new Vector3(1, 1, 1);
        dummy.UpdateTransformValues(shown);
        // Showing multiplies by the same factor, so (1, 2, 3) becomes (2, 4, 6) again.
        Assert.Equal(new Vector3(2, 4, 6), dummy.Transform.Position);
        Assert.False(dummy._rightHandTransform!.SceneObject.ActiveSelf, "a hand at the origin is hidden");
        Assert.True(dummy._leftHandTransform.SceneObject.ActiveSelf);

        shown.HeadPosition = Vector3.Zero;
        dummy.UpdateTransformValues(shown);
        Assert.False(dummy.SceneObject.ActiveSelf, "a head at the origin hides the dummy");
        // The dummy is already hidden here, so this shows that a position with NaN doesn't bring
        // it back.
        shown.HeadPosition = new Vector3(float.NaN, 1, 1);
        dummy.UpdateTransformValues(shown);
        Assert.False(dummy.SceneObject.ActiveSelf);
        shown.HeadPosition = new Vector3(1, 1, 1);
        // The update has to work on an inactive dummy, or it could never be shown again.
        dummy.UpdateTransformValues(shown);
        Assert.True(dummy.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_dummys_wand_pointer_goes_off_when_its_hand_is_at_the_origin_or_hidden_by_the_owner()
    {
        var dummy = Dummy();
        // Moved off its resting place so that the left pointer has a reason to be on; the right
        // one is left alone for contrast.
        dummy._leftHandTransform!.LocalPosition = new Vector3(0.3f, 0, 0);
        _host.Step(2);
        Assert.True(dummy.LeftWandPointer!.State);
        Assert.False(dummy.RightWandPointer!.State, "the right hand rests at the origin");
        dummy.ControllerPointerDisplayUpdated(false, false, null!);
        _host.Step(1);
        Assert.False(dummy.LeftWandPointer.State);

        dummy.SetColor(new Color(0, 1, 0));
        Assert.Equal(new Color(0, 1, 0), dummy.LeftWandPointer.Color);
        // Has no assertion: it must merely not throw on a dummy built without further parts.
        dummy.SetPlayerName("Anna");
    }

    [Fact]
    public void The_wand_pointer_ray_stops_at_a_hit_and_its_sphere_grows_with_distance()
    {
        var hand = new SceneObject("Hand");
        var pointer = hand.AddComponent<WandPointerNetworked>();
        Assert.Equal("Tarnwick/Unlit/Transparent/HighlightBehindSolids", pointer.SharedMaterial!.Shader.Name);
        Assert.Equal(pointer.LineThickness, pointer.HitSphereSize(0));
        // The size runs from the line's thickness at distance 0 to the full hit point scale at e -
        // 1, about 1.718, where ln(1 + distance) reaches 1. Beyond that it stays capped, as the
        // check at 10 shows.
        Assert.Equal(pointer.HitPointScale, pointer.HitSphereSize(MathF.E - 1), 5);
        Assert.Equal(pointer.HitPointScale, pointer.HitSphereSize(10));
        // The line is centred on half its length, so a length of 100 puts its middle at 50 and its
        // end at 100. These are the values before the first frame.
        Assert.Equal((100f, 50f, 100f), (pointer.PointerLine!.Transform.LocalScale.Z, pointer.PointerLine.Transform.LocalPosition.Z,
            pointer.PointerHitPoint!.Transform.LocalPosition.Z));

        _host.Step(1);
        // The first frame finds nothing to hit, so the line takes its length for a miss and the
        // hit point is hidden.
        Assert.Equal(50f, pointer.PointerLine!.Transform.LocalScale.Z);
        Assert.False(pointer.PointerHitPoint!.ActiveSelf);
        var wall = Primitives.Create(PrimitiveType.Cube);
        wall.AddComponent<BoxCollider>();
        // The cube is one unit deep, so its near face is at 3.5 - 0.5 = 3, where the line must
        // end.
        wall.Transform.Position = new Vector3(0, 0, 3.5f);
        _host.Step(2);
        Assert.Equal(3f, pointer.PointerLine.Transform.LocalScale.Z, 3);
        Assert.True(pointer.PointerHitPoint.ActiveSelf);
        Assert.Equal(3f, pointer.PointerHitPoint.Transform.LocalPosition.Z, 3);

        int version = pointer.SharedMaterial.Version;
        // Assigning the colour it already has must not touch the shared material, which the
        // unchanged version shows.
        pointer.Color = pointer.Color;
        Assert.Equal(version, pointer.SharedMaterial.Version);
        // Takes effect at once: both parts are checked without stepping a frame.
        pointer.State = false;
        Assert.False(pointer.PointerLine.ActiveSelf);
        Assert.False(pointer.PointerHitPoint.ActiveSelf);
    }

    [Fact]
    public void A_vr_avatar_reports_the_stand_in_right_hand_when_its_own_is_away()
    {
        var root = new SceneObject("VR avatar");
        var head = new SceneObject("Head");
        var left = new SceneObject("Left");
        var right = new SceneObject("Right");
        var fake = new SceneObject("Fake right");
        fake.Transform.Position = new Vector3(0.4f, 1, 0.2f);
        // The inactive object stands for a right hand that is away. The root is inactive too until
        // the four fields are set.
        right.SetActive(false);
        root.SetActive(false);
        var avatar = root.AddComponent<VRPlayerAvatar>();
        (avatar._head, avatar._leftHand, avatar._rightHand, avatar._fakeRightHand) = (head, left, right, fake);
        root.SetActive(true);
        // Read before a frame has passed, so the choice of hand is made on reading and doesn't
        // depend on the per-frame update.
        Assert.Equal(fake.Transform.Position, avatar.GetTransformValues().RightHandPosition);
        _host.Step(1);
        // The real hand is moved along with the other one even while it is inactive.
        Assert.Equal(fake.Transform.Position, right.Transform.Position);
        avatar.SetPlayerName("Ben");
        Assert.Equal("Ben", avatar.UserName);
    }

    [Fact]
    public void The_local_avatar_reports_what_the_rig_pushes_and_refuses_to_show_received_poses()
    {
        var avatar = new SceneObject("Local").AddComponent<DecoupledAvatar>();
        // The avatar was added to an empty object, so it makes its own tracker objects.
        Assert.Equal("Head", avatar.HeadTrackerObject!.Name);
        var head = At(new Vector3(0, 1.7f, 0), Quaternion.Identity);
        var hand = At(new Vector3(0.3f, 1.2f, 0.3f), Quaternion.Identity);
        avatar.SetLeftValid(false);
        avatar.SetPositions(head, hand, null);
        var p = avatar.GetTransformValues();
        Assert.Equal(new Vector3(0, 1.7f, 0), avatar.HeadTrackerObject.Transform.Position);
        Assert.Equal(hand.Position, p.LeftHandPosition);
        // The left hand was marked invalid, but passing a transform for it made it valid again.
        // The null right hand sets no flag by itself.
        Assert.Equal(0, (int)p.InvalidFlags);
        avatar.SetRightValid(false);
        avatar.SetPositions(head, hand, null);
        // With null passed for the right hand the earlier mark stays, so its flag is now reported.
        Assert.Equal(InvalidFlagsEnum.RightHand, avatar.GetTransformValues().InvalidFlags);
        avatar.UpdateTransformValues(TransformPackage.CreateNew(false));
        Assert.Contains("[DecoupledAvatar] This is a local representation of method, it should never be called.", _logs.Errors);
        avatar.SetColor(Color.Red);
        Assert.Equal(Color.Red, avatar.GetColor());
    }

    [Fact]
    public void The_head_offset_turns_with_the_tracked_yaw()
    {
        var eyes = At(new Vector3(1, 1.7f, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var offset = new SceneObject("Head centre").AddComponent<HeadTrackingOffset>();
        offset._trackedTransform = eyes;
        offset._offset = new Vector3(0, 0, 0.1f);
        _host.Step(1);
        // The quarter turn makes the eyes look along +X. The offset is subtracted in that
        // direction, so x becomes 1 - 0.1 = 0.9 and the head centre lies behind the eyes.
        Near(new Vector3(0.9f, 1.7f, 1), offset.Transform.Position);
        // The estimate is the tracked eye position itself, without the offset.
        Assert.Equal(eyes.Position, offset.CurrentEstimatedHeadPosition);
        // Looking straight down, the up vector gives the heading.
        eyes.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        _host.Step(1);
        // Looking down after a turn about X leaves the up vector along +Z, so the 0.1 now comes
        // off z.
        Near(new Vector3(1, 1.7f, 0.9f), offset.Transform.Position);
    }

    [Fact]
    public void The_desktop_avatar_walks_with_the_keys_and_turns_with_the_mouse()
    {
        var root = new SceneObject("Desk");
        var head = new SceneObject("Head");
        head.Transform.SetParent(root.Transform, false);
        var avatar = root.AddComponent<DefaultPlayerAvatar>();
        avatar._head = head;
        Input.PressKey(KeyCode.W);
        Input.PressKey(KeyCode.D);
        _host.Step(10);
        // Input is static, so a key left pressed would still be down for whatever runs next.
        Input.ReleaseKey(KeyCode.W);
        Input.ReleaseKey(KeyCode.D);
        _host.Step(1);
        // The distance for ten frames at one unit per second. Each axis needs just 80 per cent of
        // it, which leaves room for a slower start.
        float walked = Time.DeltaTime * 10;
        Assert.True(root.Transform.Position.Z > walked * 0.8f && root.Transform.Position.X > walked * 0.8f, root.Transform.Position.ToString());
        Assert.Equal(head.Transform.Position, avatar.GetTransformValues().HeadPosition);
        // A received package must not move this avatar: it goes on reporting its own head.
        avatar.UpdateTransformValues(TransformPackage.CreateNew(true));
        Assert.Equal(head.Transform.Position, avatar.GetTransformValues().HeadPosition);
    }
}
