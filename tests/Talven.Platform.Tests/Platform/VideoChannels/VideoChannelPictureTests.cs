/*
 * Checks what a viewer sees on a video surface, from the pure pixel turning up to pictures sent
 * through the server. The end-to-end tests follow one path: HostAsync signs in and sets the shared
 * static settings, Engine makes an initialized engine, and Watch joins a sender and a viewer to
 * one channel and ties a surface to the sender's uid. The tests then run the host until pictures
 * show and read single pixels of the surface's texture. The settings must be in place before an
 * engine joins, since token, server address and camera folder come from them.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.VideoChannels;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.VideoChannels;

/// <summary>What a surface shows: turned pictures upright, and the published camera track's images.</summary>
public sealed class VideoChannelPictureTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    // A 3 x 2 picture, rows bottom-up, each pixel its own number: bottom row 0 1 2, top row 3 4 5.
    public static TheoryData<int, int, int, int[]> Turns => new()
    {
        { 0, 3, 2, [0, 1, 2, 3, 4, 5] },
        { 90, 2, 3, [2, 5, 1, 4, 0, 3] },
        { 180, 3, 2, [5, 4, 3, 2, 1, 0] },
        { 270, 2, 3, [3, 0, 4, 1, 5, 2] },
        { -90, 2, 3, [3, 0, 4, 1, 5, 2] },
        { 450, 2, 3, [2, 5, 1, 4, 0, 3] },
        { 45, 3, 2, [0, 1, 2, 3, 4, 5] },
    };

    /// <summary>
    /// Worked row for 90 degrees: upright, the picture reads 3 4 5 over 0 1 2. Turned clockwise it
    /// reads 0 3, 1 4, 2 5 from the top, which stored bottom-up is 2 5 1 4 0 3, now 2 wide and 3
    /// high. The rows for -90 and 450 expect the results of 270 and 90, and 45, no quarter turn,
    /// leaves the picture as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void APictureIsTurnedClockwiseByItsRotation(int degrees, int width, int height, int[] expected)
    {
        var rgba = new byte[6 * 4];
        // The number goes into the red byte alone, so reading back each fourth byte shows where a
        // whole pixel went.
        for (int i = 0; i < 6; i++) rgba[i * 4] = (byte)i;
        var (w, h, turned) = FrameRotation.Turn(3, 2, rgba, degrees);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(expected, Enumerable.Range(0, 6).Select(i => (int)turned[i * 4]).ToArray());
    }

    /// <summary>
    /// Replaces the whole settings object, so a camera folder set by one test does not carry over
    /// to the next. The caller disposes the host.
    /// </summary>
    private async Task<EngineTestHost> HostAsync(string? cameraFolder = null)
    {
        var token = (await fx.LoginAsync()).access_token;
        var host = new EngineTestHost();
        VideoChannelSettings.Current = new VideoChannelSettings { ServerAddress = fx.Server.BaseAddress, AccessToken = _ => Task.FromResult<string?>(token), CameraImagesFolder = cameraFolder };
        return host;
    }

    private static VideoEngine Engine()
    {
        var e = new VideoEngine();
        Assert.Equal(VideoChannelErrors.Ok, e.Initialize("talven-test"));
        return e;
    }

    /// <summary>
    /// The caller owns the returned viewer and must dispose it; the sender stays the caller's as
    /// well. The surface is tied to the sender's uid only after both sides are connected.
    /// </summary>
    private static (VideoSurface Surface, VideoEngine Viewer) Watch(EngineTestHost host, VideoEngine sender, string channel, uint uid, ChannelMediaOptions options)
    {
        var viewer = Engine();
        sender.SetVideoEncoderConfiguration(new VideoEncoderConfiguration(64, 32, 30, 2000), channel);
        sender.JoinChannel(null, channel, uid, options);
        viewer.JoinChannel(null, channel, 0, new ChannelMediaOptions { ClientRoleType = ChannelClientRole.Audience, AutoSubscribeVideo = true });
        host.RunUntil(() => sender.StateOf(channel) == ChannelConnectionState.Connected && viewer.StateOf(channel) == ChannelConnectionState.Connected, 3000, "both joins");
        var surface = new SceneObject("Surface").AddComponent<VideoSurface>();
        surface.Engine = viewer;
        surface.SetForUser(uid, channel);
        return (surface, viewer);
    }

    [Fact]
    public async Task AFrameSentTurnedShowsUpright()
    {
        using var host = await HostAsync();
        using var sender = Engine();
        var (surface, viewer) = Watch(host, sender, "turned", 5, new ChannelMediaOptions { ClientRoleType = ChannelClientRole.Broadcaster, PublishCustomVideoTrack = true });
        using var _ = viewer;
        // Left half red, right half blue, sent upside down (as a bottom-up screen read-back is).
        const int w = 64, h = 32;
        var buffer = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes a pixel: x = 2 in row 1 of the 64 wide picture starts at (64 + 2) * 4
                // = 264.
                int o = (y * w + x) * 4;
                buffer[o] = (byte)(x < w / 2 ? 255 : 0); buffer[o + 2] = (byte)(x < w / 2 ? 0 : 255); buffer[o + 3] = 255;
            }
        var frame = new ExternalVideoFrame { Buffer = buffer, Stride = w, Height = h, Rotation = 180, Timestamp = 1 };
        int track = sender.CreateCustomVideoTrack();
        // The push sits inside the condition, so it is repeated until a picture shows and the test
        // does not hang on one single frame getting through.
        host.RunUntil(() => { sender.PushVideoFrame(track, frame, "turned"); return surface.FramesShown > 0; }, 3000, "the frame");

        // Both points lie at half height, a good way from the colour edge at x = 32. The limits of
        // 200 and 60 leave room for colours that shift a little in encoding.
        Assert.True(surface.Texture!.GetPixel32(8, 16) is { B: > 200, R: < 60 }, "the left side shows what was sent on the right");
        Assert.True(surface.Texture.GetPixel32(56, 16) is { R: > 200, B: < 60 });
    }

    [Fact]
    public async Task APublishedCameraTrackSendsTheFoldersImagesElseATestPattern()
    {
        var folder = Directory.CreateTempSubdirectory("talven-camera").FullName;
        try
        {
            var yellow = new byte[16 * 16 * 4];
            for (int i = 0; i < yellow.Length; i += 4) { yellow[i] = 255; yellow[i + 1] = 255; yellow[i + 3] = 255; }
            File.WriteAllBytes(Path.Combine(folder, "a.png"), ImageCodec.EncodePng(yellow, 16, 16));
            File.WriteAllText(Path.Combine(folder, "broken.png"), "not a picture"); // skipped with a warning

            // Declared inside the try, so host and engines are disposed before the finally block
            // deletes the folder they read from.
            using var host = await HostAsync(folder);
            var camera = new ChannelMediaOptions { ClientRoleType = ChannelClientRole.Broadcaster, PublishCameraTrack = true };
            using var sender = Engine();
            var (surface, viewer) = Watch(host, sender, "camera", 9, camera);
            using (viewer)
            {
                host.RunUntil(() => surface.FramesShown > 0, 3000, "a camera picture");
                Assert.True(surface.Texture!.GetPixel32(8, 8) is { R: > 200, G: > 200, B: < 60 });
            }

            // Cleared before the second engine joins, so its camera track starts without a folder.
            VideoChannelSettings.Current.CameraImagesFolder = null;
            using var patterned = Engine();
            var (patternSurface, patternViewer) = Watch(host, patterned, "pattern", 10, camera);
            using (patternViewer)
            {
                host.RunUntil(() => patternSurface.FramesShown > 0, 3000, "a test-pattern picture");
                // The pattern's last bar is blue, at the right edge.
                var tex = patternSurface.Texture!;
                Assert.True(tex.GetPixel32(tex.Width - 2, tex.Height / 2) is { B: > 200, R: < 60, G: < 60 });
            }

            // Taking the camera track off stops the pictures.
            patterned.UpdateChannelMediaOptions("pattern", new ChannelMediaOptions { PublishCameraTrack = false });
            int shown = patternSurface.FramesShown;
            var until = DateTime.UtcNow.AddMilliseconds(400);
            // Waiting by the clock inside RunUntil keeps the host running for the 400 ms, so
            // pictures still on their way can reach the surface.
            host.RunUntil(() => DateTime.UtcNow > until, 5000);
            int settled = patternSurface.FramesShown;
            until = DateTime.UtcNow.AddMilliseconds(400);
            host.RunUntil(() => DateTime.UtcNow > until, 5000);
            // The first wait lets late pictures land, the second counts new ones, and one
            // straggler is allowed: 12 then 13 passes, 12 then 14 fails. The count taken before
            // the waits serves only the failure message.
            Assert.True(patternSurface.FramesShown - settled <= 1, $"{shown} -> {settled} -> {patternSurface.FramesShown}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
