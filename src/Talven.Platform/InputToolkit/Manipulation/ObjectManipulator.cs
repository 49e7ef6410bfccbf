/*
 * Tracks the pointers holding an object and moves it to follow them. OnPointerDown adds a pointer
 * to _pointers, and the count there chooses the one-hand or two-hand path. The start steps record
 * a baseline, and drags compute the pose afresh from it, so errors do not build up from frame to
 * frame. When the count changes between one and two, a new baseline is taken. The last release, or
 * a forced end, gives back the rigid-body flags and collider materials saved at the start, so
 * overrides of the start and end steps should keep calling the base.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// Moves, turns and scales its host with one or two pointers, near (grab) or far (ray). The object
/// is never parented to a hand: each update computes the pose from the pointers' motion since the
/// grab, passes it through the constraint manager and applies it. The steps subclasses change are
/// virtual, in this order: creation, pointer down, depth homing target, drag, up, two-hand start and
/// update, the two scale thresholds, one-hand start and update, manipulation start and end, click.
/// </summary>
public class ObjectManipulator : Component, IToolkitPointerHandler, IToolkitFocusChangedHandler
{
    /// <summary>
    /// What is known of one holding pointer, fixed at pointer down. IsNear is kept here so that the
    /// hold stays near or far even if the pointer's own flag changes meanwhile.
    /// </summary>
    private sealed class PointerData
    {
        public required Pointer Pointer;
        public Vector3 GrabPointLocal;
        /// <summary>
        /// Length of the ray from pointer to grab point. Far holds keep it, so the grab point stays
        /// this far out however the hand turns.
        /// </summary>
        public float GrabDistance;
        public bool IsNear;
    }

    /// <summary>
    /// Pointers in the order they took hold. Entry 0 drives the updates and decides between near
    /// and far; when it is released, the next one takes its place.
    /// </summary>
    private readonly List<PointerData> _pointers = new();
    private TransformValue _startPose;
    private Vector3 _oneStartPointer;
    private Quaternion _oneStartRotation;
    private Vector3 _oneStartGrab;
    private Vector3 _twoStartA, _twoStartB;
    private TransformValue _twoStartPose;
    /// <summary>
    /// Latest grab point, or the midpoint of two, reported as the centroid when the manipulation
    /// ends, by which time the pointer list is empty.
    /// </summary>
    private Vector3 _lastGrab;

    public Transform? HostTransform { get; set; }

    public ManipulationHandFlags ManipulationType { get; set; } = ManipulationHandFlags.OneHanded | ManipulationHandFlags.TwoHanded;

    public TransformFlags TwoHandedManipulationType { get; set; } = TransformFlags.Move | TransformFlags.Rotate | TransformFlags.Scale;

    public bool AllowFarManipulation { get; set; } = true;

    /// <summary>Whether a hand's near grab (a touch, not a ray) may take the object.</summary>
    public bool AllowNearManipulation { get; set; } = true;

    /// <summary>Far drags with the select action of None are accepted on both pointers only while on.</summary>
    public bool AllowDragWithBothPointers { get; set; }

    /// <summary>
    /// Leaves a dynamic host dynamic in a near hold and drives it by velocity, so physics still
    /// acts on it. A host that was already kinematic is placed directly.
    /// </summary>
    public bool UseForcesForNearManipulation { get; set; }

    public RotateInOneHandType OneHandRotationModeNear { get; set; } = RotateInOneHandType.RotateAboutGrabPoint;

    public RotateInOneHandType OneHandRotationModeFar { get; set; } = RotateInOneHandType.RotateAboutObjectCenter;

    public ReleaseBehaviorType ReleaseBehavior { get; set; } = ReleaseBehaviorType.KeepVelocity | ReleaseBehaviorType.KeepAngularVelocity;

    public bool SmoothingFar { get; set; } = true;

    public bool SmoothingNear { get; set; } = true;

    /// <summary>Seconds to reach a new pose while smoothing; the default is all but instant.</summary>
    public float MoveLerpTime { get; set; } = 0.001f;

    public float RotateLerpTime { get; set; } = 0.001f;

    public float ScaleLerpTime { get; set; } = 0.001f;

    public float NearGrabVelocityMultiplier { get; set; } = 1f;

    public float NearGrabAngularVelocityMultiplier { get; set; } = 1f;

    /// <summary>A far move that brings the object this close to the depth homing target snaps it there.</summary>
    public float SnapDistance { get; set; }

    /// <summary>Put on the host's colliders while it is held; the old materials come back on release.</summary>
    public PhysicsMaterial? PhysicsMaterialOverride { get; set; }

    /// <summary>Far moves follow the pointer alone, not the head's motion.</summary>
    public bool PointerPosIndependentOfHead { get; set; } = true;

    public ConstraintManager? ConstraintsManager { get; set; }

    /// <summary>
    /// Looked up once in Awake from the host of that moment; setting HostTransform later does not
    /// change it.
    /// </summary>
    public RigidBody? HostRigidBody { get; private set; }

    public UIEvent<ManipulationEventData> OnManipulationStarted { get; } = new();

    public UIEvent<ManipulationEventData> OnManipulationEnded { get; } = new();

    public UIEvent<ManipulationEventData> OnHoverEntered { get; } = new();

    public UIEvent<ManipulationEventData> OnHoverExited { get; } = new();

    public UIEvent<ManipulationEventData> OnTwoHandManipulationStarted { get; } = new();

    public UIEvent<ManipulationEventData> OnTwoHandManipulationEnded { get; } = new();

    public bool IsManipulating => _pointers.Count > 0;

    public bool IsNearManipulation => _pointers.Count > 0 && _pointers[0].IsNear;

    public bool IsTwoHandManipulation => _pointers.Count >= 2;

    /// <summary>The data the running manipulation started with, or null.</summary>
    public ManipulationEventData? ManipulationStartData { get; private set; }

    /// <summary>The rigid-body flags to restore on release.</summary>
    protected bool WasKinematic { get; set; }

    protected bool WasGravity { get; set; }

    /// <summary>The host's scale when two-hand manipulation began; scaling waits for the thresholds.</summary>
    protected Vector3 TwoHandStartScale { get; set; }

    protected bool TwoHandScalingStarted { get; set; }

    private readonly List<(Collider Collider, PhysicsMaterial? Material)> _savedMaterials = new();

    /// <summary>
    /// Falls back to this component's own transform when the host is unset or destroyed.
    /// </summary>
    protected Transform Host => HostTransform is { IsDestroyed: false } h ? h : Transform;

    protected override void Awake()
    {
        HostTransform ??= Transform;
        HostRigidBody = Host.SceneObject.GetComponent<RigidBody>();
        ConstraintsManager ??= GetComponent<ConstraintManager>() ?? SceneObject.AddComponent<ConstraintManager>();
    }

    /// <summary>
    /// Disabling in mid-hold must end the hold, or the host would keep the changed physics flags
    /// and materials.
    /// </summary>
    protected override void OnDisable() => ForceEndManipulation();

    // ---- pointer steps ----

    public virtual void OnPointerDown(ToolkitPointerEventData eventData)
    {
        if (eventData.Used || !IsActiveAndEnabled) return;
        var p = eventData.Pointer;
        bool near = p.IsNearPointer;
        if (!near && !AllowFarManipulation) return;
        if (near && !AllowNearManipulation) return;
        // A pointer that already holds the object must not be listed twice, since release removes
        // a single entry.
        if (Find(p) is not null) return;
        // Without two-handed manipulation the first pointer keeps the object and later ones are
        // turned away.
        if (_pointers.Count >= 1 && (ManipulationType & ManipulationHandFlags.TwoHanded) == 0) return;
        var grab = GrabPoint(p);
        _pointers.Add(new PointerData
        {
            Pointer = p, IsNear = near, GrabPointLocal = Host.InverseTransformPoint(grab),
            GrabDistance = Vector3.Distance(p.Position, grab),
        });
        // Marked used only after all the checks have passed, so a refused press stays open to
        // other handlers.
        eventData.Use();
        if (_pointers.Count == 1)
        {
            // Runs even if one-handed moves are off: the first hand then holds the object still,
            // with its physics flags changed, until a second hand joins.
            HandleManipulationStarted();
            if ((ManipulationType & ManipulationHandFlags.OneHanded) != 0) HandleOneHandMoveStarted();
        }
        else if (_pointers.Count == 2 && (ManipulationType & ManipulationHandFlags.TwoHanded) != 0)
        {
            HandleTwoHandManipulationStarted();
            OnTwoHandManipulationStarted.Invoke(Data(p));
        }
    }

    /// <summary>Where a far manipulation homes in depth; none by default.</summary>
    public virtual Transform? DepthHomingTarget() => null;

    public virtual void OnPointerDragged(ToolkitPointerEventData eventData)
    {
        // Drags from pointers that were refused at pointer down are not marked used here.
        if (eventData.Used || Find(eventData.Pointer) is null) return;
        eventData.Use();
        // Both pointers drag every frame; update once per frame, on the first pointer's drag.
        if (!ReferenceEquals(_pointers[0].Pointer, eventData.Pointer)) return;
        if (_pointers.Count == 1)
        {
            if ((ManipulationType & ManipulationHandFlags.OneHanded) != 0) HandleOneHandMoveUpdated();
        }
        else if ((ManipulationType & ManipulationHandFlags.TwoHanded) != 0) HandleTwoHandManipulationUpdated();
    }

    public virtual void OnPointerUp(ToolkitPointerEventData eventData)
    {
        // Unlike down and drag, a used event is still handled, because skipping it would leave the
        // released pointer in the list.
        if (Find(eventData.Pointer) is not { } data) return;
        if (!eventData.Used) eventData.Use();
        bool wasTwo = _pointers.Count == 2;
        _pointers.Remove(data);
        if (_pointers.Count == 0)
        {
            // Read from the controller at release, so the object can be thrown; a pointer without
            // a controller gives zero.
            var v = eventData.Pointer.Controller?.Velocity ?? Vector3.Zero;
            var w = eventData.Pointer.Controller?.AngularVelocity ?? Vector3.Zero;
            HandleManipulationEnded(_lastGrab, v, w, false);
        }
        else if (wasTwo)
        {
            OnTwoHandManipulationEnded.Invoke(Data(eventData.Pointer));
            // The remaining hand, now entry 0, starts again from the current pose. With its old
            // baseline the object would jump back by whatever both hands had done.
            if ((ManipulationType & ManipulationHandFlags.OneHanded) != 0) HandleOneHandMoveStarted();
        }
    }

    // ---- two hands ----

    protected virtual void HandleTwoHandManipulationStarted()
    {
        _twoStartA = GrabPoint(_pointers[0]);
        _twoStartB = GrabPoint(_pointers[1]);
        _twoStartPose = TransformValue.Of(Host);
        TwoHandStartScale = Host.LocalScale;
        TwoHandScalingStarted = false;
        // Constraints are started again with the pose that the two-hand proposals will be measured
        // from.
        ConstraintsManager?.Initialize(_twoStartPose);
    }

    protected virtual void HandleTwoHandManipulationUpdated()
    {
        // Example with all three transform flags on and no constraints: hands go from x = 0 and 1
        // to x = 0 and 2. The midpoint moves from 0.5 to 1 and the ratio is 2, so an object at
        // (0.5, 0, 1) goes to (0.5, 0, 2) by scaling and to (1, 0, 2) by the move.
        var a = GrabPoint(_pointers[0]);
        var b = GrabPoint(_pointers[1]);
        var m0 = (_twoStartA + _twoStartB) * 0.5f;
        var m = (a + b) * 0.5f;
        var v0 = _twoStartB - _twoStartA;
        var v = b - a;
        var value = _twoStartPose;
        bool near = IsNearManipulation;
        var pivot = m0;
        // Grab points closer than 1e-5 give no usable direction, so rotation is left out. Twisting
        // both hands about the line between them leaves v as it was and so does not turn the
        // object.
        if ((TwoHandedManipulationType & TransformFlags.Rotate) != 0 && v0.LengthSquared() > 1e-10f && v.LengthSquared() > 1e-10f)
        {
            var q = Mathx.FromToRotation(v0, v);
            value.Rotation = Quaternion.Normalize(q * _twoStartPose.Rotation);
            value.Position = pivot + Vector3.Transform(_twoStartPose.Position - pivot, q);
        }
        if ((TwoHandedManipulationType & TransformFlags.Scale) != 0 && v0.Length() > 1e-5f)
        {
            float ratio = v.Length() / v0.Length();
            var proposed = TwoHandStartScale * ratio;
            // Compares X alone. With both thresholds overridden to 0.1 and a start scale of 1,
            // scaling waits until the proposal passes 1.1 or 0.9, then takes the full proposal and
            // stays on for the rest of the two-hand hold. With the defaults of 0 any change starts
            // it.
            if (!TwoHandScalingStarted &&
                (proposed.X > TwoHandStartScale.X * (1f + TwoHandIncreaseScaleThreshhold) || proposed.X < TwoHandStartScale.X * (1f - TwoHandDecreaseScaleThreshhold)))
                TwoHandScalingStarted = true;
            value.Scale = TwoHandScalingStarted ? proposed : TwoHandStartScale;
            // Constrain the scale before the position uses it. If a proposal of 3 is cut to 2 from
            // a start of 1, the offset from the pivot must grow by 2 as well, or the object would
            // drift away from the hands.
            ConstraintsManager?.ApplyScaleConstraints(ref value, false, near);
            float applied = TwoHandStartScale.X > 1e-8f ? value.Scale.X / TwoHandStartScale.X : 1f;
            value.Position = pivot + (value.Position - pivot) * applied;
        }
        // Added last because rotation and scaling work about the starting midpoint.
        if ((TwoHandedManipulationType & TransformFlags.Move) != 0) value.Position += m - m0;
        // Rotation goes before translation, so translation constraints see the final rotation and
        // scale.
        ConstraintsManager?.ApplyRotationConstraints(ref value, false, near);
        ConstraintsManager?.ApplyTranslationConstraints(ref value, false, near);
        _lastGrab = m;
        ApplyTarget(value, near ? SmoothingNear : SmoothingFar);
    }

    /// <summary>Two-hand scaling starts above (1 + this) times the start scale.</summary>
    protected virtual float TwoHandIncreaseScaleThreshhold => 0f;

    /// <summary>Two-hand scaling starts below (1 - this) times the start scale.</summary>
    protected virtual float TwoHandDecreaseScaleThreshhold => 0f;

    // ---- one hand ----

    protected virtual void HandleOneHandMoveStarted()
    {
        // Reached at the first grab and again when one of two hands lets go, so entry 0 may be
        // either hand. Pointer, grab point and host pose must be recorded together, since the
        // update works on their differences.
        var p = _pointers[0].Pointer;
        _oneStartPointer = p.Position;
        _oneStartRotation = p.Rotation;
        _oneStartGrab = GrabPoint(_pointers[0]);
        _startPose = TransformValue.Of(Host);
        ConstraintsManager?.Initialize(_startPose);
    }

    protected virtual void HandleOneHandMoveUpdated()
    {
        var data = _pointers[0];
        var p = data.Pointer;
        var value = _startPose;
        // The pointer's turn in world space since the baseline; it goes on the left of the start
        // rotation so that it turns the object about world axes.
        var turn = Quaternion.Normalize(p.Rotation * Quaternion.Inverse(_oneStartRotation));
        Vector3 grab;
        if (data.IsNear)
        {
            grab = p.Position + (_oneStartGrab - _oneStartPointer);
            switch (OneHandRotationModeNear)
            {
                case RotateInOneHandType.RotateAboutGrabPoint:
                    value.Rotation = Quaternion.Normalize(turn * _startPose.Rotation);
                    // The object swings around the hand: an offset of (1, 0, 0) becomes (0, 0, -1)
                    // when the hand turns 90 degrees about Y.
                    value.Position = p.Position + Vector3.Transform(_startPose.Position - _oneStartPointer, turn);
                    break;
                case RotateInOneHandType.RotateAboutObjectCenter:
                    value.Rotation = Quaternion.Normalize(turn * _startPose.Rotation);
                    // Only the hand's movement shifts the object, so turning the wrist spins it in
                    // place.
                    value.Position = _startPose.Position + (p.Position - _oneStartPointer);
                    break;
                default:
                    value.Position = _startPose.Position + (p.Position - _oneStartPointer);
                    break;
            }
        }
        else
        {
            // Far: the grab point rides the ray at its grab distance.
            var dir = Vector3.Transform(Vector3.UnitZ, p.Rotation);
            // With the pointer at the origin and a distance of 2, the grab point is (0, 0, 2). A
            // 90-degree turn about Y takes it to (2, 0, 0), and the object moves by the
            // difference, (2, 0, -2).
            grab = p.Position + dir * data.GrabDistance;
            value.Position = _startPose.Position + (grab - _oneStartGrab);
            if (OneHandRotationModeFar != RotateInOneHandType.MaintainOriginalRotation) value.Rotation = Quaternion.Normalize(turn * _startPose.Rotation);
            if (OneHandRotationModeFar == RotateInOneHandType.RotateAboutGrabPoint)
                value.Position = grab + Vector3.Transform(_startPose.Position - _oneStartGrab, turn);
            // A SnapDistance of 0 turns snapping off. The snap comes before the constraints, so
            // they can still move the object off the target.
            if (SnapDistance > 0f && DepthHomingTarget() is { IsDestroyed: false } home && Vector3.Distance(value.Position, home.Position) <= SnapDistance)
                value.Position = home.Position;
        }
        ConstraintsManager?.ApplyRotationConstraints(ref value, true, data.IsNear);
        ConstraintsManager?.ApplyTranslationConstraints(ref value, true, data.IsNear);
        _lastGrab = grab;
        ApplyTarget(value, data.IsNear ? SmoothingNear : SmoothingFar);
    }

    // ---- start and end ----

    protected virtual void HandleManipulationStarted()
    {
        // The pointer must already be in the list. Flags and materials are saved before they are
        // changed, and the event comes last, so listeners find the host ready for moving.
        var first = _pointers[0];
        if (HostRigidBody is { } rb)
        {
            WasKinematic = rb.IsKinematic;
            WasGravity = rb.UseGravity;
            // Kinematic keeps physics from working against the poses set here; a near hold driven
            // by forces needs the body dynamic instead.
            if (!(first.IsNear && UseForcesForNearManipulation)) rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        if (PhysicsMaterialOverride is { } material)
        {
            _savedMaterials.Clear();
            foreach (var c in Host.SceneObject.GetComponentsInChildren<Collider>())
            {
                _savedMaterials.Add((c, c.Material));
                c.Material = material;
            }
        }
        _lastGrab = GrabPoint(first);
        ManipulationStartData = Data(first.Pointer);
        OnManipulationStarted.Invoke(ManipulationStartData);
    }

    protected virtual void HandleManipulationEnded(Vector3 pointerGrabPoint, Vector3 pointerVelocity, Vector3 pointerAngularVelocity, bool wasForced)
    {
        // Taken from the start data before that is cleared below, because the pointer list is
        // already empty.
        bool near = ManipulationStartData?.IsNearInteraction ?? false;
        if (HostRigidBody is { IsDestroyed: false } rb)
        {
            // The flags come back first, since they decide whether a throw is possible: a body
            // that was kinematic before the grab gets no velocity.
            rb.IsKinematic = WasKinematic;
            rb.UseGravity = WasGravity;
            if (!rb.IsKinematic)
            {
                float vm = near ? NearGrabVelocityMultiplier : 1f, wm = near ? NearGrabAngularVelocityMultiplier : 1f;
                if ((ReleaseBehavior & ReleaseBehaviorType.KeepVelocity) != 0) rb.Velocity = pointerVelocity * vm;
                if ((ReleaseBehavior & ReleaseBehaviorType.KeepAngularVelocity) != 0) rb.AngularVelocity = pointerAngularVelocity * wm;
            }
        }
        // Colliders destroyed during the hold are skipped.
        foreach (var (c, m) in _savedMaterials)
            if (c) c.Material = m;
        _savedMaterials.Clear();
        ManipulationStartData = null;
        // Invoked after everything is restored, so a listener sees the object released and may
        // change its physics without being overwritten.
        OnManipulationEnded.Invoke(new ManipulationEventData
        {
            ManipulationSource = SceneObject, IsNearInteraction = near, PointerCentroid = pointerGrabPoint,
            PointerVelocity = pointerVelocity, PointerAngularVelocity = pointerAngularVelocity, WasForced = wasForced,
        });
    }

    /// <summary>
    /// An empty hook for subclasses; a click changes nothing here and is not marked used.
    /// </summary>
    public virtual void OnPointerClicked(ToolkitPointerEventData eventData) { }

    /// <summary>Ends a running manipulation now; the ended event carries the forced flag.</summary>
    public void ForceEndManipulation()
    {
        if (_pointers.Count == 0) return;
        bool wasTwo = _pointers.Count >= 2;
        // Kept before the list is cleared, because the two-hand event needs a pointer. Clearing
        // comes before the events, so a listener that calls this method again returns at once.
        var last = _pointers[^1].Pointer;
        _pointers.Clear();
        if (wasTwo) OnTwoHandManipulationEnded.Invoke(Data(last));
        // Zero velocities mean a dynamic body with the default release behavior stops instead of
        // being thrown.
        HandleManipulationEnded(_lastGrab, Vector3.Zero, Vector3.Zero, true);
    }

    // ---- hover ----

    // Hover is per pointer: a second hand on an object already hovered enters too, and each leaves on its own.
    void IToolkitFocusChangedHandler.OnBeforeFocusChange(FocusEventData eventData) { }

    void IToolkitFocusChangedHandler.OnFocusChanged(FocusEventData eventData)
    {
        // Focus on a child counts as focus on this object, so moving between two of its children
        // raises neither event.
        bool wasOn = IsOnThis(eventData.OldFocusedObject), isOn = IsOnThis(eventData.NewFocusedObject);
        if (wasOn && !isOn) OnHoverExited.Invoke(Data(eventData.Pointer));
        else if (isOn && !wasOn) OnHoverEntered.Invoke(Data(eventData.Pointer));
    }

    private bool IsOnThis(SceneObject? focused)
    {
        // Climbs from the focused object through its parents; null gives false at once.
        for (var o = focused; o is { IsDestroyed: false }; o = o.Transform.Parent?.SceneObject)
            if (ReferenceEquals(o, SceneObject)) return true;
        return false;
    }

    // ---- helpers ----

    private PointerData? Find(Pointer p)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (ReferenceEquals(_pointers[i].Pointer, p)) return _pointers[i];
        return null;
    }

    /// <summary>
    /// Used before a hold has a stored distance, and for event data. A far pointer gives its
    /// current hit point, or its own position when it hits nothing.
    /// </summary>
    private static Vector3 GrabPoint(Pointer p) =>
        p.IsNearPointer ? p.Position : p.Result.CurrentPointerTarget is not null ? p.Result.Details.Point : p.Position;

    /// <summary>
    /// For a running hold: uses the stored distance instead of the current hit, so the grab point
    /// does not jump when the ray slips off the object.
    /// </summary>
    private Vector3 GrabPoint(PointerData d)
    {
        var p = d.Pointer;
        if (d.IsNear) return p.Position;
        return p.Position + Vector3.Transform(Vector3.UnitZ, p.Rotation) * d.GrabDistance;
    }

    private ManipulationEventData Data(Pointer p) => new()
    {
        ManipulationSource = SceneObject, Pointer = p, IsNearInteraction = p.IsNearPointer, PointerCentroid = GrabPoint(p),
        PointerVelocity = p.Controller?.Velocity ?? Vector3.Zero, PointerAngularVelocity = p.Controller?.AngularVelocity ?? Vector3.Zero,
    };

    private void ApplyTarget(TransformValue value, bool smooth)
    {
        var host = Host;
        float dt = Time.DeltaTime;
        // The share of the remaining way covered in this frame: 0.02 s against a lerp time of 0.1
        // gives 0.2. The default 0.001 gives 1 in any frame of a millisecond or more, and a time
        // of 0 avoids the division and jumps straight there.
        float tp = smooth && MoveLerpTime > 0f ? Math.Clamp(dt / MoveLerpTime, 0f, 1f) : 1f;
        float tr = smooth && RotateLerpTime > 0f ? Math.Clamp(dt / RotateLerpTime, 0f, 1f) : 1f;
        float ts = smooth && ScaleLerpTime > 0f ? Math.Clamp(dt / ScaleLerpTime, 0f, 1f) : 1f;
        var pos = Vector3.Lerp(host.Position, value.Position, tp);
        var rot = Quaternion.Slerp(host.Rotation, value.Rotation, tr);
        if (HostRigidBody is { IsKinematic: false } rb && IsNearManipulation && UseForcesForNearManipulation && dt > 0f)
        {
            // The speed that covers this frame's step in one frame: 0.02 units in 0.01 s gives 2
            // units per second. A dt of 0 is excluded above, as it would divide by zero.
            rb.Velocity = (pos - host.Position) / dt;
            rb.MoveRotation(rot);
        }
        else host.SetPositionAndRotation(pos, rot);
        // Scale is set directly on both paths, since velocity and MoveRotation do not carry it.
        host.LocalScale = Vector3.Lerp(host.LocalScale, value.Scale, ts);
    }
}
