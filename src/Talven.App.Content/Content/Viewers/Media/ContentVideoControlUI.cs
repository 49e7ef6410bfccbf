using System.Collections;
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Media;

/// <summary>
/// The video's control panel: play and pause (on the panel and over the picture), skips of 10 s, replay, loop or
/// play-once, the progress bar with its times and a pop-up volume slider; a miniature layout for narrow items.
/// </summary>
public class ContentVideoControlUI : Component, IContentUI, IPointerEnterHandler, IPointerExitHandler
{
    public const float HideDelaySeconds = 0.5f;
    public const int SkipSeconds = 10;

    [SerializeField] internal Label? _elapsedTimeText;
    [SerializeField] internal Label? _totalTimeText;
    [SerializeField] internal MouseEventsSlider? _progressBar;
    [SerializeField] internal SceneObject? _volumeSliderHolder;
    [SerializeField] internal MouseEventsSlider? _volumeSlider;
    [SerializeField] internal Image? _volumeIconHolderMain;
    [SerializeField] internal Image? _volumeIconHolderShadow;
    [SerializeField] internal Sprite? _mutedIcon;
    [SerializeField] internal Sprite? _lowVolumeIcon;
    [SerializeField] internal Sprite? _fullVolumeIcon;
    [SerializeField] internal Button? _playButton;
    [SerializeField] internal Button? _pauseButton;
    [SerializeField] internal Button? _toggleVolumeSliderButton;
    [SerializeField] internal Button? _replayButton;
    [SerializeField] internal Button? _loopButton;
    [SerializeField] internal Button? _playOnceButton;
    [SerializeField] internal SceneObject? _screenButtonsParent;
    [SerializeField] internal Button? _skipbackButton;
    [SerializeField] internal Button? _skipForwardButton;
    [SerializeField] internal Button? _screenPlayButton;
    [SerializeField] internal Button? _screenPauseButton;
    [SerializeField] internal SceneObject? _subPanel;
    [SerializeField] internal SceneObject? _onScreenPanel;
    [SerializeField] internal float _enableMiniatureUiWidth = 350f;
    [SerializeField] internal SceneObject? _regularUiParent;
    [SerializeField] internal SceneObject? _miniautreUiParent;
    [SerializeField] internal Transform? _regularUiProgressBarParent;
    [SerializeField] internal Transform? _miniatureUiProgressBarParent;

    private Transform? _rootViewerTransform;
    private ViewerRoot? _viewerRoot;
    private VideoViewer? _videoPlayer;
    private AbstractVideoController? _videoController;
    private bool _updateProgressSlider = true;
    private bool _updateVolumeSlider = true;
    private readonly HashSet<int> _showOnScreenControlsActivePointers = new();
    private Routine? _hideRoutine;
    private long _shownElapsedSeconds = -1;
    private bool? _regularLayoutShown;

    /// <summary>The user changed the video through the panel.</summary>
    public event Action? OnBroadcastUpdate;

    /// <summary>True while the panel writes the slider values itself.</summary>
    public bool UpdatingGUI { get; private set; }

