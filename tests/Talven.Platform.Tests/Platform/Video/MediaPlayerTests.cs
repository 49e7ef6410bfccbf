/*
 * Runs MediaPlayer against a real decoder while the engine host steps the frames. A test opens the
 * clip, waits with RunUntil for a state or an event, then steps a known number of frames and
 * checks time, events and picture. The clip lasts about three seconds and shows red, green and
 * blue for a second each, so the colour of the texture tells which second is on show. Waiting
 * comes first because decoding doesn't keep step with the host's frames.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.Video;

namespace Talven.Tests.Platform.Video;

public class MediaPlayerTests
{
    [Fact]
    public void OpenedMediaWaitsForPlayAndReportsItsFirstFrameAndRange()
    {
        using var host = new EngineTestHost();
        var go = new SceneObject("Media");
        var player = go.AddComponent<MediaPlayer>();
        var events = new List<MediaPlayerEvent>();
        // Subscribed before OpenMedia, so that the list holds the events from the very first one.
        player.Events += (_, e, _) => events.Add(e);
        Assert.True(player.OpenMedia(TestMedia.ColourVideo));
        host.RunUntil(() => events.Contains(MediaPlayerEvent.FirstFrameReady), 600, TestMedia.Decoder, "the first frame");
        Assert.False(player.IsPlaying);
        Assert.False(player.RequiresVerticalFlip);
        Assert.Equal(0, player.TextureOrientation);
        var (start, end) = player.SeekableRange;
        Assert.Equal(0, start);
        Assert.InRange(end, 2.9, 3.1);
        // Half a second of frames without Play: the clock must stay at 0 although the first frame
        // is already there.
        host.Step(30);
        Assert.Equal(0, player.CurrentTime);

        player.Play();
        host.Step(30);
        Assert.InRange(player.CurrentTime, 0.45, 0.55);
        // Comparing the whole list checks the order and also that no event came twice.
        Assert.Equal([MediaPlayerEvent.MetaDataReady, MediaPlayerEvent.ReadyToPlay, MediaPlayerEvent.FirstFrameReady, MediaPlayerEvent.Started], events);
        // The test added no AudioSource, so the player must have put one on its own object.
        Assert.NotNull(go.GetComponent<AudioSource>());
    }

    [Fact]
    public void AFastSeekLandsOnTheKeyframeBeforeAndAnExactOneOnTheTarget()
    {
        using var host = new EngineTestHost();
        var player = new SceneObject("Media").AddComponent<MediaPlayer>();
        int seeks = 0;
        player.Events += (_, e, _) => { if (e == MediaPlayerEvent.FinishedSeeking) seeks++; };
        player.OpenMedia(TestMedia.ColourVideo);
        // The decoder is another process: a loaded machine slows it far more than frames, so the bounds count real time too.
        host.RunUntil(() => player.Texture is not null && player.CurrentTime == 0 && !player.IsSeeking && player.Duration > 0, 600, TestMedia.Decoder, "the first picture");
        // A fast seek picks its landing point from the keyframe list, so the list has to be there
        // before the seek.
        host.RunUntil(() => player.KeyframesKnown, 600, TestMedia.Decoder, "the keyframe list");

        player.SeekFast(2.6);
        host.RunUntil(() => seeks == 1, 600, TestMedia.Decoder, "the fast seek");
        // The keyframe before 2.6 is at 2.0, the start of the blue second.
        Assert.Equal(2.0, player.CurrentTime, 2);
        Assert.Equal('B', TestMedia.ColourAt(player.Texture));

        player.Seek(1.3);
        // The exact seek goes to 1.3 itself, between keyframes, and shows green.
        host.RunUntil(() => seeks == 2, 600, TestMedia.Decoder, "the exact seek");
        Assert.Equal(1.3, player.CurrentTime, 3);
        Assert.Equal('G', TestMedia.ColourAt(player.Texture));
    }

    [Fact]
    public void ALoopingVideoRunsOnThroughItsLoopPointWithoutStandingStill()
    {
        using var host = new EngineTestHost();
        var player = new SceneObject("Media").AddComponent<MediaPlayer>();
        player.IsLooping = true;
        int seeks = 0;
        player.Events += (_, e, _) => { if (e == MediaPlayerEvent.FinishedSeeking) seeks++; };
        player.OpenMedia(TestMedia.ColourVideo, autoPlay: true);
        host.RunUntil(() => player.IsPlaying, 600, TestMedia.Decoder, "playback");
        // Leaves about half a second before the loop point, so the second played below runs across
        // it.
        player.Seek(2.5);
        host.RunUntil(() => seeks == 1, 600, TestMedia.Decoder, "the seek");

        // From here a seek costs a second: a loop that seeks back to the start would stand still that long.
        player.SeekCost = 1.0;
        double start = Time.TimeAsDouble;
        host.RunUntil(() => Time.TimeAsDouble - start >= 1.0, 600, "a second of playing");
        // 2.5 s plus 1 s is 3.5 s, which in a clip of 3 s is 0.5 s into the next round. A stop of
        // a second at the loop would leave the time near 0.
        Assert.InRange(player.CurrentTime, 0.3, 0.7);
        Assert.Equal('R', TestMedia.ColourAt(player.Texture));
        // Still the one seek made by the test: looping raised no further FinishedSeeking.
        Assert.Equal(1, seeks);
    }

    [Fact]
    public void ASlowProgramsVideoKeepsToTheClockPastTheFrameTimeCap()
    {
        // Half a second a frame: past the engine's cap on its frame time.
        using var host = new EngineTestHost(new EngineOptions { FixedFrameDelta = 0.5f });
        var player = new SceneObject("Media").AddComponent<MediaPlayer>();
        player.OpenMedia(TestMedia.ColourVideo, autoPlay: true);
        host.RunUntil(() => player.IsPlaying, 600, TestMedia.Decoder, "playback");
        host.Step(1);
        double from = player.CurrentTime, clock = Time.RealtimeSinceStartupAsDouble;
        // Three frames of half a second are 1.5 s, short enough to stay inside the clip.
        host.Step(3);
        // Measured against the real-time clock, because the engine's own frame time is capped and
        // would fall behind with frames this long.
        Assert.Equal(Time.RealtimeSinceStartupAsDouble - clock, player.CurrentTime - from, 3);
    }

    [Fact]
    public void TheReadableCopyAndTheDisplayShowTheCurrentPicture()
    {
        using var host = new EngineTestHost();
        var go = new SceneObject("Media");
        var player = go.AddComponent<MediaPlayer>();
        var screen = new SceneObject("Screen");
        var image = screen.AddComponent<RawImage>();
        // The display sits on the same object as the RawImage and passes the player's texture to
        // both that image and the material.
        var display = screen.AddComponent<MediaDisplay>();
        var material = new Material(Shader.Find("Unlit/Texture")!);
        display.Player = player;
        display.Material = material;
        player.OpenMedia(TestMedia.ColourVideo, autoPlay: true);
        host.RunUntil(() => player.IsPlaying, 600, TestMedia.Decoder, "the decoder");
        // 70 frames at 60 a second are about 1.17 s, inside the green second.
        host.Step(70);

        // Declared after the host, so it is disposed first and the copy is destroyed while the
        // engine still runs.
        using var copyOwner = new CopyOwner(player.GetReadableTexture());
        Assert.Equal('G', TestMedia.ColourAt(copyOwner.Copy));
        Assert.NotSame(player.Texture, copyOwner.Copy);
        Assert.Same(player.Texture, image.Texture);
        Assert.Same(player.Texture, material.MainTexture);

        player.CloseMedia();
        // The display drops the texture during a frame after the close, so frames must pass before
        // the check.
        host.Step(2);
        Assert.Null(image.Texture);
    }

    /// <summary>
    /// Lets a using declaration destroy the readable copy, which is a texture separate from the
    /// player's own. A null copy is accepted and skipped on disposal.
    /// </summary>
    private sealed class CopyOwner(Texture2D? copy) : IDisposable
    {
        public Texture2D? Copy { get; } = copy;

        public void Dispose()
        {
            if (Copy is not null) EngineObject.Destroy(Copy);
        }
    }
}
