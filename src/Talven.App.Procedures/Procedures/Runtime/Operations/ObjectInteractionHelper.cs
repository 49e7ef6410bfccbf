/*
 * Configures a manipulator on a scene object and translates its events into one interaction state
 * with start, end and hover callbacks. Setup measures the object, records its collider layers,
 * tunes the manipulator and rigid body, then subscribes. Grabs and presses arrive through
 * OnManipulationStarted and OnManipulationEnded, near touches through the hover events, and both
 * paths meet in OnManipulationStartedPointer and OnManipulationEndedPointer, which switch
 * _interacting, the highlighter and the callbacks. ChangedOwner can end a hold from outside.
 * OnDestroy puts the layers back and removes the components Setup used.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;
using Talven.XRCore;
using InteractionType = Talven.Common.Procedures.PressOperation.PressInteractionType;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Makes one procedure object grabbable, pressable or touchable while an operation needs it: puts a procedure
/// manipulator on it, moves its colliders onto the grabbable layer, drives its highlighter, blocks the wrist
/// menu of the holding hand, turns near touches into interactions and reports starts, ends and hovers to its
/// owner.
/// </summary>
public class ObjectInteractionHelper : Component, IUsesServices
{
    public const string ColliderLayer = ProjectLayers.ProcedureGrabbable;

    private static readonly InputAction GrabbableAction = new(7, "Grip Press", AxisType.SingleAxis);
    private static readonly InputAction PressableAction = new(1, "Select", AxisType.Digital);

    /// <summary>Handed in by the composition root; its hand menus learn which hand holds the object.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    private ProcedureObjectManipulator? _manipulator;
    private MinMaxScaleConstraint? _constraint;
    private Highlighter? _highlighter;
    private HighlightSettings? _highlightSettings;
    /// <summary>
    /// Pointers are kept as sets so that only the first to arrive and the last to leave raise a
    /// hover change; _touchers does the same for touches.
    /// </summary>
    private readonly HashSet<Pointer> _hoverers = new();
    private readonly HashSet<Pointer> _touchers = new();
    private bool _interacting;
    private RigidBody? _rigidbody;
    private SceneObject? _interactableObject;
    private Action<Pointer?>? _interactionStarted;
    private Action<bool>? _interactionEnded;
    private Action? _hoverEntered, _hoverExited;
    private BoxCollider? _collider;
    /// <summary>
    /// Maps each marker to the layer its object had when recorded, for UpdateNearGrabbablesState
    /// and OnDestroy to restore.
    /// </summary>
    private readonly Dictionary<NearInteractionGrabbable, int> _nearInteractionGrabbables = new();
    private bool _iAmOwner = true;
    private InteractionType _interactionType;
    /// <summary>
    /// Carries the forced flag to the next _interactionEnded call, after which it is cleared.
    /// </summary>
    private bool _wasForceEnded;
    private ProcedurePlayer? _procedurePlayer;
    private BaseXRDeviceManager.XRDeviceType _currentManipulator = BaseXRDeviceManager.XRDeviceType.HMD;
    private AnchorAlignmentState? _alignmentState;
    private bool _endAsKinematic;
    private bool _subscribed;

    public ProcedureObjectManipulator? ObjectManipulator => _manipulator;

    public bool Interacting => _interacting;

    /// <summary>The box collider added because the object had none, else none.</summary>
    public BoxCollider? AddedCollider => _collider;

    public void Setup(ProcedurePlayer? player, SceneObject interactableObject, Highlighter? highlighter, HighlightSettings? highlightSettings,
        bool constrainScale, bool preventSteal, InteractionType interactionType, Action<Pointer?>? interactionStarted,
        Action<bool>? interactionEnded, Action? hoverEntered, Action? hoverExited, PhysicsMaterial? physicMaterialOverride, bool endAsKinematic)
    {
        ArgumentNullException.ThrowIfNull(interactableObject);
        _procedurePlayer = player;
        _interactionType = interactionType;
        _interactableObject = interactableObject;
        _interactionStarted = interactionStarted;
        _interactionEnded = interactionEnded;
        _hoverEntered = hoverEntered;
        _hoverExited = hoverExited;
        _highlighter = highlighter;
        _highlightSettings = highlightSettings;
        _rigidbody = GetComponent<RigidBody>();
        _wasForceEnded = false;
        _endAsKinematic = endAsKinematic;

        // Measuring comes first because it may add a box collider, which the next step then
        // records and moves to the grabbable layer.
        float size = MeasureSize(interactableObject);
        RecordNearGrabbables(interactableObject);
        // Set after the recording, so that if this object carries one of those colliders its own
        // layer is noted and not the grabbable one.
        SceneObject.Layer = ProjectLayers.Get(ColliderLayer);

        var manipulator = interactableObject.GetOrAddComponent<ProcedureObjectManipulator>();
        _manipulator = manipulator;
        manipulator.SnapDistance = MathF.Max(size, 0.2f);
        manipulator.PhysicsMaterialOverride = physicMaterialOverride;
        if (IgnoredActions(interactionType) is { } ignored) manipulator.IgnoreInputActions = ignored;
        else Log.Error("[ObjectInteractionHelper] Unhandled interaction type " + interactionType, this);
        manipulator.PreventSteal = preventSteal;
        // In VR only DistancePress may work from afar; elsewhere every kind may.
        manipulator.AllowFarManipulation = !OperationTargets.IsVr() || interactionType == InteractionType.DistancePress;
        manipulator.SmoothingNear = false;
        manipulator.UseForcesForNearManipulation = true;
        manipulator.ManipulationType = ManipulationHandFlags.OneHanded;
        manipulator.NearGrabVelocityMultiplier = 5f;
        manipulator.NearGrabAngularVelocityMultiplier = 3f;
        manipulator.ReleaseBehavior = ReleaseBehaviorType.KeepVelocity | ReleaseBehaviorType.KeepAngularVelocity;

        // A repeated Setup on the same object gets the same manipulator back, so the listeners
        // come off first; otherwise each event would be handled twice.
        ClearSubscriptions();
        manipulator.OnHoverEntered.AddListener(OnHoverEntered);
        manipulator.OnHoverExited.AddListener(OnHoverExited);
        manipulator.OnManipulationStarted.AddListener(OnManipulationStarted);
        manipulator.OnManipulationEnded.AddListener(OnManipulationEnded);
        manipulator.OnPostManipulationEnded += OnPostManipulationEnded;
        _subscribed = true;

        if (constrainScale)
        {
            var constraint = interactableObject.GetOrAddComponent<MinMaxScaleConstraint>();
            constraint.ScaleMinimum = 1f;
            constraint.ScaleMaximum = 1f;
            constraint.RelativeToInitialState = true;
            _constraint = constraint;
        }

        if (_rigidbody is { } rb)
        {
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            // Small parts are damped harder. At size 0 the values are 5 and 50; at 0.05 m t is
            // 0.5, giving 2.505 and 25.025; from 0.1 m up t stays 1, giving 0.01 and 0.05.
            float t = Math.Clamp(10f * size, 0f, 1f);
            rb.LinearDamping = 5f - 4.99f * t;
            rb.AngularDamping = 50f - 49.95f * t;
        }

        // A manipulation already under way raised its start event before the listeners were
        // attached, so it is replayed here, once the callbacks and rigid body are in place.
        if (manipulator.IsManipulating && manipulator.ManipulationStartData is { } start) OnManipulationStarted(start);
        WaitForAlignmentState().Forget("[Procedure]", "Waiting for the alignment state");
    }

    /// <summary>The list of actions refused for a kind of interaction; none for a kind outside the table.</summary>
    private static List<InputAction>? IgnoredActions(InteractionType type) => type switch
    {
        InteractionType.Press => new List<InputAction> { GrabbableAction },
        InteractionType.Touch => new List<InputAction> { GrabbableAction, PressableAction },
        InteractionType.PressOrTouch => new List<InputAction> { GrabbableAction },
        InteractionType.Grab => new List<InputAction> { PressableAction },
        InteractionType.DistancePress => new List<InputAction> { GrabbableAction },
        _ => null,
    };

    /// <summary>The object's diagonal in metres; an object without colliders gets a box fitted to its bounds.</summary>
    private float MeasureSize(SceneObject interactable)
    {
        Bounds bounds;
        if (!HasCollider(SceneObject))
        {
            (_collider, bounds) = ProcedureColliderUtility.AddBoxCollider(interactable);
            _procedurePlayer?.VisualizeColliderIfEditor(_collider);
        }
        else bounds = ProcedureColliderUtility.GetBounds(interactable);
        // Extents are half sizes, so twice them is the full box; the transform then applies the
        // object's scale. A cube of side 0.1 at scale 1 gives about 0.173, below the 0.2 floor
        // that Setup puts on SnapDistance.
        var world = interactable.Transform.TransformVector(2f * bounds.Extents);
        return world.Length();
    }

    private static bool HasCollider(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Collider>())
            if (c is { IsDestroyed: false }) return true;
        return false;
    }

    private void RecordNearGrabbables(SceneObject interactable)
    {
        _nearInteractionGrabbables.Clear();
        int layer = ProjectLayers.Get(ColliderLayer);
        foreach (var c in interactable.GetComponentsInChildren<Collider>())
        {
            var o = c.SceneObject;
            var marker = o.GetOrAddComponent<NearInteractionGrabbable>();
            // An object with several colliders comes up more than once with the same marker.
            // TryAdd keeps the first entry, since by the second pass the object's layer is already
            // the grabbable one.
            _nearInteractionGrabbables.TryAdd(marker, o.Layer);
            o.Layer = layer;
        }
    }

    private async Task WaitForAlignmentState()
    {
        try
        {
            var state = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
            // The component can be destroyed while this waits, and then the state is not kept.
            if (!IsDestroyed) _alignmentState = state;
        }
        catch (OperationCanceledException)
        {
            // The component went before the holder was published.
        }
    }

    /// <summary>
    /// Answers false until the alignment state has arrived, so interactions are open in the
    /// meantime.
    /// </summary>
    public bool AlignmentBlock() => _alignmentState is { } s && s.AlignmentState.Value == EAlignmentState.Aligning;

    /// <summary>Puts every recorded collider object on the grabbable layer, or back on its own.</summary>
    public void UpdateNearGrabbablesState(bool enable)
    {
        int layer = ProjectLayers.Get(ColliderLayer);
        // The recorded layers stay in the map, so this can be switched back and forth; markers
        // destroyed since are skipped.
        foreach (var (marker, ownLayer) in _nearInteractionGrabbables)
            if (marker) marker.SceneObject.Layer = enable ? layer : ownLayer;
    }

    /// <summary>
    /// Without an object or an overrider on it every pose is valid; otherwise the overrider must
    /// have a configuration for this pointer.
    /// </summary>
    public static bool IsValidFeedforwardHandPose(Pointer pointer, SceneObject? focusedObject)
    {
        if (focusedObject is null || focusedObject.GetComponent<XrKit_HandPoseOverrider>() is not { } overrider) return true;
        return overrider.GetHandPoseConfiguration(pointer, out _);
    }

    // ---- hover and touch ----

    private void OnHoverEntered(ManipulationEventData data)
    {
        if (AlignmentBlock() || data.Pointer is not { } pointer) return;
        var sphere = pointer as XrKit_SpherePointer_TalvenSubclass;
        // A pointer of another type is admitted as it is. A sphere pointer needs a valid hand pose
        // and an action the manipulator does not ignore, so no hover shows where its actions would
        // be refused.
        bool admitted = sphere is null
            || (IsValidFeedforwardHandPose(pointer, SceneObject) && _manipulator is { } m && sphere.HasUnIgnoredAction(m.IgnoreInputActions));
        if (admitted && _hoverers.Add(pointer) && _hoverers.Count == 1)
        {
            _hoverEntered?.Invoke();
            if (!_interacting && _highlighter)
            {
                _highlighter!.EnableHover(_highlightSettings);
                _highlighter.DisableRegular();
            }
        }
        // Stands apart from the admission test: a near-click pointer refused a hover can still
        // start a touch.
        if (sphere is { PointerRole: XrKit_SpherePointer_TalvenSubclass.Role.NearClick }) OnTouchStarted(sphere);
    }

    private void OnHoverExited(ManipulationEventData data)
    {
        if (data.Pointer is not { } pointer) return;
        // There is no alignment check here, so a pointer that entered before aligning began is
        // still removed. Removing it before OnTouchEnded matters, because the end of the touch
        // picks the highlight by the number of hoverers left.
        if (_hoverers.Remove(pointer) && _hoverers.Count == 0)
        {
            _hoverExited?.Invoke();
            if (_highlighter)
            {
                _highlighter!.DisableHover();
                _highlighter.EnableRegular(_highlightSettings);
            }
        }
        if (pointer is XrKit_SpherePointer_TalvenSubclass { PointerRole: XrKit_SpherePointer_TalvenSubclass.Role.NearClick }) OnTouchEnded(pointer);
    }

    private bool IsTouchType => _interactionType is InteractionType.Touch or InteractionType.PressOrTouch;

    private void OnTouchStarted(Pointer pointer)
    {
        if (!IsTouchType || AlignmentBlock()) return;
        // Only counted touches end an interaction, so a touch refused at its start cannot end another's.
        if (!_touchers.Add(pointer) || _touchers.Count != 1) return;
        Log.Info("[ObjectInteractionHelper] Touch started " + SceneObject.Name, this);
        OnManipulationStartedPointer(pointer);
    }

    private void OnTouchEnded(Pointer pointer)
    {
        // With two fingers on the object, the first starts the interaction and the second is only
        // counted; the end comes when both are gone.
        if (!IsTouchType || !_touchers.Remove(pointer) || _touchers.Count != 0) return;
        Log.Info("[ObjectInteractionHelper] Touch ended " + SceneObject.Name, this);
        OnManipulationEndedPointer(pointer);
    }

    // ---- manipulation ----

    private void OnManipulationStarted(ManipulationEventData data)
    {
        if (AlignmentBlock()) return;
        BlockWristMenu(data.Pointer);
        OnManipulationStartedPointer(data.Pointer);
    }

    private void OnManipulationStartedPointer(Pointer? pointer)
    {
        if (_rigidbody) _rigidbody!.IsKinematic = false;
        if (_highlighter)
        {
            _highlighter!.DisableRegular();
            _highlighter.DisableHover();
            _highlighter.ObjectInteractionUpdated(true);
        }
        // A glide still running would pull the part out of the hand: it ends at its pose now.
        if (SceneObject.GetComponent<TransformController>() is { } glide) glide.End(true);
        _interacting = true;
        _interactionStarted?.Invoke(pointer);
    }

    private void OnManipulationEnded(ManipulationEventData data)
    {
        // Only set here and not overwritten with false, because ChangedOwner may have marked the
        // end as forced before this event arrived.
        if (data.WasForced) _wasForceEnded = true;
        UnblockWristMenu();
        OnManipulationEndedPointer(data.Pointer);
    }

    private void OnManipulationEndedPointer(Pointer? pointer)
    {
        if (_highlighter)
        {
            if (_hoverers.Count == 0) _highlighter!.EnableRegular(_highlightSettings);
            else _highlighter!.EnableHover(_highlightSettings);
            _highlighter.ObjectInteractionUpdated(false);
        }
        _interacting = false;
        _interactionEnded?.Invoke(_wasForceEnded);
        _wasForceEnded = false;
    }

    private void OnPostManipulationEnded(ManipulationEventData data)
    {
        // A part that is no longer owned here must not be left to local physics, and
        // _endAsKinematic asks for the same on each release.
        if (_rigidbody && (!_iAmOwner || _endAsKinematic)) _rigidbody!.IsKinematic = true;
    }

    /// <summary>The object's network ownership changed; losing it (or a forced release) ends a held manipulation.</summary>
    public void ChangedOwner(bool iAmOwner, bool forceRelease)
    {
        bool wasOwner = _iAmOwner;
        // Stored before the manipulation is ended, so that OnPostManipulationEnded sees the new
        // ownership.
        _iAmOwner = iAmOwner;
        // Gaining ownership without a forced release changes nothing else. In the other cases the
        // body turns kinematic, and only a former owner has a hold to end: (false, false) after
        // owning ends it, while (true, true) without having owned stops after the body.
        if (iAmOwner && !forceRelease) return;
        if (_rigidbody) _rigidbody!.IsKinematic = true;
        if (!wasOwner) return;
        // Set first, so that an end raised by ForceEndManipulation is reported as forced.
        _wasForceEnded = true;
        _manipulator?.ForceEndManipulation();
        UnblockWristMenu();
    }

    // ---- wrist menu ----

    public void BlockWristMenu(Pointer? pointer)
    {
        // A missing pointer, controller or hand falls through to HMD, which stands for no hand
        // here, and nothing is blocked.
        var hand = pointer?.Controller?.ControllerHandedness ?? Handedness.None;
        var controller = hand switch
        {
            Handedness.Left => BaseXRDeviceManager.XRDeviceType.ControllerLeft,
            Handedness.Right => BaseXRDeviceManager.XRDeviceType.ControllerRight,
            _ => BaseXRDeviceManager.XRDeviceType.HMD,
        };
        if (controller == BaseXRDeviceManager.XRDeviceType.HMD) return;
        _currentManipulator = controller;
        Services?.Get<HandMenus>()?.Block(controller);
    }

    public void UnblockWristMenu()
    {
        if (_currentManipulator != BaseXRDeviceManager.XRDeviceType.HMD) Services?.Get<HandMenus>()?.Unblock(_currentManipulator);
    }

    public void ClearSubscriptions()
    {
        UnblockWristMenu();
        if (!_subscribed || _manipulator is not { } m) return;
        m.OnHoverEntered.RemoveListener(OnHoverEntered);
        m.OnHoverExited.RemoveListener(OnHoverExited);
        m.OnManipulationStarted.RemoveListener(OnManipulationStarted);
        m.OnManipulationEnded.RemoveListener(OnManipulationEnded);
        m.OnPostManipulationEnded -= OnPostManipulationEnded;
        _subscribed = false;
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        UnblockWristMenu();
        foreach (var (marker, layer) in _nearInteractionGrabbables)
        {
            if (!marker) continue;
            // The object is reached through the marker, so its layer is restored before the marker
            // is destroyed.
            marker.SceneObject.Layer = layer;
            Destroy(marker);
        }
        _nearInteractionGrabbables.Clear();
        if (_manipulator) Destroy(_manipulator);
        if (_constraint) Destroy(_constraint);
        // Set only when MeasureSize added a box, so the object's own colliders stay. The visual
        // goes first, while the collider still exists.
        if (_collider)
        {
            _procedurePlayer?.DeVisualizeColliderIfEditor(_collider);
            Destroy(_collider);
        }
    }
}
