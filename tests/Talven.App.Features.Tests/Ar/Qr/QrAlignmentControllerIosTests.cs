/*
 * Checks the iOS QR scanner on two levels. The static helpers for the camera crop, the output
 * size, the choice of raycast hit and the wall decision get plain numbers, while the scan tests
 * call GetQrCodePoseAsync in a simulated room and step the host until the task completes. Handheld
 * has to run before a full scan, because it publishes the states and connects manager, camera and
 * scanner.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar;
using Talven.Ar.Qr;
using Talven.Assets;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Platform.InputToolkit;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.AR;

namespace Talven.Tests.Ar;

public class QrAlignmentControllerIosTests : EngineTestBase
{
    private readonly LogCapture _log;

    /// <summary>
    /// Built in the constructor body because field initialisers run before the base constructor,
    /// and a host reset would drop the capture.
    /// </summary>
    public QrAlignmentControllerIosTests() => _log = new LogCapture(reset: false);

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Portrait row: a 1170 by 2532 screen shows 1440 * 1170 / 2532 = 665 columns, starting at
    /// (1920 - 665) / 2 = 627, and the output width is 500 * 665 / 1440 = 230. The landscape row
    /// cuts the height instead: 1920 * 1170 / 2532 = 887, from 276. Fractions are dropped, even
    /// 230.9.
    /// </summary>
    [Theory]
    [InlineData(1920, 1440, 1170, 2532, 627, 0, 665, 1440, 230)]
    [InlineData(1920, 1440, 1920, 1440, 0, 0, 1920, 1440, 666)]
    [InlineData(1920, 1440, 2532, 1170, 0, 276, 1920, 887, 1082)]
    public void The_visible_part_has_the_screen_aspect(int w, int h, int screenW, int screenH, int x, int y, int cropW, int cropH, int outW)
    {
        var crop = QrAlignmentControllerIos.VisibleCameraRect(w, h, screenW, screenH);

        Assert.Equal((x, y, cropW, cropH), crop);
        Assert.Equal((outW, 500), QrAlignmentControllerIos.OutputSize(crop.Width, crop.Height));
    }

    private static ArRaycastHit Hit(float distance, ArTrackableType type) =>
        new(distance, new Pose(new Vector3(0f, 0f, distance), Quaternion.Identity), type, ArTrackableId.InvalidId);

    /// <summary>
    /// With the limit at 15 cm, a plane at 1.2 is 20 cm off and gives none. In the third row 0.95
    /// beats 1.1, because 5 cm is nearer than 10 on whichever side of the feature it lies.
    /// </summary>
    public static TheoryData<float[], int?> PlaneChoices => new()
    {
        // Distances of the planes after a feature point at 1 m; the index of the chosen plane.
        { [1.2f], null },
        { [1.1f], 0 },
        { [1.1f, 0.95f], 1 },
        { [1.05f, 0.95f], 0 },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(PlaneChoices))]
    public void The_best_plane_is_the_nearest_in_distance_to_the_feature_hit_within_15_cm(float[] planes, int? chosen)
    {
        // The feature hit goes last, so the method can neither expect it in first place nor rely
        // on hits sorted by distance.
        var hits = planes.Select(d => Hit(d, ArTrackableType.PlaneWithinPolygon)).Append(Hit(1f, ArTrackableType.FeaturePoint)).ToList();

        var (feature, plane) = QrAlignmentControllerIos.GetBestHit(hits);

        Assert.Equal(1f, feature!.Value.Distance);
        Assert.Equal(chosen is { } i ? planes[i] : null, plane?.Distance);
    }

    [Fact]
    public void Without_a_feature_hit_there_is_no_best_hit()
    {
        // A plane alone is not enough: without a feature hit to measure from, both halves of the
        // pair are null.
        Assert.Equal((null, null), QrAlignmentControllerIos.GetBestHit([Hit(1f, ArTrackableType.PlaneWithinPolygon)]));
        Assert.Equal((null, null), QrAlignmentControllerIos.GetBestHit([]));
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(60f, true)]
    [InlineData(90f, true)]
    [InlineData(0f, false)]
    public void A_plane_tilted_from_vertical_decides_wall_or_floor(float degreesFromUp, bool wall)
    {
        // Turning the up vector about x leaves a y part of cos(angle): 0.87 at 30 degrees counts
        // as floor, 0.5 at 60 degrees as wall. The limit lies between them and is not pinned down
        // by the rows.
        var normal = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, degreesFromUp * Mathx.Deg2Rad));

        Assert.Equal(wall, QrAlignmentControllerIos.IsWallNormal(normal));
    }

    private (ArRoomFixture Room, QrAlignmentControllerIos Scanner, ArManager Manager) Handheld()
    {
        var room = new ArRoomFixture(kind: null);
        new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.AR, false, "iPhone15", false).Publish(true);
        new TalvenUserState().Publish(true);
        var manager = ArManagerAssets.CreateArManager();
        manager.AnchorAlignmentState!.AlignmentSystem.Set(EAlignmentSystem.QrAlignment);
        ArDeviceScript.AnswerCameraPermission(PermissionAnswer.Granted);
        // The camera object is inactive while the ArCameraManager is added, so the manager already
        // refers to that component when the object becomes active again.
        room.Camera.SceneObject.SetActive(false);
        manager._arCameraManager = room.Camera.SceneObject.AddComponent<ArCameraManager>();
        room.Camera.SceneObject.SetActive(true);
        manager._arSessionOrigin!.Camera = room.Camera;
        var scanner = new SceneObject("QR Scanner").AddComponent<QrAlignmentControllerIos>();
        scanner.ARCamera = room.Camera;
        Host.Step();
        return (room, scanner, manager);
    }

    private static QrCodeInfo? Finished(Task<QrCodeInfo?> scan)
    {
        // Checked first because Result would block on a pending task and throw for a cancelled
        // one.
        Assert.True(scan.IsCompletedSuccessfully);
        return scan.Result;
    }

    /// <summary>
    /// Rounding can push the dot product of unit vectors just past 1, where Acos gives NaN, hence
    /// the clamp.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Mathx.Rad2Deg;

    [Fact]
    public void A_wall_code_ahead_gives_its_pose_within_2_cm_and_2_degrees()
    {
        var (room, scanner, _) = Handheld();
        var poster = room.HangOnWallAhead();

        var scan = scanner.GetQrCodePoseAsync();
        try
        {
            Host.RunUntil(() => scan.IsCompleted, maxFrames: 3000, what: "a stable pose");
        }
        catch (TimeoutException)
        {
            Assert.Fail(string.Join("\n", _log.Lines.Select(l => l.Text).Distinct().Take(40)));
        }

        var result = Finished(scan)!;
        Assert.True(Vector3.Distance(poster.Center, result.Position) <= 0.02f, $"at {result.Position}, the code at {poster.Center}");
        var facing = Vector3.Transform(Vector3.UnitZ, result.Rotation);
        Assert.True(AngleBetween(poster.Normal, facing) <= 2f, $"faces {facing}, the code faces {poster.Normal}");
        Assert.True(result.WallCode);
        Assert.Equal(QrFixture.Text, result.QrCodeResult?.Text);
        Assert.Contains(_log.Infos, l => l == "[QR] OutputDimensions: (" + QrAlignmentControllerIos.OutputSize(
            QrAlignmentControllerIos.VisibleCameraRect(1920, 1440, Screen.Width, Screen.Height).Width,
            QrAlignmentControllerIos.VisibleCameraRect(1920, 1440, Screen.Width, Screen.Height).Height).Width + ", 500)");
        Assert.False(scanner.IsScanning);
    }

    [Fact]
    public void A_code_without_a_floor_plane_below_is_one_and_a_half_metres_high()
    {
        var (room, scanner, _) = Handheld();
        room.HangOnWallAhead();

        var scan = scanner.GetQrCodePoseAsync();
        Host.RunUntil(() => scan.IsCompleted, maxFrames: 3000, what: "a stable pose");

        Assert.Equal(QrAlignmentControllerIos.NoFloorHeight, Finished(scan)!.HeightFromFloor);
    }

    [Fact]
    public void Missing_AR_objects_end_the_request_at_once()
    {
        // Without Handheld there is no manager and no AR camera, so the request logs an error and
        // returns a task already completed with null; no frame is stepped in between.
        new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.AR, false, "iPhone15", false).Publish(true);
        var scanner = new SceneObject("QR Scanner").AddComponent<QrAlignmentControllerIos>();
        Host.Step();

        var scan = scanner.GetQrCodePoseAsync();

        Assert.True(scan.IsCompletedSuccessfully);
        Assert.Null(Finished(scan));
        Assert.Contains("[QR] Failed to find ArCameraSource or ArRaycastSource", _log.Errors);
    }
}
