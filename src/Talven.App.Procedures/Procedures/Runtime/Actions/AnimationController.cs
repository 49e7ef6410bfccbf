/*
 * Drives a clip by writing its normalised time, either from a frame-by-frame routine or from
 * progress handed in by a caller. Setup puts the component on the target and calls Begin, which
 * ends any earlier play, works out range and duration, and starts Lerp unless progress is to drive
 * the pose. Both ways go through UpdateProgress, and End is where a play settles on its final pose
 * and reports completion. Disabling the object suspends the routine, and enabling it resumes from
 * the stored time. The two static helpers prepare the clip and range, and also serve callers that
 * have no controller.
 */
using System.Collections;
using System.Text;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Plays a frame range of a clip on its object, once, looping or back and forth, by time or by progress;
/// the clip's own speed is 0, so the pose follows the normalised time set here only.
/// </summary>
public class AnimationController : Component
{
    public const float DefaultFrameRate = 24f;

    // Range messages are built rarely; one builder serves every controller.
    private static readonly StringBuilder _errorMessageBuilder = new();

    private Action? _complete;
    private Action? _endingAction;
    /// <summary>
    /// Set by the first Begin; while it is null, End has nothing to end and returns.
    /// </summary>
    private AnimationController? _animationController;
    private bool _loop;
    private float _duration;
    private Animation? _animation;
    private AnimationState? _animationState;
    private CancellationToken _finishQuickly;
    private ConfigurationAction.WrapMode _mode;
    private bool _playBackwards;
    private int _lastFrame;
    private int _startFrame;
    private int _endFrame;
    private float _time;
    private bool _lerping;
    /// <summary>
    /// Remembers that disabling cut off a running routine, so that OnEnable resumes only in that
    /// case.
    /// </summary>
    private bool _wasLerping;

    public float Duration => _duration;
    public int LastFrame => _lastFrame;
    public int StartFrame => _startFrame;
    public int EndFrame => _endFrame;
    public bool IsLerping => _lerping;
    public AnimationState? State => _animationState;

    public static AnimationController Setup(SceneObject target, AnimationConfigurationAction action, ProcedurePlayer player,
        CancellationToken finishQuickly, Animation? animation, bool useProgress, Action complete)
    {
        var controller = target.EnsureNonDisabledComponent<AnimationController>();
        controller.Begin(action, player, finishQuickly, animation, useProgress, complete);
        return controller;
    }

    public void Begin(AnimationConfigurationAction action, ProcedurePlayer player, CancellationToken finishQuickly,
        Animation? animation, bool useProgress, Action complete)
    {
        _animationController = this;
        // The component may still hold an earlier play, which must reach its final pose and
        // complete before its fields are overwritten. No clean-up, since this component is used
        // again at once.
        End(false);
        StopAllRoutines();
        _finishQuickly = finishQuickly;
        _complete = complete;
        _mode = action.Mode ?? ConfigurationAction.WrapMode.Once;
        _playBackwards = action.PlayBackwards ?? false;

        if (action.Action == AnimationConfigurationAction.ActionType.Stop)
        {
            // The earlier play has just ended on its final pose; the controller goes with the frame.
            _complete = null;
            // The closure holds the callback and the field is cleared, so completion comes once,
            // after the frame's end.
            Routines.Run(CoroutineRunner.RunAtEndOfFrame(() =>
            {
                Destroy(this);
                complete();
            }));
            return;
        }

        _animation = animation;
        string? error = PrepareAnimationAndClip(animation, action, out _animationState);
        if (error is not null)
        {
            Log.Error(error);
            // Without a clip nothing can play: the action ends as an invocation error.
            _complete = null;
            throw new InvalidOperationException(error);
        }
        // A bad range is logged but does not stop the play, which goes on with the corrected
        // frames.
        string? message = GetValidStartAndEndFrame(_animationState!, action, out _lastFrame, out _startFrame, out _endFrame);
        if (message is not null) Log.Error(message);

        _endingAction = () =>
        {
            // Progress 1 respects the direction, so a backwards play ends on its start frame.
            // Sample applies that pose before Stop ends the clip.
            UpdateProgress(1f, true);
            if (_animation)
            {
                _animation!.Sample();
                _animation.Stop();
            }
        };
        _loop = action.HasLoop();

        if (action.Duration is { } duration) _duration = duration;
        else
        {
            // The clip's share of the range, counting both end frames: a 2 s clip with last frame
            // 48, played from 12 to 35, takes 2 * 24 / 49 = 0.98 s. Speed 2 halves that; the lower
            // bound keeps a speed of 0 from dividing by zero. An explicit duration ignores speed.
            _duration = _animationState!.Length * (_endFrame - _startFrame + 1) / (_lastFrame + 1);
            if (action.Speed is { } speed) _duration /= MathF.Max(speed, 0.00001f);
        }
        bool quick = player.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick;
        if (quick && !_loop) _duration = 0f;
        // The caller now drives the pose through UpdateProgress, or starts the timed play later
        // with StartLerp.
        if (useProgress) return;

        // A token that is already cancelled ends even a loop here, while one cancelled during Lerp
        // leaves loops running.
        if (((Approximately(_duration, 0f) || quick) && !_loop) || finishQuickly.IsCancellationRequested) End(true);
        else StartLerp();
    }

    /// <summary>
    /// The tolerance scales with the values, so compared with 0 practically only 0 itself counts as
    /// equal.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public void StartLerp()
    {
        // An inactive object gets no routine: the play jumps to its final pose and completes.
        if (SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy) StartRoutine(Lerp(_duration, 0f));
        else End(true);
    }

