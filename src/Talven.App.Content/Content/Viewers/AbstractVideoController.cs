/*
 * Offers one set of playback operations and sends each to whichever of two players
 * _preferredPlayer selects. Awake waits for the platform state; StartUp then settles the choice,
 * attaches to the chosen player's events and switches off the other player's object. SetTime
 * records a target and a starting distance, and the seek ends either when Update sees the position
 * come nearer or when the player reports completion. Player events feed the callbacks stored by
 * SetPrepareCompleted and SetSeekCompleted, while failures go through Fail to OnError. OnDestroy
 * detaches the handlers and sets the flag that stops the waiting routines.
 */
using System.Collections;
using System.Globalization;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Platform.Video;

namespace Talven.Content.Viewers;

/// <summary>
/// The playback core on every video object: one interface over the engine-style player (back end 0) or the
/// plug-in media player (back end 1), with its own seek bookkeeping and the events that mark user changes.
/// </summary>
public class AbstractVideoController : Component
{
    public const int AndroidMediaPlayerApi = 1;
    public const int DisplayRenderQueue = 2990;

    // Set in the templates: copied with the object.
    [SerializeField] private VideoPlayer? _engineVideoPlayer;
    [SerializeField] private MediaPlayer? _videoVideoPlayer;
    [SerializeField] private VideoPlayerOptions _preferredPlayer = VideoPlayerOptions.VideoPlayer;
    [SerializeField] private Renderer? _engineSurface;
    private bool _isSeeking;
    private Action? _onSeekCompleted;
    private Action? _onSeekRunning;
    private Action? _onPrepareCompleted;
    private bool _isDestroyed;
    /// <summary>
    /// Stored by SeekFastTo before it pauses the engine player, and read on completion to decide
    /// whether to resume.
    /// </summary>
    private bool _wasPlayingBeforeSeekFast;
    private AudioSource? _audioSource;
    /// <summary>
    /// Distance in seconds between the position and the target at the moment SetTime was called.
    /// Update measures progress against it.
    /// </summary>
    private double _seekDeltaTime;
    /// <summary>
    /// The -1 is never compared with a position: Update reads this only while IsSeeking is true,
    /// and SetTime, the one place that makes it true, sets the target first.
    /// </summary>
    private double _targetSeekTime = -1;
    /// <summary>
    /// Set at the start of Awake, while _startedUp is set only when StartUp ends. Between the two
    /// the back end may still change, so plug-in media must not be opened yet.
    /// </summary>
    private bool _hasAwakened;
    private bool _startedUp;

    public Image? ThumbnailImage;
    public Renderer? BackPanel;
    public bool WasPlayingLastFrame;
    public bool ReSeek;
    public double ReSeekTo;
    public bool Stopping;
    public bool IsPrepared;
    public bool IsFastForwarding;
    public string? URLToPlay;

    public event Action? OnPlay;
    public event Action? OnBroadcastUpdate;
    public event Action<bool>? OnMute;
    public event Action<bool>? OnLoopStateSet;

    /// <summary>The back end reported that the media cannot be played; the message says why.</summary>
    public event Action<string>? OnError;

    /// <summary>Why the media failed, once a back end said so; cleared when a new address is set.</summary>
    public string? ErrorMessage { get; private set; }

    public VideoPlayer? EngineVideoPlayer { get => _engineVideoPlayer; set => _engineVideoPlayer = value; }
    public MediaPlayer? PluginVideoPlayer { get => _videoVideoPlayer; set => _videoVideoPlayer = value; }

    /// <summary>A mesh away from the engine player's object that draws its picture, as a UI image on that object does.</summary>
    public Renderer? EngineSurface { get => _engineSurface; set => _engineSurface = value; }

    /// <summary>Draws the plug-in's picture; its material gets the render-order fix once playback starts.</summary>
    public MediaDisplay? PluginDisplay { get; set; }

    /// <summary>The back end of this object; fixed at start-up.</summary>
    public VideoPlayerOptions PreferredPlayer { get => _preferredPlayer; set => _preferredPlayer = value; }

    public bool HasAwakened => _hasAwakened;

    /// <summary>Start-up has found the platform and fixed the back end.</summary>
    public bool IsStartedUp => _startedUp;

