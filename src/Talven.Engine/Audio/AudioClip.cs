
namespace Talven.Engine;

/// <summary>Fills a buffer of interleaved samples for a streamed clip; the device calls it as it needs sound.</summary>
public delegate void PcmReaderCallback(float[] data);

/// <summary>
/// Sound: interleaved float samples with a channel count and a sample rate. A clip holds its samples
/// whole, or is a ring fed while it plays (<see cref="CreateStream"/>), or is streamed: pulled from a
/// callback as the device plays it, holding no samples itself.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data;
    private readonly int _lengthSamples;
    private readonly PcmReaderCallback? _reader;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        _lengthSamples = data.Length / channels;
    }

    private AudioClip(string name, int lengthSamples, int channels, int frequency, PcmReaderCallback? reader)
    {
        Name = name;
        _data = [];
        Channels = channels;
        Frequency = frequency;
        _lengthSamples = lengthSamples;
        _reader = reader;
        IsStreamed = true;
    }

    /// <summary>True for a clip whose samples come from its callback.</summary>
    public bool IsStreamed { get; }

    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => _lengthSamples;

    public float Length => (float)Samples / Frequency;

    /// <summary>Bumped by SetData so devices rebuild their copy.</summary>
    internal int Version { get; private set; }

    internal float[] Data => _data;

    /// <summary>A clip fed while it plays: a ring of samples that <see cref="Feed"/> writes and a looping source reads.</summary>
    public bool IsStream { get; private set; }

    /// <summary>Sample frames fed so far; the ring position written next is this modulo <see cref="Samples"/>.</summary>
    public long FramesFed { get; private set; }

    /// <summary>A streaming clip of the given ring length; a source plays it in a loop while <see cref="Feed"/> keeps it ahead.</summary>
    public static AudioClip CreateStream(string name, int lengthSamples, int channels, int frequency)
    {
        var clip = Create(name, lengthSamples, channels, frequency);
        clip.IsStream = true;
        return clip;
    }

    /// <summary>Appends interleaved samples at the write position, wrapping round the ring.</summary>
    public void Feed(ReadOnlySpan<float> samples)
    {
        if (!IsStream) throw new InvalidOperationException("[Audio] Only a streaming clip is fed.");
        int frames = samples.Length / Channels;
        var data = _data.AsSpan();
        int at = (int)(FramesFed % Samples) * Channels;
        var rest = samples[..(frames * Channels)];
        while (rest.Length > 0)
        {
            int n = Math.Min(rest.Length, data.Length - at);
            rest[..n].CopyTo(data[at..]);
            rest = rest[n..];
            at = 0;
        }
        FramesFed += frames;
    }

    /// <summary>Copies samples from a ring position, wrapping (streams only); the destination is filled fully.</summary>
    internal void ReadRing(Span<float> into, long frame)
    {
        var data = _data.AsSpan();
        int at = (int)(((frame % Samples) + Samples) % Samples) * Channels;
        while (into.Length > 0)
        {
            int n = Math.Min(into.Length, data.Length - at);
            data.Slice(at, n).CopyTo(into);
            into = into[n..];
            at = 0;
        }
    }

    /// <summary>A silent clip to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip needs positive length, channels and frequency.");
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>
    /// A clip of the given length whose sound the callback gives: with stream true it is pulled as the
    /// device plays it; with stream false the callback fills the whole clip once, now.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream, PcmReaderCallback? pcmReaderCallback)
    {
        if (!stream)
        {
            var clip = Create(name, lengthSamples, channels, frequency);
            pcmReaderCallback?.Invoke(clip._data);
            return clip;
        }
        if (lengthSamples <= 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip needs positive length, channels and frequency.");
        return new AudioClip(name, lengthSamples, channels, frequency, pcmReaderCallback);
    }

    /// <summary>Pulls the next samples of a streamed clip (silence without a callback or after destruction).</summary>
    internal void ReadStream(float[] buffer)
    {
        if (_reader is null || IsDestroyed) { Array.Clear(buffer); return; }
        _reader(buffer);
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsStreamed) return false;
        if (IsStream)
        {
            if (offsetSamples < 0) return false;
            ReadRing(data, offsetSamples);
            return true;
        }
        int start = offsetSamples * Channels;
        if (start < 0 || start > _data.Length) return false;
        Array.Copy(_data, start, data, 0, Math.Min(data.Length, _data.Length - start));
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsStreamed) return false;
        int start = offsetSamples * Channels;
        if (start < 0 || start > _data.Length) return false;
        Array.Copy(data, 0, _data, start, Math.Min(data.Length, _data.Length - start));
        Version++;
        return true;
    }

    /// <summary>Decodes WAV, OGG Vorbis or MP3 bytes (the format is taken from the bytes themselves).</summary>
    public static AudioClip FromBytes(byte[] bytes, string name = "clip")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string type = DetectType(bytes) ?? throw new FormatException($"[Audio] '{name}' is not a WAV, OGG or MP3 file.");
        var decoded = NativeCodecs.Require("sound").DecodeAudio(bytes, type);
        if (decoded is null || decoded.Samples.Length == 0 || decoded.Channels == 0)
            throw new FormatException($"[Audio] '{name}' could not be decoded as {type}.");
        return new AudioClip(name, decoded.Samples, decoded.Channels, decoded.SampleRate);
    }

    public static AudioClip Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"[Audio] The sound file '{path}' does not exist.", path);
        return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads and decodes off the main thread; the await resumes on the caller's context.</summary>
    public static async Task<AudioClip> LoadAsync(string path, CancellationToken cancellationToken = default)
    {
        var bytes = await File.ReadAllBytesAsync(path, cancellationToken);
        return await Task.Run(() => FromBytes(bytes, Path.GetFileNameWithoutExtension(path)), cancellationToken);
    }

    internal static string? DetectType(byte[] b)
    {
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E') return ".wav";
        if (b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S') return ".ogg";
        if (b.Length >= 3 && b[0] == 'I' && b[1] == 'D' && b[2] == '3') return ".mp3";
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0) return ".mp3";
        return null;
    }
}
