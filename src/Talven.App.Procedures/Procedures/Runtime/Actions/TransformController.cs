using System.Collections;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Animates its object's local pose from where it is to an action's target, once, in a loop or back and forth,
/// or follows an operation's progress. An enabled controller is reused by the next action on the object.
/// </summary>
public partial class TransformController : Component
{
    public const float DefaultDuration = 0.75f;

    private Transform? _transform;
    private TransformInfo? _transformInfo;
    private ConfigurationAction.WrapMode _mode;
    private bool _loop;
    private float _duration;
    private bool _smooth;
    private bool _playBackwards;
    private Action? _onTransformCompleted;
    private CancellationToken _finishQuickly;
    private Routine? _routine;

    /// <summary>The running animation's pose, or none when idle.</summary>
    public TransformInfo? Info => _transformInfo;

    public bool IsAnimating => _routine is { IsRunning: true };

    /// <summary>Starts the action's animation on the target; none, with the callback called, when there is no target.</summary>
    public static TransformController? Setup(SceneObject? target, SceneObject? parent, TransformConfigurationAction action, ProcedurePlayer? player,
        CancellationToken finishQuickly, bool useProgress, Action? onCompleted)
    {
        if (!target)
        {
            onCompleted?.Invoke();
            return null;
        }
        var controller = target!.EnsureNonDisabledComponent<TransformController>();
        controller.Begin(action, parent, onCompleted, player, finishQuickly, useProgress);
        return controller;
    }

    public void Begin(TransformConfigurationAction action, SceneObject? parent, Action? onCompleted, ProcedurePlayer? player, CancellationToken finishQuickly, bool useProgress)
    {
        End(false);
        _finishQuickly = finishQuickly;
        _onTransformCompleted = onCompleted;
        _transform = Transform;
        _transformInfo = new TransformInfo(player, action, parent, _transform);
        _mode = action.Mode ?? ConfigurationAction.WrapMode.Once;
        _loop = action.HasLoop();
        _duration = action.Duration ?? DefaultDuration;
        _smooth = _mode != ConfigurationAction.WrapMode.Loop && action.Smooth != false;
        _playBackwards = false;
        bool quick = player is not null && player.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick;
        if (action.OnProgressFireValue is not null && quick && !_loop) _duration = 0f;
        if (!_loop && (!useProgress && (IsApproximatelyZero(_duration) || quick) || _finishQuickly.IsCancellationRequested))
        {
            End(true);
            return;
        }
        if (!useProgress) StartLerp();
    }

    public static bool IsApproximatelyZero(float d) => MathF.Abs(d) < MathF.Max(0.000001f * MathF.Abs(d), 8f * float.Epsilon);

    public void StartLerp()
    {
        if (SceneObject.ActiveInHierarchy) _routine = StartRoutine(Animate());
        else End(true);
    }

    /// <summary>Shows the pose at that progress in the current direction.</summary>
    public void UpdateProgress(float progress) => _transformInfo?.LerpTo(progress, _playBackwards);

    /// <summary>Jumps to the target pose, stops, and calls the completion callback once; with clean-up the controller goes.</summary>
    public void End(bool cleanUp)
    {
        if (_transformInfo is not null)
        {
            _transformInfo.LerpTo(1f, false);
            _transformInfo = null;
        }
        StopAllRoutines();
        _routine = null;
        if (cleanUp) Destroy(this);
        var callback = _onTransformCompleted;
        _onTransformCompleted = null;
        callback?.Invoke();
    }

    private IEnumerator Animate()
    {
        var pass = new AnimationPass(_duration, _loop, _mode);
        while (!pass.IsOver(_finishQuickly))
        {
            float c = pass.Advance(Time.DeltaTime);
            _transformInfo?.LerpTo(_smooth ? Ease(c) : c, _playBackwards);
            pass.Wrap(ref _playBackwards);
            yield return null;
        }
        End(true);
    }

    /// <summary>Ease in and out.</summary>
    public static float Ease(float c) => 3f * c * c - 2f * c * c * c;
}