    /// <summary>
    /// The enum value VideoPlayer means the plug-in MediaPlayer here, not the engine class that is
    /// also called VideoPlayer. Any other value selects the engine player. It is computed on each
    /// read, so a change to _preferredPlayer takes effect at once.
    /// </summary>
    private bool UsesPlugin => _preferredPlayer == VideoPlayerOptions.VideoPlayer;
    /// <summary>
    /// Turns a destroyed player into null, so one null check covers both a player that was never
    /// set and one already destroyed. Use these accessors instead of the fields; Engine0 and Audio
    /// follow the same rule.
    /// </summary>
    private MediaPlayer? Plugin => _videoVideoPlayer is { IsDestroyed: false } p ? p : null;
    private VideoPlayer? Engine0 => _engineVideoPlayer is { IsDestroyed: false } p ? p : null;
    private AudioSource? Audio => _audioSource is { IsDestroyed: false } a ? a : null;

    public virtual string? URL
    {
        get => URLToPlay;
        // With the plug-in, an empty or null address only changes the stored value and clears the
        // error. It does not close media that is already open; Unload does that.
        set
        {
            URLToPlay = value;
            // Must be cleared for each new address, because Fail stays silent while a message is
            // stored and a second bad address would go unreported.
            ErrorMessage = null;
            Log.Info("[Video] Setting Video URL on transform " + Id);
            if (!UsesPlugin)
            {
                if (Engine0 is { } player) player.Url = value;
            }
            // Only once start-up has ended: a URL set while it waits is opened by it, and opening it here as well would open it twice.
            else if (_hasAwakened && _startedUp && !string.IsNullOrEmpty(value))
            {
                StartRoutine(OpenPlugin(value));
            }
        }
    }

    /// <summary>
    /// Reads as 1 when the player or audio source is missing. With the engine player the volume
    /// belongs to the AudioSource that StartUp looks up, so setting it earlier has no effect.
    /// </summary>
    public float Volume
    {
        get => UsesPlugin ? Plugin?.Volume ?? 1f : Audio?.Volume ?? 1f;
        set
        {
            // The plug-in receives the value unchanged. The engine side is limited to 0 to 1, so
            // 1.5 is stored as 1.
            if (UsesPlugin) { if (Plugin is { } p) p.Volume = value; }
            else if (Audio is { } a) a.Volume = Mathx.Clamp01(value);
        }
    }

    public bool LoopState
    {
        get => UsesPlugin ? Plugin?.IsLooping ?? false : Engine0?.IsLooping ?? false;
        set
        {
            if (UsesPlugin)
            {
                // With the plug-in, setting the value it already has does nothing and raises no
                // event.
                if (Plugin is not { } p || p.IsLooping == value) return;
                p.IsLooping = value;
                OnLoopStateSet?.Invoke(p.IsLooping);
                return;
            }
            if (Engine0 is { } player) player.IsLooping = value;
            // With the engine player the event follows every set, even to the same value or
            // without a player. ToggleLoopTwice therefore makes listeners hear two changes after a
            // fast seek.
            OnLoopStateSet?.Invoke(value);
        }
    }

    public float PlaybackSpeed
    {
        set
        {
            if (UsesPlugin) { if (Plugin is { } p) p.PlaybackRate = value; }
            else if (Engine0 is { } player) player.PlaybackSpeed = value;
        }
    }

    public bool IsPlaying
    {
        // Reading this can pause the plug-in, so it is not a pure query. The test for a duration
        // above 0 matters: while the length is still 0, a position of 0 would otherwise count as
        // the end and stop the video at its start.
        get
        {
            if (!UsesPlugin) return Engine0?.IsPlaying ?? false;
            if (Plugin is not { } p) return false;
            // The plug-in keeps "playing" on its last picture; a finished, non-looping video counts as paused.
            if (p.Duration > 0 && p.CurrentTime >= p.Duration && !p.IsLooping && p.IsPlaying) p.Pause();
            return p.IsPlaying;
        }
    }

    public bool IsMuted => UsesPlugin ? Plugin?.IsMuted ?? false : Audio?.Mute ?? false;

    public bool IsSeeking
    {
        get => _isSeeking;
        private set
        {
            if (_isSeeking == value) return;
            _isSeeking = value;
            Log.Info("[Video] Change IsSeeking to " + (value ? "True" : "False"));
        }
    }

