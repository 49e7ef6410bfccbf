namespace Talven.Engine;

/// <summary>The silent device for headless runs and machines without a sound card; it records what it is told.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public enum VoiceState { Stopped, Playing, Paused }

    public sealed class Voice
    {
        internal Voice(AudioClip clip) => Clip = clip;
        public AudioClip Clip { get; }
        public VoiceState State { get; internal set; }
        public float Volume { get; internal set; } = 1f;
        public float Pitch { get; internal set; } = 1f;
        public float Pan { get; internal set; }
        public int PlayCount { get; internal set; }

        /// <summary>Sample frames pulled from a streamed clip so far.</summary>
        public long SamplesConsumed { get; internal set; }

        internal double Owed;
    }

    private const int ChunkFrames = 1024;
    private float[] _chunk = [];

    private readonly Dictionary<int, Voice> _voices = new();
    private int _next = 1;

    public string Name => "null";
    public bool IsAudible => false;

    public IReadOnlyDictionary<int, Voice> Voices => _voices;

    public int CreateVoice(AudioClip clip)
    {
        int id = _next++;
        _voices[id] = new Voice(clip);
        return id;
    }

    public void Play(int voice) { if (_voices.TryGetValue(voice, out var v)) { v.State = VoiceState.Playing; v.PlayCount++; } }
    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var v)) v.State = VoiceState.Paused; }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var v)) v.State = VoiceState.Playing; }
    public void Stop(int voice) { if (_voices.TryGetValue(voice, out var v)) v.State = VoiceState.Stopped; }

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Pan = pan;
    }

    public void ReleaseVoice(int voice) => _voices.Remove(voice);

    /// <summary>Consumes streamed clips at the clock's rate, as a sound card would, so their producers keep moving.</summary>
    public void Update(float deltaTime)
    {
        foreach (var v in _voices.Values)
        {
            if (v.State != VoiceState.Playing || !v.Clip.IsStreamed) continue;
            v.Owed += deltaTime * v.Clip.Frequency * Math.Max(0f, v.Pitch);
            int channels = v.Clip.Channels;
            if (_chunk.Length != ChunkFrames * channels) _chunk = new float[ChunkFrames * channels];
            while (v.Owed >= ChunkFrames)
            {
                v.Clip.ReadStream(_chunk);
                v.Owed -= ChunkFrames;
                v.SamplesConsumed += ChunkFrames;
            }
        }
    }

    public void Dispose() => _voices.Clear();
}
