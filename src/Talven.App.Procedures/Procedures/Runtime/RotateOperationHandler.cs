/*
 * Turns a part about one of its own local axes, by hand on a headset or by a press elsewhere.
 * Start works out the end rotation, holds the part's position still and puts a pointer constraint
 * on it, which reports progress on a headset. The grab callbacks mark the part as held or let go,
 * and letting go withdraws readiness. Finish removes the constraint and glides through the share
 * of the turn that the last progress left over. SilentExecuteMainBody sets the same end rotation
 * at once, without animation or interaction.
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
/// Runs a rotate operation: on a headset the part turns about one local axis in the hand, and the participant is
/// ready while holding it turned far enough (it never finishes by itself); elsewhere one press. At the end it
/// turns the rest of the way while the progress actions run to 1.
/// </summary>
public class RotateOperationHandler : AxisOperationHandler
{
    /// <summary>
    /// Hides the base member of the same name so that this class can read the rotate settings; the
    /// constructor gives the same object to both.
    /// </summary>
    public new RotateObjectOperation Operation;
    private Quaternion _startRotation = Quaternion.Identity;
    private Quaternion _desiredRotation = Quaternion.Identity;
    private Vector3 _axis = Vector3.UnitX;
    /// <summary>
    /// Signed: a negative value turns the other way, and the end animation scales it by the share
    /// still missing.
    /// </summary>
    private float _totalDegrees;
    private bool _isShortestDistanceRotation = true;
    private XrKit_PointerRotationAxisConstraint? _pointerRotationAxisConstraint;

    public RotateOperationHandler(RotateObjectOperation operation) : base(operation) => Operation = operation;

    protected override string TargetReference => Operation.Target;

    public XrKit_PointerRotationAxisConstraint? Constraint => _pointerRotationAxisConstraint;

    public Quaternion DesiredRotation => _desiredRotation;

    /// <summary>The end is the start turned by the degrees about the part's own local axis.</summary>
    public void CalculateDesiredRotation()
    {
        _startRotation = _objectToGrab!.Transform.LocalRotation;
        _isShortestDistanceRotation = Operation.IsShortestDistanceRotation ?? true;
        _axis = Operation.Axis switch
        {
            TransformOperation.TransformAxis.X => Vector3.UnitX,
            TransformOperation.TransformAxis.Y => Vector3.UnitY,
            TransformOperation.TransformAxis.Z => Vector3.UnitZ,
            _ => throw new ArgumentOutOfRangeException(nameof(Operation.Axis), Operation.Axis, null),
        };
        _totalDegrees = Operation.Degrees;
        // The turn stands on the right of the product, so it is applied in the part's own frame
        // and not its parent's. 90 degrees becomes about 1.571 radians.
        _desiredRotation = _startRotation * Quaternion.CreateFromAxisAngle(_axis, Operation.Degrees * MathF.PI / 180f);
    }

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        await base.Start(player, finishQuickly);
        if (FindTarget(player) is not { } target) return;
        // The part may only turn, so its position is held on the three axes.
        _moveAxisConstraint!.ConstraintOnMovement = AxisFlags.XAxis | AxisFlags.YAxis | AxisFlags.ZAxis;
        CalculateDesiredRotation();
        ProgressActions.Setup(Operation.OnProgressActions, player, finishQuickly, _progressActionHandlers);
        // Added before the interaction is set up, because OnInteractionStarted hands the grabbing
        // pointer to it.
        _pointerRotationAxisConstraint = target.AddComponent<XrKit_PointerRotationAxisConstraint>();
        // Off the headset the progress actions follow only the end animation.
        _pointerRotationAxisConstraint.SetupConstraints(_startRotation, _totalDegrees, Operation.DeadZone ?? 5f, TransformOperation.LocalAxis(Operation.Axis),
            Operation.RotateMode == TransformOperation.TransformRotateMode.Drag, OperationTargets.IsVr() ? OnProgressUpdated : null);
        // The constraint is already on the part when this returns early; Finish takes it off.
        if (RefusesGrabbableTarget(target)) return;
        await SetUpInteraction(player, target, finishQuickly, Operation.HandPoseType, Operation.HighlightOffset, true, _axis, Operation.Degrees < 0f,
            OnInteractionStarted, OnInterActionEnded);
    }

    public void OnInteractionStarted(Pointer? pointer)
    {
        _grabbed = true;
        // An interaction can start without a pointer, and then the constraint gets none to follow.
        if (pointer is not null) _pointerRotationAxisConstraint?.SetActivePointer(pointer);
        Registry?.RequestTracking(NetworkKey);
    }

    /// <summary>
    /// Readiness depends on holding the part, so it is withdrawn on release, whatever the value of
    /// forced.
    /// </summary>
    public void OnInterActionEnded(bool forced)
    {
        _pointerRotationAxisConstraint?.InteractionStopped();
        _grabbed = false;
        RequestReadyToFinish(false);
    }

    protected override Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token) =>
        FinishAxis(platform, onlyCleanup, token, releaseOwnership: true, () =>
        {
            if (_pointerRotationAxisConstraint) EngineObject.Destroy(_pointerRotationAxisConstraint);
        }, () => AnimateTransform(platform, token));

    private Task AnimateTransform(PlatformState.Type platform, CancellationToken token)
    {
        float duration = GlideDuration(platform, Operation.DeadZoneDuration, Operation.NonVRCompletionDuration);
        var action = AxisGrab.EndPose(null, AxisGrab.PositiveEuler(_desiredRotation), _isShortestDistanceRotation, duration);
        // With 90 degrees in total and progress 0.75, 22.5 degrees remain; with -90 it is -22.5.
        // The clamp keeps progress above 1 from turning the part back and progress below 0 from
        // adding to the turn.
        float missing = _totalDegrees * Math.Clamp(1f - _latestProgress, 0f, 1f);
        return AxisGrab.Glide(_objectToGrab, (target, done) =>
            RotationController.Setup(target, target.Transform.Parent?.SceneObject, _desiredRotation, _axis, missing, action, Player, token, done), duration,
            _latestProgress, _progressActionHandlers, token);
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        player.History.GetOperationRecord(Operation, true);
        _objectToGrab = player.ReferenceManager.GetGameObject(Operation.Target, silent: true);
        if (_objectToGrab is null) return;
        // Recorded before the rotation is written, so the record is made from the pose the part
        // had before this operation.
        RecordTransform(player, _objectToGrab);
        CalculateDesiredRotation();
        _objectToGrab.Transform.LocalRotation = _desiredRotation;
    }
}
