using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Engine.Audio;

public class StreamedAudioClipTests
{
    [Fact]
    public void TheSilentDevicePullsAStreamedClipAtTheClocksRateWhilePlaying()
    {
        using var host = new EngineTestHost();
        long pulled = 0;
        float last = 0;
        var clip = AudioClip.Create("tone", 48000 * 60, 2, 48000, true, data => { pulled += data.Length / 2; last = data.Length; });
        Assert.True(clip.IsStreamed);
        Assert.Equal(60f, clip.Length);
        Assert.False(clip.GetData(new float[4], 0));

        var source = new SceneObject("Sound").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Play();
        host.Step(120); // two seconds
        Assert.InRange(pulled, 96000 - 1024, 96000);
        Assert.True(last > 0);

        source.Pause();
        long paused = pulled;
        host.Step(60);
        Assert.Equal(paused, pulled);
    }

    [Fact]
    public void AWholeClipMadeFromACallbackIsFilledOnce()
    {
        int calls = 0;
        var clip = AudioClip.Create("ramp", 4, 1, 8000, false, data => { calls++; for (int i = 0; i < data.Length; i++) data[i] = i; });
        var read = new float[4];
        Assert.True(clip.GetData(read, 0));
        Assert.Equal([0f, 1f, 2f, 3f], read);
        Assert.Equal(1, calls);
    }
}
