/*
 * Checks what the AR managers report while a simulated handheld device looks round a room.
 * Handheld builds the room and a session origin bound to its camera, and the tests add plane,
 * raycast or point cloud managers to that origin. Detection runs as the host steps, so the tests
 * turn the head and then wait on a condition. AddManager routes plane events into _changes, which
 * the first test searches for updates and removals.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Platform.AR;

public class PlaneDetectionTests : EngineTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<ArPlanesChangedEventArgs> _changes = [];

    private (ArRoomFixture Room, SceneObject Origin) Handheld()
    {
        var room = new ArRoomFixture(kind: null);
        var origin = new SceneObject("AR Session Origin");
        origin.AddComponent<ArSessionOrigin>().Camera = room.Camera;
        return (room, origin);
    }

    private ArPlaneManager AddManager(SceneObject origin, PlaneDetectionMode mode = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical)
    {
        var manager = origin.AddComponent<ArPlaneManager>();
        // Mode and handler are set before the host steps again, so the first planes found already
        // obey the mode and reach _changes.
        manager.RequestedDetectionMode = mode;
        manager.PlanesChanged += _changes.Add;
        return manager;
    }

    private static void Turn(ArRoomFixture room, float yaw, float pitch = 0f) =>
        room.SetHead(new Vector3(0f, ArRoomFixture.EyeHeight, 0f), Mathx.FromEuler(pitch, yaw, 0f));

    [Fact]
    public void Planes_are_added_updated_and_removed_with_stable_ids_as_the_head_turns()
    {
        var (room, origin) = Handheld();
        var manager = AddManager(origin);
        Host.RunUntil(() => manager.Trackables.Count == 1, what: "the wall ahead");
        var ahead = manager.Trackables[0];
        var id = ahead.TrackableId;
        Assert.Equal(PlaneAlignment.Vertical, ahead.Alignment);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees. The wall lies towards +Z,
        // so its normal points back along -Z at the viewer.
        Assert.True(Vector3.Dot(ahead.Normal, -Vector3.UnitZ) > 0.999f, $"normal {ahead.Normal}");
        Assert.Matches("^[0-9A-F]{16}-[0-9A-F]{16}$", id.ToString());

        // A little to the right: the same wall, seen wider.
        Turn(room, 20f);
        // Looks for the same plane object in Updated, so a wall that was removed and added again
        // would not pass.
        Host.RunUntil(() => _changes.Any(c => c.Updated.Contains(ahead)), what: "the wall's update");
        Assert.Equal(id, ahead.TrackableId);

        // Round to the wall behind; the wall ahead goes out of sight and is lost.
        Turn(room, 180f);
        Host.RunUntil(() => _changes.Any(c => c.Removed.Any(p => p.TrackableId == id)), what: "the wall ahead's removal");
        Assert.NotEmpty(manager.Trackables);
        // The test on Normal.Z also catches the wall ahead coming back under a new id, since its
        // normal has Z near -1.
        Assert.DoesNotContain(manager.Trackables, p => p.TrackableId == id || p.Normal.Z < -0.9f);
        Assert.True(ahead.IsDestroyed || ahead.SceneObject.IsDestroyed);
        // Within a single event no plane may be both added and removed.
        Assert.All(_changes, c => Assert.Empty(c.Added.Intersect(c.Removed)));
    }

    [Fact]
    public void Only_the_requested_kind_of_plane_is_found_with_a_full_mesh_from_the_template()
    {
        var (room, origin) = Handheld();
        var template = new SceneObject("Plane Template");
        // The template brings a MeshRenderer, and finding one on the detected floor below shows
        // that the plane was made from it.
        template.AddComponent<MeshRenderer>();
        template.SetActive(false);
        var manager = AddManager(origin, PlaneDetectionMode.Horizontal);
        manager.PlanePrefab = template;
        // There is no event to wait for when nothing should happen, so a fixed number of steps
        // gives detection its chance. The wall ahead is in view all the while and must be ignored
        // as vertical.
        Host.Step(12);
        Assert.Empty(manager.Trackables);

        Turn(room, 0f, pitch: 60f);
        Host.RunUntil(() => manager.Trackables.Count == 1, what: "the floor");
        var floor = manager.Trackables[0];
        Assert.Equal(PlaneAlignment.HorizontalUp, floor.Alignment);
        Assert.NotNull(floor.GetComponent<MeshRenderer>());
        var mesh = floor.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, mesh.Vertices.Length);
        Assert.Equal(4, mesh.Tangents.Length);
        Assert.Equal(4, mesh.Uv.Length);
        // Two triangles of three indices each cover the four corners.
        Assert.Equal(6, mesh.Triangles.Length);
        // The mesh normals are in the plane's own space, where up is +Y.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void A_ray_hits_a_plane_only_inside_its_outline_and_nearer_hits_come_first()
    {
        var (room, origin) = Handheld();
        var manager = AddManager(origin);
        var raycaster = origin.AddComponent<ArRaycastManager>();
        Host.RunUntil(() => manager.Trackables.Count == 1, what: "the wall ahead");

        var hits = new List<ArRaycastHit>();
        var eye = new Vector3(0f, ArRoomFixture.EyeHeight, 0f);
        Assert.True(raycaster.Raycast(new Ray(eye, Vector3.UnitZ), hits));
        Assert.Contains(hits, h => h.HitType == ArTrackableType.PlaneWithinPolygon && MathF.Abs(h.Distance - ArRoomFixture.WallAhead) < 1e-3f);
        Assert.Contains(hits, h => h.HitType == ArTrackableType.FeaturePoint && MathF.Abs(h.Distance - ArRoomFixture.WallAhead) < 0.02f);
        // OrderBy is stable, so the sorted list equals the original exactly when distances never
        // decrease, ties included.
        Assert.Equal(hits.OrderBy(h => h.Distance), hits);
        // Far to the side of what the camera saw: no plane there, only the room's feature point.
        Assert.True(raycaster.Raycast(new Ray(eye, Vector3.Normalize(new Vector3(1.9f, 0f, 1.5f))), hits, ArTrackableType.PlaneWithinPolygon | ArTrackableType.FeaturePoint));
        // The list still held plane hits from the first cast, so this also needs Raycast to
        // replace its contents. The ray points about 52 degrees to the right of straight ahead.
        Assert.DoesNotContain(hits, h => h.HitType == ArTrackableType.PlaneWithinPolygon);
        Assert.False(raycaster.Raycast(new Ray(eye, Vector3.UnitY), hits));
    }

    [Fact]
    public void Feature_points_lie_on_the_seen_surfaces_within_a_centimetre_and_keep_their_places()
    {
        var (_, origin) = Handheld();
        var clouds = origin.AddComponent<ArPointCloudManager>();
        Host.RunUntil(() => clouds.Trackables.Count == 1 && clouds.Trackables[0].Positions is { Length: > 0 }, what: "feature points");
        var cloud = clouds.Trackables[0];
        // Positions are relative to the cloud's transform, so they are turned into world points
        // before being compared with the room.
        var first = cloud.Positions!.Select(p => cloud.Transform.TransformPoint(p)).ToHashSet();
        // Allows 5 mm off the wall, plus a tenth of a millimetre for rounding.
        Assert.All(first, p => Assert.True(MathF.Abs(p.Z - ArRoomFixture.WallAhead) <= 0.0051f, $"point {p}"));
        var near = first.Count(p => Vector3.Distance(p, new Vector3(0f, ArRoomFixture.EyeHeight, ArRoomFixture.WallAhead)) < 0.15f);
        Assert.True(near >= 10, $"{near} points near the wall's middle");

        var before = cloud.Positions;
        // Compares references because a new pass is expected to hand out a new array with equal
        // contents; comparing values would never see the change.
        Host.RunUntil(() => !ReferenceEquals(cloud.Positions, before), what: "the next pass");
        // Sets compare without regard to order but with exact coordinates, so a point that drifts
        // by the smallest amount fails.
        Assert.Equal(first, cloud.Positions!.Select(p => cloud.Transform.TransformPoint(p)).ToHashSet());
    }
}
