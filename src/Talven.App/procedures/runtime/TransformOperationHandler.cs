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
    public new TransformOperation Operation;
    private SceneObject? _objectToGrab;
    private ProcedurePlayer? _procedurePlayer;
    private Vector3 _desiredPosition;
    private Vector3 _desiredRotation;
    private Quaternion _desiredLocalRotation = Quaternion.Identity;
    private float _desiredRotationAngle;
    private bool _isShortestDistanceRotation = true;
    private readonly List<BaseConfigurationActionHandler> _progressActionHandlers;
    private float _latestProgress;
    private XrKit_SimplifiedMoveAxisConstraint? _moveAxisConstraint;
    private RotationAxisConstraint? _rotationAxisConstraint;
    private XrKit_PointerRotationAxisConstraint? _pointerRotationAxisConstraint;
    private TransformOperationListener? _transformOperationListener;
    private XrKit_HandPoseOverrider? _handPoseOverrider;
    private Highlighter? _highlighter;
    private HighlightSettings? _highlightSettings;
    private readonly TargetHover _hover = new();
    private ObjectInteractionHelper? _objectInteractionHelper;
    private GrabbableController? _grabbableController;
    private bool _mustHoldGrabbable;
    private bool _grabbableSubscribed;
    private bool _destroyGrabbable;
    private PressOperationHandler? _fallbackPressOperationHandler;

    public TransformOperationHandler(TransformOperation operation) : base(operation)
    {
        _progressActionHandlers = new List<BaseConfigurationActionHandler>();
        Operation = operation;
    }

    public PressOperationHandler? FallbackPressOperationHandler => _fallbackPressOperationHandler;

    public InteractivePlacementIndicator? PlacementIndicator => _hover.Indicator;

    public float LatestProgress => _latestProgress;

    public Highlighter? GrabbableHighlighter { get; private set; }

    private string[] NetworkKey => new[] { Player?.ProcedureId ?? "", Operation.Target ?? "" };

    private NetworkRegistry? Registry => NetworkRegistry.For(Player?.NetworkSync?.Client);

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
        _desiredPosition = startPosition;
        _desiredLocalRotation = startRotation;
        (axis, constrainedAxes) = Operation.Axis switch
        {
            TransformOperation.TransformAxis.Y => (Vector3.UnitY, AxisFlags.XAxis | AxisFlags.ZAxis),
            TransformOperation.TransformAxis.Z => (Vector3.UnitZ, AxisFlags.XAxis | AxisFlags.YAxis),
            _ => (Vector3.UnitX, AxisFlags.YAxis | AxisFlags.ZAxis),
        };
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
        if (_objectToGrab is null)
        {
            Log.Error("Could not find object to grab " + (Operation.Target ?? "NULL"));
            RequestFinish(false);
            return;
        }
        var target = _objectToGrab;
        _moveAxisConstraint = target.AddComponent<XrKit_SimplifiedMoveAxisConstraint>();
        _moveAxisConstraint.Setup();
        GetPositionAndRotation(out var startPosition, out var startRotation, out var axis, out var constrained, out bool isMove);
        ProgressActions.Setup(Operation.OnProgressActions, player, finishQuickly, _progressActionHandlers);
        if (isMove)
        {
            _moveAxisConstraint.ConstraintOnMovement = constrained;
            _rotationAxisConstraint = target.AddComponent<RotationAxisConstraint>();
            _rotationAxisConstraint.ConstraintOnRotation = AxisFlags.XAxis | AxisFlags.YAxis | AxisFlags.ZAxis;
            _transformOperationListener = target.AddComponent<TransformOperationListener>();
            _transformOperationListener.StartListen(startPosition, _desiredPosition, Operation.Distance, Operation.DeadZone ?? 0.05f, Operation.Axis, OnProgressUpdated);
        }
        else
        {
            _moveAxisConstraint.ConstraintOnMovement = AxisFlags.XAxis | AxisFlags.YAxis | AxisFlags.ZAxis;
            _pointerRotationAxisConstraint = target.AddComponent<XrKit_PointerRotationAxisConstraint>();
            _pointerRotationAxisConstraint.SetupConstraints(startRotation, _desiredRotationAngle, Operation.DeadZone ?? 5f, Operation.Axis,
                Operation.RotateMode ?? TransformOperation.TransformRotateMode.Wrist, OnProgressUpdated);
        }
        _grabbableController = target.GetComponentInParent<GrabbableController>();
        if (target.GetComponent<GrabbableController>() is not null)
        {
            _destroyGrabbable = true;
            Log.Error("[TransformOperationHandler] Target is marked as grabbable. This does not work with the need for constraints of the TransformOperationHandler.");
            RequestFinish(false);
            return;
        }
        if (OperationTargets.IsVr()) SetUpHands(player, target, axis, isMove);
        else
        {
            var press = new PressOperation
            {
                UID = Operation.UID, Target = Operation.Target, HighlightOffset = Operation.HighlightOffset,
                GuidanceOverrideSettings = Operation.GuidanceOverrideSettings, Context = Operation.Context,
            };
            _fallbackPressOperationHandler = new PressOperationHandler(press, () => RequestFinish(true), null);
            await _fallbackPressOperationHandler.ExecuteStart(player, finishQuickly, AutoFinish);
        }
    }

    private void SetUpHands(ProcedurePlayer player, SceneObject target, Vector3 axis, bool isMove)
    {
        _mustHoldGrabbable = Operation.MustHoldGrabbable == true;
        if (_mustHoldGrabbable && _grabbableController)
        {
            _grabbableController!.GrabbableUpdated += OnGrabbableUpdated;
            _grabbableSubscribed = true;
        }
        GrabbableHighlighter = OperationTargets.BlockOwnHighlighter(target);
        _handPoseOverrider = target.AddComponent<XrKit_HandPoseOverrider>();
        _handPoseOverrider.Setup(HandPose.GrabSuggest, Operation.HandPoseType, new List<HandPose> { HandPose.GrabSuggest }, false);
        _highlightSettings = player.HighlightSettings;
        _highlighter = OperationTargets.AddHighlighter(target, Operation, player, Operation.HighlightOffset);
        if (_highlighter.Options is { } options) options.ShowHighlightSocket = false;
        _hover.Indicator = _highlighter.SetupHighlightPlacementIndicator(_highlightSettings, true) as InteractivePlacementIndicator;
        _hover.Indicator?.CompleteSetup(!isMove, target.Transform, axis, Operation.Distance < 0f);
        _objectInteractionHelper = target.GetOrAddComponent<ObjectInteractionHelper>();
        _objectInteractionHelper.Setup(player, target, _highlighter, _highlightSettings, constrainScale: true, preventSteal: false,
            PressOperation.PressInteractionType.Grab, OnInteractionStarted, _ => _pointerRotationAxisConstraint?.InteractionStopped(),
            _hover.Entered, _hover.Exited, null, false);
        _highlighter.EnableRegular(_highlightSettings);
        if (_grabbableController && !_grabbableController!.IsGrabbed && _mustHoldGrabbable)
        {
            _highlighter.UpdateBlockDrawing(true, true);
            _objectInteractionHelper.UpdateNearGrabbablesState(false);
        }
    }

    private void OnInteractionStarted(Pointer? pointer)
    {
        _pointerRotationAxisConstraint?.SetActivePointer(pointer);
        Registry?.RequestTracking(NetworkKey);
    }

    public void OnProgressUpdated(float progress, bool destinationReached)
    {
        _latestProgress = progress;
        ProgressActions.Update(_progressActionHandlers, progress, false);
        if (!destinationReached) return;
        if (_hover.Indicator is { } indicator) indicator.ShowCircleIndicator = false;
        _objectInteractionHelper?.ChangedOwner(false, false);
        RequestFinish(true);
    }

    public void OnGrabbableUpdated(bool held, Pointer? pointer)
    {
        _highlighter?.UpdateBlockDrawing(!held, true);
        _objectInteractionHelper?.UpdateNearGrabbablesState(held);
        if (held) _hover.OnHeld();
    }

    protected override async Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        _fallbackPressOperationHandler?.CleanUp(onlyCleanup);
        _highlighter?.DisableAll(true);
        Log.Info(" Operation Target Transform Release " + Operation.Target);
        if (_pointerRotationAxisConstraint) EngineObject.Destroy(_pointerRotationAxisConstraint);
        if (_transformOperationListener) EngineObject.Destroy(_transformOperationListener);
        if (_grabbableSubscribed && _grabbableController) _grabbableController!.GrabbableUpdated -= OnGrabbableUpdated;
        _grabbableSubscribed = false;
        Registry?.ReleaseTracking(NetworkKey);
        if (_destroyGrabbable) _grabbableController?.ForceDestroy();
        else
        {
            if (_objectInteractionHelper) EngineObject.Destroy(_objectInteractionHelper);
            if (_highlighter) EngineObject.Destroy(_highlighter);
            if (_handPoseOverrider) EngineObject.Destroy(_handPoseOverrider);
        }
        if (_moveAxisConstraint) EngineObject.Destroy(_moveAxisConstraint);
        if (_rotationAxisConstraint) EngineObject.Destroy(_rotationAxisConstraint);
        if (!onlyCleanup) await AnimateTransform(platform, token);
        Log.Info(" Operation Target " + Operation.Target + " Transform Destroy " + (token.IsCancellationRequested ? "True" : "False"));
        await base.Finish(platform, onlyCleanup, token);
    }

    /// <summary>The part glides to its end pose while the progress actions go from the reached progress to the end.</summary>
    private async Task AnimateTransform(PlatformState.Type platform, CancellationToken token)
    {
        var player = _procedurePlayer;
        float duration = player ? player!.CurrentAutoPlaySpeed : 0.25f;
        if (player && player!.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Off && platform != PlatformState.Type.VR)
            duration = Operation.NonVRCompletionDuration ?? 1f;
        if (_objectToGrab is not { IsDestroyed: false } target) return;
        var t = target.Transform;
        var fromPosition = t.LocalPosition;
        var fromRotation = t.LocalRotation;
        var toRotation = _desiredLocalRotation;
        if (_isShortestDistanceRotation && Quaternion.Dot(fromRotation, toRotation) < 0f) toRotation = Quaternion.Negate(toRotation);
        float time = 0f;
        float from = _latestProgress;
        while (duration > 0f && time < duration && !token.IsCancellationRequested && !t.IsDestroyed)
        {
            float k = Math.Clamp(time / duration, 0f, 1f);
            float eased = k * k * (3f - 2f * k);
            t.LocalPosition = Vector3.Lerp(fromPosition, _desiredPosition, eased);
            t.LocalRotation = Quaternion.Slerp(fromRotation, toRotation, eased);
            ProgressActions.Update(_progressActionHandlers, from + (1f - from) * k, false);
            await Task.Yield();
            time += Time.DeltaTime;
        }
        if (!t.IsDestroyed)
        {
            t.LocalPosition = _desiredPosition;
            t.LocalRotation = _desiredLocalRotation;
        }
        ProgressActions.Update(_progressActionHandlers, 1f, true);
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        _objectToGrab = player.ReferenceManager.GetGameObject(Operation.Target, silent: true);
        if (_objectToGrab is null) return;
        GetPositionAndRotation(out _, out _, out _, out _, out _);
        _objectToGrab.Transform.LocalPosition = _desiredPosition;
        _objectToGrab.Transform.LocalRotation = _desiredLocalRotation;
    }
}
