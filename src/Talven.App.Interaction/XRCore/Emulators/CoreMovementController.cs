using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore.Emulators;

/// <summary>
/// The movement model of the rig without a headset: a foot transform that is the rig's base and a head under it
/// that carries the camera, a walk or fly mode, a speed table, kinds of floor, saved poses and the body's wall
/// collision.
/// </summary>
public class CoreMovementController : Component
{
    /// <summary>Floor searches that place the foot start this far above (or below) the point.</summary>
    public const float SET_POSITION_Y_RAYCAST_ORIGIN_OFFSET = 1.0f;

    private const float Epsilon = 0.00001f;

    /// <summary>The world poses of foot, head and main camera.</summary>
    public sealed record Pose(Vector3 FootPosition, Quaternion FootRotation, Vector3 HeadPosition, Quaternion HeadRotation,
        Vector3 CameraPosition, Quaternion CameraRotation);

    /// <summary>How one kind of floor is probed.</summary>
    public sealed class FloorRaycastSettings
    {
        public LayerMask layerMask = LayerMask.Nothing;
        public float raycastOriginYOffset;
        public float raycastDistance;
        public float invalidSphereCastRadius = 1f;
    }

    [SerializeField] internal float _collisionRadius = 0.3f;
    [SerializeField] internal LayerMask _collisionLayerMask = LayerMask.Nothing;
    [SerializeField] internal float _collisionHeightAboveFloor = 1.5f;
    [SerializeField] internal float[] _speeds = { 0f, 2f, 3.5f, 5f };
    [SerializeField] internal float _rotationSpeed = 90f;
    [SerializeField] internal float _minHeadHeight = 1.5f;
    [SerializeField] internal float _maxHeadHeight = 1.9f;
    [SerializeField] internal FloorRaycastSettings[] _floorRaycastSettings = Array.Empty<FloorRaycastSettings>();

    public event Action<bool>? OnFlyModeChanged;
    public event Action<int>? OnSpeedChanged;

    private Transform? _headTransform;
    private Transform? _footTransform;
    private bool _flying;
    private int _speedIndex = 2;
    private bool _customSpeedsAllowed;
    private float _customSpeed;
    protected FloorRaycastSettings _currentFloorRaycastSettings = new();
    protected float _currentHeadHeight = 1.7f;

    public bool IsEnabled { get; private set; } = true;

    public Transform HeadTransform => _headTransform ??= Transform;

    public Transform FootTransform => _footTransform ??= HeadTransform.Parent ?? HeadTransform;

    public float CurrentHeadHeight => _currentHeadHeight;

    public bool FlyMode
    {
        get => _flying;
        set
        {
            _flying = value;
            OnFlyModeChanged?.Invoke(value);
        }
    }

    public int SpeedIndex
    {
        get => _speedIndex;
        set
        {
            _speedIndex = value;
            OnSpeedChanged?.Invoke(value);
        }
    }

    /// <summary>The custom speed once one was set; else the table's entry, or 0 for an index outside it.</summary>
    public float Speed => _customSpeedsAllowed ? _customSpeed
        : _speedIndex >= 0 && _speedIndex < _speeds.Length ? _speeds[_speedIndex] : 0f;

    public void SetCustomSpeed(float speed)
    {
        _customSpeedsAllowed = true;
        _customSpeed = speed;
    }

    public virtual void Enable() => IsEnabled = true;

    public virtual void Disable() => IsEnabled = false;

    protected override void Awake() => _currentHeadHeight = (_minHeadHeight + _maxHeadHeight) * 0.5f;

    public Pose GetCurrentPose()
    {
        var camera = Camera.Main;
        return new Pose(FootTransform.Position, FootTransform.Rotation, HeadTransform.Position, HeadTransform.Rotation,
            camera is null ? Vector3.Zero : camera.Transform.Position,
            camera is null ? Quaternion.Identity : camera.Transform.Rotation);
    }

    public void RestorePose(Pose? pose)
    {
        if (pose is null) return;
        FootTransform.SetPositionAndRotation(pose.FootPosition, pose.FootRotation);
        HeadTransform.SetPositionAndRotation(pose.HeadPosition, pose.HeadRotation);
        if (Camera.Main is not { } camera) return;
        camera.Transform.SetPositionAndRotation(pose.CameraPosition, pose.CameraRotation);
        camera.Orthographic = false;
    }

    public void SetRotation(Quaternion rotation) => HeadTransform.Rotation = rotation;

    public void SetLookDirection(Vector3 direction)
    {
        if (direction.LengthSquared() <= Epsilon * Epsilon) return;
        HeadTransform.Rotation = Mathx.LookRotation(direction, Vector3.UnitY);
    }

    public virtual void SetFootPosition(Vector3 position)
    {
        FootTransform.Position = position;
        if (!FlyMode) MoveToFloor();
    }

    protected LayerMask MergedFloorMask()
    {
        int mask = 0;
        foreach (var s in _floorRaycastSettings) mask |= s.layerMask.Value;
        return new LayerMask(mask);
    }

    /// <summary>The first entry whose mask holds the layer; the current entry when none does.</summary>
    protected FloorRaycastSettings SettingsForLayer(int layer)
    {
        foreach (var s in _floorRaycastSettings)
            if (s.layerMask.Contains(layer)) return s;
        return _currentFloorRaycastSettings;
    }

    /// <summary>A ray down from above the point, else up from below it.</summary>
    protected static bool ProbeVertically(Vector3 point, LayerMask mask, out RaycastHit hit) =>
        Physics.Raycast(point + Vector3.UnitY * SET_POSITION_Y_RAYCAST_ORIGIN_OFFSET, -Vector3.UnitY, out hit, float.PositiveInfinity, mask)
        || Physics.Raycast(point - Vector3.UnitY * SET_POSITION_Y_RAYCAST_ORIGIN_OFFSET, Vector3.UnitY, out hit, float.PositiveInfinity, mask);

    protected void MoveToFloor()
    {
        if (!ProbeVertically(FootTransform.Position, MergedFloorMask(), out var hit)) return;
        _currentFloorRaycastSettings = SettingsForLayer(hit.Collider!.SceneObject.Layer);
        FootTransform.Position = hit.Point;
    }

    /// <summary>The step with the body's wall collision: along the wall when one is hit, none at a corner.</summary>
    public Vector3 GetCollisionCorrectedPosition(Vector3 newPosition, Vector3 oldPosition)
    {
        var d = newPosition - oldPosition;
        float dist = d.Length();
        var dir = dist > Epsilon ? d / dist : Vector3.Zero;
        var bodyOrigin = oldPosition + Vector3.UnitY * HeadTransform.LocalPosition.Y;
        if (!Physics.SphereCast(bodyOrigin, _collisionRadius, dir, out var hit, dist + 0.01f, _collisionLayerMask, QueryTriggerInteraction.Ignore))
            return newPosition;
        var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
        float nLength = n.Length();
        n = nLength > Epsilon ? n / nLength : Vector3.Zero;
        var slide = d - n * Vector3.Dot(d, n);
        float slideLength = slide.Length();
        var slideDir = slideLength > Epsilon ? slide / slideLength : Vector3.Zero;
        var slideOrigin = oldPosition + Vector3.UnitY * _collisionHeightAboveFloor;
        return Physics.SphereCast(slideOrigin, _collisionRadius, slideDir, out _, slideLength + 0.01f, _collisionLayerMask, QueryTriggerInteraction.Ignore)
            ? oldPosition
            : oldPosition + slide;
    }
}
