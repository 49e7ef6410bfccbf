using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Plays a clip at the object's position. The play position and state are kept here (so they are
/// the same with or without a sound card); the device makes the sound.
/// </summary>
public sealed class AudioSource : Component
{
    [SerializeField] private AudioClip? _clip;
    private int _voice;
    private int _voiceClipVersion;
    private AudioClip? _voiceClip;
    private bool _playing;
    private bool _paused;
    private float _time;
    // A fed clip's play position in frames since the clip was first fed: the ring position alone cannot tell how far
    // the newest sound lies ahead.
    private double _streamFrame;
    private readonly List<(int Voice, float Remaining)> _oneShots = new();

    public AudioClip? Clip
    {
        get => _clip is { IsDestroyed: false } ? _clip : null;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; }

    /// <summary>0 plays flat (2D); 1 is fully placed in the world (distance and pan).</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>True while playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused && Clip is not null;

    /// <summary>The play position in seconds.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Clip is null ? 0f : Math.Clamp(value, 0f, Clip.Length);
            if (Clip is { IsStream: true } clip) _streamFrame = StreamFrameAt(clip, _time);
        }
    }

    /// <summary>The play position in sample frames.</summary>
    public int TimeSamples => Clip is { } c ? Math.Min((int)(_time * c.Frequency), c.Samples - 1) : 0;

    public void Play()
    {
        var clip = Clip;
        if (clip is null) return;
        AudioSystem.EnsureHook();
        AudioSystem.Register(this);
        int voice = VoiceFor(clip);
        var device = AudioSystem.Device;
        device.Stop(voice);
        _time = 0f;
        if (clip.IsStream) _streamFrame = StreamFrameAt(clip, 0f);
        _playing = true;
        _paused = false;
        ApplyParameters();
        device.Play(voice);
    }

    public void Stop()
    {
        if (_voice != 0) AudioSystem.Device.Stop(_voice);
        _playing = false;
        _paused = false;
        _time = 0f;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_voice != 0) AudioSystem.Device.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        if (_voice != 0) AudioSystem.Device.Resume(_voice);
    }

    /// <summary>Plays a clip once over whatever this source plays, at a volume scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        AudioSystem.EnsureHook();
        AudioSystem.Register(this);
        var device = AudioSystem.Device;
        int voice = device.CreateVoice(clip);
        device.SetParameters(voice, EffectiveVolume() * volumeScale, Pitch, Pan());
        device.Play(voice);
        _oneShots.Add((voice, clip.Length / MathF.Max(0.01f, MathF.Abs(Pitch))));
    }

    protected override void OnEnable()
    {
        AudioSystem.EnsureHook();
        AudioSystem.Register(this);
    }

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null && !_playing) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected override void OnDestroy() => ReleaseVoices();

    /// <summary>Advances the play position by real time and keeps the device in step.</summary>
    internal void Tick(float dt)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (v, left) = _oneShots[i];
            left -= dt;
            if (left <= 0) { AudioSystem.Device.ReleaseVoice(v); _oneShots.RemoveAt(i); }
            else _oneShots[i] = (v, left);
        }
        var clip = Clip;
        if (!_playing || clip is null) return;
        bool paused = _paused || AudioListener.Pause;
        if (clip.IsStream)
        {
            // A fed clip never ends: the position runs round the ring as far as sound was fed, and waits there while
            // none comes, as the device does (it plays silence, then the sound when it comes).
            if (!paused) _streamFrame = Math.Min(_streamFrame + (double)dt * MathF.Abs(Pitch) * clip.Frequency, clip.FramesFed);
            _time = (float)(_streamFrame % clip.Samples / clip.Frequency);
            AudioSystem.Device.Pump(_voice, clip);
            ApplyParameters();
            return;
        }
        if (!paused) _time += dt * MathF.Abs(Pitch);
        if (_time >= clip.Length)
        {
            if (Loop && clip.Length > 0)
            {
                _time %= clip.Length;
                AudioSystem.Device.Stop(_voice);
                AudioSystem.Device.Play(_voice);
            }
            else
            {
                Stop();
                return;
            }
        }
        ApplyParameters();
    }

    // The latest frame at a ring position that is not past the sound fed (the ring holds the last lap of it).
    private static double StreamFrameAt(AudioClip clip, float seconds)
    {
        long fed = clip.FramesFed;
        long ring = Math.Min((long)(seconds * clip.Frequency), clip.Samples - 1);
        return fed - (((fed - ring) % clip.Samples) + clip.Samples) % clip.Samples;
    }

    internal void ReleaseVoices()
    {
        if (_voice != 0) AudioSystem.Device.ReleaseVoice(_voice);
        _voice = 0;
        _voiceClip = null;
        foreach (var (v, _) in _oneShots) AudioSystem.Device.ReleaseVoice(v);
        _oneShots.Clear();
    }

    private int VoiceFor(AudioClip clip)
    {
        if (_voice != 0 && ReferenceEquals(_voiceClip, clip) && _voiceClipVersion == clip.Version) return _voice;
        if (_voice != 0) AudioSystem.Device.ReleaseVoice(_voice);
        _voice = AudioSystem.Device.CreateVoice(clip);
        _voiceClip = clip;
        _voiceClipVersion = clip.Version;
        return _voice;
    }

    private void ApplyParameters()
    {
        if (_voice != 0) AudioSystem.Device.SetParameters(_voice, EffectiveVolume(), Pitch, Pan());
    }

    /// <summary>Volume times the mixer group, the listener's volume and (by spatial blend) distance attenuation.</summary>
    internal float EffectiveVolume()
    {
        if (Mute) return 0f;
        float v = Mathx.Clamp01(Volume) * (OutputAudioMixerGroup?.EffectiveVolume ?? 1f) * AudioListener.Volume;
        if (SpatialBlend <= 0f) return v;
        var listener = AudioListener.Current;
        if (listener is null) return v;
        float d = Vector3.Distance(listener.Position, Transform.Position);
        float att;
        if (d <= MinDistance) att = 1f;
        else if (d >= MaxDistance) att = 0f;
        else att = MinDistance / d * (1f - (d - MinDistance) / (MaxDistance - MinDistance));
        return v * Mathx.LerpUnclamped(1f, att, Mathx.Clamp01(SpatialBlend));
    }

    private float Pan()
    {
        var listener = AudioListener.Current;
        if (listener is null || SpatialBlend <= 0f) return 0f;
        var dir = Mathx.SafeNormalize(Transform.Position - listener.Position);
        return Vector3.Dot(dir, listener.Right) * Mathx.Clamp01(SpatialBlend);
    }
}
