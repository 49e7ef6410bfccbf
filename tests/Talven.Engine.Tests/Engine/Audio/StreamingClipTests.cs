using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Engine.Audio;

public sealed class StreamingClipTests
{
    [Fact]
    public void Fed_samples_wrap_round_the_ring_and_read_back_from_any_position()
    {
        var clip = AudioClip.CreateStream("s", 8, 1, 8);
        clip.Feed([1, 2, 3, 4, 5, 6]);
        clip.Feed([7, 8, 9, 10]);
        Assert.Equal(10, clip.FramesFed);
        var read = new float[4];
        Assert.True(clip.GetData(read, 6));
        Assert.Equal([7, 8, 9, 10], read);
        Assert.Throws<InvalidOperationException>(() => AudioClip.Create("plain", 4, 1, 8).Feed([1f]));
    }

    [Fact]
    public void A_playing_stream_never_ends_and_its_position_follows_the_clock()
    {
        using var host = new EngineTestHost();
        var clip = AudioClip.CreateStream("s", 100, 1, 100);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // Two frames of sound a frame (at 60 frames a second), more than the clock takes: the feed stays ahead.
        for (int i = 0; i < 200; i++)
        {
            clip.Feed([0f, 0f]);
            host.Step(1);
        }
        Assert.True(source.IsPlaying);
        Assert.InRange(source.TimeSamples, 0, 99);
        int before = source.TimeSamples;
        clip.Feed([0f, 0f]);
        host.Step(1);
        Assert.NotEqual(before, source.TimeSamples);
    }

    // A ring of 100 frames at 100 frames a second; each engine frame is a sixtieth of a second, 5/3 of a sound frame.
    [Theory]
    [InlineData(10, 60, 10)] // a second of clock over a tenth of a second of sound: it waits at the end of what came
    [InlineData(50, 15, 25)] // a quarter of a second, with half a second fed: the clock leads
    [InlineData(150, 60, 50)] // past a lap of the ring: it starts at the lap and waits at the end of the sound
    [InlineData(0, 30, 0)] // nothing fed yet
    public void A_stream_plays_no_further_than_it_was_fed(int fed, int frames, int position)
    {
        using var host = new EngineTestHost();
        var clip = AudioClip.CreateStream("s", 100, 1, 100);
        clip.Feed(new float[fed]);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        host.Step(frames);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.TimeSamples, position - 1, position);

        // Sound that comes later plays on from where it waited, by the clock again.
        clip.Feed(new float[40]);
        host.Step(12);
        Assert.InRange(source.TimeSamples, position + 19, position + 20);
    }

    [Fact]
    public void A_position_set_behind_the_newest_sound_plays_up_to_it_and_waits()
    {
        using var host = new EngineTestHost();
        var clip = AudioClip.CreateStream("s", 100, 1, 100);
        clip.Feed(new float[130]);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // Ring position 0.2 s is frame 120, ten behind the newest (frame 20 lies a whole lap back, overwritten).
        source.Time = 0.2f;
        host.Step(3);
        Assert.InRange(source.TimeSamples, 24, 25);
        host.Step(30);
        Assert.Equal(30, source.TimeSamples);
    }
}
