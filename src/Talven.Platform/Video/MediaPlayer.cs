using Talven.Engine;

namespace Talven.Platform.Video;

/// <summary>
/// The plug-in-style media player: opened by path or address without playing, with its own sound,
/// exact and keyframe seeks, the seekable range, a readable copy of the picture and one event for
/// everything it reports.
/// </summary>
public sealed class MediaPlayer : Component
{
    private readonly VideoPlayback _playback = new();
    private Rooms.SmoothingClock _clock;
    private readonly VideoSound _sound;
    private AudioSource? _audio;
    private bool _playWhenReady;
    private float _volume = 1f;
    private bool _muted;

    public MediaPlayer()
    {
        _sound = new VideoSound(_playback);
        _playback.FirstFrame += OnFirstFrame;
        _playback.SeekCompleted += () => Raise(MediaPlayerEvent.FinishedSeeking);
        _playback.Finished += () => { SyncAudio(); Raise(MediaPlayerEvent.FinishedPlaying); };
        _playback.ErrorReceived += m => Raise(MediaPlayerEvent.Error, m);
    }

    /// <summary>Everything the player reports, with an error message for <see cref="MediaPlayerEvent.Error"/>.</summary>
    public event Action<MediaPlayer, MediaPlayerEvent, string?>? Events;

    /// <summary>Drops every listener of <see cref="Events"/>, so an owner taking the player over hears it alone.</summary>
    public void RemoveAllEventListeners() => Events = null;

    public string? MediaPath => _playback.Url;

    public bool IsPlaying => _playback.IsPlaying;

    public bool IsPaused => !_playback.IsPlaying;

    public bool IsSeeking => _playback.IsSeeking;

    /// <summary>The least player time a seek takes (a test's stand-in for a slow decoder start).</summary>
    internal double SeekCost { get => _playback.SeekCost; set => _playback.SeekCost = value; }

    /// <summary>True once the keyframe list is read: a fast seek before then is exact.</summary>
    public bool KeyframesKnown => _playback.KeyframesKnown;

    public bool IsFinished => _playback.IsFinished;

    public bool HasMedia => _playback.Url is not null;

    public bool IsLooping { get => _playback.IsLooping; set => _playback.IsLooping = value; }

    public float PlaybackRate
    {
        get => _playback.Speed;
        set { _playback.Speed = Math.Clamp(value, 0f, 10f); SyncAudio(); }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Mathx.Clamp01(value); SyncAudio(); }
    }

    public bool IsMuted
    {
        get => _muted;
        set { _muted = value; SyncAudio(); }
    }

    public double CurrentTime => _playback.Time;

    public double Duration => _playback.Length;

    public float FrameRate => (float)(_playback.Info?.FrameRate ?? 0);

    /// <summary>The rotation the file asks for, in degrees; the picture is already turned by it.</summary>
    public int TextureOrientation => _playback.Info?.Rotation ?? 0;

    public Texture? Texture => _playback.Texture;

    /// <summary>False: pictures arrive with rows bottom-up, as textures take them.</summary>
    public bool RequiresVerticalFlip => false;

    public string? Error => _playback.Error;

    /// <summary>Android-only decoding settings; set before opening media, ignored on this platform.</summary>
    public MediaPlayerAndroidOptions AndroidOptions { get; } = new();

    /// <summary>The times a seek can reach: the whole file once it is open.</summary>
    public (double Start, double End) SeekableRange => _playback.Info is null ? (0, 0) : (0, _playback.Length);

    /// <summary>Opens media without playing it unless asked; false when the path or address is refused.</summary>
    public bool OpenMedia(string pathOrUrl, bool autoPlay = false)
    {
        CloseMedia();
        _playback.SetUrl(pathOrUrl);
        _playWhenReady = autoPlay;
        _playback.Prepare();
        return _playback.Error is null;
    }

    public void CloseMedia()
    {
        if (_playback.Url is not null) Raise(MediaPlayerEvent.Closing);
        ReleaseClip();
        _playback.SetUrl(null);
        _playWhenReady = false;
    }

    public void Play()
    {
        if (!_playback.IsPrepared) { _playWhenReady = true; return; }
        _playback.Play();
        SyncAudio();
        Raise(MediaPlayerEvent.Started);
    }

    public void Pause()
    {
        _playWhenReady = false;
        if (!_playback.IsPlaying) return;
        _playback.Pause();
        SyncAudio();
        Raise(MediaPlayerEvent.Paused);
    }

    public void Rewind() => _playback.Seek(0);

    /// <summary>An exact seek; <see cref="MediaPlayerEvent.FinishedSeeking"/> follows when its picture is shown.</summary>
    public void Seek(double time) => _playback.Seek(time);

    /// <summary>A seek to the keyframe at or before the time.</summary>
    public void SeekFast(double time) => _playback.SeekFast(time);

    /// <summary>A readable texture holding a copy of the current picture; the caller destroys it.</summary>
    public Texture2D? GetReadableTexture()
    {
        if (_playback.Texture is not { } tex || !_playback.IsPrepared) return null;
        var copy = new Texture2D(tex.Width, tex.Height, TextureFormat.RGBA32, false) { Name = tex.Name + " copy" };
        copy.LoadRawTextureData(tex.GetRawTextureData());
        copy.Apply(false);
        return copy;
    }

    // The real time between frames: the engine's frame time is capped, and a slow program's video would fall behind.
    protected override void Update() => _playback.Update(_clock.Next() * Engine.Time.TimeScale);

    protected override void OnEnable() => _clock = default;

    protected override void OnDestroy()
    {
        ReleaseClip();
        _playback.Dispose();
    }

    private void OnFirstFrame()
    {
        Raise(MediaPlayerEvent.MetaDataReady);
        if (_playback.HasAudio)
        {
            _audio ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            _sound.Attach(_audio, "Media sound");
        }
        Raise(MediaPlayerEvent.ReadyToPlay);
        Raise(MediaPlayerEvent.FirstFrameReady);
        if (_playWhenReady)
        {
            _playWhenReady = false;
            Play();
        }
    }

    private void SyncAudio()
    {
        if (_audio is { IsDestroyed: false } a)
        {
            a.Volume = _volume;
            a.Mute = _muted;
        }
        _sound.Sync();
    }

    private void ReleaseClip() => _sound.Release();

    private void Raise(MediaPlayerEvent e, string? message = null)
    {
        try { Events?.Invoke(this, e, message); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
