using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Gizmo;

// Pointer drags on the frame and the corners, turning in 2° steps up to the first collision, the 45° heading
// snap, dragging the viewer itself and two-pointer scaling.
public partial class ObjectManipulatorGizmoController
{
    private const float RotationStep = 2f;
    private const float HeadingSnapStep = 45f;
    private const float HeadingSnapZone = 5f;

    private bool IsIos => ObjectManipulatorGizmo.Platform == PlatformState.Type.iOS;

    public void OnPointerDown(ToolkitPointerEventData eventData)
    {
        if (_state == State.MovingIntoPlace || !HasViewer) return;
        _state = State.Idle;
        var hit = eventData.Pointer.Result.Details.Object;
        if (hit is not null && _movementCollidersParent is not null && ReferenceEquals(hit, _movementCollidersParent)) _state = State.MovingGizmo;
        if (hit?.Transform.Parent is { } parent && _rotationCollidersParent is not null && ReferenceEquals(parent.SceneObject, _rotationCollidersParent)) _state = State.Rotating;
        if (_state == State.Idle) return;
        if (_isInteractingWithGizmoLockKey is { } key) _objectInteractionState?.IsInteractingWithGizmo.LockForKey(key);
        SetInitialDragData(eventData.Pointer);
        ToggleIOSFloorCollider(true);
        if (_state == State.MovingGizmo) _initialTouchPosition = GetTouchSurfacePosition(_currentGrabPoint).Position;
        else
        {
            _initialTouchPosition = GetPositionOnGizmoPlane(_currentGrabPoint);
            _currentRotationColliderObject = hit;
            if (!InPhysicalSpace) ShowScaleRotateIndicator();
        }
        _objectManipulatorOverride?.OnPointerDown(eventData);
        // The manipulator holds far grabs kinematic; the frame drag moves the viewer through its body, so obstacles stop it.
        if (_state == State.MovingGizmo && _rigidbody is { IsDestroyed: false } body) body.IsKinematic = false;
        ToggleIOSFloorCollider(false);
        _initialTouchOffsetFromGizmo = _initialTouchPosition - ViewerRoot!.Transform.Position;
    }

    private void SetInitialDragData(Pointer pointer)
    {
        var t = ViewerRoot!.Transform;
        _initialPosition = t.Position;
        _initialRotation = t.Rotation;
        _initialGizmoOffsetToObject = t.Position - Transform.Position;
        var point = pointer.Result.Details.Point;
        _initialGrabPointInPointer = Vector3.Transform(point - pointer.Position, Quaternion.Inverse(pointer.Rotation));
        _currentGrabPoint = Vector3.Transform(_initialGrabPointInPointer, pointer.Rotation) + pointer.Position;
        _currentRotation = 0f;
        CollisionDetected = false;
        _currentRotationDelta = Quaternion.Identity;
        StoreCurrentRotation();
    }

    private void StoreCurrentRotation() => _rotationWhenInteractionStarted ??= ViewerRoot!.Transform.Rotation;

    public void OnPointerDragged(ToolkitPointerEventData eventData)
    {
        if (_state == State.Idle || !HasViewer) return;
        var pointer = eventData.Pointer;
        _currentGrabPoint = Vector3.Transform(_initialGrabPointInPointer, pointer.Rotation) + pointer.Position;
        ToggleIOSFloorCollider(true);
        if (_state == State.MovingGizmo) UpdateHorizontalMovement();
        else if (_state == State.Rotating) UpdateRotation();
        ToggleIOSFloorCollider(false);
    }

    public void OnPointerUp(ToolkitPointerEventData eventData)
    {
        _objectManipulatorOverride?.OnPointerUp(eventData);
        if (_state is State.MovingIntoPlace or State.Idle || !HasViewer) return;
        if (_state == State.MovingGizmo)
        {
            var bottom = GetViewerRootBottomCenter();
            var offset = bottom - Transform.Position;
            float distance = new Vector2(offset.X, offset.Z).Length();
            Reset();
            MoveGizmoIntoPlace(distance > 0.5f, true);
            return;
        }
        Reset();
    }

    // ---- moving over the ground ----

