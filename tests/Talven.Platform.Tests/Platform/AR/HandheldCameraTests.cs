/*
 * Checks the phone side of the AR camera: acquiring a picture, cropping and scaling it, reading a
 * code in it and casting a ray back into the room. Phone sets up a portrait screen with a camera
 * and a raycaster; Convert waits for a frame, acquires the image and steps the host until the
 * asynchronous conversion calls back. The remaining tests drive the failures: bad parameters, a
 * disposed image, a refused permission and a stopped camera. ArDeviceScript settings are static
 * and hold for the rest of a test once set.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Platform.AR;

public class HandheldCameraTests : EngineTestBase
{
    private sealed record Conversion(ArAsyncConversionStatus Status, ArCpuImageConversionParams Params, byte[] Bytes);

    private (ArRoomFixture Room, ArCameraManager Camera, ArRaycastManager Raycaster) Phone()
    {
        Screen.SetResolution(1170, 2532);
        var room = new ArRoomFixture(kind: null);
        room.Camera.FieldOfView = 60f;
        var cameraManager = room.Camera.SceneObject.AddComponent<ArCameraManager>();
        var origin = new SceneObject("AR Session Origin");
        origin.AddComponent<ArSessionOrigin>().Camera = room.Camera;
        var raycaster = origin.AddComponent<ArRaycastManager>();
        return (room, cameraManager, raycaster);
    }

    private Conversion Convert(ArCameraManager camera, Func<ArCpuImage, ArCpuImageConversionParams> parameters, bool disposeFirst = false)
    {
        int frames = 0;
        camera.FrameReceived += _ => frames++;
        // An image can only be acquired once the camera has delivered a frame, so the first one is
        // awaited.
        Host.RunUntil(() => frames > 0, what: "a camera frame");
        Assert.True(camera.TryAcquireLatestCpuImage(out var image));
        Conversion? done = null;
        // Worked out before the early dispose, because the parameters are computed from the
        // image's width and height.
        var p = parameters(image);
        if (disposeFirst) image.Dispose();
        // The bytes are copied within the callback, so the record owns its data when the image is
        // disposed below.
        image.ConvertAsync(p, (status, used, data) => done = new Conversion(status, used, data.ToArray()));
        Host.RunUntil(() => done is not null, what: "the conversion");
        // Disposed only after the callback, as the conversion still needs the image. With
        // disposeFirst this is the second Dispose, which has to be harmless.
        image.Dispose();
        return done!;
    }

    // The centred part of the picture with the screen's aspect, as the screen shows it.
    private static ArCpuImageConversionParams VisibleScaledTo500(ArCpuImage image)
    {
        float a = (float)Screen.Height / Screen.Width;
        int w = image.Width, h = image.Height;
        // A picture taller than the screen's shape keeps its full width, otherwise its full
        // height. On the 1170 by 2532 screen a is about 2.164, so a picture 1440 high keeps 1440 /
        // 2.164 = 665 columns.
        var (vw, vh) = (float)h / w > a ? (w, (int)(a * w)) : ((int)(h / a), h);
        // The crop is centred and scaled to 500 rows, with integer division rounding down: 665 *
        // 500 / 1440 gives 230. The check for zero avoids dividing by an empty height.
        return new ArCpuImageConversionParams((w - vw) / 2, (h - vh) / 2, vw, vh, vh == 0 ? 0 : vw * 500 / vh, 500);
    }

    [Fact]
    public void A_picture_cropped_to_a_portrait_screen_converts_to_230_by_500_and_its_codes_screen_point_raycasts_onto_the_poster()
    {
        var (room, camera, raycaster) = Phone();
        var poster = room.Hang(new Vector3(0f, ArRoomFixture.EyeHeight, ArRoomFixture.WallAhead), Quaternion.Identity, size: 0.4f);

        var done = Convert(camera, VisibleScaledTo500);

        Assert.Equal(ArAsyncConversionStatus.Ready, done.Status);
        Assert.Equal((627, 0, 665, 1440), (done.Params.InputX, done.Params.InputY, done.Params.InputWidth, done.Params.InputHeight));
        Assert.Equal((230, 500), (done.Params.OutputWidth, done.Params.OutputHeight));
        var result = new QrCodeReader().Decode(done.Bytes, 230, 500);
        Assert.NotNull(result);
        Assert.Equal(QrFixture.Text, result.Text);
        // Dividing by the output size gives a position from 0 to 1. As the crop has the screen's
        // shape and its rows also start at the bottom, multiplying by the screen size is all it
        // takes to get the screen point.
        var centre = ArRoomFixture.Centre(result.ResultPoints) / new Vector2(230, 500);
        var hits = new List<ArRaycastHit>();
        Assert.True(raycaster.Raycast(new Vector2(centre.X * Screen.Width, centre.Y * Screen.Height), hits, ArTrackableType.PlaneWithinPolygon | ArTrackableType.FeaturePoint));
        // Planes are asked for too, but the first hit expected on the poster is a feature point,
        // within 3 cm of its centre.
        Assert.Equal(ArTrackableType.FeaturePoint, hits[0].HitType);
        Assert.True(Vector3.Distance(poster.Center, hits[0].Pose.Position) < 0.03f, $"hit {hits[0].Pose.Position}, code at {poster.Center}");
    }

    [Fact]
    public void Converted_rows_start_at_the_screens_bottom()
    {
        var (room, camera, _) = Phone();
        // A poster below the eyes only: the bottom half of the screen.
        room.Hang(new Vector3(0f, ArRoomFixture.EyeHeight - 0.4f, ArRoomFixture.WallAhead), Quaternion.Identity, size: 0.3f);

        var done = Convert(camera, VisibleScaledTo500);

        static bool Grey(byte[] b, int w, int x, int y) => b[(y * w + x) * 4] == 128 && b[(y * w + x) * 4 + 1] == 128;
        int w = done.Params.OutputWidth;
        int lowGrey = 0, highGrey = 0;
        // Halving y samples rows 130 to 179 of the middle column, each twice; the next loop does
        // the same for rows 370 to 419. The poster hides the grey in the low rows only, so a
        // flipped picture would swap the two counts.
        for (int y = 0; y < 100; y++) lowGrey += Grey(done.Bytes, w, w / 2, 500 / 2 - 120 + y / 2) ? 1 : 0;
        for (int y = 0; y < 100; y++) highGrey += Grey(done.Bytes, w, w / 2, 500 / 2 + 120 + y / 2) ? 1 : 0;
        Assert.True(lowGrey < 20 && highGrey > 80, $"grey rows below the middle {lowGrey}, above {highGrey}");
    }

    public static TheoryData<string, int, int, int, int, int, int> BadConversions => new()
    {
        { "rectangle past the picture", 1800, 0, 200, 100, 100, 100 },
        { "empty rectangle", 0, 0, 0, 100, 100, 100 },
        { "no output", 0, 0, 100, 100, 0, 100 },
        { "output too large", 0, 0, 100, 100, 5000, 100 },
    };

    [Theory]
    [MemberData(nameof(BadConversions))]
    public void A_bad_conversion_ends_failed_without_bytes(string what, int x, int y, int w, int h, int ow, int oh)
    {
        var (_, camera, _) = Phone();
        var done = Convert(camera, _ => new ArCpuImageConversionParams(x, y, w, h, ow, oh));
        // A bad request is reported through the callback as Failed with no bytes, not thrown; the
        // row's name serves as the failure message.
        Assert.True(done.Status == ArAsyncConversionStatus.Failed && done.Bytes.Length == 0, what);
    }

    [Fact]
    public void Scripts_fail_conversions_and_a_disposed_image_converts_to_disposed()
    {
        var (_, camera, _) = Phone();
        // The disposed case comes first, because FailConversions stays on once it is set.
        Assert.Equal(ArAsyncConversionStatus.Disposed, Convert(camera, VisibleScaledTo500, disposeFirst: true).Status);
        ArDeviceScript.FailConversions = true;
        Assert.Equal(ArAsyncConversionStatus.Failed, Convert(camera, VisibleScaledTo500).Status);
    }

    [Theory]
    [InlineData(PermissionAnswer.Denied)]
    [InlineData(PermissionAnswer.DeniedAndDontAskAgain)]
    public void A_refused_camera_permission_clears_the_flag_and_gives_no_pictures(PermissionAnswer answer)
    {
        // Scripted before Phone adds the camera, so the answer is ready whenever the camera asks.
        ArDeviceScript.AnswerCameraPermission(answer);
        var (_, camera, _) = Phone();
        int frames = 0;
        camera.FrameReceived += _ => frames++;
        Host.Step(30);
        Assert.False(camera.PermissionGranted);
        Assert.Equal(0, frames);
        Assert.False(camera.TryAcquireLatestCpuImage(out _));
    }

    [Fact]
    public void A_stopped_camera_raises_no_frames()
    {
        var (_, camera, _) = Phone();
        ArDeviceScript.CameraStopped = true;
        int frames = 0;
        camera.FrameReceived += _ => frames++;
        Host.Step(30);
        // Permission is still granted, which tells a stopped camera apart from a refused one;
        // neither delivers frames.
        Assert.True(camera.PermissionGranted);
        Assert.Equal(0, frames);
    }
}
