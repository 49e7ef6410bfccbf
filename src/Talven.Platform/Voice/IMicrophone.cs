namespace Talven.Platform.Voice;

/// <summary>A source of 48 kHz mono samples. Read takes what has arrived since the last read without waiting.</summary>
public interface IMicrophone : IDisposable
{
    string Name { get; }
    bool IsRecording { get; }
    bool Start();
    void Stop();
    /// <summary>Copies up to <paramref name="into"/>.Length samples; returns how many.</summary>
    int Read(Span<float> into);
}

/// <summary>Samples made by a function of the sample index, as many per read as real time allows; for tests and the desktop demo.</summary>
public sealed class GeneratedMicrophone(Func<long, float> sample) : IMicrophone
{
    private long _index;
    private readonly System.Diagnostics.Stopwatch _clock = new();

    /// <summary>A steady tone of the given amplitude.</summary>
    public static GeneratedMicrophone Tone(float amplitude, float hertz = 220f) =>
        new(i => amplitude * MathF.Sin(2 * MathF.PI * hertz * i / VoiceRecorder.SampleRate));

    public string Name => "generated";
    public bool IsRecording { get; private set; }

    /// <summary>When set, each engine frame hands out this many samples instead of following real time.</summary>
    public int? SamplesPerFrame { get; set; }

    private int _lastFrame = -1;

    public bool Start()
    {
        IsRecording = true;
        _clock.Restart();
        return true;
    }

    public void Stop()
    {
        IsRecording = false;
        _clock.Stop();
    }

    public int Read(Span<float> into)
    {
        if (!IsRecording) return 0;
        long due;
        if (SamplesPerFrame is { } perFrame)
        {
            if (Talven.Engine.Time.FrameCount == _lastFrame) return 0;
            _lastFrame = Talven.Engine.Time.FrameCount;
            due = _index + perFrame;
        }
        else due = (long)(_clock.Elapsed.TotalSeconds * VoiceRecorder.SampleRate);
        int n = (int)Math.Clamp(due - _index, 0, into.Length);
        for (int i = 0; i < n; i++) into[i] = sample(_index + i);
        _index += n;
        return n;
    }

    public void Dispose() => Stop();
}
