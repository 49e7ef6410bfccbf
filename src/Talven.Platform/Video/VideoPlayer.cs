using Talven.Engine;

namespace Talven.Platform.Video;

/// <summary>
/// The engine-style video player: a url, prepare, play, pause, stop, time, looping and speed, with
/// prepared and seek-completed events. Its sound goes through the <see cref="AudioSource"/> on its object.
/// </summary>
public sealed class VideoPlayer : Component
{
    private readonly VideoPlayback _playback = new();
    private Rooms.SmoothingClock _clock;
    private readonly VideoSound _sound;
    private bool _playWhenPrepared;

    // Copied with the object, as a template's other settings are: a clone opens the same media.
    [SerializeField] private string? _url;

    public VideoPlayer()
    {
        _sound = new VideoSound(_playback);
        _playback.Prepared += OnPrepared;
        _playback.SeekCompleted += () => SeekCompleted?.Invoke(this);
        _playback.LoopPointReached += () => LoopPointReached?.Invoke(this);
        _playback.Finished += () => { SyncAudio(); LoopPointReached?.Invoke(this); };
        _playback.ErrorReceived += m => ErrorReceived?.Invoke(this, m);
    }

    /// <summary>A path or http(s) address; setting it closes what was open.</summary>
    public string? Url
    {
        get => _playback.Url;
        set
        {
            _url = value;
            if (value == _playback.Url) return;
            ReleaseClip();
            _playback.SetUrl(value);
            _playWhenPrepared = false;
        }
    }

    public bool PlayOnAwake { get; set; }

    public bool IsPrepared => _playback.IsPrepared;

    public bool IsPlaying => _playback.IsPlaying;

    /// <summary>A seek is under way: its picture has not been shown yet.</summary>
    public bool IsSeeking => _playback.IsSeeking;

    public bool IsLooping { get => _playback.IsLooping; set => _playback.IsLooping = value; }

    public float PlaybackSpeed
    {
        get => _playback.Speed;
        set { _playback.Speed = Math.Clamp(value, 0f, 10f); SyncAudio(); }
    }

    /// <summary>The current time in seconds; setting it seeks.</summary>
    public double Time
    {
        get => _playback.Time;
        set => _playback.Seek(value);
    }

    public double Length => _playback.Length;

    public float FrameRate => (float)(_playback.Info?.FrameRate ?? 0);

    public int Width => _playback.Texture?.Width ?? 0;

    public int Height => _playback.Texture?.Height ?? 0;

    public Texture? Texture => _playback.Texture;

    /// <summary>The reason the media failed, if it did.</summary>
    public string? Error => _playback.Error;

    /// <summary>The source that plays the sound: the one on this object unless set.</summary>
    public AudioSource? TargetAudioSource { get; set; }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? SeekCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public void Prepare() => _playback.Prepare();

    public void Play()
    {
        if (!_playback.IsPrepared)
        {
            _playWhenPrepared = true;
            _playback.Prepare();
            return;
        }
        _playback.Play();
        SyncAudio();
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        _playback.Pause();
        SyncAudio();
    }

    /// <summary>Stops and goes back to the start, keeping the media prepared.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        _playback.Pause();
        if (_playback.IsPrepared) _playback.Seek(0);
        SyncAudio();
    }

    protected override void Awake()
    {
        if (_url is not null && _url != _playback.Url) _playback.SetUrl(_url);
    }

    protected override void Start()
    {
        if (PlayOnAwake && Url is not null) Play();
    }

    protected override void Update()
    {
        // The real time between frames: the engine's frame time is capped, and a slow program's video would fall behind.
        _playback.Update(_clock.Next() * Engine.Time.TimeScale);
    }

    protected override void OnEnable() => _clock = default;

    protected override void OnDestroy()
    {
        ReleaseClip();
        _playback.Dispose();
    }

    private void OnPrepared()
    {
        if (Audio() is { } source) _sound.Attach(source, "Video sound");
        PrepareCompleted?.Invoke(this);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            _playback.Play();
        }
        SyncAudio();
    }

    private AudioSource? Audio() => TargetAudioSource is { IsDestroyed: false } t ? t : GetComponent<AudioSource>();

    private void SyncAudio() => _sound.Sync();

    private void ReleaseClip() => _sound.Release();
}
