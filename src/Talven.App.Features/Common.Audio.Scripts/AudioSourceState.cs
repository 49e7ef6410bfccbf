using Talven.Engine;

namespace Common.Audio.Scripts;

/// <summary>One environment audio source with the volume it had when found; the environment volume and mute scale it.</summary>
public sealed class AudioSourceState
{
    private float _volume = 1f;
    private bool _muted;

    public AudioSourceState(AudioSource audioSource)
    {
        AudioSource = audioSource;
        OriginalVolume = audioSource.Volume;
    }

    public AudioSource AudioSource { get; }

    public float OriginalVolume { get; }

    public float Volume
    {
        set
        {
            _volume = value;
            Apply();
        }
    }

    public bool Muted
    {
        set
        {
            _muted = value;
            Apply();
        }
    }

    // Whole percent, halves to even: 0.005 and below silence the source.
    private void Apply()
    {
        if (!AudioSource) return;
        var percent = MathF.Round(_volume * 100f, MidpointRounding.ToEven);
        AudioSource.Volume = _muted || percent <= 0f ? 0f : _volume * OriginalVolume;
    }
}
