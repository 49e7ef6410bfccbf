/*
 * Checks where PlaceInFrontOfCamera puts an object: along a direction from the camera, short of
 * any collider in the way, optionally dropped to the floor, and in the player's element space when
 * a player is given. The tests reach it through Place, set up obstacles with Wall and compare
 * positions with Near. Many expected values contain 0.05, half the edge of the small cube that is
 * cast when there is no visible object to measure.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Files;

public class PlacementTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    public void Dispose() => _host.Dispose();

    private static readonly Pose Forward = new(new Vector3(0, 1.5f, 0), Quaternion.Identity);

    private static SceneObject Wall(Vector3 center, Vector3 size)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = center;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>
    /// The default fall and lift of zero leave the height of the spot unchanged.
    /// </summary>
    private static Pose Place(Pose camera, Vector3 direction, float displacement, SceneObject? o = null, ProcedurePlayer? player = null,
        float fall = 0f, float lift = 0f) =>
        ProcedureContentUtility.PlaceInFrontOfCamera(camera, direction, displacement, o, player, fall, lift);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Without_anything_in_reach_the_spot_lies_the_full_distance_along_the_direction()
    {
        // The direction has length 4 but the spot is only 2.05 away, so just its heading counts.
        // The 0.05 comes on top of the requested distance.
        var pose = Place(Forward, new Vector3(0, 0, 4), 2f);
        Near(new Vector3(0, 1.5f, 2.05f), pose.Position);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, pose.Rotation));
    }

    [Fact]
    public void A_wall_stops_the_cast_box_of_the_object()
    {
        // The near face lies at 3 - 0.1 = 2.9. The cube reaches half a unit ahead of its centre,
        // so the centre stops at 2.4.
        Wall(new Vector3(0, 1.5f, 3f), new Vector3(4, 4, 0.2f));
        var item = Primitives.Create(PrimitiveType.Cube);
        item.Transform.Position = new Vector3(0, 0, 0);
        item.AddComponent<BoxCollider>();

        var pose = Place(Forward, Vector3.UnitZ, 5f, item);

        // The unit cube's front touches the wall's face at z = 2.9; its own collider was not in the way.
        Near(new Vector3(0, 1.5f, 2.4f), pose.Position);
        Assert.True(item.ActiveSelf);
    }

    [Fact]
    public void A_camera_looking_down_faces_along_its_up_axis_and_stays_upright()
    {
        // Looking straight down, the camera's forward axis has no horizontal part to face along.
        // Its up axis takes over, flattened to the ground and normalized.
        var down = new Pose(Vector3.Zero, Mathx.FromEuler(90, 0, 0));
        var pose = Place(down, -Vector3.UnitY, 1f);
        var up = Vector3.Transform(Vector3.UnitY, down.Rotation);
        Near(Vector3.Normalize(new Vector3(up.X, 0, up.Z)), Vector3.Transform(Vector3.UnitZ, pose.Rotation));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, pose.Rotation));
    }

    [Fact]
    public void A_dropped_spot_rests_on_the_floor_or_falls_the_whole_way()
    {
        // Nothing lies below yet, so the spot falls the full 2 from 1.5 to -0.5. This has to run
        // before the floor is added.
        Assert.Equal(-0.5f, Place(Forward, Vector3.UnitZ, 2f, fall: 2f).Position.Y, 3);

        Wall(new Vector3(0, -0.1f - 0.1f, 2f), new Vector3(10, 0.2f, 10));
        // The floor's top is 1.6 below the spot at 1.5.
        var pose = Place(Forward, Vector3.UnitZ, 2f, fall: 2f);
        Assert.Equal(-0.1f + 0.05f, pose.Position.Y, 3);
        // Starting 1.5 higher, at 3.0, a fall of 3.5 reaches down to the same -0.5, and the
        // resting height on the floor does not change.
        var lifted = Place(Forward, Vector3.UnitZ, 2f, fall: 3.5f, lift: 1.5f);
        Assert.Equal(-0.1f + 0.05f, lifted.Position.Y, 3);
    }

    [Fact]
    public void An_object_without_renderers_is_cast_as_the_small_cube_around_its_place()
    {
        Wall(new Vector3(0, 1.5f, 3f), new Vector3(4, 4, 0.2f));
        var empty = new SceneObject("Empty");
        var pose = Place(Forward, Vector3.UnitZ, 5f, empty);
        // The wall's face is at 2.9 and the small cube reaches 0.05 ahead of its centre, which
        // gives 2.85.
        Near(new Vector3(0, 1.5f, 2.85f), pose.Position);
    }

    [Fact]
    public void With_a_player_the_pose_is_in_its_element_space()
    {
        var elements = new SceneObject("Elements");
        elements.Transform.Position = new Vector3(10, 0, 0);
        elements.Transform.Rotation = Mathx.FromEuler(0, 90, 0);
        var player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        player.ProcedureElementsParent = elements.Transform;

        var pose = Place(Forward, Vector3.UnitZ, 2f, player: player);

        // The world spot lies at (-10, 1.5, 2.05) from the elements' origin. Undoing their quarter
        // turn gives about (-2.05, 1.5, -10).
        Near(elements.Transform.InverseTransformPoint(new Vector3(0, 1.5f, 2.05f)), pose.Position);
        // World forward is the space's -x after its quarter turn.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, pose.Rotation));
    }
}
