/*
 * Runs the use-tool operations of one tool. SetupOperation prepares the shared parts with the
 * first operation and gives each operation its own socket, highlighter and state. StartDrag and
 * EndDrag switch _holding, the socket callbacks start and stop a state's countdown, and Update
 * runs that countdown until RequestFinish before Guide picks the nearest socket. UpdateHighlight
 * translates a state's flags into visuals. FinishOperation takes one operation down, and once none
 * is left Release removes the component from the tool.
 */
using System.Numerics;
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
/// Lives on a tool while use-tool operations need it: makes the tool grabbable, gives each operation a socket at
/// its target, times how long the held tool stays in each socket and guides towards the nearest one.
/// </summary>
public class UseToolController : Component
{
    public const string SocketLayer = ProjectLayers.ProcedureSocket;

    private PhysicsMaterial? _vrPhysicMaterial;

    /// <summary>The tool's material on VR, made once: average bounce and friction, 0.6 friction.</summary>
    public PhysicsMaterial? VRPhysicMaterial => _vrPhysicMaterial;

    /// <summary>What the controller keeps for one operation.</summary>
    public sealed class UseToolOperationState
    {
        public UseToolOperation Operation = null!;
        public Action<bool>? RequestFinish;
        public Action? RequestUnFinish;
        public Highlighter? Highlighter;
        public Socket? Socket;
        /// <summary>
        /// Sits under the target and carries the socket as its child, so destroying it removes
        /// both.
        /// </summary>
        public Transform? SocketPlaceholder;
        /// <summary>
        /// True while the countdown in Remaining runs; cleared on leaving the socket and once the
        /// time is up.
        /// </summary>
        public bool HoldRoutine;
        public float Remaining;
        public GrabbableController? TargetGrabbableController;
        public bool MustHoldGrabbable;
        public bool IsHovered;
        public bool TargetHasGrabbableController;
        public bool HideHighlightLine;
        /// <summary>
        /// Set from outside through OnReadyToFinishChanged, not when the countdown ends, so the
        /// ready visuals follow the reported state.
        /// </summary>
        public bool IsReady;
    }

    private ObjectInteractionHelper? _objectInteractionHelper;
    private Highlighter? _mainHighlighter;
    private HighlightSettings? _highlightSettings;
    private RigidBody? _rigidbody;
    private bool _addedRigidbody;
    private OffsetTransformConstraint? _offsetTransformConstraint;
    private ProcedurePlayer? _procedurePlayer;
    private HandEmulator? _handEmulator;
    private bool _holding;
    private Socket? _closestSocket;
    /// <summary>
    /// The dictionary finds a state by operation and the list keeps set-up order for iteration.
    /// Entries have to be added to and removed from both together.
    /// </summary>
    private readonly Dictionary<UseToolOperation, UseToolOperationState> _operations = new();
    private readonly List<UseToolOperationState> _order = new();
    private readonly TargetHover _hover = new();
    /// <summary>
    /// True while an operation's objects are being torn down. Hover callbacks and Update do nothing
    /// meanwhile, so the teardown cannot withdraw a finish or restart a countdown.
    /// </summary>
    private bool _finishing;
    private bool _toolHasGrabbableController;
    private bool _restoreGrabbableControllerHighlighter;
    private GrabbableController? _toolGrabbableController;

    public Highlighter? MainHighlighter => _mainHighlighter;

    public bool Holding => _holding;

    /// <summary>The guide line is kept from drawing: no socket can be guided to, or its guidance hides the line.</summary>
    public bool GuideLineBlocked { get; private set; }

    public bool HoveringTarget => _hover.Hovering;

    public Socket? ClosestSocket => _closestSocket;

    public int OperationCount => _operations.Count;

    /// <summary>The tool's grabbable controller lost its highlighter for the operations and gets it back at the end.</summary>
    public bool RestoresGrabbableHighlighter => _restoreGrabbableControllerHighlighter;

    public bool ToolHasGrabbableController => _toolHasGrabbableController;

    public UseToolOperationState? StateOf(UseToolOperation operation) => _operations.GetValueOrDefault(operation);

    private string Tool => _order.Count > 0 ? _order[0].Operation.Tool : SceneObject.Name;

    private string[] NetworkKey => new[] { _procedurePlayer?.ProcedureId ?? "", Tool };