    private IEnumerator Lerp(float duration, float startTime)
    {
        _lerping = true;
        _time = startTime;
        while (true)
        {
            // Tested before time advances, so the last pose gets a frame of its own before End. A
            // loop of zero duration also ends here, before anything divides by it.
            if (_time >= duration || (_finishQuickly.IsCancellationRequested && !_loop))
            {
                End(true);
                yield break;
            }
            _time += Time.DeltaTime;
            UpdateProgress(duration == 0f ? 1f : _time / duration, true);
            if (_time >= duration && _loop)
            {
                if (_mode == ConfigurationAction.WrapMode.PingPong)
                {
                    // False bypasses the direction, so the pose is the end just reached: 1 for a
                    // forward pass, 0 for a backward one. A plain loop instead jumps to the end
                    // where its next pass begins.
                    UpdateProgress(_playBackwards ? 0f : 1f, false);
                    _playBackwards = !_playBackwards;
                }
                else
                {
                    UpdateProgress(_playBackwards ? 1f : 0f, false);
                }
                // Keeps the overshoot, so loops do not drift: with a duration of 2, a time of 2.1
                // becomes 0.1, and 4.3 becomes 0.3.
                _time = Math.Clamp(_time - duration * MathF.Floor(_time / duration), 0f, duration);
            }
            yield return null;
        }
    }

    /// <summary>Shows the pose at that progress of the range.</summary>
    public void UpdateProgress(float progress, bool checkBackwards)
    {
        if (_animationState is null) return;
        float normalized;
        if (_lastFrame == 0) normalized = 1f;
        else
        {
            float p = checkBackwards && _playBackwards ? 1f - progress : progress;
            // With frames 12 to 36 of 48, progress 0.25 gives (24 * 0.25 + 12) / 48 = 0.375, or
            // 0.625 backwards. Progress past 1, as on a long last frame, is clamped.
            normalized = Math.Clamp(((_endFrame - _startFrame) * Math.Clamp(p, 0f, 1f) + _startFrame) / _lastFrame, 0f, 1f);
        }
        _animationState.NormalizedTime = normalized;
    }

    /// <summary>Ends the play on its final pose and completes it; with clean-up the controller goes at the frame's end.</summary>
    public void End(bool cleanup)
    {
        if (_animationController is null) return;
        StopAllRoutines();
        _lerping = _wasLerping = false;
        var ending = _endingAction;
        var complete = _complete;
        // Both callbacks are cleared before they run, so a callback that calls End or Begin again
        // cannot run them twice. The final pose is set before completion is reported.
        _endingAction = null;
        _complete = null;
        ending?.Invoke();
        complete?.Invoke();
        if (cleanup) Destroy(this);
    }

    protected override void OnDisable()
    {
        if (!_lerping) return;
        StopAllRoutines();
        _lerping = false;
        _wasLerping = true;
    }

    protected override void OnEnable()
    {
        if (!_wasLerping) return;
        _wasLerping = false;
        if (_animation && _animationState is not null) _animation!.Play(_animationState.Name);
        // _time was left untouched by OnDisable, so the pass goes on where it stopped.
        StartRoutine(Lerp(_duration, _time));
    }

    protected override void OnDestroy() => StopAllRoutines();

    /// <summary>
    /// Returns an error text, or null when the state is set and playing at speed 0.
    /// </summary>
    public static string? PrepareAnimationAndClip(Animation? animation, AnimationConfigurationAction action, out AnimationState? animationState)
    {
        animationState = null;
        AnimationClip? clip = null;
        if (animation)
        {
            if (string.IsNullOrEmpty(action.AnimationName)) clip = animation!.Clip;
            else clip = animation![action.AnimationName]?.Clip;
        }
        if (clip is null) return "Could not find clip named \"" + action.AnimationName + "\"";

        string name = string.IsNullOrEmpty(action.AnimationName) ? clip.Name : action.AnimationName;
        // A default clip may have no state under its own name yet, so one is added.
        animationState = animation![name] ?? animation.AddClip(clip, name);
        animationState.Speed = 0f;
        animation.WrapMode = WrapMode.ClampForever;
        animationState.WrapMode = WrapMode.ClampForever;
        animation.Play(name);
        return null;
    }

    /// <summary>
    /// The text only reports corrections; the results are usable either way, with start &lt;= end
    /// &lt;= last.
    /// </summary>
    public static string? GetValidStartAndEndFrame(AnimationState animationState, AnimationConfigurationAction action,
        out int lastFrame, out int startFrame, out int endFrame)
    {
        // The cast cuts off part frames: 1.98 s at 24 frames a second is 47.52, so the last frame
        // is 47.
        lastFrame = (int)((action.FrameRate ?? DefaultFrameRate) * animationState.Length);
        startFrame = Math.Max(0, action.StartFrame ?? 0);
        endFrame = action.EndFrame ?? lastFrame;
        var text = _errorMessageBuilder.Clear();
        // The order matters, as each check relies on the one before. With last frame 48, a range
        // of 60 to 50 becomes 48 to 48 with two messages; 30 to 20 becomes 20 to 20 with one.
        if (endFrame > lastFrame)
        {
            endFrame = lastFrame;
            text.AppendFormat("End frame should not be higher than the last frame ({0}) in the animation", lastFrame);
        }
        if (startFrame > lastFrame)
        {
            startFrame = lastFrame;
            if (text.Length > 0) text.Append('\n');
            text.AppendFormat("Start frame should not be higher than the last frame ({0}) in the animation ", lastFrame);
        }
        if (startFrame > endFrame)
        {
            startFrame = endFrame;
            if (text.Length > 0) text.Append('\n');
            text.Append("Start frame should not be higher than end frame. If you want to play backwards, enable the Play backwards option instead");
        }
        return text.Length > 0 ? text.ToString() : null;
    }
}
