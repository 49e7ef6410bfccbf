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
        host.Step(200);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.TimeSamples, 0, 99);
        int before = source.TimeSamples;
        host.Step(1);
        Assert.NotEqual(before, source.TimeSamples);
    }
}
