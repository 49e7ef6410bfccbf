/*
 * Drives manual alignment with simulated hand controllers: a grip grabs the space, moving the hand
 * carries and turns it, and releasing brings back a popup whose first slot finishes the placement.
 * Tests set poses with Move, start through Placing, change a grip and then step the host, because
 * the controller reacts to input on a frame. The second class checks the floor outline, which
 * appears and goes without any frame in between.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Manual;
using Talven.Engine;
using Talven.Engine.XR;
using Talven.XRCore;

namespace Talven.Tests.Ar;

public class ManualAlignmentVRTests : ManualAlignmentTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructors, so Hand must stay static and free of
    /// host state; the devices are connected only in the constructor body.
    /// </summary>
    private readonly XRDeviceState _left = Hand("Left", XRNode.LeftHand, InputDeviceCharacteristics.Left);
    private readonly XRDeviceState _right = Hand("Right", XRNode.RightHand, InputDeviceCharacteristics.Right);
    private readonly Transform _leftTransform;
    private readonly Transform _rightTransform;

    public ManualAlignmentVRTests() : base(PlatformState.Type.VR)
    {
        InputDevices.Connect(_left);
        InputDevices.Connect(_right);
        var rig = new SceneObject("XR Rig").AddComponent<XrKitDeviceManager>();
        _leftTransform = new SceneObject("Left Controller").Transform;
        _rightTransform = new SceneObject("Right Controller").Transform;
        rig.LeftControllerTransform = _leftTransform;
        rig.RightControllerTransform = _rightTransform;
    }

    private static XRDeviceState Hand(string name, XRNode node, InputDeviceCharacteristics side)
    {
        var state = new XRDeviceState(name, InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand | side, node);
        // Marks the device as tracked before it is connected, so a test begins with a usable hand
        // and loses it only by disconnecting it.
        state.SetTracked(true);
        return state;
    }

    private void Move(XRDeviceState hand, Vector3 position, float yaw)
    {
        // The device pose and the rig's controller transform are set to the same values, so the
        // two sources of a hand's pose cannot disagree within a test.
        hand.SetPose(position, Mathx.FromEuler(0f, yaw, 0f));
        (hand == _left ? _leftTransform : _rightTransform).SetPositionAndRotation(position, Mathx.FromEuler(0f, yaw, 0f));
    }

    private static void Grip(XRDeviceState hand, bool pressed) => hand.Set(CommonUsages.GripButton, pressed);

    private ManualAlignmentControllerVR Placing(bool elastics = false)
    {
        var controller = Controller<ManualAlignmentControllerVR>();
        // With elastics off the holder reaches the hand in a single frame, which lets tests
        // compare exact positions. The value is set before placement starts.
        controller._enableElastics = elastics;
        controller.StartManualPlacement();
        // Waits for the popup so that a later null Popup() proves the grab hid it, not that it had
        // yet to open.
        Host.RunUntil(() => Popup() is not null, what: "the alignment popup");
        return controller;
    }

    /// <summary>
    /// Both grips go down before the same frame, so the order of the Grip calls cannot decide the
    /// winner. The left grip stays pressed throughout and takes over without a new press.
    /// </summary>
    [Fact]
    public void With_both_grips_the_right_hand_grabs_and_the_left_takes_over_only_after_a_release()
    {
        Move(_left, new Vector3(-0.3f, 1f, 0.5f), 0f);
        Move(_right, new Vector3(0.3f, 1f, 0.5f), 0f);
        var controller = Placing();
        Grip(_left, true);
        Grip(_right, true);
        Host.Step();

        Assert.Equal(XRNode.RightHand, controller.ActiveNode);
        Assert.True(controller.IsActivelyAligning());
        Assert.Equal(ManualAlignmentController.PlacementHolderName, Space.Transform.Parent?.SceneObject.Name);
        Assert.Null(Popup());

        Grip(_right, false);
        Host.Step();
        // The frame that sees the release leaves no hand active; the held left grip is picked up
        // only on the following frame.
        Assert.Null(controller.ActiveNode);
        Assert.False(controller.FollowUser);

        Host.Step();
        Assert.Equal(XRNode.LeftHand, controller.ActiveNode);
    }

    /// <summary>
    /// From 10 to 200 degrees is a turn of +190, and the signed shortest angle for that is 190 -
    /// 360 = -170. The holder takes X and Z from the hand, but the hand's rise from 1 to 1.4 leaves
    /// its height at 0.2.
    /// </summary>
    [Fact]
    public void The_space_follows_the_hand_and_a_heading_change_of_190_degrees_turns_it_by_minus_170()
    {
        Move(_right, new Vector3(0.3f, 1f, 0.5f), 10f);
        var controller = Placing();
        Grip(_right, true);
        Host.Step();
        float spaceHeading = Heading(Space.Transform.Rotation);
        // Taken after the grab, when the holder exists. Only its length is compared later, since
        // the turn changes its direction.
        var offset = Space.Transform.Position - controller.PlacementHolder!.Transform.Position;

        Move(_right, new Vector3(1.3f, 1.4f, -0.5f), 200f);
        Host.Step();

        var holder = controller.PlacementHolder!.Transform;
        Assert.Equal(new Vector3(1.3f, 0.2f, -0.5f), holder.Position);
        float turned = Talven.Ar.Qr.QrAlignmentController.SmallestAngle(spaceHeading, Heading(Space.Transform.Rotation));
        Assert.Equal(-170f, turned, 2);
        // The space turned about the holder, keeping its distance.
        Assert.Equal(offset.Length(), (Space.Transform.Position - holder.Position).Length(), 3);
    }

    /// <summary>
    /// Losing the device counts as a release even though the grip was never let go. The popup's
    /// return is timed from that frame, with 0.02 s allowed below the delay and 0.05 s above it for
    /// frame steps.
    /// </summary>
    [Fact]
    public void A_controller_that_goes_invalid_ends_the_grab_and_the_popup_returns_after_0_4_s()
    {
        Move(_right, new Vector3(0.3f, 1f, 0.5f), 0f);
        var controller = Placing();
        Grip(_right, true);
        Host.Step();
        Assert.True(controller.IsActivelyAligning());

        InputDevices.Disconnect(_right);
        Host.Step();
        Assert.False(controller.FollowUser);
        Assert.Null(controller.ActiveNode);

        float released = Time.CurrentTime;
        Host.RunUntil(() => Popup() is not null, what: "the popup again");
        Assert.InRange(Time.CurrentTime - released, ManualAlignmentController.PopupDelayAfterRelease - 0.02f, ManualAlignmentController.PopupDelayAfterRelease + 0.05f);
    }

    /// <summary>
    /// The second grab comes about 0.2 s after the release, inside the popup delay.
    /// </summary>
    [Fact]
    public void A_new_grab_within_0_4_s_of_a_release_keeps_the_popup_hidden()
    {
        Move(_right, new Vector3(0.3f, 1f, 0.5f), 0f);
        var controller = Placing();
        Grip(_right, true);
        Host.Step();
        Grip(_right, false);
        Host.Step();
        RunSeconds(0.2f);
        Grip(_right, true);
        Host.Step(2);

        // Together with the earlier 0.2 s this passes the 0.4 s mark, so a popup still pending
        // from the first release would have opened by now.
        RunSeconds(0.5f);
        Assert.True(controller.IsActivelyAligning());
        Assert.Null(Popup());
    }

    /// <summary>
    /// Finishing must detach the space from the holder without shifting it, and must remove the
    /// holder itself.
    /// </summary>
    [Fact]
    public void Done_aligns_and_leaves_the_space_where_it_is_detached_from_the_holder()
    {
        Move(_right, new Vector3(0.3f, 1f, 0.5f), 0f);
        var controller = Placing();
        Grip(_right, true);
        Host.Step();
        Move(_right, new Vector3(-1f, 1f, 2f), 45f);
        Host.Step();
        Grip(_right, false);
        Host.Step();
        // Captured after the release and before the popup is back, so any drift while waiting or
        // on confirming shows up in the comparison.
        var pose = (Space.Transform.Position, Space.Transform.Rotation);
        Host.RunUntil(() => Popup() is not null, what: "the popup again");

        var popup = Popup()!;
        Assert.Equal("Done", SlotText(popup, 0));
        Slot(popup, 0).OnClick.Invoke();
        Host.Step();

        Assert.Equal(EAlignmentState.Aligned, Alignment.AlignmentState.Value);
        Assert.Null(Space.Transform.Parent);
        Assert.Equal(pose.Position, Space.Transform.Position);
        Assert.False(controller.PlacementMode);
        // Searches the scene by name, because a cleared reference in the controller would not
        // prove that the holder object is gone.
        Assert.Null(EngineObject.FindObjectsByType<Transform>().FirstOrDefault(t => t.SceneObject.Name == ManualAlignmentController.PlacementHolderName));
    }

    /// <summary>
    /// Cancels in the middle of a grab, the case where the space still hangs under the holder. It
    /// must be detached, and no delayed popup may be open after the next frame.
    /// </summary>
    [Fact]
    public void Cancelling_ends_the_placement_without_aligning()
    {
        Move(_right, new Vector3(0.3f, 1f, 0.5f), 0f);
        var controller = Placing();
        Grip(_right, true);
        Host.Step();

        controller.CancelManualPlacement();
        Host.Step();

        Assert.Equal(EAlignmentState.None, Alignment.AlignmentState.Value);
        Assert.Null(Space.Transform.Parent);
        Assert.False(controller.PlacementMode);
        Assert.Null(Popup());
    }

    /// <summary>
    /// Clears the space that the base constructor made current. The start is then refused with a
    /// warning instead of an exception, and the extra frames give a popup the chance to appear
    /// wrongly.
    /// </summary>
    [Fact]
    public void Without_a_current_space_manual_placement_does_not_start()
    {
        Talven.Content.Spaces.ContentSpaceManager.Instance.CurrentContentSpace = null;
        var controller = Controller<ManualAlignmentControllerVR>();

        controller.StartManualPlacement();
        Host.Step(3);

        Assert.False(controller.PlacementMode);
        Assert.Null(Popup());
        Assert.Contains(Log.Warnings, w => w.StartsWith("[ManualAlignment]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expected values are the share of the hand's movement covered in one frame. For a 1 mm step,
    /// 0.85 moves the holder 0.85 mm and 0.01 moves it 0.01 mm; a _farMovement of 0 selects the
    /// first, 0.3 the second.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.85f)]
    [InlineData(0.3f, 0.01f)]
    public void The_elastic_follows_a_far_movement_quickly_and_with_no_far_movement_always_by_085(float farMovement, float expected)
    {
        Move(_right, new Vector3(0f, 1f, 0f), 0f);
        var controller = Placing(elastics: true);
        controller._farMovement = farMovement;
        Grip(_right, true);
        Host.Step();
        // The start is read after the grab has placed the holder, so only the following 1 mm step
        // is measured.
        var start = controller.PlacementHolder!.Transform.Position;

        // A 1 mm step: far below the mapping's range, so only the setting decides.
        Move(_right, new Vector3(0.001f, 1f, 0f), 0f);
        Host.Step();

        float covered = (controller.PlacementHolder.Transform.Position.X - start.X) / 0.001f;
        Assert.Equal(expected, covered, 2);
    }
}

/// <summary>
/// Needs no hands or rig, since the outline depends on the space's content and load state and not
/// on a grab.
/// </summary>
public class ManualAlignmentOutlineTests : ManualAlignmentTestBase
{
    public ManualAlignmentOutlineTests() : base(PlatformState.Type.VR)
    {
    }

    [Fact]
    public void Placement_draws_the_floor_outline_and_a_load_state_change_removes_it()
    {
        // The space is initialised and given a permanent viewer first, so that there is content to
        // outline when placement starts.
        Space.CreateNewContentSpace("Space", null);
        var item = new SceneObject("Item").AddComponent<Talven.Content.Viewers.ViewerRoot>();
        item.Transform.SetParent(Space.Transform, false);
        Space.AddContentViewer(item, Talven.Content.Spaces.ViewerCategory.Permanent, false);
        var controller = Controller<ManualAlignmentControllerVR>();

        controller.StartManualPlacement();
        Assert.NotNull(controller.OutlineHelper!.OutlineObject);
        Assert.True(controller.OutlineHelper.OutlineObject!.ActiveSelf);

        // The outline must be gone as soon as Set returns: no frame is run before the check, so
        // removal has to happen in the change notification itself.
        Talven.Content.Spaces.ContentSpaceManager.Instance.State.LoadState.Set(Talven.Content.Spaces.ContentSpaceManagerState.SpaceLoadState.Unloading);

        Assert.Null(controller.OutlineHelper.OutlineObject);
    }
}
