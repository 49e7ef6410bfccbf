/*
 * Checks how OffsetTransformConstraint holds an object against a pointer. Grab points go in first
 * through SetGrabPointData, SetActivePointer then settles which hand's point is active, and
 * ApplyConstraint rewrites the pose passed by reference. The first class runs on a VR platform,
 * where the pointer decides the pose; the second runs on a PC, where a configured rotation does.
 * Each class owns a ManipulationFixture, so the platform is chosen before the constraint is
 * created.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction.Manipulation;

public class OffsetTransformConstraintTests : IDisposable
{
    /// <summary>
    /// Declared first because field initialisers run in order: the engine host and platform state
    /// must exist before the target object is made.
    /// </summary>
    private readonly ManipulationFixture _f = new(PlatformState.Type.VR);
    private readonly SceneObject _target = new("target");
    private readonly OffsetTransformConstraint _constraint;

    public OffsetTransformConstraintTests() => _constraint = _target.AddComponent<OffsetTransformConstraint>();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true, 0.2f)]
    [InlineData(false, 0.1f)]
    public void A_grab_point_is_held_along_the_pointer_scaled_with_the_object_when_asked(bool scale, float distance)
    {
        // With a scale of 2 the grab offset of 0.1 becomes 0.2 when scaling is asked for, and
        // stays 0.1 otherwise, which gives the two rows above.
        _target.Transform.LocalScale = new Vector3(2, 2, 2);
        var pointer = ManipulationFixture.Pointer(Handedness.Right);
        pointer.Transform.SetPositionAndRotation(new Vector3(1, 1, 1), Mathx.AngleAxis(90f, Vector3.UnitY));
        _constraint.SetGrabPointData(new List<GrabPointData> { new() { Position = new Vector3(0.1f, 0, 0), Rotation = new Vector3(0, 0, 30) } }, null, null, scale, false);
        _constraint.SetActivePointer(pointer);
        var pose = TransformValue.Of(_target.Transform);

        _constraint.ApplyConstraint(ref pose);

        // The pointer is turned 90 degrees about Y, so an offset wrongly taken along world X would
        // miss this point.
        var expected = new Vector3(1, 1, 1) + pointer.Transform.Right * distance;
        Assert.True(Vector3.Distance(expected, pose.Position) < 1e-4f, $"{pose.Position} is not {expected}");
        // The grab rotation stands on the right of the product, so its 30 degrees are about the
        // pointer's own Z axis. A dot product close to 1 means the two rotations agree.
        Assert.True(Quaternion.Dot(pointer.Transform.Rotation * Mathx.FromEuler(0, 0, 30), pose.Rotation) > 0.9999f);
    }

    [Fact]
    public void On_visionOS_copies_of_the_grab_points_move_once_and_the_records_stay()
    {
        TalvenStateManager.GetSingleton<PlatformState>(true)!.IsVisionOS.Set(true);
        var right = new List<GrabPointData> { new() { Position = Vector3.Zero } };
        var left = new List<GrabPointData> { new() { Position = Vector3.Zero } };

        _constraint.SetGrabPointData(right, left, null, true, false);
        // The same lists are passed twice on purpose: if the shift were written back into the
        // records, the second call would give 0.016 instead of 0.008.
        _constraint.SetGrabPointData(right, left, null, true, false);

        Assert.Equal(new Vector3(-0.008f, 0, 0.003f), _constraint.GetGrabPoint(true, 0).Position);
        // The left hand mirrors the right: the sign of X flips while Z stays 0.003.
        Assert.Equal(new Vector3(0.008f, 0, 0.003f), _constraint.GetGrabPoint(false, 0).Position);
        Assert.Equal(Vector3.Zero, right[0].Position);
    }

    [Fact]
    public void A_hand_without_points_holds_at_a_default_grab_and_a_pointer_without_controller_counts_as_left()
    {
        _constraint.SetGrabPointData(new List<GrabPointData> { new() { Position = Vector3.One } }, null, null, true, false);

        // The only point given is for the right hand, at (1, 1, 1). Getting a zero position back
        // shows that a pointer without a controller was not treated as right.
        _constraint.SetActivePointer(ManipulationFixture.Pointer());

        var grab = _constraint.ActiveGrabPoint!;
        Assert.Equal((Vector3.Zero, Vector3.Zero, HandPose.Grab), (grab.Position, grab.Rotation, grab.HandPoseType));
    }

    [Fact]
    public void Grab_points_set_up_the_hand_pose_override_and_disabling_removes_it()
    {
        var left = new List<GrabPointData> { new() { HandPoseType = HandPose.GrabPen } };
        _constraint.SetGrabPointData(null, left, null, true, false);
        // SetGrabPointData has added this component to the target; the test never adds it itself.
        var overrider = _target.GetComponent<XrKit_HandPoseOverrider>()!;

        Assert.True(overrider.GetHandPoseConfiguration(ManipulationFixture.Pointer(Handedness.Left), out var leftHand));
        Assert.Equal((1, HandPose.GrabSuggest, (HandPose?)HandPose.GrabPen), leftHand);
        Assert.False(overrider.GetHandPoseConfiguration(ManipulationFixture.Pointer(Handedness.Right), out _));
        // No controller means no pose here, although the constraint counts such a pointer as left
        // when it picks a grab point.
        Assert.False(overrider.GetHandPoseConfiguration(ManipulationFixture.Pointer(), out _));

        _constraint.DisableConstraint();
        // Removal happens in two stages: the component is marked at once, and the lookup is
        // checked to be empty only after the host has stepped.
        Assert.True(overrider.BeingDestroyed);
        Assert.False(_constraint.Enabled);
        _f.Host.Step();
        Assert.Null(_target.GetComponent<XrKit_HandPoseOverrider>());
    }
}

public class OffsetTransformConstraintDesktopTests : IDisposable
{
    private readonly ManipulationFixture _f = new(PlatformState.Type.PC);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 20f)]
    public void Off_headsets_the_content_rotation_holds_unless_the_operation_sets_its_own(bool custom, float degrees)
    {
        var constraint = new SceneObject("target").AddComponent<OffsetTransformConstraint>();
        constraint.SetGrabPointData(null, null, new Vector3(0, 10, 0), true, fromContentConfiguration: true);
        constraint.SetOperationNonVrRotation(new Vector3(0, 20, 0), custom);
        // No pointer is ever made active in this test, so the rotation can only come from the
        // configured values: 10 degrees from the content, or 20 when the operation's own rotation
        // is switched on. The position must come back untouched.
        var pose = new TransformValue(Vector3.One, Quaternion.Identity, Vector3.One);

        constraint.ApplyConstraint(ref pose);

        Assert.True(Quaternion.Dot(Mathx.FromEuler(0, degrees, 0), pose.Rotation) > 0.9999f);
        Assert.Equal(Vector3.One, pose.Position);
    }
}
