using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Audio;

public class AudioTests : EngineTestBase
{
    /// <summary>A mono 16-bit PCM WAV of a sine tone.</summary>
    [Fact]
    public void Wav_bytes_decode_to_a_clip_with_length_and_samples()
    {
        var clip = AudioClip.FromBytes(TestSounds.Wav(0.5f), "tone");
        Assert.Equal(1, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(4000, clip.Samples);
        MathAssert.Near(0.5f, clip.Length, 1e-4f);
        var data = new float[10];
        Assert.True(clip.GetData(data, 0));
        MathAssert.Near(MathF.Sin(0.3f) * 12000 / 32768f, data[1], 1e-3f);
    }

    [Fact]
    public void Bytes_that_are_no_sound_file_are_refused()
    {
        Assert.Throws<FormatException>(() => AudioClip.FromBytes(new byte[] { 1, 2, 3, 4 }));
        Assert.Throws<FileNotFoundException>(() => AudioClip.Load("/no/such.ogg"));
        Assert.Equal(".ogg", AudioClip.DetectType("OggS...."u8.ToArray()));
        Assert.Equal(".mp3", AudioClip.DetectType("ID3...."u8.ToArray()));
    }

    [Fact]
    public void A_source_plays_pauses_stops_and_ends_on_the_silent_device()
    {
        var device = Assert.IsType<NullAudioDevice>(AudioSystem.Device);
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = AudioClip.FromBytes(TestSounds.Wav(0.25f));
        src.Play();
        Assert.True(src.IsPlaying);
        Host.Step(6); // 0.1 s
        MathAssert.Near(0.1f, src.Time, 1e-3f);
        src.Pause();
        Assert.False(src.IsPlaying);
        Host.Step(6);
        MathAssert.Near(0.1f, src.Time, 1e-3f);
        src.UnPause();
        Host.Step(12);
        Assert.False(src.IsPlaying);
        Assert.All(device.Voices.Values, v => Assert.Equal(NullAudioDevice.VoiceState.Stopped, v.State));
    }

    [Fact]
    public void Looping_wraps_and_pitch_speeds_up()
    {
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Clip = AudioClip.FromBytes(TestSounds.Wav(0.1f));
        src.Loop = true;
        src.Pitch = 2f;
        Host.Step(7); // Start plays on awake; 6 frames of 1/60 s at pitch 2 = 0.2 s
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, 0.1f);
        var voice = ((NullAudioDevice)AudioSystem.Device).Voices.Values.Single();
        Assert.True(voice.PlayCount >= 2);
        Assert.Equal(2f, voice.Pitch);
    }

    [Fact]
    public void Volume_combines_mute_group_and_distance()
    {
        var cam = new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var mixer = new AudioMixer("Mixer");
        var sfx = mixer.GetOrCreateGroup("Master/SFX/UI");
        mixer.GetOrCreateGroup("Music");
        Assert.Equal("Master/SFX/UI", sfx.Path);
        Assert.Equal(new[] { sfx }, mixer.FindMatchingGroups("sfx/ui"));
        Assert.Equal(2, mixer.FindMatchingGroups("SFX").Length);
        mixer.Master.Volume = 0.5f;

        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.OutputAudioMixerGroup = sfx;
        src.Volume = 0.8f;
        MathAssert.Near(0.4f, src.EffectiveVolume());
        src.SpatialBlend = 1f;
        src.MaxDistance = 10f;
        src.Transform.Position = new Vector3(0, 0, 20);
        MathAssert.Near(0f, src.EffectiveVolume());
        src.Transform.Position = new Vector3(0, 0, 0.5f);
        MathAssert.Near(0.4f, src.EffectiveVolume());
        src.Mute = true;
        Assert.Equal(0f, src.EffectiveVolume());
        GC.KeepAlive(cam);
    }
}
