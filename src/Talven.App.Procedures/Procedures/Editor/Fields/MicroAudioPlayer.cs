/*
 * Loads one sound file into an AudioSource and keeps buttons, bars and texts in step with it.
 * SetAudioToPath stores the path and loads it when the component is active; otherwise OnEnable
 * starts the load. OnPlayPressed awaits the refresh handlers, then DoPlay resumes or starts the
 * clip, or loads it first. Update polls the source, so the end of a clip shows without an event.
 * The latest load is the one whose source is in _lastPlayTokenSource, and the component destroys
 * the clips it replaces.
 */
using System.Globalization;
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;

namespace Talven.Procedures.Editor;

/// <summary>
/// The inspector's small player of one sound file: play and pause, a bar to seek, position and length. Its owner's
/// file-source hook runs before each play, so the file can be resolved or regenerated first.
/// </summary>
public class MicroAudioPlayer : Component
{
    [SerializeField] internal Button? _playButton;
    [SerializeField] internal Button? _pauseButton;
    [SerializeField] internal MouseEventsSlider? _progressBar;
    [SerializeField] internal MouseEventsSlider? _altProgressBar;
    [SerializeField] internal Label? _positionOfTotalField;
    [SerializeField] internal SceneObject? _dragInfoParent;
    [SerializeField] internal Label? _dragInfoText;

    private AudioSource? _audioSource;
    private CancellationTokenSource? _lastPlayTokenSource;
    /// <summary>
    /// Kept beside the source's own state: it decides between the play and pause buttons, and
    /// whether DoPlay has to unpause first.
    /// </summary>
    private bool _isPaused;
    /// <summary>
    /// While set, the bars keep the user's value instead of following playback, and the drag info
    /// is shown.
    /// </summary>
    private bool _dragging;
    private string? _audioPath;
    /// <summary>
    /// Both start at -1, which no whole second of a clip equals, so the first pass writes the text.
    /// </summary>
    private int _shownPosition = -1;
    private int _shownTotal = -1;

    /// <summary>Awaited before every play with the force flag false.</summary>
    public event Func<bool, Task>? OnRefreshFileSource;

    public string? AudioPath => _audioPath;

    public AudioClip? Clip => _audioSource?.Clip;

    public AudioSource? Source => _audioSource;

    public bool IsLoading => _lastPlayTokenSource is not null;

