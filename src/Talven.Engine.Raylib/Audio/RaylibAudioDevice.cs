using RL = Raylib_cs.Raylib;

namespace Talven.Engine.RaylibBackend;

/// <summary>Sound through raylib's audio device; created only when a device opens.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Raylib_cs.Sound> _sounds = new();
    private int _next = 1;
    private bool _disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";
    public bool IsAudible => true;

    /// <summary>Opens the default sound device, or returns null (logged) where there is none.</summary>
    public static RaylibAudioDevice? TryCreate()
    {
        try
        {
            RaylibNative.Prepare();
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
            Log.Warning("[Audio] no sound device could be opened; sound is off (silent device).");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("[Audio] the audio library is unavailable; sound is off: " + e.Message);
        }
        return null;
    }

    public int CreateVoice(AudioClip clip)
    {
        var data = clip.Data;
        Raylib_cs.Sound sound;
        fixed (float* p = data)
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = RL.LoadSoundFromWave(wave);
        }
        int id = _next++;
        _sounds[id] = sound;
        return id;
    }

    public void Play(int voice) { if (_sounds.TryGetValue(voice, out var s)) RL.PlaySound(s); }
    public void Pause(int voice) { if (_sounds.TryGetValue(voice, out var s)) RL.PauseSound(s); }
    public void Resume(int voice) { if (_sounds.TryGetValue(voice, out var s)) RL.ResumeSound(s); }
    public void Stop(int voice) { if (_sounds.TryGetValue(voice, out var s)) RL.StopSound(s); }

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (!_sounds.TryGetValue(voice, out var s)) return;
        RL.SetSoundVolume(s, volume);
        RL.SetSoundPitch(s, MathF.Max(0.01f, pitch));
        // raylib's pan runs from 1 (left) to 0 (right).
        RL.SetSoundPan(s, 0.5f - pan * 0.5f);
    }

    public void ReleaseVoice(int voice)
    {
        if (!_sounds.Remove(voice, out var s)) return;
        RL.StopSound(s);
        RL.UnloadSound(s);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }
}
