/*
 * Moves or turns one procedure object by a set distance and drives progress actions along the way.
 * Start finds the target, works out the end pose, adds the constraints for the mode, then sets up
 * either the hand grab (AxisGrab) or a fallback press. The constraints report back through
 * OnProgressUpdated, which requests the finish once the destination is reached. Finish takes the
 * helper components off first and then glides the part to the stored end pose.
 * SilentExecuteMainBody reaches the same pose at once, without a grab or a glide.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Runs a transform operation: on a headset the part slides along (or turns about) one local axis in the hand
/// until it has gone far enough; elsewhere one press completes it. Either way the part then glides to its end
/// pose, carrying the progress actions to the end.
/// </summary>
public class TransformOperationHandler : BaseOperationHandler
{
    /// <summary>
    /// Hides the base member so that the transform settings can be read without a cast.
    /// </summary>
    public new TransformOperation Operation;
    private SceneObject? _objectToGrab;
    private ProcedurePlayer? _procedurePlayer;
    /// <summary>
    /// End pose in the target's local space, filled by GetPositionAndRotation; the glide and the
    /// silent run both read it, so that method must run first.
    /// </summary>
    private Vector3 _desiredPosition;
    private Vector3 _desiredRotation;
    private Quaternion _desiredLocalRotation = Quaternion.Identity;
    private float _desiredRotationAngle;
    private bool _isShortestDistanceRotation = true;
    private readonly List<BaseConfigurationActionHandler> _progressActionHandlers;
    /// <summary>
    /// Last progress reported by a constraint, 0 until then; the final glide carries on from here,
    /// so the progress actions do not jump back.
    /// </summary>
    private float _latestProgress;
    private XrKit_SimplifiedMoveAxisConstraint? _moveAxisConstraint;
    private RotationAxisConstraint? _rotationAxisConstraint;
    private XrKit_PointerRotationAxisConstraint? _pointerRotationAxisConstraint;
    private TransformOperationListener? _transformOperationListener;
    private readonly AxisGrab _grab = new();
    /// <summary>
    /// Set when the target itself carries a GrabbableController; it makes Finish remove that
    /// controller through AxisGrab.Remove.
    /// </summary>
    private bool _destroyGrabbable;
    private PressOperationHandler? _fallbackPressOperationHandler;

    public TransformOperationHandler(TransformOperation operation) : base(operation)
    {
        _progressActionHandlers = new List<BaseConfigurationActionHandler>();
        Operation = operation;
    }

    public PressOperationHandler? FallbackPressOperationHandler => _fallbackPressOperationHandler;

    public InteractivePlacementIndicator? PlacementIndicator => _grab.Hover.Indicator;

    public float LatestProgress => _latestProgress;

    /// <summary>
    /// Names the object by procedure id and target. Tracking is requested and released with this
    /// key, so both calls must see the same values.
    /// </summary>
    private string[] NetworkKey => new[] { Player?.ProcedureId ?? "", Operation.Target ?? "" };

    /// <summary>
    /// Callers use a null-conditional call, so without a registry the tracking is simply skipped.
    /// </summary>
    private NetworkRegistry? Registry => NetworkRegistry.For(Player?.NetworkSync?.Client);

    private static Vector3 Euler360(Vector3 e)
    {
        // C#'s remainder keeps the sign, so 360 is added before the second remainder: -90 gives
        // -90, then 270, and 360 gives 0.
        static float Wrap(float a) => (a % 360f + 360f) % 360f;
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    /// <summary>The start pose, the end pose (kept in the handler), the axis and which position axes stay still.</summary>
    public void GetPositionAndRotation(out Vector3 startPosition, out Quaternion startRotation, out Vector3 axis, out AxisFlags constrainedAxes, out bool isMove)
    {
        // Requires _objectToGrab to be set. The current local pose counts as the start, so this
        // must run before anything moves the part.
        var t = _objectToGrab!.Transform;
        startPosition = t.LocalPosition;
        startRotation = t.LocalRotation;
        isMove = Operation.Mode == TransformOperation.TransformMode.Move;
        _isShortestDistanceRotation = Operation.IsShortestDistanceRotation ?? true;
        // Both halves of the end pose begin at the start pose; a move then changes only the
        // position and a turn only the rotation.
        _desiredPosition = startPosition;
        _desiredLocalRotation = startRotation;
        (axis, constrainedAxes) = Operation.Axis switch
        {
            TransformOperation.TransformAxis.Y => (Vector3.UnitY, AxisFlags.XAxis | AxisFlags.ZAxis),
            TransformOperation.TransformAxis.Z => (Vector3.UnitZ, AxisFlags.XAxis | AxisFlags.YAxis),
            _ => (Vector3.UnitX, AxisFlags.YAxis | AxisFlags.ZAxis),
        };
        // Distance is a length here, added along the parent's axis: with axis Y and 0.2, a part at
        // (1, 1, 0) ends at (1, 1.2, 0). For a turn it is in degrees, and multiplying on the right
        // of the start rotation makes it go about the part's own axis.
        if (isMove) _desiredPosition += axis * Operation.Distance;
        else
        {
            // The end is a turn about the local axis the part turns about, as the hand turns it.
            _desiredLocalRotation = startRotation * Quaternion.CreateFromAxisAngle(axis, Operation.Distance * MathF.PI / 180f);
            _desiredRotationAngle = Operation.Distance;
        }
        _desiredRotation = Euler360(Mathx.ToEuler(_desiredLocalRotation));
    }

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        await base.Start(player, finishQuickly);
        _procedurePlayer = player;
        _objectToGrab = player.ReferenceManager.GetGameObject(Operation.Target);
        // Without a target nothing has been added yet, so the operation asks to finish as failed
        // and stops here.
        if (_objectToGrab is null)
        {
            Log.Error("Could not find object to grab " + (Operation.Target ?? "NULL"));
            RequestFinish(false);
            return;
        }
        var target = _objectToGrab;
        _moveAxisConstraint = target.AddComponent<XrKit_SimplifiedMoveAxisConstraint>();
        _moveAxisConstraint.Setup();
        // Reads the start pose and fixes the end pose before the constraints below are configured
        // from them.
        GetPositionAndRotation(out var startPosition, out var startRotation, out var axis, out var constrained, out bool isMove);
        // The progress handlers are filled before a listener starts, so the first progress report
        // already finds them.
        ProgressActions.Setup(Operation.OnProgressActions, player, finishQuickly, _progressActionHandlers);
        if (isMove)
        {
            // A move frees one position axis and locks rotation entirely; the listener measures
            // how far the part has come between the start and end positions.
            _moveAxisConstraint.ConstraintOnMovement = constrained;
            _rotationAxisConstraint = target.AddComponent<RotationAxisConstraint>();
            _rotationAxisConstraint.ConstraintOnRotation = AxisFlags.XAxis | AxisFlags.YAxis | AxisFlags.ZAxis;
            _transformOperationListener = target.AddComponent<TransformOperationListener>();
            _transformOperationListener.StartListen(startPosition, _desiredPosition, Operation.Distance, Operation.DeadZone ?? 0.05f, Operation.Axis, OnProgressUpdated);
        }
        else
        {
            // A turn locks the position on all three axes and leaves the rotation to the pointer
            // constraint. The default dead zone is 5 here against 0.05 for a move, because
            // Distance is in degrees rather than a length.
            _moveAxisConstraint.ConstraintOnMovement = AxisFlags.XAxis | AxisFlags.YAxis | AxisFlags.ZAxis;
            _pointerRotationAxisConstraint = target.AddComponent<XrKit_PointerRotationAxisConstraint>();
            _pointerRotationAxisConstraint.SetupConstraints(startRotation, _desiredRotationAngle, Operation.DeadZone ?? 5f, Operation.Axis,
                Operation.RotateMode ?? TransformOperation.TransformRotateMode.Wrist, OnProgressUpdated);
        }
        // Must be set before _grab.SetUp, which reads it to decide whether the part has to wait
        // for a held parent.
        _grab.Grabbable = target.GetComponentInParent<GrabbableController>();
        // A grabbable on the target itself conflicts with the constraints, so the operation fails
        // before any grab is set up. The flag is set before the finish request so that Finish sees
        // it.
        if (target.GetComponent<GrabbableController>() is not null)
        {
            _destroyGrabbable = true;
            Log.Error("[TransformOperationHandler] Target is marked as grabbable. This does not work with the need for constraints of the TransformOperationHandler.");
            RequestFinish(false);
            return;
        }
        // In VR the hand grab drives the constraints, and a negative Distance flips the placement
        // indicator. Elsewhere the press requests a successful finish itself, and the part is
        // moved by the glide in Finish.
        if (OperationTargets.IsVr())
            _grab.SetUp(player, target, Operation, Operation.HandPoseType, Operation.HighlightOffset, !isMove, axis, Operation.Distance < 0f,
                OnInteractionStarted, _ => _pointerRotationAxisConstraint?.InteractionStopped());
        else
        {
            _fallbackPressOperationHandler = AxisGrab.FallbackPress(Operation, Operation.Target, Operation.HighlightOffset, () => RequestFinish(true));
            await _fallbackPressOperationHandler.ExecuteStart(player, finishQuickly, AutoFinish);
        }
    }

    private void OnInteractionStarted(Pointer? pointer)
    {
        // Only a turn has this constraint; it needs the grabbing pointer to follow the hand. In a
        // move the call is skipped.
        _pointerRotationAxisConstraint?.SetActivePointer(pointer);
        Registry?.RequestTracking(NetworkKey);
    }

    /// <summary>
    /// Called back by the move listener or the rotation constraint. Each report updates the
    /// progress actions as not final; the final update comes from the glide.
    /// </summary>
    public void OnProgressUpdated(float progress, bool destinationReached)
    {
        _latestProgress = progress;
        ProgressActions.Update(_progressActionHandlers, progress, false);
        if (!destinationReached) return;
        // At the destination the indicator's circle is hidden and the helper is told about the
        // ownership change before the finish is requested.
        if (_grab.Hover.Indicator is { } indicator) indicator.ShowCircleIndicator = false;
        _grab.Helper?.ChangedOwner(false, false);
        RequestFinish(true);
    }

    public void OnGrabbableUpdated(bool held, Pointer? pointer) => _grab.OnGrabbableUpdated(held);

    /// <summary>
    /// Undoes what Start set up. Each part is checked because a move, a turn, a press and an early
    /// failure each leave different ones in place.
    /// </summary>
    protected override async Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        _fallbackPressOperationHandler?.CleanUp(onlyCleanup);
        _grab.Highlighter?.DisableAll(true);
        Log.Info(" Operation Target Transform Release " + Operation.Target);
        // Listeners and constraints go before the glide, which writes the pose directly and must
        // not be held back or reported as hand progress.
        if (_pointerRotationAxisConstraint) EngineObject.Destroy(_pointerRotationAxisConstraint);
        if (_transformOperationListener) EngineObject.Destroy(_transformOperationListener);
        Registry?.ReleaseTracking(NetworkKey);
        _grab.Remove(_destroyGrabbable);
        if (_moveAxisConstraint) EngineObject.Destroy(_moveAxisConstraint);
        if (_rotationAxisConstraint) EngineObject.Destroy(_rotationAxisConstraint);
        // A cleanup alone leaves the part where it is. Otherwise the glide is awaited so that the
        // base finishes after the part has reached its end pose.
        if (!onlyCleanup) await AnimateTransform(platform, token);
        Log.Info(" Operation Target " + Operation.Target + " Transform Destroy " + (token.IsCancellationRequested ? "True" : "False"));
        await base.Finish(platform, onlyCleanup, token);
    }

    private Task AnimateTransform(PlatformState.Type platform, CancellationToken token)
    {
        var player = _procedurePlayer;
        // Seconds for the glide: the player's auto-play speed, or 0.25 without a player. With
        // auto-play off outside VR, the operation's own duration applies instead, or 1 when it
        // sets none.
        float duration = player ? player!.CurrentAutoPlaySpeed : 0.25f;
        if (player && player!.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Off && platform != PlatformState.Type.VR)
            duration = Operation.NonVRCompletionDuration ?? 1f;
        return AxisGrab.Glide(_objectToGrab?.Transform, _desiredPosition, _desiredLocalRotation, _isShortestDistanceRotation, duration, _latestProgress,
            _progressActionHandlers, token);
    }

    /// <summary>
    /// Puts the part straight at its end pose. The end is worked out from the current pose, so each
    /// call adds Distance again: two calls with 0.2 move it 0.4.
    /// </summary>
    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        _objectToGrab = player.ReferenceManager.GetGameObject(Operation.Target, silent: true);
        if (_objectToGrab is null) return;
        GetPositionAndRotation(out _, out _, out _, out _, out _);
        _objectToGrab.Transform.LocalPosition = _desiredPosition;
        _objectToGrab.Transform.LocalRotation = _desiredLocalRotation;
    }
}
