/*
 * Covers how the device manager rigs a plain desktop camera and moves it. The manager treats the
 * camera as the head and puts a base above it in the hierarchy, on the floor; moves act on the
 * base, and the feet are the point below the head. The tests create the camera first, then ask for
 * the shared Instance, and compare world positions and headings. One test publishes platform, user
 * and alignment states to show when moves are refused, and another runs with no camera at all.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Engine.Core;
using Talven.XRCore;

namespace Talven.Tests.Xr;

public class BaseXRDeviceManagerTests : EngineTestBase
{
    /// <summary>
    /// Off the origin on all three axes, so a lost coordinate shows up. The floor point below it is
    /// (1, 0, 2).
    /// </summary>
    private static readonly Vector3 CameraStart = new(1f, 1.6f, 2f);

    /// <summary>
    /// Compares by distance, so the tolerance of 0.0001 covers the three axes together and absorbs
    /// rounding from the transform maths.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Heading in degrees from -180 to 180: +Z gives 0 and +X gives 90. The Y part is left out, so
    /// looking up or down does not change the result.
    /// </summary>
    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    private static Camera DesktopCamera(float yawDegrees = 0f)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = CameraStart;
        cam.Transform.Rotation = Mathx.FromEuler(0f, yawDegrees, 0f);
        return cam.AddComponent<Camera>();
    }

    [Fact]
    public void Without_a_setup_it_rigs_the_desktop_camera_as_the_head_above_a_floor_base()
    {
        var camera = DesktopCamera();
        var manager = BaseXRDeviceManager.Instance;

        Assert.Same(camera.Transform, manager.CameraRigHead);
        Assert.Same(camera, manager.CameraRigCamera);
        var rigBase = manager.GetBaseTransform();
        Assert.NotNull(rigBase);
        Assert.Same(rigBase, camera.Transform.Parent);
        // Putting a parent above the camera must not move it in the world.
        Near(CameraStart, camera.Transform.Position);
        Near(new Vector3(1f, 0f, 2f), manager.GetFootPosition());
    }

    [Fact]
    public void Override_sets_the_head_rotation_and_height_and_the_base_on_the_floor()
    {
        var camera = DesktopCamera();
        var manager = BaseXRDeviceManager.Instance;
        var turn = Mathx.FromEuler(10f, 90f, 0f);

        manager.OverridePositionAndRotation(new Vector3(3f, 1.75f, -4f), turn);

        // The height is split off: the base takes x and z at floor level, and the 1.75 goes to the
        // head alone.
        Near(new Vector3(3f, 0f, -4f), manager.GetBasePosition());
        Near(new Vector3(3f, 1.75f, -4f), camera.Transform.Position);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as equal.
        Assert.True(Quaternion.Dot(turn, camera.Transform.Rotation) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void Set_foot_position_puts_the_feet_on_the_point_and_keeps_the_heading()
    {
        var camera = DesktopCamera(yawDegrees: 40f);
        var manager = BaseXRDeviceManager.Instance;
        camera.Transform.LocalPosition = new Vector3(0.3f, 1.6f, -0.2f); // the head off the base's centre

        // The feet lie below the head, not at the base. With the head off centre, the base has to
        // stop short of the target by the head's turned offset, or the feet would land beside the
        // point.
        manager.SetFootPosition(new Vector3(-5f, 0.5f, 7f));

        Near(new Vector3(-5f, 0.5f, 7f), manager.GetFootPosition());
        Assert.Equal(40f, Yaw(camera.Transform.Forward), 3);
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(-120f, 50f)]
    [InlineData(179f, -90f)]
    public void Absolute_base_rotation_turns_the_head_to_the_heading_whatever_its_own_yaw(float heading, float headYaw)
    {
        var camera = DesktopCamera();
        var manager = BaseXRDeviceManager.Instance;
        camera.Transform.LocalRotation = Mathx.FromEuler(0f, headYaw, 0f);

        // The base has to make up for the head's own yaw: for a heading of -120 with the head at
        // 50, it must turn to -170. The pitch of 25 in the argument must not disturb the heading.
        manager.SetAbsoluteBaseRotation(Mathx.FromEuler(25f, heading, 0f));

        Assert.Equal(heading, Yaw(camera.Transform.Forward), 2);
    }

    /// <summary>
    /// A move is refused only when all three hold: VR, a locked coordinate system, and a user
    /// outside the loading box. Each of the other rows breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.Type.VR, true, TalvenUserState.LoadingBoxState.NotInsideLoadingBox, true)]
    [InlineData(PlatformState.Type.VR, true, TalvenUserState.LoadingBoxState.InsideLoadingBox, false)]
    [InlineData(PlatformState.Type.VR, false, TalvenUserState.LoadingBoxState.NotInsideLoadingBox, false)]
    [InlineData(PlatformState.Type.PC, true, TalvenUserState.LoadingBoxState.NotInsideLoadingBox, false)]
    [InlineData(PlatformState.Type.iOS, true, TalvenUserState.LoadingBoxState.NotInsideLoadingBox, false)]
    public void A_locked_headset_outside_the_loading_box_refuses_moves_and_holds_the_base_at_the_origin(
        PlatformState.Type platform, bool locked, TalvenUserState.LoadingBoxState box, bool refused)
    {
        DesktopCamera();
        var manager = BaseXRDeviceManager.Instance;
        var rigBase = manager.GetBaseTransform()!;
        // Starts the base away from the origin and turned, so a refusal that merely ignored the
        // moves would fail: the base must actually be brought back to zero.
        rigBase.SetPositionAndRotation(new Vector3(2f, 0f, 2f), Mathx.FromEuler(0f, 45f, 0f));
        new PlatformState(platform, PlatformState.SubState.Virtual, false, "", false).Publish(true);
        var user = new TalvenUserState();
        user.UserLoadingBoxState.Set(box);
        user.Publish(true);
        var alignment = new AnchorAlignmentState();
        alignment.LockCoordinateSystem.Set(locked);
        alignment.Publish(true);
        Host.Step(); // the manager finds the holders at its start

        manager.SetFootPosition(new Vector3(9f, 0f, 9f));
        manager.OverridePositionAndRotation(new Vector3(9f, 1.5f, 9f), Quaternion.Identity);

        if (refused)
        {
            Near(Vector3.Zero, rigBase.Position);
            Assert.Equal(Quaternion.Identity, rigBase.Rotation);
        }
        else
        {
            // The second move asks for a head at 1.5 above (9, 0, 9), so the base ends on the
            // floor at that point.
            Near(new Vector3(9f, 0f, 9f), rigBase.Position);
        }
    }

    [Fact]
    public void Without_a_camera_the_queries_fall_back_and_the_moves_do_nothing()
    {
        var manager = BaseXRDeviceManager.Instance;

        Assert.Null(manager.GetBaseTransform());
        Assert.Null(manager.CameraRigHead);
        Assert.Equal(Vector3.Zero, manager.GetFootPosition());
        Assert.Equal(Vector3.UnitZ, manager.EstimateBodyForward());
        // These three calls have no result to compare; the test passes when none of them throws
        // without a rig.
        manager.SetFootPosition(Vector3.One);
        manager.OverridePositionAndRotation(Vector3.One, Quaternion.Identity);
        manager.SetAbsoluteBaseRotation(Quaternion.Identity);
    }
}
