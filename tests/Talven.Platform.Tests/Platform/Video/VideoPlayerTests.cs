/*
 * Tests VideoPlayer from its Url through preparing, playing, pausing, seeking and ending, and
 * MediaInfo's limits on what is decoded. Playback tests get a host and player from Open, subscribe
 * to events, call Play or Prepare, and wait with RunUntil before they step frames and check the
 * result. The clip's red, green and blue seconds tell which part is shown. The MediaInfo tests are
 * plain calculations and need neither host nor decoder. The last tests follow the failures, which
 * arrive through ErrorReceived.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Processes;
using Talven.Platform.Video;

namespace Talven.Tests.Platform.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// Nothing is loaded yet on return, so a test can still subscribe to events. The caller owns
    /// the host and must dispose it.
    /// </summary>
    private static (EngineTestHost Host, VideoPlayer Player, AudioSource Sound) Open(string url)
    {
        var host = new EngineTestHost();
        var go = new SceneObject("Video");
        var sound = go.AddComponent<AudioSource>();
        var player = go.AddComponent<VideoPlayer>();
        player.Url = url;
        return (host, player, sound);
    }

    [Fact]
    public void PlayingShowsTheColourOfEachSecondAndFeedsTheSound()
    {
        var (host, player, sound) = Open(TestMedia.ColourVideo);
        using var _ = host;
        int prepared = 0;
        player.PrepareCompleted += _ => prepared++;
        player.Play();
        host.RunUntil(() => player.IsPrepared, 600, TestMedia.Decoder, "preparing");
        Assert.Equal(1, prepared);
        Assert.Equal((64, 48, 10f), (player.Width, player.Height, player.FrameRate));
        Assert.InRange(player.Length, 2.9, 3.1);
        Assert.True(player.IsPlaying);
        Assert.Equal('R', TestMedia.ColourAt(player.Texture));

        host.Step(90); // 1.5 s at 60 frames a second
        Assert.InRange(player.Time, 1.45, 1.55);
        Assert.Equal('G', TestMedia.ColourAt(player.Texture));
        // 90 + 60 frames make 2.5 s, in the blue second.
        host.Step(60);
        Assert.Equal('B', TestMedia.ColourAt(player.Texture));

        // Single fails if there is no streamed voice or more than one, so the video must feed
        // exactly one.
        var voice = ((NullAudioDevice)AudioSystem.Device).Voices.Values.Single(v => v.Clip.IsStreamed);
        Assert.True(sound.IsPlaying);
        // 2.5 s at 48000 samples a second is 120000, halfway between the bounds.
        Assert.InRange(voice.SamplesConsumed, 48000 * 2, 48000 * 3);
    }

    [Theory]
    // Past the pixel budget (1920 x 1080) the shape is kept; past the longest side (4096) too; a small one stays.
    [InlineData(3840, 3840, 1440, 1440)]
    [InlineData(3840, 2160, 1920, 1080)]
    [InlineData(8000, 100, 4096, 52)]
    [InlineData(640, 480, 640, 480)]
    [InlineData(1921, 1081, 1920, 1080)]
    public void A_video_is_decoded_within_the_pixel_budget(int width, int height, int decodedWidth, int decodedHeight)
    {
        var info = new MediaInfo(10, 30, width, height, 0, false, true);
        // 3840 x 3840 is scaled so that its area meets 1920 x 1080 = 2073600 pixels, which gives
        // 1440 x 1440. 8000 x 100 is within that area but too long: 4096 / 8000 makes the height
        // 51.2, and 52 is expected. The expected sides are even numbers in each row.
        Assert.Equal((decodedWidth, decodedHeight), info.DecodeSize());
    }

    /// <summary>
    /// The rows fit 16 times 1920 x 1080 source pixels shared among the threads: 2560 x 1440 gives
    /// 9, 3840 x 3840 gives 2.25 and so 2, and 7680 x 4320 gives 1, raised to 2. The expected
    /// number is also capped at the processor count plus one, so the result depends on the machine:
    /// with two processors 9 becomes 3. Null leaves the choice to ffmpeg.
    /// </summary>
    [Theory]
    // ffmpeg's decoding threads each hold frames of the source's size: past the pixel budget they are bounded by the
    // source's pixels (two at least), below it ffmpeg chooses.
    [InlineData(3840, 3840, 2)]
    [InlineData(7680, 4320, 2)]
    [InlineData(3840, 2160, 4)]
    [InlineData(2560, 1440, 9)]
    [InlineData(1920, 1080, null)]
    [InlineData(640, 480, null)]
    public void A_source_larger_than_it_is_decoded_bounds_the_decoding_threads(int width, int height, int? threads) =>
        Assert.Equal(threads is { } t ? Math.Min(t, Environment.ProcessorCount + 1) : null, new MediaInfo(10, 30, width, height, 0, false, true).DecodeThreads());

    /// <summary>
    /// Sixty is a ceiling, not a target: 240 comes down to it and 25 stays as it is. The small
    /// picture size keeps the pixel budget out of the matter.
    /// </summary>
    [Theory]
    [InlineData(240, 60)]
    [InlineData(60, 60)]
    [InlineData(25, 25)]
    public void A_video_is_decoded_at_most_at_sixty_pictures_a_second(double rate, double decoded) =>
        Assert.Equal(decoded, new MediaInfo(10, rate, 640, 480, 0, false, true).DecodeFrameRate());

    [Fact]
    public void ALargeFastVideoPlaysAtTheBudgetsSizeAndRate()
    {
        var (host, player, _) = Open(TestMedia.LargeVideo);
        using var _ = host;
        player.Play();
        host.RunUntil(() => player.IsPrepared, 600, TestMedia.Decoder, "preparing");
        // Width and height are those of the decoded picture, while FrameRate still gives the
        // source's 120, above the sixty a second that are decoded.
        Assert.Equal((1440, 1440, 120f), (player.Width, player.Height, player.FrameRate));
        Assert.Equal('R', TestMedia.ColourAt(player.Texture));
        host.Step(30);
        Assert.InRange(player.Time, 0.45, 0.55);
    }

    [Fact]
    public void AClonedTemplatePlaysTheTemplatesMedia()
    {
        var (host, template, _) = Open(TestMedia.ColourVideo);
        using var _ = host;
        // Switched off before cloning, so the template itself stays out of play. The clone is
        // switched on separately below.
        template.SceneObject.SetActive(false);
        var player = EngineObject.Instantiate(template.SceneObject).GetComponent<VideoPlayer>()!;
        player.SceneObject.SetActive(true);
        // The Url was set on the template only, so the clone must have received it through
        // Instantiate.
        Assert.Equal(TestMedia.ColourVideo, player.Url);
        player.Play();
        host.RunUntil(() => player.IsPrepared, 600, TestMedia.Decoder, "the clone preparing");
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Length, 2.9, 3.1);
    }

    [Fact]
    public void PauseHoldsThePictureAndSeekingRestartsAtTheTarget()
    {
        var (host, player, sound) = Open(TestMedia.ColourVideo);
        using var _ = host;
        player.Play();
        host.RunUntil(() => player.IsPrepared, 600, TestMedia.Decoder, "the decoder");
        host.Step(30);
        player.Pause();
        double held = player.Time;
        // Two seconds of frames. If the clock ran on from about 0.5 s, the time would move and the
        // picture would turn blue.
        host.Step(120);
        Assert.Equal(held, player.Time);
        Assert.False(player.IsPlaying);
        Assert.False(sound.IsPlaying);
        Assert.Equal('R', TestMedia.ColourAt(player.Texture));

        int seeks = 0;
        player.SeekCompleted += _ => seeks++;
        // Setting Time only starts a seek; SeekCompleted tells when it is done. The player is
        // still paused, so the time then stays at the target.
        player.Time = 2.5;
        host.RunUntil(() => seeks == 1, 600, TestMedia.Decoder, "the seek");
        Assert.Equal(2.5, player.Time, 3);
        Assert.Equal('B', TestMedia.ColourAt(player.Texture));

        // A second seek, backwards this time, must raise its own completion and replace the blue
        // picture.
        player.Time = 1.2;
        host.RunUntil(() => seeks == 2, 600, TestMedia.Decoder, "the second seek");
        Assert.Equal('G', TestMedia.ColourAt(player.Texture));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEndLoopsOrStops(bool loop)
    {
        var (host, player, _) = Open(TestMedia.ColourVideo);
        using var __ = host;
        int loopPoints = 0;
        player.LoopPointReached += _ => loopPoints++;
        player.IsLooping = loop;
        player.Play();
        // Decoding runs on its own thread: the frame bounds count only once real time has passed too.
        host.RunUntil(() => player.IsPrepared, 600, TestMedia.Decoder, "preparing");
        // Starts close to the end, so that only about 0.2 s has to be played to reach it.
        player.Time = 2.8;
        host.RunUntil(() => loopPoints == 1, 600, TestMedia.Decoder, "the end");
        host.Step(10);
        if (loop)
        {
            Assert.True(player.IsPlaying);
            // Ten frames are about 0.17 s into the new round. The range leaves room for the frame
            // in which the end was noticed.
            Assert.InRange(player.Time, 0.05, 0.5);
            Assert.Equal('R', TestMedia.ColourAt(player.Texture));
        }
        else
        {
            Assert.False(player.IsPlaying);
            // Without looping the time rests at the full length, not at 0, and the last picture
            // stays on show.
            Assert.Equal(player.Length, player.Time);
            Assert.Equal('B', TestMedia.ColourAt(player.Texture));
        }
    }

    /// <summary>
    /// Each row pairs a source with a piece of the error it must cause. "text" is a marker, not a
    /// path: the test replaces it with a file it writes itself.
    /// </summary>
    public static TheoryData<string, string> BrokenMedia => new()
    {
        { "ftp://example.invalid/video.mp4", "ftp" },
        { "/nonexistent/folder/video.mp4", "does not exist" },
        { "text", "could not be read" },
    };

    [Theory]
    [MemberData(nameof(BrokenMedia))]
    public void BrokenMediaReportsAnErrorAndNeverPrepares(string url, string reason)
    {
        if (url == "text")
        {
            // The Guid gives each run its own file, so runs at the same time don't share one.
            url = Path.Combine(Path.GetTempPath(), "talven-not-video-" + Guid.NewGuid().ToString("N") + ".mp4");
            File.WriteAllText(url, "this is not a video");
        }
        var (host, player, _) = Open(url);
        using var __ = host;
        string? error = null;
        player.ErrorReceived += (_, m) => error = m;
        player.Play();
        host.RunUntil(() => error is not null, 600, TestMedia.Decoder, "the error");
        Assert.Contains(reason, error);
        // A few more frames after the error, to catch a player that would still become prepared
        // late.
        host.Step(5);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void WithoutFfprobeTheErrorNamesItsPackage()
    {
        var (host, player, _) = Open(TestMedia.ColourVideo);
        using var __ = host;
        // Set before Prepare, which is what makes the player look for ffprobe. The clip itself is
        // good, so the missing program is the cause of the error.
        ProgramLocator.Configure(ExternalProgram.Ffprobe, "/nonexistent/ffprobe");
        string? error = null;
        player.ErrorReceived += (_, m) => error = m;
        player.Prepare();
        host.RunUntil(() => error is not null, 600, TestMedia.Decoder, "the error");
        // ffprobe comes in the ffmpeg package, so the message must name what to install and not
        // just the program that is missing.
        Assert.Contains("'ffmpeg'", error);
    }
}
