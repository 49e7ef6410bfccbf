/*
 * Checks that a picture or video file can stand in for the passthrough camera. FloorPicture
 * renders a QR code on a simulated floor and works out where its finder centres should show; the
 * picture is written as a PNG or coded as a video, and CheckPassthroughReads plays the file
 * through the camera component until the code is read. Matching text and positions show that the
 * picture arrives the right way up and at its own size. Files live in a temporary folder made for
 * the test instance.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Platform.Processes;
using Talven.Platform.XR.Simulation;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Platform.AR;

public class CameraFileFeedTests : EngineTestBase
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-arfeed-" + Guid.NewGuid().ToString("N"));

    public CameraFileFeedTests() => Directory.CreateDirectory(_folder);

    public override void Dispose()
    {
        // The host goes down first, so the folder is deleted only after the engine that plays its
        // files.
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    // A floor code seen from the head, drawn by the room renderer, with where its finder centres show.
    private (byte[] TopRowFirst, Vector3[] Finders) FloorPicture()
    {
        var room = new ArRoomFixture();
        var poster = room.LayOnFloor(0.9f);
        room.LookAt(new Vector3(0f, ArRoomFixture.EyeHeight, 0f), poster.Center);
        // The camera's lens has its own pose, derived from the head's. Drawing and projecting must
        // use the same pose and lens, or the expected centres would not fit the picture.
        var lensPose = PassthroughCameraAccess.LensPoseFor(ArRoomFixture.PoseOf(room.Camera));
        var lens = PinholeLens.Passthrough;
        var frame = new FrameBuffer();
        new RoomCameraFeed(room.Room).Render(lensPose, lens, frame);
        var finders = room.FinderCentresInWorld(poster).Select(f => lens.Project(f, lensPose)).ToArray();
        // With the room gone, the file is the only place the code can come from later.
        room.Room.Destroy();
        return (frame.Pixels, finders);
    }

    private string WritePng(string name, byte[] topRowFirst, int w, int h)
    {
        var bottomUp = new byte[topRowFirst.Length];
        // The encoder is given the bottom row first, so rows are flipped: with 960 rows, row 0
        // goes to 959 and row 959 to 0.
        for (int r = 0; r < h; r++) Array.Copy(topRowFirst, r * w * 4, bottomUp, (h - 1 - r) * w * 4, w * 4);
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(bottomUp, w, h));
        return path;
    }

    // One second of the picture, losslessly coded. The engine host's context only runs while frames step,
    // so the program is waited for here rather than awaited.
    private string LosslessVideoOf(string png)
    {
        var video = Path.Combine(_folder, "floor.mkv");
        // The still is looped for one second at 10 frames a second, about ten equal frames. ffv1
        // with bgr0 keeps the colours unsubsampled, so the video can be held to the same tolerance
        // as the PNG.
        var made = ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffmpeg,
            ["-nostdin", "-hide_banner", "-loglevel", "error", "-y", "-loop", "1", "-i", png, "-t", "1", "-r", "10", "-c:v", "ffv1", "-pix_fmt", "bgr0", video])
        { Timeout = TimeSpan.FromSeconds(60) }).GetAwaiter().GetResult();
        Assert.True(made.Succeeded, made.Stderr);
        return video;
    }

    private void CheckPassthroughReads(string file, Vector3[] finders)
    {
        ArDeviceScript.Feed = CameraFeedFile.Open(file);
        var access = new SceneObject("Kit").AddComponent<PassthroughCameraAccess>();
        QrReadResult? result = null;
        Host.RunUntil(() =>
        {
            if (access.CurrentTexture is not { } t) return false;
            // Null means no code was found in this frame, and the next one is tried.
            result = new QrCodeReader().Decode(t.GetRawTextureData(), t.Width, t.Height);
            return result is not null;
        }, 600, TimeSpan.FromSeconds(30), "the file's code"); // the player decodes in real time, whatever the frames
        Assert.Equal(QrFixture.Text, result!.Text);
        // Finder and result point are compared by index, so both lists must name the corners in
        // the same order; 2 pixels of error are allowed.
        for (int i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(new Vector2(finders[i].X, finders[i].Y), result.ResultPoints[i]) <= 2f, $"finder {i}: {finders[i]} vs {result.ResultPoints[i]}");
    }

    [Fact]
    public void A_floor_code_reads_the_same_from_a_PNG_file()
    {
        var (picture, finders) = FloorPicture();
        var png = WritePng("floor.png", picture, 1280, 960);
        CheckPassthroughReads(png, finders);
    }

    [Fact]
    public void A_floor_code_reads_the_same_from_a_video_through_the_player()
    {
        var (picture, finders) = FloorPicture();
        var png = WritePng("floor.png", picture, 1280, 960);
        CheckPassthroughReads(LosslessVideoOf(png), finders);
    }

    [Fact]
    public void Files_that_are_not_local_regular_files_or_are_too_large_are_refused()
    {
        // One pixel over the limit of 4096 in width and just two rows high: a valid PNG of little
        // data, refused for its dimensions alone.
        var huge = WritePng("huge.png", new byte[4097 * 2 * 4], 4097, 2);
        Assert.Throws<ArgumentException>(() => CameraFeedFile.Open(_folder));
        Assert.Throws<FileNotFoundException>(() => CameraFeedFile.Open(Path.Combine(_folder, "missing.png")));
        Assert.Throws<ArgumentException>(() => CameraFeedFile.Open("ftp://example.com/code.png"));
        Assert.Throws<ArgumentException>(() => CameraFeedFile.Open("/dev/zero"));
        var e = Assert.Throws<FormatException>(() => CameraFeedFile.Open(huge));
        Assert.Contains("4096", e.Message);
    }
}
