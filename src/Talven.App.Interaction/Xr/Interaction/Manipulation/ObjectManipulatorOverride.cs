/*
 * Filters pointer events before they reach the toolkit's manipulator and adjusts the host body
 * while it is held. Presses, drags and clicks pass through CannotUsePointerEvent, which weighs
 * platform, lock, ignored actions and the active state of the bounds control on the same object.
 * Releases skip that test. AllowInteractions stands above it all: while it is false, the pointer
 * methods and manipulation handlers overridden here return without calling the base.
 * BoundsControlOverride also calls the pointer methods directly, for presses that are not meant
 * for its handles.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.UI.PopupSystem;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>
/// The application's object manipulator. Off headsets only the selected viewer (its box active) takes pointers;
/// on headsets a near grab works without a selection. A locked one takes none, ends the one it holds and tells
/// a near grab on a headset why.
/// </summary>
public class ObjectManipulatorOverride : ObjectManipulator
{
    public const string LockedMessage = "This viewer is locked.";

    public bool AllowInteractions = true;
    public float twoHandIncreaseScaleThreshhold = 0.6f;
    public float twoHandDecreaseScaleThreshhold = 0.5f;
    [SerializeField] internal List<InputAction> _ignoreInputActions = new();
    [SerializeField] internal List<InputAction> _ignoreInputActionsVr = new();
    [SerializeField] internal bool _pointerPosIndependentOfHead = true;

    private bool _locked;
    private CollisionDetectionMode _defaultCollisionDetectionMode;
    private TalvenPopup? _nearGrabLockPopup;
    private BoundsControlOverride? _boundsControl;

    public bool AllowTwoHandInteractions { get; set; } = true;

    public bool ShowNearGrabLockPopup { get; set; } = true;

    /// <summary>True from the first accepted drag until the next pointer up.</summary>
    public bool IsDragged { get; private set; }

    public bool Locked
    {
        // Setting the value it already has does nothing. On locking, the field is set before the
        // manipulation is ended, so pointer events arriving from then on are already refused.
        // Unlocking only clears the flag, and a new press is needed to grab again.
        get => _locked;
        set
        {
            if (_locked == value) return;
            _locked = value;
            if (value) ForceEndManipulation();
        }
    }

    protected override float TwoHandIncreaseScaleThreshhold => twoHandIncreaseScaleThreshhold;

    protected override float TwoHandDecreaseScaleThreshhold => twoHandDecreaseScaleThreshhold;

    protected override void Awake()
    {
        base.Awake();
        // Copied once, so a later change to the serialized field does not reach the base property.
        PointerPosIndependentOfHead = _pointerPosIndependentOfHead;
        _boundsControl = GetComponent<BoundsControlOverride>();
    }

    // The frame's box may be added after the manipulator, and the set-up made after the frame.
    private BoundsControlOverride? Bounds => _boundsControl is { IsDestroyed: false } b ? b : _boundsControl = GetComponent<BoundsControlOverride>();

    private bool OnHeadset => Talven.Xr.Interaction.Gizmo.ObjectManipulatorGizmo.Platform == PlatformState.Type.VR;

    /// <summary>Whether this pointer event is refused, by platform, lock, action and selection.</summary>
    public bool CannotUsePointerEvent(ToolkitPointerEventData eventData)
    {
        // Off headsets a missing box refuses the event just as an inactive one does.
        if (!OnHeadset) return Locked || _ignoreInputActions.Contains(eventData.InputAction) || Bounds is not { Active: true };
        if (Locked || _ignoreInputActionsVr.Contains(eventData.InputAction)) return true;
        // With an active box any kind of pointer may act; without one only a SpherePointer gets
        // through, which is the near grab.
        if (Bounds is { Active: true }) return false;
        return eventData.Pointer is not SpherePointer;
    }

    public override void OnPointerDown(ToolkitPointerEventData eventData)
    {
        if (!AllowInteractions) return;
        if (!CannotUsePointerEvent(eventData))
        {
            base.OnPointerDown(eventData);
            return;
        }
        // Repeats the lock and action part of the test, because a refusal for lack of an active
        // box should show no message.
        if (OnHeadset && (Locked || _ignoreInputActionsVr.Contains(eventData.InputAction)) && ShowNearGrabLockPopup && eventData.Pointer is SpherePointer)
            CallNearGrabInfoPopup();
    }

    public override void OnPointerDragged(ToolkitPointerEventData eventData)
    {
        if (!AllowInteractions) return;
        // On headsets a drag that carries no action is dropped unless dragging with both pointers
        // is allowed.
        if (OnHeadset && !AllowDragWithBothPointers && eventData.InputAction == InputAction.None) return;
        if (CannotUsePointerEvent(eventData)) return;
        IsDragged = true;
        base.OnPointerDragged(eventData);
    }

    public override void OnPointerUp(ToolkitPointerEventData eventData)
    {
        if (!AllowInteractions) return;
        // No CannotUsePointerEvent test here: a press accepted before the viewer was locked or
        // deselected must still be released in the base.
        IsDragged = false;
        base.OnPointerUp(eventData);
    }

    public override void OnPointerClicked(ToolkitPointerEventData eventData)
    {
        if (!AllowInteractions || CannotUsePointerEvent(eventData)) return;
        base.OnPointerClicked(eventData);
    }

    /// <summary>One message at a time: a new one only once the last has closed.</summary>
    private void CallNearGrabInfoPopup()
    {
        if (_nearGrabLockPopup is { IsDestroyed: false }) return;
        // With no popup manager the field becomes null, so the next refused grab tries again.
        _nearGrabLockPopup = PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = LockedMessage, MessageType = PopupManager.MessageType.message });
    }

    protected override void HandleTwoHandManipulationStarted()
    {
        // Two-handed steps need both switches, while the one-handed ones below look only at
        // AllowInteractions; two hands can thus be turned off alone.
        if (AllowInteractions && AllowTwoHandInteractions) base.HandleTwoHandManipulationStarted();
    }

    protected override void HandleTwoHandManipulationUpdated()
    {
        if (AllowInteractions && AllowTwoHandInteractions) base.HandleTwoHandManipulationUpdated();
    }

    protected override void HandleOneHandMoveStarted()
    {
        if (AllowInteractions) base.HandleOneHandMoveStarted();
    }

    protected override void HandleOneHandMoveUpdated()
    {
        if (AllowInteractions) base.HandleOneHandMoveUpdated();
    }

    protected override void HandleManipulationStarted()
    {
        if (!AllowInteractions) return;
        base.HandleManipulationStarted();
        if (HostRigidBody is not { IsDestroyed: false } body) return;
        // Remembered before it is overwritten, since HandleManipulationEnded puts this value back
        // on the body.
        _defaultCollisionDetectionMode = body.CollisionDetectionMode;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
    }

    protected override void HandleManipulationEnded(Vector3 pointerGrabPoint, Vector3 pointerVelocity, Vector3 pointerAngularVelocity, bool wasForced)
    {
        if (!AllowInteractions) return;
        base.HandleManipulationEnded(pointerGrabPoint, pointerVelocity, pointerAngularVelocity, wasForced);
        if (HostRigidBody is { IsDestroyed: false } body) body.CollisionDetectionMode = _defaultCollisionDetectionMode;
        // Takes the size reached by this manipulation as the start scale and clears the scaling
        // flag, so neither carries over stale into the next grab.
        TwoHandStartScale = Host.LocalScale;
        TwoHandScalingStarted = false;
    }
}