    private NetworkRegistry? Registry => NetworkRegistry.For(_procedurePlayer?.NetworkSync?.Client);

    public void SetupOperation(UseToolOperation operation, ProcedurePlayer player, Action<bool> requestFinish, Action requestUnFinish)
    {
        // Taken before this operation is registered, so 0 marks the first one, which also sets up
        // the parts that all operations share.
        int n = _operations.Count;
        _procedurePlayer = player;
        var target = player.ReferenceManager.GetGameObject(operation.Target);
        if (target is null)
        {
            // Without a target nothing is registered and the tool is not touched; the operation
            // just asks to finish.
            requestFinish(false);
            return;
        }
        var tool = SceneObject;

        bool mustHold = false;
        GrabbableController? targetGrabbable = null;
        // Holding the target as well is only demanded on VR, where two hands are available.
        // Elsewhere the option is ignored and mustHold stays false.
        if (OperationTargets.IsVr() && operation.MustHoldGrabbable == true)
        {
            mustHold = true;
            targetGrabbable = target.GetComponentInParent<GrabbableController>();
            if (targetGrabbable) targetGrabbable!.GrabbableUpdated += OnTargetGrabbableUpdated;
        }

        if (n == 0)
        {
            _toolGrabbableController = tool.GetComponent<GrabbableController>();
            _toolHasGrabbableController = _toolGrabbableController is not null;
            if (_toolGrabbableController is { Highlighter: { } own })
            {
                _restoreGrabbableControllerHighlighter = true;
                // Destroyed immediately rather than later, so the old highlighter is gone before
                // the controller adds its own to the same tool.
                DestroyImmediate(own);
            }
        }
        if (!_toolGrabbableController) EnsureRigidbody(tool);

        _highlightSettings = player.HighlightSettings;
        var procedure = player.CurrentProcedure;
        var settings = procedure is null ? new HighlightOverrideSettings() : operation.GetOverridenSettings(procedure);
        bool boundsCenter = ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.UseBoundsCenterAsHighlightPosition, procedure);

        if (n == 0)
        {
            _mainHighlighter = tool.AddComponent<Highlighter>();
            _mainHighlighter.SetupSettings(HighlightOverrideSettings.OvershadowFirstBySecond(settings,
                new HighlightOverrideSettings { ShowHighlightSocket = false, ShowHighlightLine = true, ShowProgressIndicator = true }),
                operation.HighlightOffset, boundsCenter);
            _mainHighlighter.EnableRegular(_highlightSettings);
            _mainHighlighter.DisableSocket();
            _mainHighlighter.SetupLineRenderer(_highlightSettings, tool.Transform, tool.Transform, false);
        }

        settings.ShowPlacementIndicator = false;
        var highlighter = tool.AddComponent<Highlighter>();
        highlighter.SetupSettings(settings, operation.HighlightOffset, boundsCenter);

