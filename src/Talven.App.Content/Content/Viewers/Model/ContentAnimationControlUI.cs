/*
 * Turns clicks, drags and clip choices into writes to a shared ModelAnimationState, and turns
 * changes of that state into speed, time and clip on an animation component. Setup finds the
 * component and hands it to SetupAnimation; InjectModelAnimationState then attaches the state, and
 * should come second because the wrap-mode and clip handlers return early while no component is
 * bound. From then on Update copies the clip's time into the state and the bar, and decides what
 * happens at either end of the clip. While the bar is dragged that direction is turned round: the
 * bar leads and the clip follows.
 */
using System.Globalization;
using Talven.AppState;
using Talven.Content.Viewers.Frame;
using Talven.Content.Viewers.Media;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;

namespace Talven.Content.Viewers.Model;

/// <summary>
/// The animated model's control panel. It keeps no state of its own: user actions become changes of the
/// shared <see cref="ModelAnimationState"/>, and changes of that state drive the model's animation
/// component, whose own wrap mode only clamps (looping and ping-pong are done here, frame by frame).
/// </summary>
public class ContentAnimationControlUI : Component, IContentUI, IToolkitPointerHandler
{
    public SceneObject? UiHolder;
    public Label? TotalTimeText;
    public MouseEventsSlider? ProgressBar;
    public SceneObject? BackgroundInputCollider;
    public SceneObject? LoopStateHolder;
    public SceneObject? AnimationListParent;
    public Button? PlayButton;
    public Button? PauseButton;
    public Button? OpenLoopSelectionButton;
    public Button? LoopButton;
    public Button? PlayOnceButton;
    public Button? PingPongButton;
    public Button? AnimationClipListButton;
    public AnimationClipSelectionList? AnimationClipSelectionList;
    public Transform? ProgressBarParent;
    public Transform? TopAnchor;
    public Transform? BottomAnchor;
    public TalvenPermission EditPermissions = new();

    /// <summary>The wrap-mode button's icon and its shadow; both show the current mode.</summary>
    public Image? LoopStateIconHolderMain;
    public Image? LoopStateIconHolderShadow;
    public Sprite? LoopIcon;
    public Sprite? PlayOnceIcon;
    public Sprite? PingPongIcon;

    /// <summary>
    /// True from DragBegin to DragEnd. While it is set, UpdateSpeed holds the clip at speed 0 and
    /// Update reads the bar instead of writing it.
    /// </summary>
    private bool _updatingGUI;
    private Animation? _animation;
    private AnimationState? _activeAnimationClip;
    /// <summary>
    /// The bound component's states, refilled by SetupAnimation. Update and OnClipChanged do
    /// nothing while it is empty.
    /// </summary>
    private readonly List<AnimationState> _animationClips = new();
    private ModelAnimationState? _modelAnimationState;
    private ViewerRoot? _viewerRoot;

    /// <summary>The frame whose model this bar plays.</summary>
    public ViewerRoot? Frame => _viewerRoot;
    private MenuAnchorSwitch? _menuAnchorSwitch;
    private PlatformState? _platformState;
    /// <summary>
    /// Filled in Awake from the icon fields. ClampForever has no entry, so the icon stays as it was
    /// for that mode.
    /// </summary>
    private readonly Dictionary<WrapMode, Sprite?> _wrapModeSpritesDict = new();

    public bool IsDragging => _updatingGUI;
    public AnimationState? ActiveClip => _activeAnimationClip;
    public bool ClipListSelectable => _animationClips.Count > 1;
    public bool IsLoopSelectionOpen => LoopStateHolder is { ActiveSelf: true };
    public bool IsClipListOpen => AnimationListParent is { ActiveSelf: true };

    /// <summary>What the bar hangs from: the progress bar's holder.</summary>
    private Transform? BarHolder => ProgressBarParent?.Parent;

