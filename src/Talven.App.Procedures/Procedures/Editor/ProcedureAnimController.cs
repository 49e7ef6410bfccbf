/*
 * Drives clip preview by writing time and speed on the chosen AnimationState. SetupAnimControl
 * fills the option list and the dropdown, SetActiveOption makes one option current, and the button
 * and slider handlers change flags, speed or time. Update then does the work of each frame: it
 * records what a later refresh needs, moves the clip from the slider or the slider from the clip,
 * stops a play-once pass near its end, and brings the text and buttons in line. Until
 * SetupAnimControl has found a clip, Update and the play and pause handlers do nothing.
 */
using System.Globalization;
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Editor;

/// <summary>
/// The builder's animation preview bar: a clip choice, play, pause, loop and play-once, a scrub slider in milliseconds
/// and the time. It remembers the last frame's clip, time and modes so a refresh of the content resumes the preview.
/// </summary>
public class ProcedureAnimController : Component
{
    /// <summary>
    /// Share of the slider's range that counts as the end of a play-once pass. For a 2-second clip
    /// the slider runs to 2000, so the end starts at 1980.
    /// </summary>
    private const float NearEnd = 0.99f;

    [SerializeField] internal Button? _playButton;
    [SerializeField] internal Button? _pauseButton;
    [SerializeField] internal Button? _loopButton;
    [SerializeField] internal Button? _playOnceButton;
    [SerializeField] internal Label? _totalTimeText;
    [SerializeField] internal MouseEventsSlider? _progressBar;
    [SerializeField] internal Dropdown? _animSelectDropdown;

    private Animation? _currentAnimation;
    private AnimationClip? _currentAnimationClip;
    private AnimationState? _currentAnimationState;
    private readonly List<AnimListOption> _animOptions = new();
    private bool _isPaused;
    private bool _isLooping = true;
    private bool _sliderInteract;
    /// <summary>
    /// The _last fields are written by Update and read by a refresh in SetupAnimControl. OnEnable
    /// leaves them alone, so the preview can resume even after the live flags were reset.
    /// </summary>
    private int _lastAnimIndex;
    private float _lastAnimTime;
    private bool _lastIsPaused;
    private bool _lastIsLooping = true;
    /// <summary>
    /// Starts at -1, which no shown time can equal, so the first Update with a usable clip writes
    /// the text.
    /// </summary>
    private int _shownSeconds = -1;
    private float _shownLength = -1f;

    public IReadOnlyList<AnimListOption> Options => _animOptions;
    public AnimationState? CurrentState => _currentAnimationState;
    public bool IsPaused => _isPaused;
    public bool IsLooping => _isLooping;

    protected override void OnEnable()
    {
        _playButton?.OnClick.AddListener(OnPlayBtn);
        _pauseButton?.OnClick.AddListener(OnPauseBtn);
        _loopButton?.OnClick.AddListener(OnLoopBtn);
        _playOnceButton?.OnClick.AddListener(OnPlayOnceBtn);
        _animSelectDropdown?.OnValueChanged.AddListener(SetActiveOption);
        if (_progressBar is not null)
        {
            _progressBar.DragBegin += OnSliderDragBegin;
            _progressBar.DragEnd += OnSliderDragEnd;
        }
        _sliderInteract = false;
        _isPaused = false;
        _isLooping = true;
    }

    protected override void OnDisable()
    {
        _playButton?.OnClick.RemoveAllListeners();
        _pauseButton?.OnClick.RemoveAllListeners();
        _loopButton?.OnClick.RemoveAllListeners();
        _playOnceButton?.OnClick.RemoveAllListeners();
        _animSelectDropdown?.OnValueChanged.RemoveAllListeners();
        if (_progressBar is not null)
        {
            _progressBar.DragBegin -= OnSliderDragBegin;
            _progressBar.DragEnd -= OnSliderDragEnd;
        }
    }