    public void UpdateHorizontalMovement()
    {
        var (touch, valid) = GetTouchSurfacePosition(_currentGrabPoint);
        CollisionDetected = false;
        if (_rigidbody is not { IsDestroyed: false } body) return;
        body.AngularVelocity = Vector3.Zero;
        var flatOffset = _initialTouchOffsetFromGizmo with { Y = 0f };
        bool hasTarget = _targetGizmoPosition is not null;
        Vector3 g;
        if (valid) g = touch - flatOffset;
        else if (!InPhysicalSpace && hasTarget) g = Vector3.Zero;
        else if (hasTarget) g = GetPositionOnGizmoPlane(_currentGrabPoint) - flatOffset;
        else
        {
            body.Velocity = Vector3.Zero;
            return;
        }
        // A steep surface in a virtual space keeps the viewer heading for its last target.
        if (valid || InPhysicalSpace)
        {
            _targetGizmoPosition = g;
            _targetObjectPosition = g + Vector3.UnitY * _initialGizmoOffsetToObject.Y;
        }
        var value = new TransformValue(_targetObjectPosition, Quaternion.Identity, Vector3.One);
        if (_objectManipulatorOverride is { AllowInteractions: true, ConstraintsManager: { } manager }) manager.ApplyTranslationConstraints(ref value, true, false);
        float smoothing = _objectManipulatorOverride?.MoveLerpTime ?? 0f;
        if (TryGetDriveVelocity(Time.DeltaTime, smoothing, value.Position - ViewerRoot!.Transform.Position, out var velocity)) body.Velocity = velocity;
        UpdateCollisionState();
    }

    /// <summary>The body's velocity that closes the smoothed share of the offset this frame; none for a frame without time, where the share is 0/0.</summary>
    public static bool TryGetDriveVelocity(float dt, float smoothing, Vector3 offset, out Vector3 velocity)
    {
        velocity = Vector3.Zero;
        if (!(dt > 0f)) return false;
        velocity = (1f - MathF.Pow(smoothing, dt)) / dt * offset;
        return float.IsFinite(velocity.X) && float.IsFinite(velocity.Y) && float.IsFinite(velocity.Z);
    }

    // ---- turning about the vertical ----

    public void UpdateRotation()
    {
        var t = ViewerRoot!.Transform;
        var p = GetPositionOnGizmoPlane(_currentGrabPoint);
        var a = Mathx.SafeNormalize((_initialTouchPosition - Transform.Position) with { Y = 0f });
        var b = Mathx.SafeNormalize((p - Transform.Position) with { Y = 0f });
        _currentRotationDelta = Mathx.FromToRotation(a, b);
        var b0 = BottomCenterAt(_initialPosition, _initialRotation);
        float w = Mathx.WrapDegrees(Mathx.ToEuler(_currentRotationDelta).Y);
        if (w > 180f) w -= 360f;
        // Each 2° step is tested at its pose as computed; the viewer itself moves once, to the last free step.
        float lastGood = _currentRotation;
        bool done = false;
        while (!done)
        {
            done = UpdateRotationValue(_currentRotation, out float next, w, RotationStep);
            _currentRotation = next;
            TurnedPose(_currentRotation, out var position, out var rotation);
            if (IsCollidingAtPose(BoxCenterAt(position, rotation), rotation))
            {
                _currentRotation = lastGood;
                break;
            }
            lastGood = _currentRotation;
        }
        ApplyTurn(_currentRotation);
        SnapRotation();
        var value = new TransformValue(t.Position, t.Rotation, t.LocalScale);
        if (_objectManipulatorOverride is { AllowInteractions: true, ConstraintsManager: { } manager })
        {
            manager.ApplyRotationConstraints(ref value, true, false);
            t.Rotation = value.Rotation;
            _boundsControlOverride?.UpdateBounds();
        }
        // A constraint that sets the rotation about the viewer's own pivot moves its bottom: bring it back over where it stood.
        var drift = (BottomCenterAt(t.Position, t.Rotation) - b0) with { Y = 0f };
        t.Position -= drift;
        if (_rigidbody is { IsDestroyed: false, IsKinematic: false } body) body.Velocity = Vector3.Zero;
    }

    /// <summary>One step from current towards target; true, with output the target, when the step reaches or passes it.</summary>
    public static bool UpdateRotationValue(float current, out float output, float target, float step)
    {
        float remaining = target - current;
        if (MathF.Abs(remaining) <= step)
        {
            output = target;
            return true;
        }
        output = current + MathF.Sign(remaining) * step;
        return false;
    }

    private void ApplyTurn(float degrees)
    {
        TurnedPose(degrees, out var position, out var rotation);
        ViewerRoot!.Transform.SetPositionAndRotation(position, rotation);
        _boundsControlOverride?.UpdateBounds();
    }

