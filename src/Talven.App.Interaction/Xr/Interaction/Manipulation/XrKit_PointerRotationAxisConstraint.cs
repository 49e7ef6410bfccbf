using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Gizmo;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>
/// Turns a manipulated object only about one of its local axes, following the pointer, clamped to the task's
/// degrees; reports progress and completion every frame.
/// </summary>
public class XrKit_PointerRotationAxisConstraint : TransformConstraint
{
    private Pointer? _pointer;
    private Quaternion _previousPointerRotation = Quaternion.Identity;
    private Quaternion _startRotation = Quaternion.Identity;
    private float _currentAngle;
    private float _fullAngle;
    private float _deadZone;
    private bool _drag;
    private bool _isInteracting;
    private Action<float, bool>? _progressUpdated;
    private Vector3 _previousDirection;
    private Vector3 _localRotationAxis = Vector3.UnitZ;
    private Quaternion _previousRotation = Quaternion.Identity;
    private float _totalDistance;

    public override TransformFlags ConstraintType => TransformFlags.Rotate;

    /// <summary>The turn achieved so far, within the task's range.</summary>
    public float CurrentAngle => _currentAngle;

    public bool IsInteracting => _isInteracting;

    /// <summary>A turn about the object's own axis; a drag follows the pointer's direction, else its roll.</summary>
    public void SetupConstraints(Quaternion startRotation, float degreesToRotate, float deadZone, Vector3 localAxis,
        bool drag, Action<float, bool>? progressUpdated)
    {
        _startRotation = startRotation;
        _totalDistance = degreesToRotate;
        _deadZone = deadZone;
        _drag = drag;
        _progressUpdated = progressUpdated;
        _localRotationAxis = localAxis;
        _previousRotation = Transform.LocalRotation;
    }

    public void SetActivePointer(Pointer pointer)
    {
        _pointer = pointer;
        _isInteracting = true;
        _fullAngle = _currentAngle;
        if (_drag) _previousDirection = DirectionOnAxisPlane(pointer);
        else _previousPointerRotation = pointer.Rotation;
    }

    public void InteractionStopped() => _isInteracting = false;

    public override void ApplyConstraint(ref TransformValue transform)
    {
        Quaternion relative;
        if (IsHeadset && _pointer != null)
        {
            var pointer = _pointer!;
            Quaternion delta;
            if (_drag)
            {
                var direction = DirectionOnAxisPlane(pointer);
                delta = Mathx.FromToRotation(_previousDirection, direction);
                _previousDirection = direction;
            }
            else delta = pointer.Rotation * Quaternion.Inverse(_previousPointerRotation);
            var worldAxis = Transform.TransformDirection(_localRotationAxis);
            _fullAngle += SignedAngleAbout(delta, worldAxis);
            _currentAngle = ClampToTask(_fullAngle);
            relative = Mathx.FromEuler(Vector3.Normalize(_localRotationAxis) * _currentAngle);
            _previousPointerRotation = pointer.Rotation;
        }
        else if (IsHeadset) relative = Mathx.FromEuler(Vector3.Normalize(_localRotationAxis) * _currentAngle);
        else relative = transform.Rotation * Quaternion.Inverse(_startRotation);
        Transform.LocalRotation = _startRotation * relative;
        transform.Rotation = Transform.Rotation;
    }

    protected override void LateUpdate()
    {
        var local = Transform.LocalRotation;
        if (!_isInteracting)
        {
            var delta = Quaternion.Inverse(_previousRotation) * local;
            _currentAngle = ClampToTask(_currentAngle + SignedAngleAbout(delta, _localRotationAxis));
        }
        _previousRotation = local;
        if (_progressUpdated is null) return;
        var (progress, complete) = Progress(_currentAngle, _totalDistance, _deadZone);
        _progressUpdated(progress, complete);
    }

    /// <summary>Progress and completion of a turn; a task of no degrees is complete from the start.</summary>
    public static (float Progress, bool Complete) Progress(float currentAngle, float totalDistance, float deadZone)
    {
        float a = MathF.Abs(currentAngle), b = MathF.Abs(totalDistance);
        if (b == 0f) return (1f, true);
        float threshold = b - deadZone < 0f ? b * 0.95f : b - deadZone;
        return (MathF.Min(a / b, 1f), a >= threshold);
    }

    /// <summary>
    /// The signed angle in degrees by which a rotation turns about an axis. A fixed reference perpendicular to the
    /// axis keeps the result the same from run to run.
    /// </summary>
    public static float SignedAngleAbout(Quaternion delta, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return 0f;
        var n = Vector3.Normalize(axis);
        var reference = Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        reference = Vector3.Normalize(reference);
        var turned = Mathx.ProjectOnPlane(Vector3.Transform(reference, delta), n);
        if (turned.LengthSquared() < 1e-12f) return 0f;
        // atan2 keeps small and exact turns exact where an arc cosine would lose digits.
        return MathF.Atan2(Vector3.Dot(Vector3.Cross(reference, turned), n), Vector3.Dot(reference, turned)) * 180f / MathF.PI;
    }

    private float ClampToTask(float angle) => Math.Clamp(angle, MathF.Min(0f, _totalDistance), MathF.Max(0f, _totalDistance));

    private Vector3 DirectionOnAxisPlane(Pointer pointer)
    {
        var worldAxis = Transform.TransformDirection(_localRotationAxis);
        return Mathx.ProjectOnPlane(pointer.Position, worldAxis) - Mathx.ProjectOnPlane(Transform.Position, worldAxis);
    }

    private static bool IsHeadset => ObjectManipulatorGizmo.Platform == PlatformState.Type.VR;
}
