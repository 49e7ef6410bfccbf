using System.Collections.Concurrent;
using Talven.Engine;

namespace Talven.Platform.Video;

/// <summary>
/// The playing core both player faces share: probe, the two decoders, the clock and the picture.
/// Everything here runs on the main thread except the decoders' reading. The clock is the engine's
/// frame time; headless, the picture due is waited for (bounded), so a run repeats exactly.
/// </summary>
internal sealed class VideoPlayback : IDisposable
{
    /// <summary>The longest the main thread waits for a due picture when headless.</summary>
    internal const int HeadlessWaitMs = 3000;

    /// <summary>How long before the end a looping video starts decoding its start, so the loop does not stand still.</summary>
    internal const double LoopPreroll = 1.0;

    private readonly ConcurrentBag<VideoFrame> _free = new();
    private MediaSource? _source;
    private Task<MediaInfo>? _probe;
    private Task<double[]>? _keyframes;
    private CancellationTokenSource? _probeCancel;
    private VideoDecoder? _video;
    private AudioDecoder? _audio;
    private VideoDecoder? _loopVideo;
    private AudioDecoder? _loopAudio;
    private VideoFrame? _pending;
    private double _nextFrameTime;
    private bool _awaitingFirstFrame;
    private bool _seeking;
    private double _seekTarget;
    private double _seekWaited;
    private bool _ended;

    public string? Url { get; private set; }

    public MediaInfo? Info { get; private set; }

    public Texture2D? Texture { get; private set; }

    public bool IsPreparing => _probe is not null || _awaitingFirstFrame;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsSeeking => _seeking;

    /// <summary>True once the keyframe list is read: fast seeks land on keyframes from then on.</summary>
    public bool KeyframesKnown => _keyframes is { IsCompletedSuccessfully: true };