    // The start pose turned about the vertical through the gizmo.
    private void TurnedPose(float degrees, out Vector3 position, out Quaternion rotation)
    {
        var q = Mathx.AngleAxis(degrees, Vector3.UnitY);
        var pivot = Transform.Position;
        position = pivot + Vector3.Transform(_initialPosition - pivot, q);
        rotation = Quaternion.Normalize(q * _initialRotation);
    }

    private void TurnAboutGizmo(float degrees)
    {
        var t = ViewerRoot!.Transform;
        var q = Mathx.AngleAxis(degrees, Vector3.UnitY);
        var pivot = Transform.Position;
        t.SetPositionAndRotation(pivot + Vector3.Transform(t.Position - pivot, q), Quaternion.Normalize(q * t.Rotation));
        _boundsControlOverride?.UpdateBounds();
    }

    /// <summary>Headings within 5° of a multiple of 45° stick to it; not in a physical space.</summary>
    public void SnapRotation()
    {
        if (InPhysicalSpace) return;
        float w = GetWorldRotation();
        for (float a = -HeadingSnapStep; a <= 360f; a += HeadingSnapStep)
        {
            if (a - HeadingSnapZone > w || w > a + HeadingSnapZone) continue;
            TurnAboutGizmo(a - w);
            return;
        }
    }

    /// <summary>Where there are no box handles the viewer may only change its heading while it is handled.</summary>
    public void ForceYAxisRotation()
    {
        if (ObjectManipulatorGizmo.IsBoundingBoxHandlesEnabled || _rotationWhenInteractionStarted is not { } start || !HasViewer) return;
        var t = ViewerRoot!.Transform;
        var s = Positive(Mathx.ToEuler(start));
        var c = Positive(Mathx.ToEuler(t.Rotation));
        t.Rotation = Mathx.FromEuler(s.X, c.Y, s.Z);
    }

    private static Vector3 Positive(Vector3 e) => new(Mathx.WrapDegrees(e.X), Mathx.WrapDegrees(e.Y), Mathx.WrapDegrees(e.Z));

    // ---- dragging the viewer itself ----

    private void OnModelMoveStarted(ManipulationEventData data)
    {
        if (_state != State.Idle || !HasViewer || data.Pointer is not { } pointer) return;
        _state = State.MovingModel;
        SetInitialDragData(pointer);
        if (_stickToCameraPlaneConstraint is not { IsDestroyed: false } stick) return;
        stick.Enabled = _platformState?.IsVR.Value != true;
        stick.Initialize(_initialPosition);
        if (_objectManipulatorOverride?.ConstraintsManager is { } manager && !manager.SelectedConstraints.Contains(stick)) manager.SelectedConstraints.Add(stick);
    }

    private void OnModelMoveEnded(ManipulationEventData data)
    {
        if (_state is State.MovingGizmo or State.Rotating) return;
        if (_state == State.MovingModel && HasViewer)
        {
            var kept = ViewerRoot!.Transform.Position;
            CoroutineRunner.StartCoroutine(KeepPositionAtEndOfFrame(kept), this);
        }
        Reset();
    }

    // The release may still nudge the viewer this frame; it stays where the drag left it, unless it is gone by then.
    private IEnumerator KeepPositionAtEndOfFrame(Vector3 position)
    {
        yield return new WaitForEndOfFrame();
        if (IsDestroyed || ViewerRoot is not { IsDestroyed: false } viewer) yield break;
        viewer.Transform.Position = position;
    }

    // ---- scaling with two pointers ----

    private void OnScaleStarted()
    {
        if (!HasViewer) return;
        _state = State.Scaling;
        StoreCurrentRotation();
        ShowScaleRotateIndicator();
    }

    private void OnScaleEnded()
    {
        if (_state is State.MovingGizmo or State.Rotating) return;
        Reset();
    }

    // ---- the AR floor ----

    /// <summary>On iPhone and iPad in AR the floor collider is off while the gizmo casts its rays and on between them.</summary>
    public void ToggleIOSFloorCollider(bool collidersEnabled)
    {
        if (_arFloorColliderObject is not { } floor) return;
        if (_platformState is { } platform && platform.IsIOS.Value && platform.PlatformSubState.Value == PlatformState.SubState.AR)
        {
            Talven.Content.Spaces.ContentSpaceManager.ExistingInstance?.SetEnvironmentActiveState(true);
            floor.SetActive(!collidersEnabled);
            return;
        }
        floor.SetActive(false);
    }
}
