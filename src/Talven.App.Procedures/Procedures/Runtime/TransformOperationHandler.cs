/*
 * Moves a part along an axis or turns it about one, depending on the operation's mode.
 * GetPositionAndRotation works out the end pose, which Start and SilentExecuteMainBody both rely
 * on. Start then adds the components for the chosen mode, and these report to OnProgressUpdated
 * until the destination is reached and a finish is requested; a press requests it directly. Finish
 * removes the components and glides the part from the last progress to the end pose.
 * SilentExecuteMainBody writes that pose at once.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Runs a transform operation: on a headset the part slides along (or turns about) one local axis in the hand
/// until it has gone far enough; elsewhere one press completes it. Either way the part then glides to its end
/// pose, carrying the progress actions to the end.
/// </summary>
public class TransformOperationHandler : AxisOperationHandler
{
    /// <summary>
    /// Hides the base member of the same name with the transform settings; both refer to the object
    /// given to the constructor.
    /// </summary>
    public new TransformOperation Operation;
    private Vector3 _desiredPosition;
    private Vector3 _desiredRotation;
    /// <summary>
    /// This quaternion is what the animation and the silent run apply; the Euler form beside it is
    /// derived from it and serves the public property.
    /// </summary>
    private Quaternion _desiredLocalRotation = Quaternion.Identity;
    private float _desiredRotationAngle;
    private bool _isShortestDistanceRotation = true;
    private RotationAxisConstraint? _rotationAxisConstraint;
    private XrKit_PointerRotationAxisConstraint? _pointerRotationAxisConstraint;
    private TransformOperationListener? _transformOperationListener;

    public TransformOperationHandler(TransformOperation operation) : base(operation) => Operation = operation;

    protected override string TargetReference => Operation.Target;

    /// <summary>The end rotation as local Euler angles in 0..360.</summary>
    public Vector3 DesiredRotation => _desiredRotation;

    /// <summary>
    /// The remainder keeps the sign of its left side, so 360 is added and the remainder taken
    /// again: -90 gives -90, then 270, and stays 270, while 450 gives 90 and 360 gives 0.
    /// </summary>
    private static Vector3 Euler360(Vector3 e)
    {
        static float Wrap(float a) => (a % 360f + 360f) % 360f;
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    /// <summary>The start pose, the end pose (kept in the handler), the axis and which position axes stay still.</summary>
    public void GetPositionAndRotation(out Vector3 startPosition, out Quaternion startRotation, out Vector3 axis, out AxisFlags constrainedAxes, out bool isMove)
    {
        var t = _objectToGrab!.Transform;
        startPosition = t.LocalPosition;
        startRotation = t.LocalRotation;
        isMove = Operation.Mode == TransformOperation.TransformMode.Move;
        _isShortestDistanceRotation = Operation.IsShortestDistanceRotation ?? true;
        // Both halves of the end begin as the start pose, so a move keeps the rotation and a turn
        // keeps the position.
        _desiredPosition = startPosition;
        _desiredLocalRotation = startRotation;
        (axis, constrainedAxes) = MoveOperationHandler.AxisOf(Operation.Axis);
        // Distance is a length here and is added to the local position without applying the start
        // rotation. Along (1, 0, 0) with distance 0.2, a part at (1, 0, 0) ends at (1.2, 0, 0); a
        // negative distance goes the other way.
        if (isMove) _desiredPosition += axis * Operation.Distance;
        else
        {
            // The end is a turn about the local axis the part turns about, as the hand turns it.
            _desiredLocalRotation = startRotation * Quaternion.CreateFromAxisAngle(axis, Operation.Distance * MathF.PI / 180f);
            // Here Distance means degrees. The field keeps the signed angle because the quaternion
            // cannot tell a turn of 370 degrees from one of 10.
            _desiredRotationAngle = Operation.Distance;
        }
        _desiredRotation = Euler360(Mathx.ToEuler(_desiredLocalRotation));
    }

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        await base.Start(player, finishQuickly);
        if (FindTarget(player) is not { } target) return;
        // Runs before the constraints are added, as they are set up from the start and end values
        // it returns.
        GetPositionAndRotation(out var startPosition, out var startRotation, out var axis, out var constrained, out bool isMove);
        ProgressActions.Setup(Operation.OnProgressActions, player, finishQuickly, _progressActionHandlers);
        // The two modes use different components: a move locks the rotation and leaves the chosen
        // axis free, a turn locks the position. The fields of the mode not chosen are not filled,
        // so later code tests them before use.
        if (isMove)
        {
            _moveAxisConstraint!.ConstraintOnMovement = constrained;
            _rotationAxisConstraint = target.AddComponent<RotationAxisConstraint>();
            _rotationAxisConstraint.ConstraintOnRotation = AxisFlags.XAxis | AxisFlags.YAxis | AxisFlags.ZAxis;
            _transformOperationListener = target.AddComponent<TransformOperationListener>();
            // The fallback dead zone is 0.05 because Distance is a length in this mode; the turn
            // below uses 5, as its distance is in degrees.
            _transformOperationListener.StartListen(startPosition, _desiredPosition, Operation.Distance, Operation.DeadZone ?? 0.05f, Operation.Axis, OnProgressUpdated);
        }
        else
        {
            _moveAxisConstraint!.ConstraintOnMovement = AxisFlags.XAxis | AxisFlags.YAxis | AxisFlags.ZAxis;
            _pointerRotationAxisConstraint = target.AddComponent<XrKit_PointerRotationAxisConstraint>();
            _pointerRotationAxisConstraint.SetupConstraints(startRotation, _desiredRotationAngle, Operation.DeadZone ?? 5f, TransformOperation.LocalAxis(Operation.Axis),
                Operation.RotateMode == TransformOperation.TransformRotateMode.Drag, OnProgressUpdated);
        }
        if (RefusesGrabbableTarget(target)) return;
        // The release callback has an effect in a turn alone: a move has no pointer constraint to
        // stop. Letting go does not request a finish or cancel one.
        await SetUpInteraction(player, target, finishQuickly, Operation.HandPoseType, Operation.HighlightOffset, !isMove, axis, Operation.Distance < 0f,
            OnInteractionStarted, _ => _pointerRotationAxisConstraint?.InteractionStopped());
    }

    private void OnInteractionStarted(Pointer? pointer)
    {
        // In a move the constraint is null and the pointer is not needed.
        if (pointer is not null) _pointerRotationAxisConstraint?.SetActivePointer(pointer);
        Registry?.RequestTracking(NetworkKey);
    }

    // The press on the desk, or the part far enough along in the hand, finishes the operation at once.
    protected override void OnPressed() => RequestFinish(true);

    /// <summary>
    /// Called by the move listener or the turn constraint. The progress is stored before the finish
    /// is requested, because the end glide starts from _latestProgress; the progress actions are
    /// updated on the way there too.
    /// </summary>
    public override void OnProgressUpdated(float progress, bool destinationReached)
    {
        _latestProgress = progress;
        ProgressActions.Update(_progressActionHandlers, progress, false);
        // Short of the destination the progress is shown and nothing else happens; reaching it
        // hides the indicator's circle and gives up the grab before the finish is requested.
        if (!destinationReached) return;
        if (_grab.Hover.Indicator is { } indicator) indicator.ShowCircleIndicator = false;
        _grab.Helper?.ChangedOwner(false, false);
        RequestFinish(true);
    }

    // A transform completes by its finish request, not by readiness, so there is no readiness to show.
    public override void OnReadyToFinishChanged(bool ready, bool allReady)
    {
    }

    protected override Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token) =>
        FinishAxis(platform, onlyCleanup, token, releaseOwnership: false, () =>
        {
            // Tested one by one because Start adds the components of one mode, or none if it found
            // no target.
            if (_pointerRotationAxisConstraint) EngineObject.Destroy(_pointerRotationAxisConstraint);
            if (_transformOperationListener) EngineObject.Destroy(_transformOperationListener);
            if (_rotationAxisConstraint) EngineObject.Destroy(_rotationAxisConstraint);
        }, () => AnimateTransform(platform, token));

    private Task AnimateTransform(PlatformState.Type platform, CancellationToken token)
    {
        float duration = EndDuration(platform);
        // Both position and rotation are given in either mode, so the half that should not change
        // is also brought to its start value.
        var action = AxisGrab.EndPose(_desiredPosition, AxisGrab.PositiveEuler(_desiredLocalRotation), _isShortestDistanceRotation, duration);
        return AxisGrab.Glide(_objectToGrab, (target, done) =>
            TransformController.Setup(target, target.Transform.Parent?.SceneObject, action, _procedurePlayer, token, false, done), duration, _latestProgress,
            _progressActionHandlers, token);
    }

    /// <summary>
    /// Without a player the glide takes 0.25. With auto play off and outside VR it takes the
    /// operation's own duration, or 1 if none is set. Otherwise, including VR with auto play off,
    /// it takes the player's auto play speed.
    /// </summary>
    private float EndDuration(PlatformState.Type platform)
    {
        var player = _procedurePlayer;
        float duration = player ? player!.CurrentAutoPlaySpeed : 0.25f;
        if (player && player!.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Off && platform != PlatformState.Type.VR)
            duration = Operation.NonVRCompletionDuration ?? 1f;
        return duration;
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        player.History.GetOperationRecord(Operation, true);
        _objectToGrab = player.ReferenceManager.GetGameObject(Operation.Target, silent: true);
        if (_objectToGrab is null) return;
        // Has to come before the pose is written, so that the record is made from the earlier
        // pose.
        RecordTransform(player, _objectToGrab);
        // The out values are not needed; the call is made for the _desired fields it fills, which
        // the next two lines apply.
        GetPositionAndRotation(out _, out _, out _, out _, out _);
        _objectToGrab.Transform.LocalPosition = _desiredPosition;
        _objectToGrab.Transform.LocalRotation = _desiredLocalRotation;
    }
}
