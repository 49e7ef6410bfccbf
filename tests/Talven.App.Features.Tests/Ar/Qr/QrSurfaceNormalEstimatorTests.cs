/*
 * Feeds made-up point clouds to QrSurfaceNormalEstimator and checks the normal and the
 * wall-or-floor decision. TryGetSurfaceForward takes the code's position, new points, a camera and
 * a flag that clears earlier points, and works on the static FeaturePoints list; TryFitPlane is
 * also tested by itself. Because that list outlives a call, the tests pass true for the flag
 * unless they build on the previous batch.
 */
using System.Numerics;
using Talven.Ar.Qr;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;

namespace Talven.Tests.Ar;

public class QrSurfaceNormalEstimatorTests : EngineTestBase
{
    private static readonly Vector3 WallCode = new(0f, 1.6f, 1.5f);

    // Made after the host, whose reset would drop it.
    private readonly LogCapture _log;

    public QrSurfaceNormalEstimatorTests() => _log = new LogCapture(reset: false);

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>Points on a grid in the plane through <paramref name="centre"/> spanned by u and v, 2 cm apart.</summary>
    private static List<Vector3> Grid(Vector3 centre, Vector3 u, Vector3 v, int count)
    {
        var points = new List<Vector3>();
        // Side of the smallest square that holds the points: 10 points give side 4, filled as rows
        // of 4, 4 and 2 with offsets from -2 to 1. An even side is therefore not centred, while 25
        // points, with offsets from -2 to 2, are.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; points.Count < count; i++)
            points.Add(centre + u * (0.02f * (i % side - side / 2)) + v * (0.02f * (i / side - side / 2)));
        return points;
    }

    private static Camera CameraAt(Vector3 position)
    {
        var camera = new SceneObject("AR Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        return camera;
    }

    [Fact]
    public void Ten_coplanar_points_give_their_normal_and_nine_give_the_inlier_warning()
    {
        var camera = CameraAt(new Vector3(0f, 1.6f, 0f));
        var ten = Grid(WallCode, Vector3.UnitX, Vector3.UnitY, 10);

        Assert.True(QrSurfaceNormalEstimator.TryGetSurfaceForward(WallCode, ten, camera, out var forward, out bool wall, true));
        Assert.True(wall);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, forward) < 1e-4f, $"normal {forward}");

