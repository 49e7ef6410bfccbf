/*
 * Runs the complete desktop rig from RigAssets with simulated keys, so that input, movement, floor
 * search and collision are tested together. Each test publishes the PC platform state first, then
 * builds the rig, steps the host to let it settle, and holds W. The last test walks the rig into a
 * corner of the demo room, built from boxes or from meshes, and checks in every frame both the
 * body's position and that no wall lies between the eye and the corners of the near plane.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Server.Demo;
using Talven.Tests.Engine.Core;
using Talven.XRCore.Emulators;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr.Rig.Emulators;

/// <summary>The desktop rig as the scenes build it: keys walk it over the teleport surfaces and walls stop it.</summary>
public class PcRigTests : EngineTestBase
{
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void W_walks_the_rig_whether_its_floor_was_there_when_it_woke_or_came_later(bool floorLater)
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        if (!floorLater) Floor();
        var rig = RigAssets.BuildPcRig(Vector3.Zero);
        Host.Step(2);
        // In the late case the rig has already run two frames with nothing below it, so it must
        // look for the floor again and not keep the first failure.
        if (floorLater) Floor();
        Host.Step(2);
        Input.PressKey(KeyCode.W);
        Host.Step(30);
        Input.ReleaseKey(KeyCode.W);
        var foot = rig.Emulator.FootTransform.Position;
        Assert.True(foot.Z > 1f, $"walked forward to {foot}");
        Assert.Equal(0f, foot.Y, 3);
        Assert.Equal(1.7f, rig.Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_wall_of_teleport_surface_stops_the_walk_before_it()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        Floor();
        // The wall is on the teleport layer, so a surface that can be stood on must also block the
        // body.
        Box("Wall", new Vector3(0f, 1.5f, 2f), new Vector3(10f, 3f, 0.1f), TeleportLayer);
        var rig = RigAssets.BuildPcRig(Vector3.Zero);
        Host.Step(2);
        Input.PressKey(KeyCode.W);
        Host.Step(120);
        Input.ReleaseKey(KeyCode.W);
        var foot = rig.Emulator.FootTransform.Position;
        // The upper limit is the wall's centre at 2, less half its thickness, less the body radius
        // of 0.3, plus 0.02 of slack: 1.67. The lower one proves the walk got as far as the wall.
        Assert.InRange(foot.Z, 1.5f, 2f - 0.05f - 0.3f + 0.02f);
        Assert.Equal(0f, foot.Y, 3);
    }

    /// <summary>The demo room's colliders: the boxes its bundle declares, or the room model's meshes as the desktop demo adds them.</summary>
    private static void DemoRoom(bool meshes)
    {
        foreach (var box in DemoRoomBundle.RoomBoxes())
        {
            if (!meshes)
            {
                // As boxes, only the floor is a teleport surface and the rest blocks. As meshes,
                // the walls share the floor's layer, so the two cases test different collider
                // types and different layers.
                Box(box.Name, box.Center, box.Size, box.Name == "Floor" ? TeleportLayer : BlockingLayer);
                continue;
            }
            var part = new SceneObject(box.Name) { Layer = TeleportLayer };
            part.Transform.Position = box.Center;
            // The cube mesh has sides of 1, so scaling it by the box's size gives the same extent
            // as the box collider.
            part.Transform.LocalScale = box.Size;
            part.AddComponent<MeshCollider>().SetMesh(Primitives.GetMesh(PrimitiveType.Cube));
        }
    }

    /// <summary>A wall between the eye and a corner of the view's near plane: the picture shows what is behind that wall.</summary>
    private static string? WallCutByTheView(Camera camera, LayerMask walls)
    {
        var t = camera.Transform;
        // Half the height of the near plane is near x tan(half the field of view); dividing by 360
        // halves the angle and turns it into radians at once. With near 0.1 and 60 degrees, up is
        // about 0.058, and an aspect of 16:9 makes side about 0.103.
        float near = camera.NearClipPlane, up = near * MathF.Tan(camera.FieldOfView * MathF.PI / 360f), side = up * camera.Aspect;
        foreach (var (x, y) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
        {
            var corner = t.Position + t.Forward * near + t.Right * (x * side) + t.Up * (y * up);
            // Reports the first corner that is cut off, with the wall's name and the eye's
            // position for the failure message. Null means that all four are clear.
            if (Physics.Linecast(t.Position, corner, out var hit, walls)) return $"{hit.Collider!.SceneObject.Name} at {t.Position}";
        }
        return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_and_turning_into_the_demo_rooms_north_east_corner_keeps_the_body_and_the_view_inside_the_room(bool meshes)
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        DemoRoom(meshes);
        var rig = RigAssets.BuildPcRig(new Vector3(2f, 0f, 2f));
        // Fixed, because the width of the near plane, and so how near a wall may come, depends on
        // it.
        rig.Camera.Aspect = 1280f / 720f;
        var walls = rig.Emulator._collisionLayerMask;
        Host.Step(2);
        // The furthest the body's centre may go: the room's half size less the body radius, with
        // 0.02 of slack.
        float inner = DemoRoomBundle.HalfSize - rig.Emulator._collisionRadius + 0.02f;
        // Headed at the corner from either side, straight on or turning with A or D while W is held, at each speed.
        foreach (float yaw in new[] { 20f, 45f, 70f })
        foreach (var turn in new KeyCode?[] { null, KeyCode.A, KeyCode.D })
        for (int speed = 1; speed <= 3; speed++)
        {
            rig.Emulator.SpeedIndex = speed;
            // One rig serves all 27 combinations of yaw, turn and speed, so position and rotation
            // are reset before each walk.
            rig.Emulator.SetFloorPosition(new Vector3(2f, 0f, 2f), false);
            rig.Emulator.SetRotation(Mathx.FromEuler(0f, yaw, 0f));
            Host.Step();
            Input.PressKey(KeyCode.W);
            for (int frame = 0; frame < 300; frame++)
            {
                // The turn key is held for frames 90 to 119 while W stays down, so the view swings
                // round with the body possibly already against a wall.
                if (frame == 90 && turn is { } key) Input.PressKey(key);
                if (frame == 120 && turn is { } held) Input.ReleaseKey(held);
                // Both checks run after each single frame, since a wall cut open for one frame
                // would be missed by looking only at the end.
                Host.Step();
                var foot = rig.Emulator.FootTransform.Position;
                string path = $"yaw {yaw}, turn {turn}, speed {speed}, frame {frame}";
                Assert.True(foot.X < inner && foot.Z < inner, $"{path}: the body left the room at {foot}");
                var cut = WallCutByTheView(rig.Camera, walls);
                Assert.True(cut is null, $"{path}: the view cuts open {cut}");
            }
            Input.ReleaseKey(KeyCode.W);
            Host.Step();
        }
    }
}
