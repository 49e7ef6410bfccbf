/*
 * Makes one object grabbable for the length of an operation and decides when it counts as placed.
 * Start finds the target and its place, builds a socket if the place has a parent, and sets up the
 * physics, constraint, highlight and interaction components. From then on callbacks drive it:
 * grabs, releases and socket entry or exit request or withdraw readiness, and UpdateHighlight
 * redraws from the resulting state. Finish tears the setup down and, unless it only cleans up,
 * moves the target into place. SilentExecuteMainBody applies an end pose without interaction,
 * using GetPositionAndParent as Finish does for a release anywhere.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Multiplayer.Players;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Runs a grab-and-place operation: the target becomes grabbable, the place gets a socket, every release is
/// judged placed or not, and at the end the target moves into place.
/// </summary>
public class GrabAndPlaceOperationHandler : BaseOperationHandler
{
    public const string SocketLayer = ProjectLayers.ProcedureSocket;

    /// <summary>
    /// Hides the base member to give the typed configuration; the constructor hands the same object
    /// to both.
    /// </summary>
    public new GrabAndPlaceOperation Operation;
    private Highlighter? _highlighter;
    private RigidBody? _rigidbody;
    private Socket? _socket;
    private HighlightSettings? _highlightSettings;
    /// <summary>
    /// Changed by the socket's enter and exit events, and read on release and when choosing the
    /// highlight. It stays false when a release anywhere is enough.
    /// </summary>
    private bool _hoveringSocket;
    private SceneObject? _socketObject;
    /// <summary>
    /// Carries the target's world scale under the place's parent, so the socket below it is
    /// measured in the target's own scale.
    /// </summary>
    private Transform? _socketPlaceHolder;
    private SceneObject? _objectToGrab;
    private ObjectInteractionHelper? _objectInteractionHelper;
    private OffsetTransformConstraint? _offsetTransformConstraint;
    private HandEmulator? _handEmulator;
    private bool _releaseAny;
    /// <summary>
    /// Notes a socket entry that arrives before the interaction helper exists, so that Start can
    /// replay it once setup is done.
    /// </summary>
    private bool _rememberEnterEvent;
    private bool _mustHoldGrabbable;
    private GrabbableController? _grabbableController;
    /// <summary>
    /// Records that Start subscribed, so Finish detaches only a handler that was attached.
    /// </summary>
    private bool _grabbableSubscribed;
    private readonly TargetHover _hover = new();

    public GrabAndPlaceOperationHandler(GrabAndPlaceOperation operation) : base(operation) => Operation = operation;

    public Socket? Socket => _socket;

    public ObjectInteractionHelper? InteractionHelper => _objectInteractionHelper;

    public Highlighter? Highlighter => _highlighter;

    public bool HoveringSocket => _hoveringSocket;

    /// <summary>
    /// Grab, release and Finish must build the same key, or they would address different tracking
    /// entries.
    /// </summary>
    private string[] NetworkKey => new[] { Player?.ProcedureId ?? "", Operation.Target ?? "" };

    private NetworkRegistry? Registry => NetworkRegistry.For(Player?.NetworkSync?.Client);

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        await base.Start(player, finishQuickly);
        _releaseAny = Operation.ReleaseAnywhere == true;
        _objectToGrab = OperationTargets.FindOrFinish(this, player, Operation.Target, nameof(GrabAndPlaceOperationHandler));
        // Nothing has been set up yet, so Finish copes with every field still being null.
        if (_objectToGrab is null) return;
        var target = _objectToGrab;
        _mustHoldGrabbable = OperationTargets.IsVr() && Operation.MustHoldGrabbable == true;
        // Read before AddHighlighter runs, so it can only be a highlighter the target already had;
        // CheckIfGrabbableHeld blocks its drawing.
        GrabbableHighlighter = target.GetComponent<Highlighter>();

        var position = Operation.Position;
        var rotation = Operation.Rotation;
        SceneObject? placeParent;
        bool hasNewParent = false;
        // The recorded start pose replaces any configured position and rotation, and hasNewParent
        // stays false.
        if (Operation.PlaceAtOriginalPosition == true)
        {
            if (player.ReferenceManager.GetStartPosition(Operation.Target) is not { } start)
            {
                Log.Error("[GrabAndPlaceOperationHandler] Failed to find original position");
                // Without a recorded start there is no place to aim for, so the operation asks to
                // finish as unsuccessful.
                RequestFinish(false);
                return;
            }
            placeParent = start.Parent?.SceneObject;
            position = start.Position;
            rotation = Euler360(start.Rotation);
            _grabbableController = target.GetComponentInParent<GrabbableController>();
        }
        else
        {
            (placeParent, hasNewParent) = GetSocketParent(player, target.Transform);
            // The target's own controller wins; failing that, one found from the place's parent
            // upwards. Later checks compare its object with the target to tell the two cases
            // apart.
            _grabbableController = target.GetComponent<GrabbableController>() ?? placeParent?.GetComponentInParent<GrabbableController>();
        }
        // Only a grabbable that must be held in VR needs hold changes, which block or unblock the
        // highlight and the socket.
        if (_mustHoldGrabbable && _grabbableController)
        {
            _grabbableController!.GrabbableUpdated += OnGrabbableUpdated;
            _grabbableSubscribed = true;
        }

        _highlightSettings = player.HighlightSettings;
        _highlighter = OperationTargets.AddHighlighter(target, Operation, player, Operation.HighlightOffset);
        var procedure = player.CurrentProcedure;
        // Must be cleared before MakeSocket, whose socket receives the callback that can set it.
        _rememberEnterEvent = false;

        if (placeParent is not null) MakeSocket(player, target, placeParent, hasNewParent, position, rotation);
        else Log.Warning("[GrabAndPlaceOperationHandler] " + Operation.Target + " has no place to be put: only a release anywhere can complete it");

        _rigidbody = target.GetComponent<RigidBody>();
        if (_rigidbody is null)
        {
            _rigidbody = target.AddComponent<RigidBody>();
            _rigidbody.UseGravity = true;
            // Kinematic, so that gravity does not pull the target away before anyone grabs it.
            _rigidbody.IsKinematic = true;
        }

        bool scaleGrabPoints = ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.ScaleGrabPointPositionsWithObject, procedure);
        _offsetTransformConstraint = target.GetOrAddComponent<OffsetTransformConstraint>();
        _offsetTransformConstraint.Enabled = true;
        _offsetTransformConstraint.SetGrabPointData(Operation.RightGrabPoints, Operation.LeftGrabPoints, null, scaleGrabPoints, false);
        // A configured rotation is added to the viewer's current angles; otherwise the place's
        // angles are used, or zero without a socket.
        if (Operation.NonVrRotation is { } custom) _offsetTransformConstraint.SetOperationNonVrRotation(player.GetViewerRootTransform().EulerAngles + custom, true);
        else _offsetTransformConstraint.SetOperationNonVrRotation(_socketPlaceHolder is not null ? _socketPlaceHolder.EulerAngles : Vector3.Zero, false);

        _objectInteractionHelper = target.GetOrAddComponent<ObjectInteractionHelper>();
        _hover.Indicator = _highlighter.SetupHighlightPlacementIndicator(_highlightSettings, false) as InteractivePlacementIndicator;

        if (Application.IsEditor)
        {
            // An emulator already below the target is preferred over a new instance of the
            // player's template.
            _handEmulator = target.GetComponentInChildren<HandEmulator>();
            if (_handEmulator is null && player.HandEmulatorTemplate)
                _handEmulator = EngineObject.Instantiate(player.HandEmulatorTemplate!.SceneObject, target.Transform).GetComponent<HandEmulator>();
            if (_handEmulator)
            {
                _handEmulator!.ActiveObject = target.Transform;
                var (right, left) = _offsetTransformConstraint.GetGrabPoints();
                _handEmulator.SetupGrabPoints(right, left, scaleGrabPoints);
            }
        }

        // The controller's EndAsKinematic counts only when it sits on the target itself, not on a
        // parent.
        bool endAsKinematic = _releaseAny || (_grabbableController && ReferenceEquals(_grabbableController!.SceneObject, target) && _grabbableController.EndAsKinematic);
        _objectInteractionHelper.Setup(player, target, _highlighter, _highlightSettings, constrainScale: true, preventSteal: false,
            PressOperation.PressInteractionType.Grab, OnGrab, CheckIfPlacedOnRelease, _hover.Entered, _hover.Exited, null, endAsKinematic);
        // Runs after the helper is assigned, since OnSocketEntered would otherwise only set the
        // flag again.
        if (_rememberEnterEvent) OnSocketEntered();
        // A release anywhere has no single goal, so homing, the guide line and the socket visual
        // are left out.
        _objectInteractionHelper.ObjectManipulator?.SetHomingTarget(_releaseAny ? null : _socketPlaceHolder);
        if (!_releaseAny && _socketPlaceHolder is not null)
        {
            _highlighter.SetupLineRenderer(_highlightSettings, target.Transform, _socketPlaceHolder, _objectInteractionHelper.Interacting);
            _highlighter.SetupSocket(_highlightSettings, _socketPlaceHolder);
        }
        if (!_releaseAny) UpdateHighlight();
        // Comes last because it may block the socket and highlighter or request readiness at once,
        // which needs them set up.
        CheckIfGrabbableHeld(player, target);
    }

    /// <summary>
    /// Gives angles from 0 up to 360 degrees: -90 becomes (-90 + 360) % 360 = 270, and 360 becomes
    /// 0.
    /// </summary>
    private static Vector3 Euler360(Quaternion rotation)
    {
        var e = Mathx.ToEuler(rotation);
        static float Wrap(float a) => (a % 360f + 360f) % 360f;
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    private void MakeSocket(ProcedurePlayer player, SceneObject target, SceneObject placeParent, bool hasNewParent, Vector3? position, Vector3? rotation)
    {
        var holder = new SceneObject(target.Name + "-socket-Parent");
        _socketPlaceHolder = holder.Transform;
        _socketPlaceHolder.SetParent(placeParent.Transform, false);
        var targetScale = target.Transform.LossyScale;
        var parentScale = placeParent.Transform.LossyScale;
        // Divides out the parent's scale: a target of world scale 2 under a parent of scale 4 gets
        // 0.5, which is 2 again in the world.
        _socketPlaceHolder.LocalScale = new Vector3(Divide(targetScale.X, parentScale.X), Divide(targetScale.Y, parentScale.Y), Divide(targetScale.Z, parentScale.Z));
        // With a new parent, missing values go to the socket as null, because the target's present
        // pose says nothing about a place elsewhere.
        if (!hasNewParent)
        {
            // By default the place is where the target is now.
            if (position is null)
            {
                // Setting the world position and reading back the local one converts the target's
                // pose into the parent's space.
                _socketPlaceHolder.Position = target.Transform.Position;
                position = _socketPlaceHolder.LocalPosition;
            }
            if (rotation is null)
            {
                _socketPlaceHolder.Rotation = target.Transform.Rotation;
                rotation = _socketPlaceHolder.LocalEulerAngles;
            }
        }
        _socketObject = new SceneObject(target.Name + "-socket") { Layer = ProjectLayers.Get(SocketLayer) };
        _socketObject.Transform.SetParent(_socketPlaceHolder, false);
        _socket = _socketObject.AddComponent<Socket>();
        _socket.Setup(target, position, rotation, _socketPlaceHolder, Operation.SocketOffsetPosition, Operation.SocketOffsetRotation, Operation.SocketSize,
            OnSocketEntered, OnSocketExited, player);
    }

    /// <summary>
    /// A parent scale of practically zero returns the target's scale undivided, avoiding infinite
    /// or undefined values.
    /// </summary>
    private static float Divide(float a, float b) => MathF.Abs(b) > 1e-12f ? a / b : a;

    /// <summary>The object the place hangs under, and whether the destination names one of its own.</summary>
    public (SceneObject? Parent, bool HasNewParent) GetSocketParent(ProcedurePlayer player, Transform target)
    {
        if (Operation.Destination == "") return (player.ProcedureElementsParent ? player.ProcedureElementsParent!.SceneObject : null, false);
        if (Operation.Destination is { } destination)
        {
            var found = player.ReferenceManager.GetGameObject(destination, silent: true);
            // A destination that is not found gives a null parent, so Start builds no socket and
            // logs a warning.
            return (found, found is not null);
        }
        // With no destination set, the place stays under the target's current parent.
        return (target.Parent?.SceneObject, false);
    }

    /// <summary>
    /// A null position or rotation in a successful result means that the present value is kept.
    /// Success is false only when the original position is wanted but none was recorded.
    /// </summary>
    public (bool Success, Transform? Parent, Vector3? Position, Vector3? Rotation) GetPositionAndParent(SceneObject moved, ProcedurePlayer player)
    {
        if (Operation.PlaceAtOriginalPosition == true)
        {
            if (player.ReferenceManager.GetStartPosition(Operation.Target) is not { } start) return (false, null, null, null);
            return (true, start.Parent, start.Position, Euler360(start.Rotation));
        }
        var (parent, hasNewParent) = GetSocketParent(player, moved.Transform);
        // Under a new parent, missing values become zero, the parent's origin, unless a release
        // anywhere is enough; then, or without a new parent, they stay null.
        bool keep = !hasNewParent || Operation.ReleaseAnywhere == true;
        var position = Operation.Position ?? (keep ? null : Vector3.Zero);
        var rotation = Operation.Rotation ?? (keep ? null : Vector3.Zero);
        return (true, parent?.Transform, position, rotation);
    }

    private void CheckIfGrabbableHeld(ProcedurePlayer player, SceneObject target)
    {
        if (_grabbableController)
        {
            var controller = _grabbableController!;
            // Blocks the visuals and the socket until OnGrabbableUpdated reports that the
            // grabbable is held.
            if (!controller.IsGrabbed && _mustHoldGrabbable)
            {
                _highlighter?.UpdateBlockDrawing(true, true);
                _socket?.SetBlock(true);
            }
            // A target already lying unheld at its place is ready at once. The squared limit 1e-10
            // means a distance under 0.00001. After a Previous or Jump transition this shortcut is
            // skipped, so the step does not complete itself straight away.
            if (ReferenceEquals(controller.SceneObject, target) && !controller.CheckIfHeld()
                && player.CurrentTransitionType is not (ProcedureTransitionType.Previous or ProcedureTransitionType.Jump)
                && _socket is not null && Vector3.DistanceSquared(_socket.Transform.Position, target.Transform.Position) < 1e-10f && !_releaseAny)
                RequestReadyToFinish(true);
        }
        GrabbableHighlighter?.UpdateBlockDrawing(true, true);
    }

    // ---- events ----

    private void OnGrab(Pointer? pointer)
    {
        Log.Info("[GrabAndPlaceOperationHandler] Operation Target Grab " + Operation.Target);
        // Finish releases this tracking under the same key.
        Registry?.RequestTracking(NetworkKey);
        if (pointer is not null) _offsetTransformConstraint?.SetActivePointer(pointer);
        // Without a socket the target is never inside one.
        if (_socket is not null && _socket.IsAlreadyInsideCollider()) OnSocketEntered();
        else RequestReadyToFinish(false);
        UpdateHighlight();
    }

    private void OnSocketEntered()
    {
        if (_objectInteractionHelper is null)
        {
            _rememberEnterEvent = true;
            return;
        }
        _rememberEnterEvent = false;
        if (_releaseAny) return;
        // Entering only marks the hover; readiness is decided on release.
        _hoveringSocket = true;
        UpdateHighlight();
    }

    private void OnSocketExited()
    {
        _rememberEnterEvent = false;
        if (_releaseAny) return;
        _hoveringSocket = false;
        UpdateHighlight();
        // Leaving the place withdraws a readiness granted earlier.
        RequestReadyToFinish(false);
    }

    /// <summary>
    /// Letting go of the required grabbable blocks the highlight and the socket; holding it again
    /// unblocks both.
    /// </summary>
    public void OnGrabbableUpdated(bool held, Pointer? pointer)
    {
        bool block = !held;
        _highlighter?.UpdateBlockDrawing(block, true);
        _socket?.SetBlock(block);
        if (held) _hover.OnHeld();
    }

    public void CheckIfPlacedOnRelease(bool wasForceEnded)
    {
        Log.Info("[GrabAndPlaceOperationHandler] CheckIfPlaced " + (wasForceEnded ? "True" : "False"));
        // Frees the network holder only after a real release, and only if the controller sits on
        // the target itself.
        if (!wasForceEnded && _grabbableController && _objectToGrab is not null && ReferenceEquals(_grabbableController!.SceneObject, _objectToGrab))
            Registry?.GetTracker(NetworkKey)?.Controller?.HolderClientIDControl.SetHolderClientID(NetworkTransformViewHolderClientIDControl.Free);
        if (FinishRequested) return;
        // Redraws before the early returns below, which leave readiness as it was and so trigger
        // no redraw of their own.
        UpdateHighlight();
        bool ready;
        if (Operation.ReleaseAnywhere == true)
        {
            // A forced end is not a placement, so the earlier readiness stands.
            if (wasForceEnded) return;
            ready = true;
        }
        else if (!_hoveringSocket || wasForceEnded)
            ready = !wasForceEnded && _socket is not null && _socket.IsAlreadyInsideCollider();
        else
        {
            // Over the socket, a release does not count while the required grabbable is not held.
            if (_mustHoldGrabbable && _grabbableController && !_grabbableController!.IsGrabbed) return;
            ready = true;
        }
        RequestReadyToFinish(ready);
    }

    /// <summary>
    /// Picks one of four looks, first match first: ready or complete, not held, held over the
    /// socket, held elsewhere. Each branch also switches off the other three, so no look lingers
    /// from an earlier state.
    /// </summary>
    public void UpdateHighlight()
    {
        if (_objectInteractionHelper is null || _highlighter is null) return;
        var h = _highlighter;
        bool interacting = _objectInteractionHelper.Interacting;
        if (ReadyOrComplete)
        {
            // The coordinated highlight marks the place or, for a release anywhere, the target
            // itself.
            h.EnableCoordinated(_highlightSettings, _releaseAny ? _objectToGrab?.Transform : _socketPlaceHolder);
            h.DisableOutline();
            h.DisableSocket();
            h.DisableRegular();
        }
        else if (!interacting)
        {
            h.DisableCoordinated();
            h.DisableOutline();
            h.DisableSocket();
            h.EnableRegular(_highlightSettings);
        }
        else if (_hoveringSocket)
        {
            h.DisableCoordinated();
            h.EnableOutline(_highlightSettings, _socketPlaceHolder);
            h.DisableSocket();
            h.DisableRegular();
        }
        else
        {
            h.DisableCoordinated();
            h.DisableOutline();
            h.EnableSocket();
            h.DisableRegular();
        }
    }

    /// <summary>
    /// Readiness selects the first branch of UpdateHighlight, so a change of it needs a redraw.
    /// </summary>
    public override void OnReadyToFinishChanged(bool ready, bool allReady) => UpdateHighlight();

    protected override async Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        _highlighter?.DisableAll(false);
        Registry?.ReleaseTracking(NetworkKey);
        var target = _objectToGrab;
        if (_grabbableController)
        {
            // A controller on a parent outlives this operation and would go on calling this
            // handler if it stayed subscribed.
            if (_grabbableSubscribed) _grabbableController!.GrabbableUpdated -= OnGrabbableUpdated;
            if (target is not null && ReferenceEquals(_grabbableController!.SceneObject, target)) EngineObject.Destroy(_grabbableController);
        }
        _grabbableSubscribed = false;
        if (_rigidbody) EngineObject.Destroy(_rigidbody);
        if (_objectInteractionHelper) EngineObject.Destroy(_objectInteractionHelper);
        if (_highlighter) EngineObject.Destroy(_highlighter);
        if (_handEmulator) EngineObject.Destroy(_handEmulator!.SceneObject);
        _offsetTransformConstraint?.DisableConstraint();
        // A cleanup-only finish leaves the target where it is.
        if (!onlyCleanup && target is { IsDestroyed: false } && Player is { } player)
        {
            if (_releaseAny)
            {
                var (_, parent, position, rotation) = GetPositionAndParent(target, player);
                // Reparenting comes first, so the local pose used as a fallback below is already
                // read in the new parent's space.
                target.Transform.SetParent(parent, true);
                if (_socket is not null)
                    await _socket.SetParentAndAnimateTransform(token, Operation.SkipSmoothPlacement == true, position ?? target.Transform.LocalPosition,
                        rotation ?? target.Transform.LocalEulerAngles);
            }
            else if (_socket is not null)
                await _socket.SetParentAndAnimateTransform(token, Operation.SkipSmoothPlacement == true, null, null);
        }
        // Destroyed only after the awaited move, which runs through the socket on this object.
        if (_socketObject) EngineObject.Destroy(_socketObject);
        await base.Finish(platform, onlyCleanup, token);
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        player.History.GetOperationRecord(Operation, true);
        var target = player.ReferenceManager.GetGameObject(Operation.Target, silent: true);
        if (target is null) return;
        // Records the transform before anything changes it, so history holds the earlier pose.
        RecordTransform(player, target);
        var (success, parent, position, rotation) = GetPositionAndParent(target, player);
        if (!success) return;
        // A null parent leaves the target where it hangs. Position and rotation follow because
        // they are local to the new parent.
        if (parent is not null) target.Transform.SetParent(parent, true);
        if (position is { } p) target.Transform.LocalPosition = p;
        if (rotation is { } r) target.Transform.LocalEulerAngles = r;
    }
}