        // Nine points of the same plane fall one short of the ten inliers needed. On failure the
        // outputs are +z and false, which say nothing about the surface.
        Assert.False(QrSurfaceNormalEstimator.TryGetSurfaceForward(WallCode, ten.Take(9).ToList(), camera, out forward, out wall, true));
        Assert.Equal(Vector3.UnitZ, forward);
        Assert.False(wall);
        Assert.Contains("[QR] Failed to find enough inliers for surface normal estimation. Points: 9, inliers: 9", _log.Warnings);
    }

    [Fact]
    public void A_plane_4_cm_from_the_code_is_never_scored_however_many_points_it_holds()
    {
        var floorCode = new Vector3(0f, 0f, 2f);
        // A wall 4 cm beside the code with 60 points (none near the floor, centred on its height so the centroid
        // stays on the floor), and the floor through the code with 30.
        float[] heights = [-0.09f, -0.06f, -0.03f, 0.03f, 0.06f, 0.09f];
        // Ten points at each of six heights, at least 3 cm above or below the floor, so no decoy
        // point can pass for a floor point.
        var decoy = heights.SelectMany(y => Enumerable.Range(0, 10).Select(i => floorCode + new Vector3(0.04f, y, 0.02f * (i - 5)))).ToList();
        var floor = Grid(floorCode, Vector3.UnitX, Vector3.UnitZ, 30).Select(p => p with { X = p.X - 0.12f }).ToList();
        var camera = CameraAt(new Vector3(0f, 1.6f, 0f));

        // The 60 points share one plane, yet zero inliers are reported, because a plane that
        // misses the code by 4 cm is dropped before its points count.
        Assert.False(QrSurfaceNormalEstimator.TryGetSurfaceForward(floorCode, decoy, camera, out _, out _, true));
        Assert.Contains(_log.Warnings, w => w.EndsWith("Points: 60, inliers: 0", StringComparison.Ordinal));

        // The floor wins with half as many points, since its plane passes through the code.
        Assert.True(QrSurfaceNormalEstimator.TryGetSurfaceForward(floorCode, decoy.Concat(floor).ToList(), camera, out var forward, out bool wall, true));
        Assert.False(wall);
        Assert.True(forward.Y > 0.99f, $"normal {forward}");
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(3f, 1f)]
    public void A_wall_normal_faces_the_camera_on_either_side(float cameraZ, float expectedZ)
    {
        // The wall stands at z = 1.5, between the two camera places, so the same points have to
        // give -z from z = 0 and +z from z = 3.
        var camera = CameraAt(new Vector3(0.3f, 1.2f, cameraZ));
        var points = Grid(WallCode, Vector3.UnitX, Vector3.UnitY, 25);

        Assert.True(QrSurfaceNormalEstimator.TryGetSurfaceForward(WallCode, points, camera, out var forward, out bool wall, true));
        Assert.True(wall);
        Assert.True(MathF.Abs(forward.Z - expectedZ) < 1e-4f, $"normal {forward}");
    }

    [Theory]
    [InlineData(1.6f)]
    [InlineData(-1.6f)]
    public void A_floor_normal_points_up_from_wherever_it_is_seen(float cameraY)
    {
        var code = new Vector3(0.5f, 0f, 2.5f);
        // Unlike a wall normal, a floor normal does not turn to the camera: seen from 1.6 m below,
        // it still points up.
        var camera = CameraAt(new Vector3(0f, cameraY, 0f));

        Assert.True(QrSurfaceNormalEstimator.TryGetSurfaceForward(code, Grid(code, Vector3.UnitX, Vector3.UnitZ, 25), camera, out var forward, out bool wall, true));
        Assert.False(wall);
        Assert.True(forward.Y > 0.9999f, $"normal {forward}");
    }

    [Theory]
    [InlineData(40f, false)]
    [InlineData(50f, true)]
    public void A_surface_tilted_40_degrees_is_floor_and_50_degrees_is_wall(float tilt, bool expectedWall)
    {
        var code = new Vector3(0f, 0.5f, 2f);
        // Turning the z axis about x tilts the normal away from the vertical by the same angle.
        // Its y part has the size cos 40 = 0.77 in the floor row and cos 50 = 0.64 in the wall
        // row.
        var turn = Mathx.FromEuler(-tilt, 0f, 0f);
        var points = Grid(code, Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, turn), 25);
        var camera = CameraAt(new Vector3(0f, 1.6f, 0f));

        Assert.True(QrSurfaceNormalEstimator.TryGetSurfaceForward(code, points, camera, out var forward, out bool wall, true));
        Assert.Equal(expectedWall, wall);
        float angleFromUp = MathF.Acos(MathF.Abs(forward.Y)) * Mathx.Rad2Deg;
        Assert.InRange(angleFromUp, tilt - 0.1f, tilt + 0.1f);
    }

    [Fact]
    public void Two_batches_of_250_without_clearing_keep_the_newest_300()
    {
        var all = Grid(WallCode, Vector3.UnitX, Vector3.UnitY, 500);
        var camera = CameraAt(new Vector3(0f, 1.6f, 0f));

        QrSurfaceNormalEstimator.TryGetSurfaceForward(WallCode, all.Take(250).ToList(), camera, out _, out _, true);
        // Passing false keeps the first batch, which makes 500 points. The oldest 200 go, so the
        // last 50 of the first batch and all 250 of the second remain, in order.
        Assert.True(QrSurfaceNormalEstimator.TryGetSurfaceForward(WallCode, all.Skip(250).ToList(), camera, out _, out _, false));

        Assert.Equal(all.Skip(200), QrSurfaceNormalEstimator.FeaturePoints);
        Assert.Contains("[QR] Clearing feature points. Added 250 points to a total of 500 points.", _log.Infos);
        Assert.Contains("[QR] Feature points now at 300.", _log.Infos);
    }

    [Fact]
    public void Collinear_points_find_no_normal()
    {
        // Twelve points are enough in number, but many planes pass through one line, so there is
        // no single normal and the output is zero.
        var line = Enumerable.Range(0, 12).Select(i => WallCode + Vector3.UnitX * (0.01f * i)).ToList();

        Assert.False(QrSurfaceNormalEstimator.TryFitPlane(line, QrSurfaceNormalEstimator.CalculateCentroid(line), out var normal));
        Assert.Equal(Vector3.Zero, normal);
        Assert.Contains(_log.Warnings, w => w.StartsWith("[QR] Could not detect normal (trace=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fit_through_nearly_collinear_points_takes_the_first_spanning_triple()
    {
        // The first three points lie on the x axis and span no plane; only a triple with the
        // fourth does, at y = 0. The sign of the normal is left open, hence the inner absolute
        // value.
        var points = new List<Vector3> { new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(2f, 0f, 1f) };

        Assert.True(QrSurfaceNormalEstimator.TryFitPlane(points, QrSurfaceNormalEstimator.CalculateCentroid(points), out var normal));
        Assert.True(MathF.Abs(MathF.Abs(normal.Y) - 1f) < 1e-4f, $"normal {normal}");
    }
}
