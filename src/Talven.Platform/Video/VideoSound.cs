using Talven.Engine;

namespace Talven.Platform.Video;

/// <summary>The streamed clip that carries a playback's sound, and keeping its audio source in step with the picture.</summary>
internal sealed class VideoSound(VideoPlayback playback)
{
    private AudioClip? _clip;
    private AudioSource? _source;

    /// <summary>Gives the source a streamed clip of the media's sound (none when the media has none).</summary>
    public void Attach(AudioSource source, string name)
    {
        Release();
        if (!playback.HasAudio) return;
        int samples = (int)Math.Min(int.MaxValue / 2, Math.Max(1, playback.Length + 1) * AudioDecoder.Rate);
        _clip = AudioClip.Create(name, samples, AudioDecoder.Channels, AudioDecoder.Rate, true, playback.ReadAudio);
        _source = source;
        source.PlayOnAwake = false;
        source.Clip = _clip;
    }

    /// <summary>The source plays while the video does; the clip itself follows the decoders.</summary>
    public void Sync()
    {
        if (_clip is null || _source is not { IsDestroyed: false } source || !ReferenceEquals(source.Clip, _clip)) return;
        source.Pitch = Math.Max(0.01f, playback.Speed);
        if (playback.IsPlaying)
        {
            if (!source.IsPlaying) { source.UnPause(); if (!source.IsPlaying) source.Play(); }
        }
        else source.Pause();
    }

    public void Release()
    {
        if (_clip is null) return;
        if (_source is { IsDestroyed: false } s && ReferenceEquals(s.Clip, _clip)) s.Clip = null;
        EngineObject.Destroy(_clip);
        _clip = null;
        _source = null;
    }
}