    public bool IsPaused => _isPaused;

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _audioSource.PlayOnAwake = false;
        _playButton?.OnClick.AddListener(OnPlayPressed);
        _pauseButton?.OnClick.AddListener(OnPausePressed);
        foreach (var bar in new[] { _progressBar, _altProgressBar })
        {
            if (bar is null) continue;
            bar.DragBegin += OnSliderInteractionStart;
            bar.DragEnd += OnSliderInteractionEnd;
        }
    }

    protected override void OnDestroy()
    {
        _playButton?.OnClick.RemoveListener(OnPlayPressed);
        _pauseButton?.OnClick.RemoveListener(OnPausePressed);
        foreach (var bar in new[] { _progressBar, _altProgressBar })
        {
            if (bar is null) continue;
            bar.DragBegin -= OnSliderInteractionStart;
            bar.DragEnd -= OnSliderInteractionEnd;
        }
        StopAndClear();
    }

    protected override void OnEnable()
    {
        // OnDisable clears the path, so a path found here was given while the component was
        // inactive. It is loaded without playing.
        if (_audioPath is not null && _lastPlayTokenSource is null) StartLoadAndPlay(_audioPath, false).Forget("[MicroAudioPlayer]", "Loading the sound");
        UpdatePlayButtonDisplay();
    }

    protected override void OnDisable() => StopAndClear();

    /// <summary>Takes a file to play; the same path again reloads only when forced. Not awaited: the load goes on by itself.</summary>
    public void SetAudioToPath(string? path, bool force) => SetAudioToPathAsync(path, force).Forget("[MicroAudioPlayer]", "Loading the sound");

    public async Task SetAudioToPathAsync(string? path, bool force)
    {
        try
        {
            if (path == _audioPath && !force) return;
            // StopAndClear also clears the path, so the new one is stored after it.
            StopAndClear();
            _audioPath = path;
            // When inactive, the path is just remembered and OnEnable loads it.
            if (IsActiveAndEnabled) await StartLoadAndPlay(path, false);
            UpdatePlayButtonDisplay();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void StopAndClear()
    {
        // Cancelled first, so a load still running destroys its clip when it finishes instead of
        // putting it on the cleared source.
        _lastPlayTokenSource?.Cancel();
        _lastPlayTokenSource = null;
        _audioPath = null;
        _isPaused = false;
        // The source is created in Awake, so before that there is no clip to free.
        if (_audioSource is null) return;
        _audioSource.Stop();
        // The clip is taken off the source before it is destroyed, so the source does not keep a
        // destroyed clip.
        if (_audioSource.Clip is { } clip)
        {
            _audioSource.Clip = null;
            EngineObject.Destroy(clip);
        }
    }

    /// <summary>Loads a file as the clip; only the latest load's result is kept.</summary>
    public async Task StartLoadAndPlay(string? path, bool play)
    {
        if (string.IsNullOrEmpty(path)) return;
        var source = new CancellationTokenSource();
        _lastPlayTokenSource?.Cancel();
        _lastPlayTokenSource = source;
        UpdatePlayButtonDisplay();
        var (clip, error) = await Talven.ContentProcessingModule.Util.AudioClipImport.ImportAudioClip(path, source);
        // A newer load or a clear has taken over: this clip will not be used, so it is destroyed.
        // The field is left alone because it may belong to the newer load.
        if (source.IsCancellationRequested || !ReferenceEquals(_lastPlayTokenSource, source) || _audioSource is null)
        {
            if (clip is not null) EngineObject.Destroy(clip);
            UpdatePlayButtonDisplay();
            return;
        }
        // Cleared before the result is looked at, so a failed load also ends the loading state and
        // frees the play button.
        _lastPlayTokenSource = null;
        if (error is not null || clip is null)
        {
            // The path stays set after a failure, so with no clip loaded, pressing play tries the
            // same file again.
            SetErrorState("Failed to load " + Path.GetFileName(path) + ": " + (error ?? "no clip"));
        }
        else
        {
            _audioSource.Stop();
            if (_audioSource.Clip is { } old && !ReferenceEquals(old, clip)) EngineObject.Destroy(old);
            _audioSource.Clip = clip;
            _audioSource.Time = 0f;
            if (play)
            {
                _audioSource.Play();
                _audioSource.UnPause();
            }
            _isPaused = false;
        }
        UpdatePlayButtonDisplay();
    }

    /// <summary>Plays the clip from where it stands (a seek position stays), loading it first when needed.</summary>
    public async Task DoPlay()
    {
        if (_audioSource?.Clip is not null)
        {
            // Paused at 12.5 seconds, the clip resumes here; it is then playing at a time other
            // than 0, so the block below does not start it again.
            if (_isPaused)
            {
                _audioSource.UnPause();
                _isPaused = false;
            }
            if (!_audioSource.IsPlaying || _audioSource.Time == 0f)
            {
                // The position is read before Play and written back after it, so a start does not
                // lose a seek.
                float time = _audioSource.Time;
                _audioSource.Play();
                _audioSource.Time = time;
            }
            UpdatePlayButtonDisplay();
            return;
        }
        // No clip yet: the load plays it once ready. With an empty path the load returns at once
        // and nothing plays.
        await StartLoadAndPlay(_audioPath, true);
        UpdatePlayButtonDisplay();
    }

    public void OnPlayPressed() => OnPlayPressedAsync().Forget("[MicroAudioPlayer]", "Playing the sound", userStarted: true);

    public async Task OnPlayPressedAsync()
    {
        try
        {
            // Awaiting the event directly would wait for the last handler's task alone, so the
            // handlers are called and awaited one by one. They may set a new path, which DoPlay
            // then uses. If one throws, the error is logged and nothing plays.
            if (OnRefreshFileSource is { } hook)
                foreach (var refresh in hook.GetInvocationList().Cast<Func<bool, Task>>())
                    await refresh(false);
            await DoPlay();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void OnPausePressed()
    {
        // A stopped or already paused clip is left alone, so the flag is not set for a sound that
        // was not playing.
        if (_audioSource is { IsPlaying: true } && !_isPaused)
        {
            _audioSource.Pause();
            _isPaused = true;
        }
        UpdatePlayButtonDisplay();
    }

    protected override void Update()
    {
        UpdatePlayButtonDisplay();
        if (_altProgressBar is not null && _progressBar is not null)
        {
            // The main bar gives way while the alternative one is visible and enabled, and returns
            // when it is not.
            bool altShown = _altProgressBar.SceneObject.ActiveInHierarchy && _altProgressBar.Enabled;
            if (_progressBar.SceneObject.ActiveSelf == altShown) _progressBar.SceneObject.SetActive(!altShown);
        }
    }

    public void UpdatePlayButtonDisplay()
    {
        var clip = _audioSource?.Clip;
        if (clip is null)
        {
            SetActive(_playButton, true);
            SetActive(_pauseButton, false);
            _progressBar?.SetValueWithoutNotify(0f);
            // Without a clip the button is blocked during a load, so a press cannot start a second
            // one. Otherwise it stays usable, since a press may load the file.
            if (_playButton is not null) _playButton.Interactable = _lastPlayTokenSource is null;
        }
        else
        {
            bool playing = _audioSource!.IsPlaying && !_isPaused;
            if (_playButton is not null) _playButton.Interactable = true;
            SetActive(_playButton, !playing);
            SetActive(_pauseButton, playing);
            UpdateBar(_progressBar, clip);
            UpdateBar(_altProgressBar, clip);
        }
        UpdateTextToProgress();
    }

    private void UpdateBar(Slider? bar, AudioClip clip)
    {
        if (bar is null) return;
        // Bars run in seconds, from the clip's length. The range is set before the value so that
        // the position fits in it.
        if (bar.MaxValue != clip.Length) bar.MaxValue = clip.Length;
        if (!_dragging) bar.SetValueWithoutNotify(_audioSource!.Time);
    }

    private void UpdateTextToProgress()
    {
        if (_progressBar is null) return;
        // The text changes once a second at most: it is rebuilt only then.
        int position = (int)Math.Floor(_progressBar.Value);
        int total = (int)Math.Floor(_progressBar.MaxValue);
        if (_positionOfTotalField is not null && (position != _shownPosition || total != _shownTotal))
        {
            _shownPosition = position;
            _shownTotal = total;
            _positionOfTotalField.Text = MinuteSecondFormat(_progressBar.Value) + " / " + MinuteSecondFormat(_progressBar.MaxValue);
        }
        if (_dragInfoParent is not null)
        {
            if (_dragInfoParent.ActiveSelf != _dragging) _dragInfoParent.SetActive(_dragging);
            // The dragged position in seconds with up to two decimals: 12.5 reads 12.5 and 12
            // reads 12.
            if (_dragging && _dragInfoText is not null) _dragInfoText.Text = _progressBar.Value.ToString("0.##", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Whole seconds as minutes and two-digit seconds: 75.9 reads 1:15.</summary>
    public static string MinuteSecondFormat(float seconds)
    {
        int whole = (int)Math.Floor(seconds);
        // Minutes do not roll over into hours: 605 seconds reads 10:05 and 3600 reads 60:00.
        return (whole / 60).ToString("0", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void OnSliderInteractionStart(float value) => _dragging = true;

    /// <summary>The end of a seek: a stopped clip is started paused so that its position can be set.</summary>
    public void OnSliderInteractionEnd(float value)
    {
        // Cleared before the clip check, so a drag with no clip loaded also ends.
        _dragging = false;
        if (_audioSource?.Clip is not { } clip) return;
        // A playing clip goes on from the new position and a paused one stays paused, so neither
        // needs this start.
        if (!_audioSource.IsPlaying && !_isPaused)
        {
            _audioSource.Play();
            _audioSource.Pause();
            _isPaused = true;
        }
        // Stays just short of the end: dragging a 10 second clip to 10 sets 9.999. The length
        // check keeps the upper bound above 0, as Clamp throws when the maximum is below the
        // minimum.
        if (clip.Length > 0.02f) _audioSource.Time = Math.Clamp(value, 0f, clip.Length - 0.001f);
    }

    public void SetErrorState(string message) => Log.Error("[Editor] " + message);

    private static void SetActive(Component? component, bool active)
    {
        // Runs from Update, so the object is switched just when its state differs.
        if (component is not null && component.SceneObject.ActiveSelf != active) component.SceneObject.SetActive(active);
    }
}