    public VideoViewer? Viewer => _videoPlayer;

    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer)
    {
        if (viewer is not VideoViewer video)
        {
            Log.Exception(new InvalidCastException("Can't cast type '" + (viewer?.GetType().Name ?? "null") + "' to 'VideoViewer'"), SceneObject);
            return;
        }
        Unbind();
        _videoPlayer = video;
        _rootViewerTransform = viewerRootObject.Transform;
        _viewerRoot = viewerRootObject.GetComponent<ViewerRoot>();
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged += OnBoundsVisibilityChanged;
        _videoController = video.GetComponent<AbstractVideoController>();

        if (_progressBar is { } bar && _videoController is { } controller)
        {
            bar.MinValue = 0f;
            bar.MaxValue = (float)controller.LengthInSeconds;
            bar.DragBegin += OnProgressDragBegin;
            bar.DragEnd += OnProgressDragEnd;
        }
        if (_volumeSlider is { } volume)
        {
            volume.MinValue = 0f;
            volume.MaxValue = 1f;
            volume.OnValueChanged.AddListener(OnVolumeChanging);
            volume.DragBegin += OnVolumeChanging;
            volume.DragEnd += OnVolumeDragEnd;
        }
        Listen(_playButton, Play);
        Listen(_screenPlayButton, Play);
        Listen(_pauseButton, Pause);
        Listen(_screenPauseButton, Pause);
        Listen(_toggleVolumeSliderButton, ToggleVolumeSlider);
        Listen(_loopButton, PlayOnce);
        Listen(_playOnceButton, Loop);
        Listen(_replayButton, video.Replay);
        Listen(_skipbackButton, SkipBack);
        Listen(_skipForwardButton, SkipForward);

        ShowVolumeSlider(false);
        Unmute();
        if (_videoController is { } c)
        {
            c.OnLoopStateSet += OnLoopStateSet;
            // The loop flag may already be what the record asks for, so no change event would set the buttons.
            OnLoopStateSet(c.LoopState);
            if (_totalTimeText is { } total) total.Text = ConvertTimeToString(c.LengthInSeconds);
        }
        _screenButtonsParent?.SetActive(false);
    }

    private static void Listen(Button? button, Action action) => button?.OnClick.AddListener(action);

    private static void Unlisten(Button? button, Action action) => button?.OnClick.RemoveListener(action);

    public void Play()
    {
        if (_videoPlayer is not { } viewer || _videoController is not { } c) return;
        double length = c.LengthInSeconds, now = c.CurrentTimeInSeconds;
        if (_totalTimeText is { } total) total.Text = ConvertTimeToString(length);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Loop {(c.LoopState ? "True" : "False")} play {(c.IsPlaying ? "True" : "False")} length  {length} now {now} delta {length * 0.01}"));
        // Play at the end of a video that does not loop starts it again.
        if (!c.LoopState && !c.IsPlaying && length - now < 0.1) viewer.SetTimeSecs(0);
        viewer.Play();
        OnBroadcastUpdate?.Invoke();
    }

    public void Pause() => Forward(v => v.Pause());

    public void Mute() => Forward(v => v.Mute(true));

    public void Unmute() => Forward(v => v.Mute(false));

    public void Loop() => Forward(v => v.Loop(true));

    public void PlayOnce() => Forward(v => v.Loop(false));

    private void Forward(Action<VideoViewer> action)
    {
        if (_videoPlayer is not { } viewer) return;
        action(viewer);
        OnBroadcastUpdate?.Invoke();
    }

    /// <summary>The controller raises its own broadcast for skips.</summary>
    public void SkipBack() => _videoController?.UserSkipSeconds(-SkipSeconds);

    public void SkipForward() => _videoController?.UserSkipSeconds(SkipSeconds);

    public void ToggleVolumeSlider() => ShowVolumeSlider(!(_volumeSliderHolder?.ActiveSelf ?? false));

    private void ShowVolumeSlider(bool show)
    {
        if (_volumeSliderHolder is not { } holder) return;
        holder.SetActive(show);
        if (!show) EventSystem.Current?.SetSelected(null);
    }

    private void OnLoopStateSet(bool looping)
    {
        _loopButton?.SceneObject.SetActive(looping);
        _playOnceButton?.SceneObject.SetActive(!looping);
    }

    private void OnProgressDragBegin(float value) => _updateProgressSlider = false;

    private void OnProgressDragEnd(float value)
    {
        _videoPlayer?.UserSetFrame(value);
        _updateProgressSlider = true;
    }

    private void OnVolumeChanging(float value)
    {
        _updateVolumeSlider = false;
        _videoPlayer?.SetVolume(value);
    }

    private void OnVolumeDragEnd(float value)
    {
        _videoPlayer?.SetVolume(value, true);
        _updateVolumeSlider = true;
    }

    protected override void Update()
    {
        if (_videoController is not { IsDestroyed: false } c) return;
        double now = c.CurrentTimeInSeconds, length = c.LengthInSeconds;
        UpdatingGUI = true;
        if (_updateProgressSlider && !c.IsSeeking) _progressBar?.SetValueWithoutNotify((float)now);
        if (_updateVolumeSlider) _volumeSlider?.SetValueWithoutNotify(c.Volume);
        UpdatingGUI = false;
        if (_onScreenPanel is { } onScreen && _rootViewerTransform is { } root) onScreen.Transform.LocalScale = root.LocalScale;
        // The text changes once a second; writing it every frame would make a new string each time.
        long whole = (long)Math.Floor(Math.Max(0, now));
        if (whole != _shownElapsedSeconds && _elapsedTimeText is { } elapsed)
        {
            _shownElapsedSeconds = whole;
            elapsed.Text = ConvertTimeToString(now);
        }
        bool playing = c.IsPlaying && now < length;
        c.WasPlayingLastFrame = playing;
        SetShown(_playButton, !playing);
        SetShown(_screenPlayButton, !playing);
        SetShown(_pauseButton, playing);
        SetShown(_screenPauseButton, playing);
        if (_volumeSliderHolder is not null && _volumeSlider is { } slider) ShowVolumeIcon(VideoViewerPlayback.IconFor(slider.Value));
    }

    private static void SetShown(Button? button, bool shown)
    {
        if (button is not null && button.SceneObject.ActiveSelf != shown) button.SceneObject.SetActive(shown);
    }

    private void ShowVolumeIcon(VolumeIcon icon)
    {
        var sprite = icon switch { VolumeIcon.Muted => _mutedIcon, VolumeIcon.Low => _lowVolumeIcon, _ => _fullVolumeIcon };
        if (_volumeIconHolderMain is { } main && !ReferenceEquals(main.Sprite, sprite)) main.Sprite = sprite;
        if (_volumeIconHolderShadow is { } shadow && !ReferenceEquals(shadow.Sprite, sprite)) shadow.Sprite = sprite;
    }

    protected override void LateUpdate()
    {
        if (_viewerRoot?.UIRoot is not { } uiRoot) return;
        bool regular = VideoViewerPlayback.UsesRegularLayout(uiRoot.SizeDelta.X, _enableMiniatureUiWidth);
        if (_regularLayoutShown == regular) return;
        _regularLayoutShown = regular;
        _regularUiParent?.SetActive(regular);
        _miniautreUiParent?.SetActive(!regular);
        var parent = regular ? _regularUiProgressBarParent : _miniatureUiProgressBarParent;
        if (_progressBar is { } bar && parent is not null) bar.Transform.SetParent(parent, false);
    }

    /// <summary>The frame's bounds were shown or hidden: the on-screen buttons and the sub-panel follow.</summary>
    public void OnBoundsVisibilityChanged(bool visible)
    {
        _screenButtonsParent?.SetActive(visible);
        _subPanel?.SetActive(visible);
        if (!visible) ShowVolumeSlider(false);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_showOnScreenControlsActivePointers.Count == 0)
        {
            StopRoutine(_hideRoutine);
            _hideRoutine = null;
            _screenButtonsParent?.SetActive(true);
        }
        _showOnScreenControlsActivePointers.Add(eventData.PointerId);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (_showOnScreenControlsActivePointers.Count == 0) return;
        _showOnScreenControlsActivePointers.Remove(eventData.PointerId);
        if (_showOnScreenControlsActivePointers.Count == 0 && IsActiveAndEnabled) _hideRoutine = StartRoutine(HideAfterDelay());
    }

    private IEnumerator HideAfterDelay()
    {
        yield return new WaitForSecondsRealtime(HideDelaySeconds);
        _screenButtonsParent?.SetActive(false);
        _hideRoutine = null;
    }

    protected override void OnDisable()
    {
        _showOnScreenControlsActivePointers.Clear();
        _screenButtonsParent?.SetActive(false);
    }

    protected override void OnDestroy() => Unbind();

    /// <summary>Minutes without leading zeros and two-digit seconds: 65.9 s reads 1:05.</summary>
    public static string ConvertTimeToString(double seconds) => VideoViewerPlayback.ConvertTimeToString(seconds);

    private void Unbind()
    {
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged -= OnBoundsVisibilityChanged;
        if (_videoController is not null) _videoController.OnLoopStateSet -= OnLoopStateSet;
        if (_progressBar is { } bar)
        {
            bar.DragBegin -= OnProgressDragBegin;
            bar.DragEnd -= OnProgressDragEnd;
        }
        if (_volumeSlider is { } volume)
        {
            volume.OnValueChanged.RemoveListener(OnVolumeChanging);
            volume.DragBegin -= OnVolumeChanging;
            volume.DragEnd -= OnVolumeDragEnd;
        }
        if (_videoPlayer is { } viewer)
        {
            Unlisten(_playButton, Play);
            Unlisten(_screenPlayButton, Play);
            Unlisten(_pauseButton, Pause);
            Unlisten(_screenPauseButton, Pause);
            Unlisten(_toggleVolumeSliderButton, ToggleVolumeSlider);
            Unlisten(_loopButton, PlayOnce);
            Unlisten(_playOnceButton, Loop);
            Unlisten(_replayButton, viewer.Replay);
            Unlisten(_skipbackButton, SkipBack);
            Unlisten(_skipForwardButton, SkipForward);
        }
        _viewerRoot = null;
        _videoController = null;
        _videoPlayer = null;
    }
}