    /// <summary>Offers every clip of the given components; with refresh, resumes the previous frame's preview.</summary>
    public void SetupAnimControl(List<Animation?> animations, bool refresh)
    {
        if (animations.Count == 0) return;
        _animOptions.Clear();
        _animSelectDropdown?.ClearOptions();
        var names = new List<string>();
        foreach (var animation in animations)
        {
            if (!animation) continue;
            foreach (var state in animation!.States)
            {
                if (state.Clip is not { } clip) continue;
                // Options and names grow together, so a dropdown index is also an index into
                // _animOptions. A state without a clip must be skipped in both.
                _animOptions.Add(new AnimListOption(animation, state, clip));
                names.Add(GetDisplayName(state, clip));
            }
        }
        _animSelectDropdown?.AddOptions(names);

        if (refresh && _animOptions.Count > 0)
        {
            _isPaused = _lastIsPaused;
            _isLooping = _lastIsLooping;
            // The new content may offer fewer clips than before: a remembered index of 5 with
            // three options becomes 2.
            int index = Math.Clamp(_lastAnimIndex, 0, _animOptions.Count - 1);
            // Set silently, because a notifying change would call SetActiveOption through the
            // listener as well as from the next line.
            _animSelectDropdown?.SetValueWithoutNotify(index);
            SetActiveOption(index);
            var current = _currentAnimationState!;
            // Must come after SetActiveOption, which puts the time back to 0. The Sample below
            // then shows the pose of the remembered time.
            current.Time = _lastAnimTime;
            _progressBar?.SetValueWithoutNotify(_lastAnimTime * 1000f);
            current.Speed = _isPaused ? 0f : 1f;
            _currentAnimation!.Sample();
            return;
        }
        SetActiveOption(0);
    }

    public void SetActiveOption(int index)
    {
        // An index outside the list changes nothing; this also covers the call with 0 when no clip
        // was found.
        if (index < 0 || index >= _animOptions.Count) return;
        var option = _animOptions[index];
        _currentAnimation = option.Animation;
        _currentAnimationClip = option.Clip;
        _currentAnimationState = option.State;
        if (_progressBar is not null)
        {
            _progressBar.MinValue = 0f;
            _progressBar.SetValueWithoutNotify(0f);
            // The slider counts milliseconds and the state counts seconds, hence the factor 1000
            // here and wherever the two meet.
            _progressBar.MaxValue = option.Clip.Length * 1000f;
        }
        option.State.Time = 0f;
        option.State.Speed = _isPaused ? 0f : 1f;
        option.Animation.Clip = option.Clip;
        // Play is called even while paused: speed 0 then holds the clip at its start, and a later
        // press of play only has to raise the speed.
        option.Animation.Play(option.State.Name);
        option.Animation.Sample();
    }

    public void OnPlayBtn()
    {
        if (!HasCurrent(out var animation, out var state)) return;
        // A clip that stopped, or a play-once pass that reached its end, starts over from 0. A
        // clip paused midway skips this and goes on from where it stood.
        if (!animation.IsPlaying || NearEndNotLooping())
        {
            state.Time = 0f;
            animation.Play(state.Name);
        }
        state.Speed = 1f;
        _isPaused = false;
    }

    /// <summary>
    /// Pausing only sets the speed to 0. The clip stays the playing one and keeps its time, so
    /// OnPlayBtn can continue it.
    /// </summary>
    public void OnPauseBtn()
    {
        if (_currentAnimationState is not { } state) return;
        state.Speed = 0f;
        _isPaused = true;
    }

    public void OnLoopBtn() => _isLooping = true;

    /// <summary>
    /// Only the flag changes here; the single pass comes from Update, which pauses the clip once
    /// NearEndNotLooping holds.
    /// </summary>
    public void OnPlayOnceBtn() => _isLooping = false;

    public void OnSliderDragBegin(float value)
    {
        _sliderInteract = true;
        OnPauseBtn();
    }