    public bool IsLooping { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>The media time shown, in seconds; during a seek the time before it, until the target's picture shows.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// The least player time a seek's picture takes to arrive. Headless the picture is waited for, so a test sets
    /// this to stand in for a decoder that starts slowly.
    /// </summary>
    internal double SeekCost { get; set; }

    public double Length => Info?.Duration ?? 0;

    /// <summary>Set when the end was reached without looping.</summary>
    public bool IsFinished => _ended;

    public string? Error { get; private set; }

    public event Action? Prepared;
    public event Action? FirstFrame;
    public event Action? SeekCompleted;
    public event Action? LoopPointReached;
    public event Action? Finished;
    public event Action<string>? ErrorReceived;

    /// <summary>Sets the media; an earlier one is closed. Nothing runs until <see cref="Prepare"/>.</summary>
    public void SetUrl(string? url)
    {
        Close();
        Url = string.IsNullOrWhiteSpace(url) ? null : url;
    }

    /// <summary>Starts probing; the picture and events follow in later updates.</summary>
    public void Prepare()
    {
        if (IsPrepared || IsPreparing || Url is null) return;
        Error = null;
        try
        {
            _source = MediaSource.From(Url);
        }
        catch (Exception e) when (e is ArgumentException or FileNotFoundException)
        {
            Fail(e.Message);
            return;
        }
        _probeCancel = new CancellationTokenSource();
        var source = _source;
        var token = _probeCancel.Token;
        _probe = Task.Run(() => MediaProbe.ProbeAsync(source, token), token);
    }

    public void Play()
    {
        if (_ended) { _ended = false; if (Time >= Length) Seek(0); }
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>
    /// Restarts both decoders at the time; the seek completes when its picture is shown, and only then does the
    /// time move there, so a caller never takes a seek for done while the picture still stands.
    /// </summary>
    public void Seek(double time)
    {
        if (Info is null || _source is null) return;
        time = Math.Clamp(double.IsFinite(time) ? time : 0, 0, Math.Max(0, Length - 1e-3));
        _ended = false;
        _seekTarget = time;
        _seekWaited = 0;
        StartDecoders(time);
        _seeking = true;
    }

    /// <summary>Seeks to the keyframe at or before the time (exact when the keyframes are not known yet).</summary>
    public void SeekFast(double time)
    {
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
        if (_keyframes is { IsCompletedSuccessfully: true } k && k.Result.Length > 0) time = KeyframeIndex.Before(k.Result, time);
#pragma warning restore RS0030
        Seek(time);
    }

    /// <summary>Fills a streamed clip's buffer with the sound due (silence without sound).</summary>
    public void ReadAudio(float[] buffer)
    {
        if (_audio is { } a && IsPlaying && !_seeking) a.Read(buffer);
        else Array.Clear(buffer);
    }

    public bool HasAudio => Info?.HasAudio == true;

    /// <summary>Advances the clock by the frame's time and shows the picture that is due.</summary>
    public void Update(float deltaTime)
    {
        if (_probe is { IsCompleted: true } probe) FinishProbe(probe);
        if (_video is null || Info is null) return;
        if (IsPlaying && !_seeking && !_awaitingFirstFrame)
        {
            Time += deltaTime * Speed;
            if (IsLooping && Length > 0 && _loopVideo is null && Time >= Length - LoopPreroll) StartLoopDecoders();
            if (Length > 0 && Time >= Length)
            {
                if (IsLooping)
                {
                    LoopAround();
                    LoopPointReached?.Invoke();
                }
                else
                {
                    Time = Length;
                    IsPlaying = false;
                    _ended = true;
                    Finished?.Invoke();
                    return;
                }
            }
        }
        if (_seeking && _seekWaited < SeekCost)
        {
            _seekWaited += deltaTime;
            return;
        }
        ShowDueFrame();
    }

    public void Close()
    {
        _probeCancel?.Cancel();
        _probeCancel?.Dispose();
        _probeCancel = null;
        _probe = null;
        _keyframes = null;
        StopDecoders();
        if (Texture is not null) EngineObject.Destroy(Texture);
        Texture = null;
        Info = null;
        _source = null;
        IsPrepared = IsPlaying = _seeking = _awaitingFirstFrame = _ended = false;
        Time = 0;
    }

    public void Dispose() => Close();

    private void FinishProbe(Task<MediaInfo> probe)
    {
        _probe = null;
        if (!probe.IsCompletedSuccessfully)
        {
            var e = probe.Exception?.GetBaseException();
            if (e is OperationCanceledException || probe.IsCanceled) return;
            Fail(e?.Message ?? "[Video] the media could not be read.");
            return;
        }
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
        var info = probe.Result;
#pragma warning restore RS0030
        if (!info.HasVideo)
        {
            Fail($"[Video] '{Url}' has no video stream.");
            return;
        }
        Info = info;
        // Read only for a video that opened, and after its probe: it reads every packet, which the probe must not wait behind.
        var source = _source!;
        var token = _probeCancel!.Token;
        _keyframes = Task.Run(() => KeyframeIndex.ReadAsync(source, token), token);
        var (w, h) = info.DecodeSize();
        Texture = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = "Video " + Path.GetFileName(Url) };
        _awaitingFirstFrame = true;
        StartDecoders(0);
    }

    private void Fail(string message)
    {
        Error = message;
        Log.Warning(message);
        ErrorReceived?.Invoke(message);
    }

    private void StartDecoders(double time)
    {
        StopDecoders();
        var (w, h) = Info!.DecodeSize();
        try
        {
            _video = new VideoDecoder(_source!, w, h, Info.DecodeFrameRate(), Info.DecodeThreads(), time, _free);
            if (Info.HasAudio) _audio = new AudioDecoder(_source!, time);
        }
        catch (Exception e) when (e is Processes.ProgramNotFoundException)
        {
            StopDecoders();
            Fail(e.Message);
            return;
        }
        _nextFrameTime = time;
    }

    private void StopDecoders()
    {
        StopPlayingDecoders();
        _loopVideo?.Dispose();
        _loopVideo = null;
        _loopAudio?.Dispose();
        _loopAudio = null;
    }

    private void StopPlayingDecoders()
    {
        if (_pending is not null) _video?.Release(_pending);
        _pending = null;
        _video?.Dispose();
        _video = null;
        _audio?.Dispose();
        _audio = null;
    }

    private void StartLoopDecoders()
    {
        var (w, h) = Info!.DecodeSize();
        try
        {
            _loopVideo = new VideoDecoder(_source!, w, h, Info.DecodeFrameRate(), Info.DecodeThreads(), 0, _free);
            if (Info.HasAudio) _loopAudio = new AudioDecoder(_source!, 0);
        }
        catch (Exception e) when (e is Processes.ProgramNotFoundException)
        {
            _loopVideo?.Dispose();
            _loopVideo = null;
            _loopAudio = null;
        }
    }

    /// <summary>Goes on from the start with the decoders started ahead; the clock keeps what it ran past the end.</summary>
    private void LoopAround()
    {
        if (_loopVideo is null)
        {
            Seek(0);
            return;
        }
        StopPlayingDecoders();
        _video = _loopVideo;
        _audio = _loopAudio;
        _loopVideo = null;
        _loopAudio = null;
        _nextFrameTime = 0;
        Time = Math.Clamp(Time - Length, 0, Math.Max(0, Length - 1e-3));
    }

    private void CompleteSeek()
    {
        _seeking = false;
        Time = _seekTarget;
        SeekCompleted?.Invoke();
    }

    private void ShowDueFrame()
    {
        var decoder = _video!;
        VideoFrame? show = null;
        double halfFrame = 0.5 / decoder.FrameRate;
        bool mustShow = _awaitingFirstFrame || _seeking;
        double now = _seeking ? _seekTarget : Time;
        while (true)
        {
            if (_pending is null)
            {
                bool due = mustShow && show is null || _nextFrameTime <= now + halfFrame;
                int wait = EngineLoop.IsHeadless && due ? HeadlessWaitMs : 0;
                if (!decoder.TryTake(out var next, wait)) break;
                _pending = next;
            }
            if (_pending.Time <= now + halfFrame || mustShow && show is null)
            {
                if (show is not null) decoder.Release(show);
                show = _pending;
                _pending = null;
                _nextFrameTime = show.Time + 1.0 / decoder.FrameRate;
                continue;
            }
            break;
        }
        if (show is null)
        {
            if (decoder.Error is { } err && decoder.IsDrained && mustShow) { StopDecoders(); Fail("[Video] " + err); }
            // A seek past the last picture has none to show: it ends there on the picture it had.
            else if (_seeking && decoder.IsDrained) CompleteSeek();
            return;
        }
        Texture!.LoadRawTextureData(show.Pixels.AsSpan());
        Texture.Apply(false);
        decoder.Release(show);
        if (_awaitingFirstFrame)
        {
            _awaitingFirstFrame = false;
            IsPrepared = true;
            FirstFrame?.Invoke();
            Prepared?.Invoke();
        }
        if (_seeking) CompleteSeek();
    }
}
