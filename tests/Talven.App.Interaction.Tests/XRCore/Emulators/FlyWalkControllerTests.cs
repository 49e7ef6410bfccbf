/*
 * Drives the controller by hand, without keys or mouse: Rig builds a foot with a head above it,
 * and Drive feeds the same input for a number of frames. The controller moves the foot for walking
 * and flying and shifts only the head for looking higher or lower while walking. Floors lie on the
 * teleport layer and walls on the blocking layer, matching the two masks given to the rig.
 * Expected distances are computed from the speed and the frame time, so a floor has to exist
 * before the walk starts.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.XRCore.Emulators;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr.Rig.Emulators;

public class FlyWalkControllerTests : EngineTestBase
{
    private static FlyWalkController Rig(Vector3 start)
    {
        var foot = new SceneObject("Foot");
        // The foot stays inactive until both masks are set, so the controller wakes with its
        // settings in place.
        foot.SetActive(false);
        foot.Transform.Position = start;
        var head = new SceneObject("Head");
        head.Transform.SetParent(foot.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        var c = head.AddComponent<FlyWalkController>();
        c._floorRaycastSettings = new[]
        {
            new CoreMovementController.FloorRaycastSettings { layerMask = TeleportMask, raycastOriginYOffset = 1f, raycastDistance = 2f },
        };
        c._collisionLayerMask = BlockingMask;
        foot.SetActive(true);
        return c;
    }

    /// <summary>
    /// Input is strafe in X, up in Y and forward in Z. The host steps first, so each application
    /// belongs to a fresh frame, and rotation comes before movement, though it is zero here.
    /// </summary>
    private void Drive(FlyWalkController c, Vector3 input, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            c.ApplyRotation(Vector2.Zero);
            c.ApplyMovement(input, 1f);
        }
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void Forward_and_strafe_together_move_as_fast_as_forward_alone()
    {
        Floor();
        var straight = Rig(Vector3.Zero);
        var diagonal = Rig(new Vector3(10f, 0f, 0f));
        Drive(straight, new Vector3(0f, 0f, 1f), 30);
        // The input (1, 0, 1) is about 1.41 long. Used as it is, it would carry the diagonal rig
        // 41 percent further than the straight one, so the controller has to limit it to length 1.
        Drive(diagonal, new Vector3(1f, 0f, 1f), 30);
        float expected = 30 * Time.DeltaTime * straight.Speed;
        Assert.Equal(expected, Flat(straight.FootTransform.Position), 3);
        Assert.Equal(expected, Flat(diagonal.FootTransform.Position - new Vector3(10f, 0f, 0f)), 3);
        Assert.Equal(1.7f, straight.HeadTransform.Position.Y, 3);
    }

    [Fact]
    public void A_wall_at_45_degrees_is_slid_along_and_never_crossed()
    {
        Floor();
        var wall = Box("Wall", new Vector3(0f, 1.5f, 2f), new Vector3(10f, 3f, 0.1f), BlockingLayer, Mathx.FromEuler(0f, 45f, 0f));
        var c = Rig(Vector3.Zero);
        Drive(c, new Vector3(0f, 0f, 1f), 90);
        var foot = c.FootTransform.Position;
        // Signed distance from the wall's middle plane, positive on the user's side. At the start,
        // 2 away along Z from a wall turned 45 degrees, it is about 1.41; crossing the wall would
        // make it negative.
        float beyond = Vector3.Dot(foot - wall.Transform.Position, -wall.Transform.Forward);
        Assert.True(beyond > 0.2f, $"the body stays before the wall ({beyond})");
        Assert.True(MathF.Abs(foot.X) > 0.5f, $"it slid sideways along the wall ({foot})");
    }

    [Fact]
    public void A_corner_stops_the_user()
    {
        Floor();
        Box("Front", new Vector3(0f, 1.5f, 2f), new Vector3(10f, 3f, 0.1f), BlockingLayer);
        Box("Right", new Vector3(1f, 1.5f, 0f), new Vector3(0.1f, 3f, 10f), BlockingLayer);
        var c = Rig(Vector3.Zero);
        Drive(c, new Vector3(1f, 0f, 1f), 120);
        var settled = c.FootTransform.Position;
        // Ten more frames against both walls must not shift the user, which rules out jitter
        // between the two.
        Drive(c, new Vector3(1f, 0f, 1f), 10);
        Near(settled, c.FootTransform.Position, 1e-4f);
        // The limits are each wall's centre less the body radius of 0.3, plus 0.02 of slack: 1.72
        // in Z and 0.72 in X.
        Assert.True(settled.Z < 2f - 0.3f + 0.02f && settled.X < 1f - 0.3f + 0.02f, $"stopped inside the corner at {settled}");
    }

    [Theory]
    [InlineData(1f, 1.9f)]
    [InlineData(-1f, 1.5f)]
    public void While_walking_up_and_down_moves_only_the_eyes(float input, float height)
    {
        Floor();
        var c = Rig(Vector3.Zero);
        Drive(c, new Vector3(0f, input, 0f), 60);
        Assert.Equal(0f, c.FootTransform.Position.Y, 4);
        Assert.Equal(height, c.HeadTransform.Position.Y, 4);
    }

    [Fact]
    public void While_flying_up_moves_the_body()
    {
        Floor();
        var c = Rig(Vector3.Zero);
        c.FlyMode = true;
        Drive(c, new Vector3(0f, 1f, 0f), 30);
        Assert.True(c.FootTransform.Position.Y > 1f, $"the body rose to {c.FootTransform.Position}");
    }

    [Theory]
    [InlineData(TalvenSessionState.SpaceType.VirtualSpace, true)]
    [InlineData(TalvenSessionState.SpaceType.PhysicalSpace, false)]
    public void Off_an_edge_a_virtual_space_stops_the_user_and_a_physical_one_walks_on(TalvenSessionState.SpaceType space, bool stops)
    {
        var session = new TalvenSessionState();
        session.CurrentSpaceType.Set(space);
        session.Publish(true);
        // The ledge's top is at 0 and it ends at Z = 2. Past that edge there is no floor, and the
        // physical space must carry the user on at the same height instead of dropping or
        // stopping.
        Box("Ledge", new Vector3(0f, -0.05f, 0f), new Vector3(4f, 0.1f, 4f), TeleportLayer);
        var c = Rig(Vector3.Zero);
        Drive(c, new Vector3(0f, 0f, 1f), 120);
        var foot = c.FootTransform.Position;
        Assert.Equal(0f, foot.Y, 3);
        if (stops) Assert.InRange(foot.Z, 1.5f, 2f + c.Speed * Time.DeltaTime + 1e-3f); // within one step of the edge
        else Assert.True(foot.Z > 4f, $"walked on past the edge to {foot}");
    }

    [Fact]
    public void Fly_to_walk_glides_down_at_three_times_the_speed()
    {
        Floor();
        var c = Rig(Vector3.Zero);
        c.FlyMode = true;
        c.FootTransform.Position = new Vector3(0f, 10f, 0f);
        // While flying, a frame without input leaves the body at 10, so the drop measured next
        // comes from the mode change alone.
        Drive(c, Vector3.Zero, 1);
        Assert.Equal(10f, c.FootTransform.Position.Y, 3);

        c.FlyMode = false;
        Drive(c, Vector3.Zero, 1);
        Assert.Equal(10f - 3f * c.Speed * Time.DeltaTime, c.FootTransform.Position.Y, 3);
        Host.RunUntil(() =>
        {
            // The glide advances only as movement is applied, so the condition also drives it,
            // with no input, until the foot is down.
            c.ApplyMovement(Vector3.Zero, 1f);
            return c.FootTransform.Position.Y < 1e-4f;
        }, 300, "landing");
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 5f)]
    [InlineData(4, 0f)]
    [InlineData(-1, 0f)]
    public void The_speed_comes_from_the_table_and_an_index_outside_it_gives_zero(int index, float speed)
    {
        var c = Rig(Vector3.Zero);
        c.SpeedIndex = index;
        Assert.Equal(speed, c.Speed);
        // A custom speed wins over the table, even when the index lies outside it.
        c.SetCustomSpeed(1.25f);
        Assert.Equal(1.25f, c.Speed);
    }

    [Fact]
    public void A_pose_saved_without_a_camera_restores_the_camera_at_the_origin()
    {
        Floor();
        var c = Rig(new Vector3(2f, 0f, 3f));
        // The rig's head carries no camera and none exists yet, so the pose has no camera
        // placement to record.
        var pose = c.GetCurrentPose();
        c.FootTransform.Position = new Vector3(8f, 0f, 8f);
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(5f, 5f, 5f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        Assert.Same(camera, Camera.Main);

        c.RestorePose(pose);
        Near(new Vector3(2f, 0f, 3f), c.FootTransform.Position);
        // The foot returns to where it was saved, but the camera made later goes to the origin and
        // to perspective, the defaults of a pose that knew no camera.
        Near(Vector3.Zero, cameraObject.Transform.Position);
        Assert.False(camera.Orthographic);
        // Restoring nothing must be accepted without an exception.
        c.RestorePose(null);
    }
}