    protected override void Awake()
    {
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(silent: true);
        // The platform state may not exist yet. SetupAnimation skips its iOS step if it runs
        // before the state has arrived.
        if (_platformState is null)
            TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(silent: true));
        if (_wrapModeSpritesDict.Count == 0)
        {
            _wrapModeSpritesDict[WrapMode.Loop] = LoopIcon;
            _wrapModeSpritesDict[WrapMode.Once] = PlayOnceIcon;
            _wrapModeSpritesDict[WrapMode.PingPong] = PingPongIcon;
        }
        LoopStateHolder?.SetActive(false);
        AnimationListParent?.SetActive(false);
    }

    protected override void OnEnable()
    {
        // What is added here is taken off in OnDisable, so turning the panel off and on again does
        // not make one click count twice.
        EditPermissions.PermissionStateChanged += ApplyPermission;
        if (ProgressBar is { } bar)
        {
            bar.DragBegin += OnDragBegin;
            bar.DragEnd += OnDragEnd;
        }
        PlayButton?.OnClick.AddListener(PlayAction);
        PauseButton?.OnClick.AddListener(PauseNotify);
        OpenLoopSelectionButton?.OnClick.AddListener(ToggleLoopStateSelection);
        LoopButton?.OnClick.AddListener(ClickLoop);
        PlayOnceButton?.OnClick.AddListener(ClickOnce);
        PingPongButton?.OnClick.AddListener(ClickPingPong);
        AnimationClipListButton?.OnClick.AddListener(ToggleAnimationClipSelection);
        // The bar starts at the bottom anchor, which is where it stays when no anchor switch is
        // found above the panel.
        if (BarHolder is { } holder && BottomAnchor is not null) holder.SetParent(BottomAnchor, false);
        _menuAnchorSwitch = Transform.Parent?.SceneObject.GetComponentInParent<MenuAnchorSwitch>();
        if (_menuAnchorSwitch is { } anchors)
        {
            // The current position is applied by hand because the event reports later changes.
            AlignAnimationBarPosition(anchors.VerticalAlignPosition);
            anchors.OnAlignPositionChanged += AlignAnimationBarPosition;
        }
    }

    protected override void OnDisable()
    {
        EditPermissions.PermissionStateChanged -= ApplyPermission;
        if (ProgressBar is { } bar)
        {
            bar.DragBegin -= OnDragBegin;
            bar.DragEnd -= OnDragEnd;
        }
        // Clears the buttons' listeners wholesale; OnEnable adds this panel's own again, so a new
        // button must be put in both places.
        foreach (var b in new[] { PlayButton, PauseButton, OpenLoopSelectionButton, LoopButton, PlayOnceButton, PingPongButton, AnimationClipListButton })
            b?.OnClick.RemoveAllListeners();
        if (_menuAnchorSwitch is { } anchors) anchors.OnAlignPositionChanged -= AlignAnimationBarPosition;
    }

    protected override void OnDestroy()
    {
        EditPermissions.Teardown();
        // OnDisable may have removed this handler already; removing an absent handler does nothing
        // in C#.
        if (_menuAnchorSwitch is { } anchors) anchors.OnAlignPositionChanged -= AlignAnimationBarPosition;
        if (AnimationClipSelectionList is { } list) list.OnAnimationClipButtonClicked -= SetActiveOnAnimationClip;
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged -= BoundsVisibilityChanged;
        // Ends the subscriptions made with this panel as owner, both the wait for the platform
        // state and those on the animation state.
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    /// <summary>The frame's entry: the panel drives the first animation component under the model viewer.</summary>
    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer)
    {
        if (viewer is not ModelViewer modelViewer)
        {
            Log.Exception(new InvalidCastException("Can't cast type '" + (viewer?.GetType().Name ?? "null") + "' to 'ModelViewer'"), SceneObject);
            return;
        }
        // A model without a usable animation leaves the frame unbound, so the bar is not wired to
        // its bounds.
        if (!SetupAnimation(modelViewer.GetComponentInChildren<Animation>(true))) return;
        // Dropping the former frame's handler first keeps a repeated Setup from listening twice or
        // to two frames.
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged -= BoundsVisibilityChanged;
        _viewerRoot = viewerRootObject.GetComponent<ViewerRoot>();
        // The bar starts hidden with both menus closed and appears when the frame next reports
        // visible bounds.
        BoundsVisibilityChanged(false);
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged += BoundsVisibilityChanged;
    }

    /// <summary>Binds the panel to an animation component; false when it has none to drive.</summary>
    public bool SetupAnimation(Animation? animation)
    {
        // Both checks come before any field is written, so a failed call leaves an earlier binding
        // in place.
        if (animation is null)
        {
            Log.Error("[ContentAnimationControlUI] Viewer root object doesn't have an animation component");
            return false;
        }
        if (animation.GetClipCount() == 0)
        {
            Log.Error("ContentAnimationControlUI: Animation component doesn't have any animation clips");
            return false;
        }
        _animation = animation;
        _animationClips.Clear();
        _animationClips.AddRange(animation.States);
        if (AnimationClipSelectionList is { } clipList)
        {
            clipList.InitializeClipSelectionList(animation);
            // Removing before adding keeps one handler, however often the panel is bound.
            clipList.OnAnimationClipButtonClicked -= SetActiveOnAnimationClip;
            clipList.OnAnimationClipButtonClicked += SetActiveOnAnimationClip;
        }
        // Without a selection list the panel's own count decides: one clip disables the button,
        // two enable it.
        if (AnimationClipListButton is { } list) list.Interactable = AnimationClipSelectionList?.ContainsMultipleAnimations() ?? ClipListSelectable;
        if (_platformState is { } platform && platform.IsIOS.Value)
        {
            AnimationClipSelectionList?.UnsetButtonHighlightColor();
            UnsetButtonHighlightColor(LoopButton);
            UnsetButtonHighlightColor(PlayOnceButton);
            UnsetButtonHighlightColor(PingPongButton);
        }
        EditPermissions.Initialize();
        // Applies the permission as it stands now, since the event covers later changes.
        ApplyPermission(EditPermissions.PermissionEnabled);
        // Picks the state that holds the component's own clip, compared by reference, or else the
        // first one. The index relies on a non-zero clip count giving at least one state.
        _activeAnimationClip = _animationClips.Find(s => ReferenceEquals(s.Clip, animation.Clip)) ?? _animationClips[0];
        ShowClipLength();
        return true;
    }

    public void UnsetButtonHighlightColor(Button? button) => AnimationClipSelectionButton.UnsetHighlight(button);

    /// <summary>Down hangs the bar under the item, Up above it; sideways moves leave it.</summary>
    public void AlignAnimationBarPosition(MenuAnchorSwitch.AlignPosition alignPosition)
    {
        var anchor = alignPosition switch
        {
            MenuAnchorSwitch.AlignPosition.Down => BottomAnchor,
            MenuAnchorSwitch.AlignPosition.Up => TopAnchor,
            _ => null,
        };
        if (anchor is not null && BarHolder is { } holder) holder.SetParent(anchor, false);
    }

    /// <summary>The bar shows with the item's bounds; hiding it closes both menus.</summary>
    public void BoundsVisibilityChanged(bool visible)
    {
        BarHolder?.SceneObject.SetActive(visible);
        if (visible) return;
        SetLoopStateSelection(false);
        SetAnimationClipSelection(false);
    }

    /// <summary>A press anywhere outside the item's controls closes an open clip list.</summary>
    public void OnPointerDown(ToolkitPointerEventData eventData)
    {
        // Other pointer kinds are ignored, and so is a press while the list is closed.
        if (!IsClipListOpen || eventData.Pointer is not (MousePointer or LinePointer or TouchPointer)) return;
        var target = eventData.Pointer.Result.CurrentPointerTarget;
        // A press that hits nothing has a null target and closes the list too.
        if (target?.GetComponentInParent<ContentControlUiElement>() is null) SetAnimationClipSelection(false);
    }

    public void OnPointerDragged(ToolkitPointerEventData eventData)
    {
    }

    public void OnPointerUp(ToolkitPointerEventData eventData)
    {
    }

    public void OnPointerClicked(ToolkitPointerEventData eventData)
    {
    }

    public void InjectModelAnimationState(ModelAnimationState state)
    {
        // Each handler runs once by hand to take over the state's present values, and the
        // subscriptions follow for later changes. The clip comes last because switching to another
        // clip resets the progress to 0, which has to win over the progress applied just before.
        _modelAnimationState = state;
        OnPlayStateChanged();
        OnWrapModeChanged();
        OnProgressChanged();
        OnClipChanged();
        TalvenStateManager.Subscribe(this, OnPlayStateChanged, state.PlayState);
        TalvenStateManager.Subscribe(this, OnWrapModeChanged, state.WrapMode);
        // Reverse shares the progress handler because that handler ends in UpdateSpeed, which
        // turns the new direction into a speed.
        TalvenStateManager.Subscribe(this, OnProgressChanged, state.Progress, state.Reverse);
        TalvenStateManager.Subscribe(this, OnClipChanged, state.Clip);
    }

    public void SetEnvironmentLocked(bool locked) => UiHolder?.SetActive(!locked);

    /// <summary>
    /// Changes the state and nothing else; OnPlayStateChanged starts the component and swaps the
    /// buttons.
    /// </summary>
    public void Play() => _modelAnimationState?.PlayState.Set(true);

    public void Pause(bool notify)
    {
        if (_modelAnimationState is not { } s) return;
        if (notify)
        {
            s.PlayState.Set(false);
            return;
        }
        // The silent path reaches no subscriber, so the handler is called by hand to keep this
        // panel's speed and buttons in step.
        s.PlayState.SetWithoutNotify(false);
        OnPlayStateChanged();
    }

    /// <summary>
    /// Takes a fraction of the clip, unclamped. Without notify the value is merely stored and the
    /// clip stays where it is, because OnProgressChanged does not run.
    /// </summary>
    public void SetAnimationProgress(float normalizedTime, bool notify)
    {
        if (_modelAnimationState is not { } s) return;
        if (notify) s.Progress.Set(normalizedTime);
        else s.Progress.SetWithoutNotify(normalizedTime);
    }

    public void SetAnimationWrapMode(WrapMode wrapMode) => _modelAnimationState?.WrapMode.Set(wrapMode);

    public void OnWrapModeButtonClicked(WrapMode wrapMode)
    {
        SetLoopStateSelection(false);
        SetAnimationWrapMode(wrapMode);
    }

    /// <summary>
    /// Stores the name; OnClipChanged looks it up and ignores one that no bound clip has.
    /// </summary>
    public void SetActiveOnAnimationClip(string clipName) => _modelAnimationState?.Clip.Set(clipName);

    public void ToggleLoopStateSelection() => SetLoopStateSelection(!IsLoopSelectionOpen);

    public void SetLoopStateSelection(bool active) => SetMenu(LoopStateHolder, active);

    public void ToggleAnimationClipSelection() => SetAnimationClipSelection(!IsClipListOpen);

    public void SetAnimationClipSelection(bool active) => SetMenu(AnimationListParent, active);

    /// <summary>Minutes without leading zeros and two-digit seconds; negative times read 0:00.</summary>
    public static string ConvertTimeToString(double seconds)
    {
        // NaN is caught separately because it compares false with 0.
        if (seconds < 0 || double.IsNaN(seconds)) seconds = 0;
        long whole = (long)Math.Floor(seconds);
        // There is no hour part: 75.9 gives 1:15 and 3725 gives 62:05.
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    /// <summary>
    /// Works out the clip's speed from the state: 0 when paused or dragged, -1 on the way back in
    /// ping-pong, otherwise 1. A Reverse left over from ping-pong has no effect in the other modes.
    /// </summary>
    public void UpdateSpeed()
    {
        if (_activeAnimationClip is not { } clip || _modelAnimationState is not { } s) return;
        if (!s.PlayState.Value || _updatingGUI) clip.Speed = 0f;
        else clip.Speed = s.WrapMode.Value == WrapMode.PingPong && s.Reverse.Value ? -1f : 1f;
    }

    protected override void Update()
    {
        if (_animation is not { IsDestroyed: false } animation || _animationClips.Count == 0 || _modelAnimationState is not { } s
            || _activeAnimationClip is not { } clip)
            return;
        // The component is started even when the state says paused; UpdateSpeed then holds it at
        // speed 0, so it does not advance.
        if (!animation.IsPlaying)
        {
            animation.Play(clip.Name);
            UpdateSpeed();
        }
        // The bar counts milliseconds, so a 2.5 second clip spans 0 to 2500.
        float lengthMs = clip.Length * 1000f;
        if (_updatingGUI)
        {
            clip.Speed = 0f;
            // A bar at 500 on a 2000 ms clip gives 0.25. A clip without length gives 0 instead of
            // a division by zero.
            float n = lengthMs > 0 && ProgressBar is { } bar ? Math.Clamp(bar.Value / lengthMs, 0f, 1f) : 0f;
            // Stored silently so that a drag does not notify on every frame; OnDragEnd passes the
            // final value on.
            s.Progress.SetWithoutNotify(n);
            clip.NormalizedTime = n;
            return;
        }
        float p = clip.NormalizedTime;
        // Silent again, as this value came from the clip and notifying would write it straight
        // back to the clip each frame.
        s.Progress.SetWithoutNotify(p);
        ProgressBar?.SetValueWithoutNotify(p * lengthMs);
        if (s.PlayState.Value)
        {
            var mode = s.WrapMode.Value;
            // The clamped component does not wrap by itself, so reaching 1 or more is how the end
            // is seen here.
            if (p >= 1f && mode == WrapMode.Once)
            {
                Pause(false);
                // The notifying write puts the clip back to exactly 1 after any overshoot and
                // tells the other subscribers where it ended.
                SetAnimationProgress(1f, true);
            }
            else if (p >= 1f && mode == WrapMode.Loop)
            {
                // Keeps the overshoot so the loop does not lose time: 1.03 restarts at 0.03. The
                // notifying write is what moves the clip, through OnProgressChanged.
                s.Progress.Set(Math.Clamp(p - MathF.Truncate(p), 0f, 1f));
            }
            else if (mode == WrapMode.PingPong && p >= 1f && !s.Reverse.Value)
            {
                // Mirrors the overshoot at the end, 1.03 becoming 0.97. The clip's own time is not
                // rewritten; it runs down from 1.03, and the Reverse test keeps the frames still
                // above 1 from turning it again.
                s.Progress.SetWithoutNotify(2f - p);
                s.Reverse.SetWithoutNotify(true);
            }
            else if (mode == WrapMode.PingPong && s.Progress.Value <= 0f)
            {
                // Mirrors at the start: -0.02 becomes 0.02. The stored progress tested here is p
                // itself, written above.
                s.Progress.SetWithoutNotify(-p);
                s.Reverse.SetWithoutNotify(false);
            }
        }
        // Comes last so that a pause or a turn decided in this frame reaches the clip's speed at
        // once.
        UpdateSpeed();
    }

    private void PlayAction()
    {
        // A finished play-once clip rests at 1. Without the rewind, Update would see the end again
        // and pause at once.
        if (_modelAnimationState is { } s && s.WrapMode.Value == WrapMode.Once && !s.PlayState.Value && s.Progress.Value >= 1f)
            s.Progress.Set(0f);
        Play();
    }

    private void PauseNotify() => Pause(true);
    private void ClickLoop() => OnWrapModeButtonClicked(WrapMode.Loop);
    private void ClickOnce() => OnWrapModeButtonClicked(WrapMode.Once);
    private void ClickPingPong() => OnWrapModeButtonClicked(WrapMode.PingPong);

    // Without the edit permission the blocker sits over the controls, so they show but cannot be pressed.
    private void ApplyPermission(bool permitted) => BackgroundInputCollider?.SetActive(!permitted);

    private void OnDragBegin(float _) => _updatingGUI = true;

    private void OnDragEnd(float _)
    {
        _updatingGUI = false;
        if (_modelAnimationState is { } s)
        {
            // Gets the clip moving without waiting for a frame; the next Update runs UpdateSpeed,
            // which restores -1 on a ping-pong's way back.
            if (s.PlayState.Value && _activeAnimationClip is { } clip) clip.Speed = 1f;
            // The drag stored its progress silently, so the final position is handed on here.
            s.CallbackHandler?.BroadcastProgress();
        }
    }

    private void OnPlayStateChanged()
    {
        if (_modelAnimationState is not { } s) return;
        UpdateSpeed();
        bool playing = s.PlayState.Value;
        if (playing)
        {
            ShowClipLength();
            if (_animation is { } a && _activeAnimationClip is { } clip) a.Play(clip.Name);
        }
        // Exactly one of the two buttons shows, the one that would change the present state.
        PlayButton?.SceneObject.SetActive(!playing);
        PauseButton?.SceneObject.SetActive(playing);
    }

    private void OnWrapModeChanged()
    {
        if (_animation is not { } animation || _modelAnimationState is not { } s) return;
        var mode = s.WrapMode.Value;
        // ClampForever is what the panel sets on the component itself, not a mode to choose.
        // Refusing it leaves the speed, buttons and icon as they were.
        if (mode == WrapMode.ClampForever)
        {
            Log.Error("[ContentAnimationControlUI] The wrap mode " + nameof(WrapMode.ClampForever) + " is not supported.");
            return;
        }
        // Clamping lets the time reach the end without wrapping, which Update needs in order to
        // apply the chosen mode itself.
        animation.WrapMode = WrapMode.ClampForever;
        foreach (var state in _animationClips) state.WrapMode = WrapMode.ClampForever;
        // The button of the mode in use cannot be pressed, the other two can.
        if (LoopButton is { } loop) loop.Interactable = mode != WrapMode.Loop;
        if (PlayOnceButton is { } once) once.Interactable = mode != WrapMode.Once;
        if (PingPongButton is { } ping) ping.Interactable = mode != WrapMode.PingPong;
        UpdateSpeed();
        UpdateLoopSelectionButtonIcon();
    }

    /// <summary>The wrap-mode button and its shadow show the current mode's icon; a mode without one leaves them.</summary>
    public void UpdateLoopSelectionButtonIcon()
    {
        if (_modelAnimationState is not { } s || !_wrapModeSpritesDict.TryGetValue(s.WrapMode.Value, out var icon) || icon is null) return;
        if (LoopStateIconHolderMain is { } main) main.Sprite = icon;
        if (LoopStateIconHolderShadow is { } shadow) shadow.Sprite = icon;
    }

    private void OnProgressChanged()
    {
        if (_modelAnimationState is not { } s || _activeAnimationClip is not { } active || _animation is not { } animation) return;
        float progress = s.Progress.Value;
        // A negative, NaN or infinite progress is dropped and the clip keeps its time.
        if (progress < 0f || !float.IsFinite(progress)) return;
        // A failure is logged here and does not escape into whoever changed the state.
        try
        {
            if (animation[active.Name] is { } state) state.NormalizedTime = progress;
            UpdateSpeed();
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not apply progress to animation. Reason: {0}", e));
        }
    }

    private void OnClipChanged()
    {
        if (_animation is not { } animation || _animationClips.Count == 0 || _modelAnimationState is not { } s) return;
        var next = _animationClips.Find(c => c.Name == s.Clip.Value);
        // An unknown name is ignored, and choosing the clip already in use does not restart it.
        if (next is null || ReferenceEquals(next.Clip, _activeAnimationClip?.Clip)) return;
        // Must be read before the calls below, which overwrite the play state.
        bool wasPlaying = s.PlayState.Value;
        animation.Stop();
        _activeAnimationClip = next;
        animation.Clip = next.Clip;
        ShowClipLength();
        AnimationClipSelectionList?.UpdateListEntry(next.Name);
        // Switches play on and off for the new clip, rewinds it, then resumes if needed. Leaving a
        // clip at 0.6 while playing starts the next one at 0 and playing; leaving it paused gives
        // the next one at 0 and paused.
        Play();
        Pause(true);
        SetAnimationProgress(0f, true);
        if (wasPlaying) Play();
    }

    private void ShowClipLength()
    {
        if (_activeAnimationClip is not { } clip) return;
        // A 12.5 second clip sets the bar's maximum to 12500 and the text to 0:12.
        if (ProgressBar is { } bar) bar.MaxValue = clip.Length * 1000f;
        if (TotalTimeText is { } text) text.Text = ConvertTimeToString(clip.Length);
    }

    private static void SetMenu(SceneObject? menu, bool active)
    {
        // A menu already in the wanted state is left alone, so the selection is cleared just on a
        // real close.
        if (menu is null || menu.ActiveSelf == active) return;
        menu.SetActive(active);
        // The selected control may be a button inside the menu that was just hidden, so the
        // selection is dropped with it.
        if (!active) EventSystem.Current?.SetSelected(null);
    }
}
