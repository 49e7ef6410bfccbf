/*
 * Plays clips through raylib and hands out each voice as an integer id found in one of three
 * tables: sounds loaded whole, streams that Pump fills from samples fed to the clip, and streams
 * that Update fills from the clip's callback. CreateVoice chooses the table by the clip's kind,
 * and the other methods look the id up and ignore one they don't find. A stream goes on sounding
 * only while Update or Pump is called often enough. ReleaseVoice frees a single voice; Dispose
 * frees those left and closes the device.
 */
using RL = Raylib_cs.Raylib;

namespace Talven.Engine.RaylibBackend;

/// <summary>Sound through raylib's audio device; created only when a device opens.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Raylib_cs.Sound> _sounds = new();
    /// <summary>Streaming clips: raylib's stream and how far into the clip it has been given samples.</summary>
    private readonly Dictionary<int, (Raylib_cs.AudioStream Stream, long Given)> _streams = new();
    /// <summary>
    /// Counted in frames, not floats: a stereo chunk holds 2048 floats and lasts about 21 ms at
    /// 48000 Hz.
    /// </summary>
    private const int StreamChunk = 1024;
    /// <summary>
    /// Scratch space shared by the voices that Pump feeds. It starts with room for stereo and is
    /// replaced by a larger array when a clip has more channels.
    /// </summary>
    private float[] _chunk = new float[StreamChunk * 2];
    /// <summary>Streamed clips: raylib's stream, refilled from the clip's callback as it plays.</summary>
    private readonly Dictionary<int, (Raylib_cs.AudioStream Stream, AudioClip Clip, float[] Buffer)> _pulled = new();
    /// <summary>
    /// One counter serves all three tables, so an id from one cannot also turn up in another.
    /// </summary>
    private int _next = 1;
    private bool _disposed;

    /// <summary>
    /// Private, so that an instance exists only after TryCreate has seen a ready device.
    /// </summary>
    private RaylibAudioDevice() { }

    public string Name => "raylib";
    public bool IsAudible => true;

    /// <summary>Opens the default sound device, or returns null (logged) where there is none.</summary>
    public static RaylibAudioDevice? TryCreate()
    {
        // Asking the sound library for a device where none exists only fills the console with its back ends' complaints.
        if (!SoundOutputMayExist())
        {
            Log.Warning("[Audio] no sound card or sound server found; sound is off (silent device).");
            return null;
        }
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
        // On null, EngineWindow.Open installs a NullAudioDevice instead.
        return null;
    }

    /// <summary>False only on Linux with no sound card listed and no sound server to reach.</summary>
    internal static bool SoundOutputMayExist()
    {
        // Other systems are not examined; opening the device decides there.
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // A missing or empty list settles nothing, and the search goes on to the sound
            // servers.
            string cards = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards").Trim() : "";
            if (cards.Length > 0 && !cards.Contains("no soundcards", StringComparison.Ordinal)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable list proves no absence, so the attempt to open a device goes ahead.
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // Only the presence of a server's socket is checked, without connecting, so a true answer
        // can still end with no device.
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public int CreateVoice(AudioClip clip)
    {
        if (clip.IsStreamed)
        {
            // raylib applies this size to streams loaded afterwards, so it must come before
            // LoadAudioStream and match the chunks sent later.
            RL.SetAudioStreamBufferSizeDefault(StreamChunk);
            var pulled = RL.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            int pid = _next++;
            // The buffer is exactly one chunk for this clip's channels, so one ReadStream call
            // fills one raylib update.
            _pulled[pid] = (pulled, clip, new float[StreamChunk * clip.Channels]);
            return pid;
        }
        if (clip.IsStream)
        {
            RL.SetAudioStreamBufferSizeDefault(StreamChunk);
            var stream = RL.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            int sid = _next++;
            // Playback begins at what is fed from now on. With 5000 frames already fed, the first
            // real chunk goes out once FramesFed reaches 6024.
            _streams[sid] = (stream, clip.FramesFed);
            return sid;
        }
        var data = clip.Data;
        Raylib_cs.Sound sound;
        // The samples need pinning only for this call, because raylib copies them into the sound's
        // own buffer.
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

    public void Play(int voice)
    {
        if (_sounds.TryGetValue(voice, out var s)) RL.PlaySound(s);
        else if (TryStream(voice, out var a)) RL.PlayAudioStream(a);
    }

    public void Pause(int voice)
    {
        if (_sounds.TryGetValue(voice, out var s)) RL.PauseSound(s);
        else if (TryStream(voice, out var a)) RL.PauseAudioStream(a);
    }

    public void Resume(int voice)
    {
        if (_sounds.TryGetValue(voice, out var s)) RL.ResumeSound(s);
        else if (TryStream(voice, out var a)) RL.ResumeAudioStream(a);
    }

    public void Stop(int voice)
    {
        if (_sounds.TryGetValue(voice, out var s)) RL.StopSound(s);
        else if (TryStream(voice, out var a)) RL.StopAudioStream(a);
    }

    /// <summary>
    /// Covers both stream tables, so the play controls need not know which way a stream is filled.
    /// </summary>
    private bool TryStream(int voice, out Raylib_cs.AudioStream stream)
    {
        if (_streams.TryGetValue(voice, out var fed)) { stream = fed.Stream; return true; }
        if (_pulled.TryGetValue(voice, out var pulled)) { stream = pulled.Stream; return true; }
        stream = default;
        return false;
    }

    /// <summary>Refills every streamed voice whose buffer raylib has played, from its clip's callback.</summary>
    public void Update(float deltaTime)
    {
        foreach (var (stream, clip, buffer) in _pulled.Values)
        {
            // More than one buffer may have run out since the last frame, hence a loop. raylib's
            // buffers set the pace, not deltaTime.
            while (RL.IsAudioStreamProcessed(stream))
            {
                clip.ReadStream(buffer);
                fixed (float* p = buffer) RL.UpdateAudioStream(stream, p, StreamChunk);
            }
        }
    }

    /// <summary>Hands raylib the fed samples in chunks as its buffers free up; silence when nothing new was fed.</summary>
    public void Pump(int voice, AudioClip clip)
    {
        if (!_streams.TryGetValue(voice, out var a)) return;
        int size = StreamChunk * clip.Channels;
        if (_chunk.Length < size) _chunk = new float[size];
        while (RL.IsAudioStreamProcessed(a.Stream))
        {
            var chunk = _chunk.AsSpan(0, size);
            // Only whole chunks are sent. With 3000 frames fed and 2048 given, the 952 new ones
            // wait and silence plays; at 3072 they go out and Given becomes 3072.
            if (clip.FramesFed - a.Given >= StreamChunk)
            {
                clip.ReadRing(chunk, a.Given);
                a.Given += StreamChunk;
            }
            else chunk.Clear();
            fixed (float* p = _chunk) RL.UpdateAudioStream(a.Stream, p, StreamChunk);
        }
        // The tuple is a copy, so without writing it back the next call would send the same
        // samples again.
        _streams[voice] = a;
    }

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (_pulled.TryGetValue(voice, out var pulled))
        {
            RL.SetAudioStreamVolume(pulled.Stream, volume);
            // The floor keeps a zero or negative pitch from reaching raylib.
            RL.SetAudioStreamPitch(pulled.Stream, MathF.Max(0.01f, pitch));
            // Pan -1, 0 and 1 become 1, 0.5 and 0.
            RL.SetAudioStreamPan(pulled.Stream, 0.5f - pan * 0.5f);
            return;
        }
        if (_streams.TryGetValue(voice, out var a))
        {
            RL.SetAudioStreamVolume(a.Stream, volume);
            RL.SetAudioStreamPan(a.Stream, 0.5f - pan * 0.5f);
            return;
        }
        if (!_sounds.TryGetValue(voice, out var s)) return;
        RL.SetSoundVolume(s, volume);
        RL.SetSoundPitch(s, MathF.Max(0.01f, pitch));
        // raylib's pan runs from 1 (left) to 0 (right).
        RL.SetSoundPan(s, 0.5f - pan * 0.5f);
    }

    public void ReleaseVoice(int voice)
    {
        // Remove takes the entry out as it finds it, so releasing the same id twice does nothing
        // the second time.
        if (_pulled.Remove(voice, out var pulled))
        {
            RL.StopAudioStream(pulled.Stream);
            RL.UnloadAudioStream(pulled.Stream);
            return;
        }
        if (_streams.Remove(voice, out var a))
        {
            RL.StopAudioStream(a.Stream);
            RL.UnloadAudioStream(a.Stream);
            return;
        }
        if (!_sounds.Remove(voice, out var s)) return;
        RL.StopSound(s);
        RL.UnloadSound(s);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Voices are unloaded while the device is still open; closing it comes last.
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        foreach (var a in _streams.Values) RL.UnloadAudioStream(a.Stream);
        _streams.Clear();
        foreach (var a in _pulled.Values) RL.UnloadAudioStream(a.Stream);
        _pulled.Clear();
        RL.CloseAudioDevice();
    }
}
