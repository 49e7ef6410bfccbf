/*
 * Turns an object about an axis over time with a per-frame routine, or follows progress values
 * passed in from outside. Setup gets a controller on the target and hands over to Begin, which
 * ends the turn that was running, builds a RotationInfo for the new one and starts the routine. A
 * turn that has begun reports back through TriggerEndAction, which empties the callback so that it
 * runs once.
 */
using System.Collections;
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Animates a turn about one axis; the turn keeps its direction beyond half a turn.</summary>
public class RotationController : Component
{
    private Transform? _transform;
    private RotationInfo? _rotationInfo;
    private ConfigurationAction.WrapMode _mode;
    private bool _loop;
    private float _duration;
    private bool _playBackwards;
    private Action? _onRotationCompleted;
    private CancellationToken _finishQuickly;

    public static RotationController? Setup(SceneObject? target, SceneObject? parent, Quaternion targetRotation, Vector3 lerpAxis, float totalDegrees,
        TransformConfigurationAction action, ProcedurePlayer? player, CancellationToken finishQuickly, Action? onCompleted)
    {
        if (!target)
        {
            onCompleted?.Invoke();
            return null;
        }
        var controller = target!.EnsureNonDisabledComponent<RotationController>();
        controller.Begin(parent, targetRotation, lerpAxis, totalDegrees, action, player, finishQuickly, onCompleted);
        return controller;
    }

    public void Begin(SceneObject? parent, Quaternion targetRotation, Vector3 lerpAxis, float totalDegrees, TransformConfigurationAction action,
        ProcedurePlayer? player, CancellationToken finishQuickly, Action? onCompleted)
    {
        // Must run before the fields are overwritten: it puts the object at the old turn's target
        // and calls the old callback, which would otherwise be lost. RotationInfo then reads its
        // start rotation from that settled pose.
        End(false);
        _transform = Transform;
        _onRotationCompleted = onCompleted;
        _finishQuickly = finishQuickly;
        _rotationInfo = new RotationInfo(player, action, targetRotation, lerpAxis, totalDegrees, parent, _transform);
        _duration = action.Duration ?? TransformController.DefaultDuration;
        _loop = action.HasLoop();
        _mode = action.Mode ?? ConfigurationAction.WrapMode.Once;
        _playBackwards = false;
        if (_finishQuickly.IsCancellationRequested)
        {
            _rotationInfo = null;
            _transform.LocalRotation = targetRotation;
            TriggerEndAction();
            return;
        }
        StartLerp();
    }

    public void StartLerp()
    {
        // An inactive object gets no routine; End jumps to the target and completes, so the
        // callback is not left waiting.
        if (SceneObject.ActiveInHierarchy) StartRoutine(Animate());
        else End(true);
    }

    public void UpdateProgress(float progress) => _rotationInfo?.LerpTo(progress, _playBackwards);

    public void End(bool cleanUp)
    {
        if (_rotationInfo is not null)
        {
            // Progress 1 played forwards is the target, even when a loop was on its way back.
            // Clearing the field makes a second End leave the pose alone.
            _rotationInfo.LerpTo(1f, false);
            _rotationInfo = null;
        }
        StopAllRoutines();
        if (cleanUp) Destroy(this);
        TriggerEndAction();
    }

    /// <summary>Takes, clears and calls the completion callback.</summary>
    public void TriggerEndAction()
    {
        // Emptied before the call because the callback may start a new turn here, and its Begin
        // runs End, which would call the same callback again.
        var callback = _onRotationCompleted;
        _onRotationCompleted = null;
        callback?.Invoke();
    }

    private IEnumerator Animate()
    {
        var pass = new AnimationPass(_duration, _loop, _mode);
        while (!pass.IsOver(_finishQuickly))
        {
            float c = pass.Advance(Time.DeltaTime);
            // A loop uses c as it is, other modes ease it: 0.25 becomes 0.1875 - 0.03125 =
            // 0.15625. Wrap runs after the pose is set, so a change of direction shows from the
            // next frame.
            _rotationInfo?.LerpTo(_loop ? c : TransformController.Ease(c), _playBackwards);
            pass.Wrap(ref _playBackwards);
            yield return null;
        }
        End(true);
    }
}
