/*
 * Checks where the thumbnail and panorama cameras stand, which way they look and what pictures
 * come back, and how an object turns to a viewer about its parent's up axis. Capture builds the
 * object under test, and a test places its point objects before it calls TakeThumbnail or
 * TakePanorama, because the scene is searched during the call. The results are read from the last
 * poses and from the encoded bytes, which Size decodes. Points and cameras are found in the scene
 * by component or by name, so a stray object from elsewhere would change the outcome.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Backend.Analytics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Loading;
using Talven.Multiplayer.Players;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.Multiplayer.Loading;

/// <summary>Where the save pictures are taken from and what they are.</summary>
public class PanoramaCaptureTests : BackendTestBase
{
    /// <summary>
    /// The small default serves the tests that read poses or missing pictures. The size test passes
    /// 2048 by 1024 and finds these numbers again in the decoded picture.
    /// </summary>
    private static SpawnVRPanorama Capture(int panoramaWidth = 64, int panoramaHeight = 32)
    {
        var capture = CaptureAssets.AddCapture(new SceneObject("Capture"));
        // The panorama camera is a template that TakePanorama copies, so the size has to be set on
        // the template before the call.
        var pano = capture._VRPanoramaCamera!.GetComponent<TVQPanoramaCapture>()!;
        (pano._imageWidth, pano._imageHeight) = (panoramaWidth, panoramaHeight);
        return capture;
    }

    /// <summary>
    /// Rotations built from angles carry rounding errors, so two vectors match when they lie less
    /// than 0.001 apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{expected} != {actual}");

    [Fact]
    public void WithoutAnyPointBothCamerasStandAboveTheOriginFacingForwardAndThePicturesHaveTheirSizes()
    {
        var capture = Capture(2048, 1024);
        var thumbnail = capture.TakeThumbnail()!;
        bool called = false;
        // The callback runs inside the call: the flag is checked right after it, without stepping
        // the host.
        capture.TakePanorama(() => called = true);
        Assert.True(called);
        AssertNear(new Vector3(0, 1.5f, 0), capture.LastThumbnailPose.Position);
        AssertNear(Vector3.UnitZ, capture.LastThumbnailPose.Forward);
        AssertNear(new Vector3(0, 1.5f, 0), capture.LastPanoramaPose.Position);
        AssertNear(Vector3.UnitZ, capture.LastPanoramaPose.Forward);
        // The thumbnail keeps its own size and ignores the panorama size set above.
        Assert.Equal((640, 360), Size(thumbnail));
        Assert.Equal((2048, 1024), Size(capture.PanoThumbnailImage!));
        Assert.Contains(Texts, t => t == "[SpawnVRPanorama] Thumbnail Image taken");
        // The camera copies live only during the call.
        Assert.DoesNotContain(EngineObject.FindObjectsByType<Camera>(true), c => c.SceneObject.Name.Contains("Camera"));
    }

    /// <summary>
    /// Reads the size from the encoded bytes, so a picture that cannot be decoded fails the test
    /// too.
    /// </summary>
    private static (int, int) Size(byte[] jpeg)
    {
        var (w, h, _, _) = ImageCodec.Decode(jpeg);
        return (w, h);
    }

    [Fact]
    public void WithOnlyRoomSpawnPointsOnlyTheThumbnailTurnsToTheLookAtPoint()
    {
        var room = new SceneObject("Spawn Points").AddComponent<RoomSpawnPoints>();
        room.Transform.Position = new Vector3(2, 0, 2);
        // A yaw of 90 turns forward from +Z to +X, while the look-at point lies towards -Z. The
        // two directions differ, so the asserts show which one each camera took.
        room.Transform.Rotation = Mathx.FromEuler(0, 90, 0);
        var look = new SceneObject("Look At Point");
        // Seen from the camera at (2, 1.5, 2) this point is (0, 0, -5) away, which gives a level
        // view along -Z.
        look.Transform.Position = new Vector3(2, 1.5f, -3);
        room._spawnLookAtPoint = look.Transform;
        var capture = Capture();
        capture.TakeThumbnail();
        capture.TakePanorama(null);
        AssertNear(new Vector3(2, 1.5f, 2), capture.LastThumbnailPose.Position);
        AssertNear(-Vector3.UnitZ, capture.LastThumbnailPose.Forward);
        AssertNear(new Vector3(2, 1.5f, 2), capture.LastPanoramaPose.Position);
        AssertNear(Vector3.UnitX, capture.LastPanoramaPose.Forward);
    }

    [Fact]
    public void AThumbnailPointWithoutALookAtChildKeepsTheTemplatesOrientation()
    {
        var point = new SceneObject("Point").AddComponent<ThumbnailSpawnPoint>();
        // The height is taken as it stands: the camera is expected at 3, without the 1.5 added
        // above a room spawn point.
        point.Transform.Position = new Vector3(0, 3, 0);
        point.Transform.Rotation = Mathx.FromEuler(0, 180, 0);
        var capture = Capture();
        capture.TakeThumbnail();
        AssertNear(new Vector3(0, 3, 0), capture.LastThumbnailPose.Position);
        AssertNear(-Vector3.UnitZ, capture.LastThumbnailPose.Forward);
    }

    [Fact]
    public void ANamedHolderWithoutItsComponentIsRepairedAndReportedOnce()
    {
        ContentSpaceManager.Instance.CurrentContentSpace = new SceneObject("Space").AddComponent<ContentSpace>();
        // The holder has the expected name but no component, so it can be found by name alone.
        var holder = new SceneObject(ThumbnailSpawnPoint.SpawnpointNaming);
        holder.Transform.Position = new Vector3(1, 2, 3);
        var look = new SceneObject(ThumbnailSpawnPoint.SpawnpointLookAtNaming);
        look.Transform.SetParent(holder.Transform, false);
        // The child sits at (2, 2, 3) in the world, one unit along +X from the holder, hence the
        // expected forward.
        look.Transform.LocalPosition = new Vector3(1, 0, 0);
        var capture = Capture();
        capture.TakeThumbnail();
        // The second call meets the component that the first one added, so it must not queue a
        // second event.
        capture.TakeThumbnail();
        Assert.NotNull(holder.GetComponent<ThumbnailSpawnPoint>());
        AssertNear(new Vector3(1, 2, 3), capture.LastThumbnailPose.Position);
        AssertNear(Vector3.UnitX, capture.LastThumbnailPose.Forward);
        Assert.Single(QueuedEvents.OfType<CustomAnalyticsEvent>(), e => e.CustomEntries!.ContainsKey("FoundBrokenThumbnailPoint"));
    }

    [Fact]
    public void WithoutTemplatesASecondSaveHasNoPicturesRatherThanTheFirstOnes()
    {
        var capture = Capture();
        Assert.NotNull(capture.TakeThumbnail());
        capture.TakePanorama(null);
        Assert.NotNull(capture.PanoThumbnailImage);

        // The first pictures are still held here. A second save without cameras must clear them,
        // or the old pictures would go out with the new save.
        capture._VRPanoramaCamera = null;
        capture._thumbnailCamera = null;
        bool called = false;
        capture.TakePanorama(() => called = true);

        // The callback runs even without a picture, so a caller waiting for it can go on.
        Assert.True(called);
        Assert.Null(capture.PanoThumbnailImage);
        Assert.Null(capture.TakeThumbnail());
        Assert.Null(capture.ThumbnailImage);
    }

    [Fact]
    public void APanoramaCameraWithoutACameraGivesNoPictureAndAnError()
    {
        var capture = Capture();
        capture._VRPanoramaCamera = SceneObject.CreateTemplate("Broken");
        capture._VRPanoramaCamera.AddComponent<TVQPanoramaCapture>();
        capture.TakePanorama(null);
        Assert.Null(capture.PanoThumbnailImage);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[TVQPanoramaCapture] TVQPanoramaCapture must be placed on an object with a camera");
    }

    /// <summary>
    /// The yaw is divided by 90 and rounded, a half going to the even number: 135 gives 1.5, then
    /// 2, so 180, while 225 gives 2.5, then also 2. 45 gives 0.5, then 0, and 100 gives 1.11, then
    /// 1, so 90.
    /// </summary>
    [Theory]
    [InlineData(135f, 180f)]
    [InlineData(45f, 0f)]
    [InlineData(225f, 180f)]
    [InlineData(100f, 90f)]
    public void SnappingRoundsTheYawToQuarterTurnsHalvesToEven(float yaw, float snapped)
    {
        var result = FaceCameraAroundParentY.SnapYaw(Mathx.FromEuler(0, yaw, 0));
        Assert.True(Mathx.Angle(Mathx.FromEuler(0, snapped, 0), result) < 0.01f);
    }

    [Fact]
    public void UnderATiltedParentTheObjectTurnsOnlyAboutTheParentsUp()
    {
        var parent = new SceneObject("Tilted");
        // The roll moves the parent's up away from the world's up, so a turn about the wrong axis
        // fails the first assert.
        parent.Transform.Rotation = Mathx.FromEuler(0, 0, 30);
        var so = new SceneObject("Facing");
        so.Transform.SetParent(parent.Transform, false);
        var camera = new SceneObject("Viewer");
        camera.Transform.Position = new Vector3(0, 0, -5);
        var face = so.AddComponent<FaceCameraAroundParentY>();
        face.SetCamera(camera.Transform);
        // The turn is made during a host step, so the camera must be set before it.
        Host.Step(1);
        AssertNear(parent.Transform.Up, so.Transform.Up);
        // The viewer stands at -Z, so the object's forward points away from it.
        Assert.True(Vector3.Dot(so.Transform.Forward, Vector3.UnitZ) > 0.8f);
    }
}
