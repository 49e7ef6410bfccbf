/*
 * Checks that the loudness of a voice clip falls as playback nears its end, because a read there
 * finds fewer samples than the window of 1024 holds. A probe subclass supplies the audio source
 * and stubs out muting and pictures, so the inherited measurement runs alone.
 */
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.VRVoiceConnector;

namespace Talven.Tests.Multiplayer.Voice;

public sealed class VoiceLevelIndicatorTests : EngineTestBase
{
    private sealed class ProbeIndicator : UserVoiceLevelIndicator
    {
        public void Listen(AudioSource source) => _audioSource = source;
        protected override bool IsMuted => false;
        protected override void SetPicture(Sprite? picture) { }
    }

    [Fact]
    public void A_read_near_the_clips_end_counts_only_the_samples_left()
    {
        var clip = AudioClip.Create("voice", 2048, 1, 1000);
        clip.SetData(Enumerable.Repeat(0.01f, 2048).ToArray(), 0);
        var so = new SceneObject("Voice");
        var source = so.AddComponent<AudioSource>();
        source.Clip = clip;
        var indicator = so.AddComponent<ProbeIndicator>();
        indicator.Listen(source);
        Host.Step(13);
        Assert.Equal(0.01f, indicator.clipLoudness, 5);

        // The playback held near the end (it plays on awake): fewer than 1024 samples are left to read.
        source.Pitch = 0.0001f;
        // At 1000 samples a second, 1.95 s is sample 1950 of 2048, so 98 remain: 98 × 0.01 / 1024
        // is about 0.00096, under the 0.0011 bound.
        source.Time = 1.95f;
        Host.RunUntil(() => indicator.clipLoudness < 0.009f, 30, "a read near the end");
        Assert.True(indicator.clipLoudness < 0.0011f, $"loudness {indicator.clipLoudness}: at most 100 loud samples of 1024");
    }
}