    /// <summary>A seek of any kind is still under way in the back end, so the position is not yet where the video runs on.</summary>
    public bool IsSettling => IsSeeking || (UsesPlugin ? Plugin?.IsSeeking == true : Engine0?.IsSeeking == true);

    /// <summary>
    /// A missing player also reads as 0, so 0 does not prove that the video is at its beginning.
    /// </summary>
    public double CurrentTimeInSeconds => UsesPlugin ? Plugin?.CurrentTime ?? 0 : Engine0?.Time ?? 0;

    public double LengthInSeconds => UsesPlugin ? Plugin?.Duration ?? 0 : Engine0?.Length ?? 0;

    public float Framerate => UsesPlugin ? Plugin?.FrameRate ?? 0 : Engine0?.FrameRate ?? 0;

    public Texture? Texture => UsesPlugin ? Plugin?.Texture : Engine0?.Texture;

    private string Id => InstanceId.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        Log.Info("[Video] Awake Video on transform " + SceneObject.Name + Id + " " + (Enabled ? "True" : "False"));
        _hasAwakened = true;
        TalvenStateManager.WaitForSingleton<PlatformState>(this, StartUp);
    }

    private void StartUp()
    {
        // The wait for the platform state can outlast this object. Without this check, handlers
        // would be attached after OnDestroy had removed them.
        if (_isDestroyed) return;
        if (TalvenStateManager.GetSingleton<PlatformState>(true) is { } platform && platform.IsVisionOS.Value)
        {
            Log.Info("[Video] Overriding preferred video player to EnginePlayer for platform visionOS");
            // Has to happen before the checks and branches below, since UsesPlugin reads this
            // field each time.
            _preferredPlayer = VideoPlayerOptions.EnginePlayer;
        }
        if (!UsesPlugin && Engine0 is null) Log.Error("[Video] Engine's default video player is selected, but no player is defined");
        if (UsesPlugin && Plugin is null) Log.Error("[Video] Video video player is selected, but no player is defined");

        if (!UsesPlugin)
        {
            _audioSource = GetComponent<AudioSource>();
            if (Engine0 is { } player)
            {
                if (Audio is { } a) player.TargetAudioSource = a;
                // Removing a handler that is not attached does nothing, so removing before adding
                // keeps a repeated call from subscribing it twice.
                player.PrepareCompleted -= ShowEngineTexture;
                player.PrepareCompleted += ShowEngineTexture;
                player.ErrorReceived -= OnEngineError;
                player.ErrorReceived += OnEngineError;
            }
            Plugin?.SceneObject.SetActive(false);
        }
        else
        {
            if (Plugin is { } p)
            {
                p.Enabled = true;
                // Every earlier listener goes, a copied template's among them; this controller alone hears the player.
                p.RemoveAllEventListeners();
                p.Events += VideoEventListener;
            }
            Engine0?.SceneObject.SetActive(false);
        }
        // Set only after the listeners are attached, so the URL setter cannot open media whose
        // first-frame or error event nobody would hear.
        _startedUp = true;
        // Opens an address stored before start-up ended, the case the URL setter leaves out.
        if (UsesPlugin && !string.IsNullOrEmpty(URLToPlay)) StartRoutine(OpenPlugin(URLToPlay!));
    }

    /// <summary>
    /// With the engine player, call SetPrepareCompleted first: it subscribes OnEnginePrepared,
    /// which records the end of a preparation started here and runs the callback. If preparation is
    /// already done, the callback runs at once, inside this call.
    /// </summary>
    public void Prepare()
    {
        if (IsPrepared)
        {
            Log.Info("[Video] Video Pre-Prepared");
            _onPrepareCompleted?.Invoke();
            return;
        }
        // The plug-in's first-frame event completes preparation.
        if (UsesPlugin || Engine0 is not { } player) return;
        if (!player.IsPrepared)
        {
            player.Prepare();
            return;
        }
        // The player was already prepared before this controller recorded it, so the flag and the
        // callback are caught up here instead of waiting for an event that has passed.
        IsPrepared = true;
        _onPrepareCompleted?.Invoke();
    }

    /// <summary>
    /// Holds one callback: a new one replaces the last, and null clears it. The plug-in needs no
    /// subscription here because VideoEventListener calls the stored callback itself.
    /// </summary>
    public void SetPrepareCompleted(Action? onPrepared)
    {
        _onPrepareCompleted = onPrepared;
        if (UsesPlugin || Engine0 is not { } player) return;
        player.PrepareCompleted -= OnEnginePrepared;
        player.PrepareCompleted += OnEnginePrepared;
    }

    public void Play()
    {
        // Raised before the player starts, and even when there is no player, so it signals a
        // request to play and not proof of playback.
        OnPlay?.Invoke();
        if (UsesPlugin) Plugin?.Play();
        else Engine0?.Play();
    }

    public void Pause()
    {
        if (UsesPlugin) Plugin?.Pause();
        else Engine0?.Pause();
    }

    public void Restart()
    {
        OnPlay?.Invoke();
        if (UsesPlugin)
        {
            if (Plugin is not { } p) return;
            p.Rewind();
            p.Play();
            return;
        }
        if (Engine0 is not { } player) return;
        // Sets the time directly and not through SetTime, so IsSeeking stays as it was and no seek
        // bookkeeping starts.
        player.Time = 0;
        player.Play();
    }

    public virtual void Unload()
    {
        if (UsesPlugin) Plugin?.CloseMedia();
        else Engine0?.Stop();
    }

    public void Mute(bool muted)
    {
        if (UsesPlugin) { if (Plugin is { } p) p.IsMuted = muted; }
        else if (Audio is { } a) a.Mute = muted;
        // Raised whether or not there was a player or audio source to mute.
        OnMute?.Invoke(muted);
    }

    /// <summary>A precise seek; a seek to the current time is ignored (no callback follows).</summary>
    public void SetTime(double seconds)
    {
        var now = CurrentTimeInSeconds;
        if (now == seconds) return;
        _seekDeltaTime = Math.Abs(seconds - now);
        _targetSeekTime = seconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"SetTime {seconds} delta at set {_seekDeltaTime}"));
        // Must be true before the player is told to move, because the completion handlers end a
        // seek only while it is set. A completion reported immediately would otherwise be lost.
        IsSeeking = true;
        if (!UsesPlugin)
        {
            if (Engine0 is { } player) player.Time = seconds;
            return;
        }
        if (Plugin is not { } p) return;
        var (start, end) = p.SeekableRange;
        // Keeps the request inside what the media can reach: with a range of 0 to 60, a seek to 75
        // goes to 60. An empty range, where start is not below end, is not used and the time is
        // passed on unchanged. _targetSeekTime keeps the time as requested.
        var target = start < end ? Math.Clamp(seconds, start, end) : seconds;
        p.Seek(target);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"SeekTime {target} min {start} max {end} original {seconds}"));
    }

    public void SetSeekCompleted(Action? finish, Action? running = null)
    {
        Log.Info((finish is not null ? "Set" : "Clear") + " OnSeekCompleted finishAction on " + Id);
        var given = finish is not null;
        // The wrapper is stored even when finish is null, in which case it only logs. Each call
        // replaces both earlier callbacks, so leaving out running clears the previous one.
        _onSeekCompleted = () =>
        {
            Log.Info("[Video] OnSeekCompleted " + (given ? "True" : "False") + " on " + Id);
            finish?.Invoke();
        };
        _onSeekRunning = running;
        if (UsesPlugin || Engine0 is not { } player) return;
        player.SeekCompleted -= OnEngineSeekCompleted;
        player.SeekCompleted += OnEngineSeekCompleted;
    }

    /// <summary>
    /// Stays outside the SetTime bookkeeping: IsSeeking is not set, so Update does not track this
    /// seek and its end does not run the finish callback. IsSettling still sees it through the
    /// player's own flag.
    /// </summary>
    public void SeekFastTo(double seconds)
    {
        if (UsesPlugin)
        {
            Plugin?.SeekFast(seconds);
            return;
        }
        if (Engine0 is not { } player) return;
        // Must be read before the Pause below, after which the player no longer reports that it
        // was playing.
        _wasPlayingBeforeSeekFast = player.IsPlaying;
        player.SeekCompleted -= OnEngineFastSeekCompleted;
        // Subscribed before the time is changed, so that a quick completion is not missed.
        player.SeekCompleted += OnEngineFastSeekCompleted;
        player.Pause();
        player.Time = seconds;
    }

    /// <summary>
    /// Negative seconds skip back: at 42, a skip of -10 seeks to 32. The broadcast is raised as
    /// soon as the seek has been requested, not when it ends.
    /// </summary>
    public void UserSkipSeconds(int seconds)
    {
        SeekFastTo(CurrentTimeInSeconds + seconds);
        OnBroadcastUpdate?.Invoke();
    }

    public (int Width, int Height) GetSize()
    {
        if (!UsesPlugin) return Engine0?.Texture is { } t ? (t.Width, t.Height) : (0, 0);
        if (Plugin?.GetReadableTexture() is not { } copy) return (0, 0);
        var size = (copy.Width, copy.Height);
        // The readable texture is used only to learn its size and is destroyed here; otherwise
        // each call would leave another one in memory.
        EngineObject.Destroy(copy);
        return size;
    }

    /// <summary>The preview look: the back panel in the given material, flattened, and no picture.</summary>
    public void SetGhostLook(Material material)
    {
        if (BackPanel is { IsDestroyed: false } panel)
        {
            panel.SharedMaterial = material;
            var s = panel.Transform.LocalScale;
            // Only the depth changes; width and height are kept. The former scale and material are
            // not stored, so this look cannot be undone from here.
            panel.Transform.LocalScale = s with { Z = 0.02f };
        }
        if (ThumbnailImage is { IsDestroyed: false } thumbnail) thumbnail.SceneObject.SetActive(false);
        Engine0?.SceneObject.SetActive(false);
        Plugin?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsSeeking) return;
        var distance = Math.Abs(_targetSeekTime - CurrentTimeInSeconds);
        // The test is strict, so a player that has not moved keeps seeking. From 10 to 30 the
        // starting distance is 20: at 10 the distance is still 20 and the running callback is
        // called, while at 29.5 it is 0.5 and the seek ends. Any position nearer than the start is
        // enough; the target need not be reached exactly.
        if (distance < _seekDeltaTime)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"current Delta {distance} less than _seekDeltaTime {_seekDeltaTime}"));
            EndSeek();
            return;
        }
        _onSeekRunning?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (Engine0 is { } player)
        {
            player.Stop();
            player.PrepareCompleted -= OnEnginePrepared;
            player.PrepareCompleted -= ShowEngineTexture;
            player.SeekCompleted -= OnEngineSeekCompleted;
            player.SeekCompleted -= OnEngineFastSeekCompleted;
            player.ErrorReceived -= OnEngineError;
        }
        if (Plugin is { } p) p.Events -= VideoEventListener;
        Log.Info("[Video] Clear OnSeekCompleted");
        // Dropping the callbacks keeps a late event from calling into a viewer that may be gone.
        _onSeekCompleted = null;
        _onSeekRunning = null;
        _onPrepareCompleted = null;
        // Ends the waiting loops of OpenPlugin and makes a late StartUp or Fail return without
        // doing anything.
        _isDestroyed = true;
    }

    private void EndSeek()
    {
        // Cleared before the callback runs, so that the callback may start another seek with
        // SetTime without having its flag wiped afterwards.
        IsSeeking = false;
        _onSeekCompleted?.Invoke();
    }

    private void OnEnginePrepared(VideoPlayer _)
    {
        IsPrepared = true;
        _onPrepareCompleted?.Invoke();
    }

    private void ShowEngineTexture(VideoPlayer player)
    {
        if (player.GetComponent<RawImage>() is { } image) image.Texture = player.Texture;
        // Its own material, untinted: the shared one's colour is the dark look of a panel with no picture yet.
        if (_engineSurface is { IsDestroyed: false } surface && surface.Material is { } material)
        {
            material.MainTexture = player.Texture;
            material.Color = Color.White;
        }
    }

    // A back end's notice ends only a seek that runs: one the distance rule already ended, or a fast seek's,
    // must not call the finish callback a second time.
    private void OnEngineSeekCompleted(VideoPlayer _)
    {
        if (IsSeeking) EndSeek();
    }

    private void OnEngineFastSeekCompleted(VideoPlayer player)
    {
        // The handler serves one seek and detaches itself, so that later seeks made through
        // SetTime do not resume playback or toggle the loop flag.
        player.SeekCompleted -= OnEngineFastSeekCompleted;
        if (_wasPlayingBeforeSeekFast) player.Play();
        StartRoutine(ToggleLoopTwice());
    }

    // Nudging the loop flag there and back after a fast seek keeps the player from stalling on its last picture.
    private IEnumerator ToggleLoopTwice()
    {
        // Remembers the setting to restore. If it was false, it becomes true after 0.1 seconds and
        // false again after another 0.1, since the flag has to change for the nudge to work.
        var was = LoopState;
        yield return new WaitForSeconds(0.1f);
        LoopState = !was;
        yield return new WaitForSeconds(0.1f);
        LoopState = was;
    }

    private void OnEngineError(VideoPlayer _, string message) => Fail(message);

    private void VideoEventListener(MediaPlayer _, MediaPlayerEvent e, string? message)
    {
        switch (e)
        {
            // Plug-in counterpart of OnEnginePrepared: the first frame marks the media as
            // prepared.
            case MediaPlayerEvent.FirstFrameReady:
                IsPrepared = true;
                _onPrepareCompleted?.Invoke();
                break;
            case MediaPlayerEvent.FinishedSeeking:
                if (IsSeeking) EndSeek();
                break;
            case MediaPlayerEvent.Error:
                Fail(message ?? "The video could not be played.");
                break;
        }
    }

    // A failed media would otherwise stay "preparing" for ever; the viewer ends its load on this.
    private void Fail(string message)
    {
        // Only the first failure for an address is reported. Later ones are ignored until the URL
        // setter clears ErrorMessage.
        if (_isDestroyed || ErrorMessage is not null) return;
        ErrorMessage = message;
        // Ends the seek without EndSeek, so the finish callback does not run for a seek that
        // failed; listeners learn of it through OnError.
        IsSeeking = false;
        Log.Warning("[Video] " + message);
        OnError?.Invoke(message);
    }

    private IEnumerator OpenPlugin(string url)
    {
        if (Plugin is not { } p) yield break;
        Log.Info("[Video] WaitForStartup Video on transform " + Id);
        p.AndroidOptions.VideoApi = AndroidMediaPlayerApi;
        p.AndroidOptions.ShowPosterFrame = true;
        while (!_isDestroyed && p is { IsDestroyed: false } && !p.SceneObject.ActiveInHierarchy) yield return WaitForEndOfFrame.Instance;
        // The loop above also ends when this object or the player is destroyed, so both are
        // checked again before the player is used.
        if (_isDestroyed || p.IsDestroyed) yield break;
        Log.Info("[Video] WaitForStartup Open Video on " + Id + " URL " + (string.IsNullOrEmpty(url) ? "NULL" : url));
        // An absolute address that is not a file goes to the player unchanged. A relative path
        // such as "media/a.mp4" is made absolute against the current directory.
        var target = Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile ? url : Path.GetFullPath(url);
        // Opening does not start playback; that waits for Play. A refusal is returned directly, so
        // it is passed to Fail here instead of through the event listener.
        if (!p.OpenMedia(target, autoPlay: false))
        {
            Fail(p.Error ?? "The video could not be opened.");
            yield break;
        }
        // Looks once per frame until playback begins, because the display fix is applied only
        // then. If the video is never played, the loop runs until this object or the player is
        // destroyed.
        while (!_isDestroyed && !p.IsDestroyed)
        {
            if (p.IsPlaying)
            {
                FixDisplayOrder();
                yield break;
            }
            yield return null;
        }
    }

    private void FixDisplayOrder()
    {
        if (PluginDisplay is not { IsDestroyed: false } display || display.Material is not { } material) return;
        // The render queue and depth writing change only for the material with this name, compared
        // without regard to case. Other materials keep their settings and are merely logged.
        if (string.Equals(material.Name, MediaDisplay.TransparentPackedMaterialName, StringComparison.OrdinalIgnoreCase))
        {
            material.RenderQueue = DisplayRenderQueue;
            material.SetFloat("_ZWrite", 1f);
        }
        Log.Info("[Video] Using shader " + material.Shader.Name + " for video dipslay");
    }
}
