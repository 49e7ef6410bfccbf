/*
 * Slides one object along a local axis to a destination measured from where it stood. Start
 * computes that destination, adds constraints and a progress listener to the target, then sets up
 * the grab, whose callbacks keep _grabbed and the readiness request current. Finish hands
 * FinishAxis the removal of the added components and the glide to the destination, while
 * SilentExecuteMainBody puts the object there at once. Both rely on _desiredPosition, which only
 * GetPosition writes, so GetPosition must run first, with _objectToGrab set.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Runs a move operation: on a headset the object slides along one local axis in the hand, and the participant is
/// ready while holding it close enough to the destination; elsewhere one press. At the end it glides to the
/// destination while the progress actions run to 1.
/// </summary>
public class MoveOperationHandler : AxisOperationHandler
{
    public new MoveObjectOperation Operation;
    private TransformOperationListener? _transformOperationListener;
    private RotationAxisConstraint? _rotationAxisConstraint;
    private Vector3 _desiredPosition;

    public MoveOperationHandler(MoveObjectOperation operation) : base(operation) => Operation = operation;

    protected override string TargetReference => Operation.Target;

    /// <summary>The start, the direction, the position axes held still, and the destination (kept in the handler).</summary>
    public void GetPosition(out Vector3 start, out Vector3 direction, out AxisFlags constrained)
    {
        start = _objectToGrab!.Transform.LocalPosition;
        (direction, constrained) = AxisOf(Operation.Axis);
        // Distance may be negative: from a local X of 0.2 with Distance -0.5 the destination is
        // -0.3. The start is the object's current position, so a second call after it has moved
        // yields another destination.
        _desiredPosition = start + direction * Operation.Distance;
    }

    /// <summary>The local direction of an axis and the two position axes that stay still while moving along it.</summary>
    public static (Vector3 Direction, AxisFlags Constrained) AxisOf(TransformOperation.TransformAxis axis) => axis switch
    {
        TransformOperation.TransformAxis.Y => (Vector3.UnitY, AxisFlags.XAxis | AxisFlags.ZAxis),
        TransformOperation.TransformAxis.Z => (Vector3.UnitZ, AxisFlags.XAxis | AxisFlags.YAxis),
        _ => (Vector3.UnitX, AxisFlags.YAxis | AxisFlags.ZAxis),
    };

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        await base.Start(player, finishQuickly);
        if (FindTarget(player) is not { } target) return;
        GetPosition(out var start, out var direction, out var constrained);
        ProgressActions.Setup(Operation.OnProgressActions, player, finishQuickly, _progressActionHandlers);
        _moveAxisConstraint!.ConstraintOnMovement = constrained;
        _rotationAxisConstraint = target.AddComponent<RotationAxisConstraint>();
        _rotationAxisConstraint.ConstraintOnRotation = AxisFlags.XAxis | AxisFlags.YAxis | AxisFlags.ZAxis;
        _transformOperationListener = target.AddComponent<TransformOperationListener>();
        // An operation without a DeadZone listens with 0.05, and Distance keeps its sign.
        _transformOperationListener.StartListen(start, _desiredPosition, Operation.Distance, Operation.DeadZone ?? 0.05f, Operation.Axis, OnProgressUpdated);
        if (RefusesGrabbableTarget(target)) return;
        // The direction is the positive unit axis, so the sign of the travel is passed separately:
        // Distance -0.5 gives true.
        await SetUpInteraction(player, target, finishQuickly, Operation.HandPoseType, Operation.HighlightOffset, false, direction, Operation.Distance < 0f,
            OnInteractionStarted, OnInteractionEnded);
    }

    public void OnInteractionStarted(Pointer? pointer)
    {
        Registry?.RequestTracking(NetworkKey);
        _grabbed = true;
    }

    public void OnInteractionEnded(bool forced)
    {
        _grabbed = false;
        // Letting go withdraws readiness whether or not the end was forced.
        RequestReadyToFinish(false);
    }

    protected override Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token) =>
        FinishAxis(platform, onlyCleanup, token, releaseOwnership: true, () =>
        {
            // Start can return before adding these two, so each is tested before it is destroyed.
            if (_transformOperationListener) EngineObject.Destroy(_transformOperationListener);
            if (_rotationAxisConstraint) EngineObject.Destroy(_rotationAxisConstraint);
        }, () => AnimateTransform(platform, token));

    private Task AnimateTransform(PlatformState.Type platform, CancellationToken token)
    {
        float duration = GlideDuration(platform, Operation.DeadZoneDuration, Operation.NonVRCompletionDuration);
        var action = AxisGrab.EndPose(_desiredPosition, null, false, duration);
        // The same duration goes into the movement and into Glide, so a change must reach both.
        return AxisGrab.Glide(_objectToGrab, (target, done) =>
            TransformController.Setup(target, target.Transform.Parent?.SceneObject, action, Player, token, false, done), duration, _latestProgress,
            _progressActionHandlers, token);
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        player.History.GetOperationRecord(Operation, true);
        _objectToGrab = player.ReferenceManager.GetGameObject(Operation.Target, silent: true);
        if (_objectToGrab is null) return;
        // Recorded while the object is still at its start, before the move below overwrites that
        // position.
        RecordTransform(player, _objectToGrab);
        // Called only to fill _desiredPosition; without it the object would land on the field's
        // default, local zero.
        GetPosition(out _, out _, out _);
        _objectToGrab.Transform.LocalPosition = _desiredPosition;
    }
}