        bool scaleGrabPoints = ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.ScaleGrabPointPositionsWithObject, procedure);
        if (n == 0) SetupInteraction(operation, player, tool, scaleGrabPoints);
        if (n == 0 && Application.IsEditor) SetupHandEmulator(player, tool, scaleGrabPoints);

        var holder = new SceneObject(tool.Name + "-socket-Parent");
        var place = holder.Transform;
        place.SetParent(target.Transform, false);
        place.LocalPosition = Vector3.Zero;
        place.LocalRotation = Quaternion.Identity;
        var toolScale = tool.Transform.LossyScale;
        var targetScale = target.Transform.LossyScale;
        // Cancels the target's scale, so the place holder ends up at the tool's world scale: a
        // tool of scale 1 under a target of scale 2 gets 0.5.
        place.LocalScale = new Vector3(Divide(toolScale.X, targetScale.X), Divide(toolScale.Y, targetScale.Y), Divide(toolScale.Z, targetScale.Z));
        var socketObject = new SceneObject(tool.Name + "-socket") { Layer = ProjectLayers.Get(SocketLayer) };
        socketObject.Transform.SetParent(place, false);

        highlighter.SetupHighlightProgressIndicator(_highlightSettings, operation.ProgressIndicatorOffset ?? Vector3.Zero,
            operation.ProgressIndicatorHeightOffset ?? 0.2f, operation.ProgressIndicatorIcon, place);
        highlighter.SetupSocket(_highlightSettings, place);
        highlighter.EnableSocket();

        var socket = socketObject.AddComponent<Socket>();
        var state = new UseToolOperationState
        {
            Operation = operation,
            RequestFinish = requestFinish,
            RequestUnFinish = requestUnFinish,
            Highlighter = highlighter,
            Socket = socket,
            SocketPlaceholder = place,
            TargetGrabbableController = targetGrabbable,
            MustHoldGrabbable = mustHold,
            TargetHasGrabbableController = targetGrabbable is not null,
            HideHighlightLine = settings.ShowHighlightLine == false,
        };
        // The callbacks capture this operation's state, so a hover reaches the right countdown
        // without a lookup.
        socket.Setup(tool, operation.Position, operation.Rotation, place, operation.SocketOffsetPosition, operation.SocketOffsetRotation,
            operation.SocketSize, () => OnSocketHoverEntered(state), () => OnSocketHoverExited(state), player);

        _operations[operation] = state;
        _order.Add(state);
        // An operation can join while the tool is already in the hand. No grab will follow to
        // evaluate its socket, so the overlap is checked here.
        if (_holding)
        {
            if (!IsGrabbableHeldOrNotRequired(state)) highlighter.UpdateBlockDrawing(true, true);
            if (socket.IsAlreadyInsideCollider()) OnSocketHoverEntered(state);
            else OnSocketHoverExited(state);
        }
        else
        {
            // Until the tool is picked up the operation's guidance stays hidden; StartDrag shows
            // it.
            OnSocketHoverExited(state);
            highlighter.UpdateBlockDrawing(true, true);
        }
    }

    private void EnsureRigidbody(SceneObject tool)
    {
        _rigidbody = tool.GetComponent<RigidBody>();
        // Later operations find the body added by the first one and return here, so
        // _addedRigidbody keeps its value and Release still knows whom the body belongs to.
        if (_rigidbody is not null) return;
        _rigidbody = tool.AddComponent<RigidBody>();
        _rigidbody.UseGravity = true;
        _rigidbody.IsKinematic = true;
        _addedRigidbody = true;
    }

    private void SetupInteraction(UseToolOperation operation, ProcedurePlayer player, SceneObject tool, bool scaleGrabPoints)
    {
        _offsetTransformConstraint = tool.GetOrAddComponent<OffsetTransformConstraint>();
        _offsetTransformConstraint.Enabled = true;
        _offsetTransformConstraint.SetGrabPointData(operation.RightGrabPoints, operation.LeftGrabPoints, null, scaleGrabPoints, false);
        _hover.Indicator = _mainHighlighter!.SetupHighlightPlacementIndicator(_highlightSettings, false) as InteractivePlacementIndicator;
        _objectInteractionHelper = tool.GetOrAddComponent<ObjectInteractionHelper>();
        bool vr = OperationTargets.IsVr();
        if (vr) _vrPhysicMaterial ??= new PhysicsMaterial("UseTool")
        {
            BounceCombine = PhysicsMaterialCombine.Average,
            FrictionCombine = PhysicsMaterialCombine.Average,
            DynamicFriction = 0.6f,
            StaticFriction = 0.6f,
        };
        // The drag callbacks capture the first operation, but they use it only for the log line;
        // the work itself goes over all states in _order.
        _objectInteractionHelper.Setup(player, tool, _mainHighlighter, _highlightSettings, constrainScale: true, preventSteal: false,
            PressOperation.PressInteractionType.Grab, p => StartDrag(p, operation), forced => EndDrag(false, operation),
            _hover.Entered, _hover.Exited, vr ? _vrPhysicMaterial : null, _toolGrabbableController is { EndAsKinematic: true });
        // The tool may already be held when the helper is set up, so the flag is read from it
        // instead of assumed false.
        _holding = _objectInteractionHelper.Interacting;
        if (_holding) _mainHighlighter.ObjectInteractionUpdated(true);
    }

    private void SetupHandEmulator(ProcedurePlayer player, SceneObject tool, bool scaleGrabPoints)
    {
        _handEmulator = tool.GetComponentInChildren<HandEmulator>();
        if (_handEmulator is null && player.HandEmulatorTemplate)
            _handEmulator = Instantiate(player.HandEmulatorTemplate!.SceneObject, tool.Transform).GetComponent<HandEmulator>();
        // Without an emulator on the tool or a template to create one from, the editor simply runs
        // without emulated hands.
        if (!_handEmulator || _offsetTransformConstraint is null) return;
        _handEmulator!.ActiveObject = tool.Transform;
        var (right, left) = _offsetTransformConstraint.GetGrabPoints();
        _handEmulator.SetupGrabPoints(right, left, scaleGrabPoints);
    }

    /// <summary>
    /// A divisor close to zero returns the dividend unchanged, so a flattened target does not
    /// produce an infinite scale: 2 / 0 gives 2.
    /// </summary>
    private static float Divide(float a, float b) => MathF.Abs(b) > 1e-12f ? a / b : a;

    // ---- holding ----

    private void StartDrag(Pointer? pointer, UseToolOperation operation)
    {
        Log.Info("[UseToolController] Operation Tool Use StartDrag " + operation.Tool);
        Registry?.RequestTracking(NetworkKey);
        // On the next release the tool becomes non-kinematic with gravity, whatever flags the grab
        // found.
        _objectInteractionHelper?.ObjectManipulator?.ForceSetRigidbodyProperties(false);
        if (pointer is not null) _offsetTransformConstraint?.SetActivePointer(pointer);
        // Set before the loop, because OnSocketHoverEntered ignores a tool that is not held.
        _holding = true;
        foreach (var state in _order)
        {
            // A tool picked up inside a socket causes no new trigger entry, so each socket is
            // asked directly.
            if (state.Socket is { IsDestroyed: false } socket && socket.IsAlreadyInsideCollider()) OnSocketHoverEntered(state);
            else OnSocketHoverExited(state);
            UpdateHighlight(state);
        }
    }

    private void EndDrag(bool wasForceEnded, UseToolOperation operation)
    {
        // Cleared before the loop, since both the hover exit and UpdateHighlight read it to hide
        // the guidance.
        _holding = false;
        Log.Info("[UseToolController] Operation Tool Use EndDrag " + operation.Tool);
        Registry?.GetTracker(NetworkKey)?.Controller?.HolderClientIDControl.SetHolderClientID(NetworkTransformViewHolderClientIDControl.Free);
        foreach (var state in _order)
        {
            if (state.IsHovered) OnSocketHoverExited(state);
            UpdateHighlight(state);
        }
    }

    private void OnSocketHoverEntered(UseToolOperationState state)
    {
        // A countdown needs the tool in the hand and, where required, the target as well. Each
        // accepted entry starts it again from the full duration, so separate stays do not add up.
        if (_finishing || !_holding || !IsGrabbableHeldOrNotRequired(state)) return;
        state.HoldRoutine = true;
        state.Remaining = state.Operation.Duration ?? 0.5f;
        state.IsHovered = true;
        UpdateHighlight(state);
    }

    private void OnSocketHoverExited(UseToolOperationState state)
    {
        if (_finishing) return;
        state.IsHovered = false;
        // Leaving the socket withdraws an earlier wish to finish, so the participant has to stay
        // inside until the operation really ends.
        state.RequestUnFinish?.Invoke();
        state.HoldRoutine = false;
        if (IsGrabbableHeldOrNotRequired(state))
        {
            UpdateHighlight(state);
            state.Highlighter?.UpdateProgressIndicatorDisplay(false, false);
        }
        if (!_holding) state.Highlighter?.ObjectInteractionUpdated(false);
    }

    private void OnTargetGrabbableUpdated(bool held, Pointer? pointer)
    {
        if (!_holding) return;
        foreach (var state in _order)
        {
            // The event may come from another operation's target, so each state asks its own
            // controller instead of relying on the held argument.
            if (!state.MustHoldGrabbable || !state.TargetGrabbableController) continue;
            if (state.TargetGrabbableController!.IsGrabbed) state.Highlighter?.UpdateBlockDrawing(false, false);
            else
            {
                // Letting go of the target ends the stay just like leaving the socket, so the
                // countdown is cancelled before the guidance is hidden.
                if (state.IsHovered) OnSocketHoverExited(state);
                state.Highlighter?.UpdateBlockDrawing(true, true);
            }
        }
    }

    /// <summary>
    /// A destroyed target controller counts as not held, so an operation that requires it stays
    /// blocked.
    /// </summary>
    public static bool IsGrabbableHeldOrNotRequired(UseToolOperationState state) =>
        !state.MustHoldGrabbable || state.TargetGrabbableController is { IsDestroyed: false, IsGrabbed: true };

    private void UpdateHighlight(UseToolOperationState state)
    {
        if (state.Highlighter is not { IsDestroyed: false } h) return;
        if (!IsGrabbableHeldOrNotRequired(state))
        {
            h.UpdateBlockDrawing(true, true);
            return;
        }
        // Sets the visuals from three facts. Held outside the socket shows the socket; held inside
        // shows outline and progress ring; ready shows the ring and the coordinated look without
        // outline or socket. A tool that is not held draws nothing, as drawing is blocked.
        h.UpdateBlockDrawing(!_holding, !_holding);
        if (state.IsReady) h.EnableCoordinated(_highlightSettings, state.SocketPlaceholder);
        else h.DisableCoordinated();
        if (state.IsReady || (state.IsHovered && _holding))
        {
            // The ring is left alone when it is already showing, so repeated updates do not
            // display it anew.
            if (!h.ProgressShown) h.UpdateProgressIndicatorDisplay(true, false);
        }
        else h.UpdateProgressIndicatorDisplay(false, false);
        if (!state.IsReady && state.IsHovered) h.EnableOutline(_highlightSettings, state.SocketPlaceholder);
        else h.DisableOutline();
        if (state.IsReady || state.IsHovered || !_holding) h.DisableSocket();
        else h.EnableSocket();
        h.SetCompletion(state.IsReady);
    }

    public void OnReadyToFinishChanged(UseToolOperation operation, bool ready, bool othersReady)
    {
        // A change reported for an operation that is no longer registered, or after the main
        // highlighter is gone, is ignored.
        if (!_mainHighlighter || !_operations.TryGetValue(operation, out var state)) return;
        state.IsReady = ready;
        UpdateHighlight(state);
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (_finishing) return;
        float dt = Time.DeltaTime;
        // An index loop copes with _order shrinking if RequestFinish ends an operation within the
        // call; a foreach would throw.
        for (int i = 0; i < _order.Count; i++) CheckDuration(_order[i], dt);
        Guide();
    }

    /// <summary>One frame of the hold time: the ring fills as the time runs out; at the end the participant is ready.</summary>
    private static void CheckDuration(UseToolOperationState state, float dt)
    {
        if (!state.HoldRoutine) return;
        float duration = state.Operation.Duration ?? 0.5f;
        state.Remaining -= dt;
        // With a duration of 0.5 and 0.2 left the ring is at 0.6. Once the time is below zero the
        // fill is 1 without dividing, which also covers a duration of zero.
        float fill = state.Remaining < 0f ? 1f : MathF.Min(1f, 1f - state.Remaining / duration);
        state.Highlighter?.UpdateProgressIndicator(fill);
        if (state.Remaining >= 0f) return;
        // Cleared before the request, so one stay asks to finish once and not again in each
        // following frame.
        state.HoldRoutine = false;
        state.RequestFinish?.Invoke(true);
    }

    private void Guide()
    {
        if (_mainHighlighter is not { IsDestroyed: false } main) return;
        UseToolOperationState? nearest = null;
        float best = float.MaxValue;
        var toolPosition = Transform.Position;
        foreach (var state in _order)
        {
            if (!IsGrabbableHeldOrNotRequired(state) || state.Socket is not { IsDestroyed: false } socket) continue;
            // Squared distances sort the same way as real ones, so no root is needed. On a tie the
            // operation set up earlier wins.
            float d = Vector3.DistanceSquared(socket.Transform.Position, toolPosition);
            if (d < best)
            {
                best = d;
                nearest = state;
            }
        }
        // Happens when each remaining operation waits for its target to be held. Only the line is
        // blocked; the last homing target stays.
        if (nearest is null)
        {
            GuideLineBlocked = true;
            return;
        }
        GuideLineBlocked = nearest.HideHighlightLine;
        if (!OperationTargets.IsVr() && _procedurePlayer && _offsetTransformConstraint is not null)
        {
            var custom = nearest.Operation.NonVrRotation;
            // A custom rotation is added to the viewer's angles, so a viewer yaw of 90 and a
            // custom yaw of 30 give 120. Without one the tool turns to match the place holder.
            var rotation = custom is { } c ? _procedurePlayer!.GetViewerRootTransform().EulerAngles + c : nearest.SocketPlaceholder!.EulerAngles;
            _offsetTransformConstraint.SetOperationNonVrRotation(rotation, custom is not null);
        }
        // Homing and guide line are set up again only when the nearest socket changes, while the
        // rotation above is refreshed each frame because the viewer can turn.
        if (ReferenceEquals(nearest.Socket, _closestSocket)) return;
        _closestSocket = nearest.Socket;
        _objectInteractionHelper?.ObjectManipulator?.SetHomingTarget(nearest.SocketPlaceholder);
        main.SetupLineRenderer(_highlightSettings, Transform, nearest.SocketPlaceholder!, _holding);
    }

    // ---- finishing ----

    public Task FinishOperation(UseToolOperation operation, bool onlyCleanup, ProcedureTransitionType transitionType, CancellationToken token)
    {
        if (_operations.TryGetValue(operation, out var state))
        {
            _finishing = true;
            state.HoldRoutine = false;
            // A user who completed the operation leaves the tool where it is. Other transitions
            // that are not mere cleanup put it into the operation's end pose, as if it had been
            // used.
            if (transitionType != ProcedureTransitionType.UserComplete && !onlyCleanup)
            {
                if (_objectInteractionHelper)
                {
                    // Set before ownership changes, so a release from here on leaves the tool
                    // kinematic and it stays in the end pose.
                    _objectInteractionHelper!.ObjectManipulator?.ForceSetRigidbodyProperties(true);
                    _objectInteractionHelper.ChangedOwner(false, false);
                }
                if (state.SocketPlaceholder is { IsDestroyed: false, Parent: { } target })
                    UseToolOperationHandler.SetEndPositionAndRotation(Transform, target, operation);
            }
            if (state.Highlighter) DestroyImmediate(state.Highlighter!);
            // Nothing of the socket may stay under the target, so its place holder goes with it.
            if (state.SocketPlaceholder is { IsDestroyed: false } place) DestroyImmediate(place.SceneObject);
            else if (state.Socket) DestroyImmediate(state.Socket!.SceneObject);
            _finishing = false;
            if (state.MustHoldGrabbable && state.TargetGrabbableController) state.TargetGrabbableController!.GrabbableUpdated -= OnTargetGrabbableUpdated;
            // Forgetting the destroyed socket makes the next Guide call set up the line and homing
            // for a remaining one.
            if (ReferenceEquals(_closestSocket, state.Socket)) _closestSocket = null;
        }
        _operations.Remove(operation);
        if (state is not null) _order.Remove(state);
        // Reached for an unknown operation too, so a controller whose only set-up failed for lack
        // of a target is still removed.
        if (_operations.Count == 0) Release();
        return Task.CompletedTask;
    }

    private void Release()
    {
        if (_mainHighlighter) DestroyImmediate(_mainHighlighter!);
        _mainHighlighter = null;
        // A tool with its own grabbable controller keeps helper, body and constraint, because it
        // stays grabbable afterwards. Otherwise they were needed for the operations alone, and the
        // body goes only if it was added here.
        if (_toolGrabbableController)
        {
            // The helper reported to this controller meanwhile; loading the grabbable again points it back.
            _toolGrabbableController!.ResetAfterUseTool();
        }
        else
        {
            if (_objectInteractionHelper) DestroyImmediate(_objectInteractionHelper!);
            if (_addedRigidbody && _rigidbody) DestroyImmediate(_rigidbody!);
            _offsetTransformConstraint?.DisableConstraint();
        }
        if (_handEmulator) Destroy(_handEmulator!.SceneObject);
        Destroy(this);
    }

    /// <summary>A tool destroyed mid-operation takes its sockets and its subscriptions with it.</summary>
    protected override void OnDestroy()
    {
        // After a regular finish the list is already empty and this does nothing. Otherwise the
        // sockets sit under the targets, not the tool, so they would outlive it unless destroyed
        // here.
        foreach (var state in _order)
        {
            if (state.MustHoldGrabbable && state.TargetGrabbableController) state.TargetGrabbableController!.GrabbableUpdated -= OnTargetGrabbableUpdated;
            if (state.SocketPlaceholder is { IsDestroyed: false } place) Destroy(place.SceneObject);
        }
        _order.Clear();
        _operations.Clear();
    }
}