    /// <summary>
    /// Gives the slider back to Update but does not resume: the pause made at the start of the drag
    /// lasts until play is pressed.
    /// </summary>
    public void OnSliderDragEnd(float value) => _sliderInteract = false;

    public bool NearEndNotLooping() =>
        !_isLooping && _progressBar is { MaxValue: > 0f } bar && bar.Value / bar.MaxValue >= NearEnd;

    public static string GetDisplayName(AnimationState state, AnimationClip clip) =>
        string.IsNullOrWhiteSpace(clip.Name) ? state.Name : clip.Name;

    /// <summary>
    /// Turns seconds into minutes and two-digit seconds, dropping fractions: 125.7 gives 2 minutes
    /// and 125 % 60 = 5, so "2:05". Negative input shows as "0:00".
    /// </summary>
    public static string FormatTimeString(float seconds)
    {
        if (seconds < 0f) seconds = 0f;
        int minutes = (int)MathF.Floor(seconds / 60f);
        int rest = (int)seconds % 60;
        return minutes.ToString(minutes < 10 ? "0" : "00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (!HasCurrent(out var animation, out var state)) return;
        _lastAnimIndex = _animSelectDropdown?.Value ?? 0;
        _lastAnimTime = state.Time;
        _lastIsPaused = _isPaused;
        _lastIsLooping = _isLooping;

        float length = _currentAnimationClip!.Length;
        // A clip without length would make the division below meaningless, so slider, text and
        // buttons stay as they are.
        if (length <= 0f) return;
        float current;
        if (_sliderInteract && _progressBar is { } bar)
        {
            current = Math.Clamp(bar.Value, bar.MinValue, bar.MaxValue) / 1000f;
            // Stops a millisecond short of the end. At exactly 2.0 in a 2-second clip the wrap
            // below would give 0 and throw the slider back to the start after the drag.
            state.Time = Math.Clamp(current, 0f, length - 0.001f);
            animation.Sample();
        }
        else
        {
            // The state's time keeps growing while it loops; the slider shows the place within one pass.
            current = Math.Clamp(state.Time - length * MathF.Floor(state.Time / length), 0f, length);
            // For a 2-second clip at state time 5 the place is 5 - 2 * 2 = 1, so the slider stands
            // at 1000.
            _progressBar?.SetValueWithoutNotify(current * 1000f);
        }
        // Reads the slider, so it has to follow the slider's update above. Checked earlier, a
        // restart from OnPlayBtn would still see the old end value and pause again.
        if (NearEndNotLooping()) OnPauseBtn();

        // The text changes once a second: building it only then keeps the frame free of garbage.
        int seconds = (int)current;
        if (_totalTimeText is not null && (seconds != _shownSeconds || length != _shownLength))
        {
            _shownSeconds = seconds;
            _shownLength = length;
            _totalTimeText.Text = FormatTimeString(current) + " / " + FormatTimeString(length);
        }

        bool playing = animation.IsPlaying;
        SetShown(_playButton, !playing || _isPaused);
        SetShown(_pauseButton, playing && !_isPaused);
        // Of the two mode buttons, the one shown is the one that switches away from the present
        // mode.
        SetShown(_playOnceButton, _isLooping);
        SetShown(_loopButton, !_isLooping);
    }

    /// <summary>
    /// The out values may be null when this returns false, so callers use them only after true.
    /// </summary>
    private bool HasCurrent(out Animation animation, out AnimationState state)
    {
        animation = _currentAnimation!;
        state = _currentAnimationState!;
        return _currentAnimation && _currentAnimationClip is not null && _currentAnimationState is not null;
    }

    /// <summary>
    /// Called for four buttons in every frame, so it touches the scene object only when its state
    /// differs.
    /// </summary>
    private static void SetShown(Button? button, bool shown)
    {
        if (button is not null && button.SceneObject.ActiveSelf != shown) button.SceneObject.SetActive(shown);
    }
}
