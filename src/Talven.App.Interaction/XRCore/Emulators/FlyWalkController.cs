using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.XRCore.Emulators;

/// <summary>
/// One frame of walking or flying: the foot follows the floor, the head keeps its height above it, walls are slid
/// along, and a walking user never leaves walkable ground in a virtual space.
/// </summary>
public class FlyWalkController : CoreMovementController
{
    private const float Epsilon = 0.00001f;
    private static readonly int[] NearestSurfaceHeights = { 1, 3, 5 };
    private static readonly int[] NearestSurfaceRadii = { 1, 3, 5, 7, 9, 11 };

    private Vector3 _forwardDirectionVector, _rightDirectionVector, _upDirectionVector;
    private Vector3 _velocityVector;
    private Vector3 _targetFloorRaycastPosition;
    private Vector3 _targetFloorPosition;
    private Vector3 _currentFloorPosition;
    [SerializeField] internal float _extraSpeedWhenSwitching = 3f;
    public bool onlyWalkOnSurface = true;
    public bool animateWhenPositionChanged = true;
    [SerializeField] internal bool _checkForHorizontalCollision = true;
    private bool _raycastValid = true;
    private TalvenSessionState? _sessionState;

    public Vector3 TargetFloorPosition => _targetFloorPosition;

    public bool RaycastValid => _raycastValid;

    protected override void Awake()
    {
        base.Awake();
        _currentFloorRaycastSettings = new FloorRaycastSettings();
        SetFloorPosition(HeadTransform.Position, false);
        UpdateHeadHeight();
        TalvenStateManager.WaitForSingleton<TalvenSessionState>(this, () => _sessionState = TalvenStateManager.GetSingleton<TalvenSessionState>(true));
    }

    protected override void OnEnable() => OnFlyModeChanged += FlyModeChanged;

    protected override void OnDisable() => OnFlyModeChanged -= FlyModeChanged;

    private void FlyModeChanged(bool flying)
    {
        if (!flying) GotoNearestSurface();
    }

    public void SetFloorPosition(Vector3 position, bool animate)
    {
        _targetFloorPosition = position;
        _raycastValid = ProbeVertically(position, MergedFloorMask(), out var hit);
        if (_raycastValid)
        {
            _currentFloorRaycastSettings = SettingsForLayer(hit.Collider!.SceneObject.Layer);
            _targetFloorRaycastPosition = _targetFloorPosition = hit.Point;
        }
        else _targetFloorRaycastPosition = position;
        if (!animate)
        {
            _currentFloorPosition = _targetFloorPosition;
            FootTransform.Position = _targetFloorPosition;
        }
        FootTransform.HasChanged = false;
    }

    public void UpdateHeadHeight()
    {
        var head = HeadTransform.Position;
        HeadTransform.Position = new Vector3(head.X, FootTransform.Position.Y + _currentHeadHeight, head.Z);
    }

    private void RefreshDirectionVectors()
    {
        _forwardDirectionVector = HeadTransform.Forward;
        _upDirectionVector = HeadTransform.Up;
        if (!FlyMode)
        {
            _forwardDirectionVector = SafeNormalize(new Vector3(_forwardDirectionVector.X, 0f, _forwardDirectionVector.Z));
            _upDirectionVector = Vector3.UnitY;
        }
        _rightDirectionVector = Vector3.Cross(_upDirectionVector, _forwardDirectionVector);
    }

    /// <summary>Turns the head: x is the yaw change, y the pitch change, in degrees; pitch stays within ±90.</summary>
    public void ApplyRotation(Vector2 rotationChange)
    {
        var euler = HeadTransform.EulerAngles;
        float pitch = Math.Clamp(Mathx.DeltaAngle(0f, euler.X - rotationChange.Y), -90f, 90f);
        float yaw = euler.Y + rotationChange.X;
        HeadTransform.EulerAngles = new Vector3(pitch, yaw, 0f);
    }

    /// <summary>One frame of movement input: x strafes, y raises the eyes (and flies up), z goes forward.</summary>
    public void ApplyMovement(Vector3 movementChange, float speedScale)
    {
        float t = Time.DeltaTime;
        RefreshDirectionVectors();
        if (FootTransform.HasChanged) SetFloorPosition(FootTransform.Position, animateWhenPositionChanged);
        float step = t * Speed;

        _currentHeadHeight = Math.Clamp(_currentHeadHeight + movementChange.Y * step, _minHeadHeight, _maxHeadHeight);

        var m = IsEnabled ? new Vector3(movementChange.X, FlyMode ? movementChange.Y : 0f, movementChange.Z) : Vector3.Zero;
        var dir = SafeNormalize(m);
        // The largest component, so diagonal input is not faster than straight input.
        float scale = MathF.Max(MathF.Abs(m.X), MathF.Max(MathF.Abs(m.Y), MathF.Abs(m.Z))) * speedScale;
        _velocityVector = _forwardDirectionVector * (dir.Z * scale) + _rightDirectionVector * (dir.X * scale) + _upDirectionVector * (dir.Y * scale);
        var flyVelocity = _velocityVector;

        var old = _targetFloorPosition;
        _targetFloorRaycastPosition += _velocityVector * step;
        SingleRaycastCheck();

        if (_checkForHorizontalCollision)
        {
            var corrected = GetCollisionCorrectedPosition(_targetFloorPosition, old);
            if (Vector3.DistanceSquared(corrected, _targetFloorPosition) >= 1e-10f)
            {
                _velocityVector = Vector3.Zero;
                _targetFloorPosition = _targetFloorRaycastPosition = corrected;
            }
        }

        _currentFloorPosition = _targetFloorPosition;
        var foot = FootTransform.Position;
        var goal = FlyMode ? foot + flyVelocity * step : _currentFloorPosition;
        float maxMove = step * _extraSpeedWhenSwitching;
        FootTransform.Position = Vector3.Distance(foot, goal) > maxMove ? foot + Vector3.Normalize(goal - foot) * maxMove : goal;

        UpdateHeadHeight();
        FootTransform.HasChanged = false;
    }

    private void SingleRaycastCheck()
    {
        // A rig that woke over no floor has no kind of floor to probe for (an empty mask, a zero length) and would
        // never find one: until one is found it looks for any kind, as a placement does.
        if (_currentFloorRaycastSettings.layerMask.Value == 0 && ProbeVertically(_targetFloorRaycastPosition, MergedFloorMask(), out var first))
        {
            _currentFloorRaycastSettings = SettingsForLayer(first.Collider!.SceneObject.Layer);
            _raycastValid = true;
            _targetFloorRaycastPosition = _targetFloorPosition = first.Point;
            return;
        }
        var settings = _currentFloorRaycastSettings;
        var origin = _targetFloorRaycastPosition + Vector3.UnitY * settings.raycastOriginYOffset;
        bool wasValid = _raycastValid;
        RaycastHit hit;
        _raycastValid = wasValid
            ? Physics.Raycast(origin, -Vector3.UnitY, out hit, settings.raycastDistance, settings.layerMask)
            : Physics.SphereCast(origin, settings.invalidSphereCastRadius, -Vector3.UnitY, out hit, settings.raycastDistance, settings.layerMask);
        if (_raycastValid)
        {
            // The wide probe only finds the floor's height: taking its contact point would pull the user back to
            // the edge it touched, so nobody could walk off a floor where that is allowed.
            var point = wasValid ? hit.Point : new Vector3(_targetFloorRaycastPosition.X, hit.Point.Y, _targetFloorRaycastPosition.Z);
            _targetFloorRaycastPosition = _targetFloorPosition = point;
            return;
        }
        bool physical = _sessionState is not null && _sessionState.CurrentSpaceType.Value == TalvenSessionState.SpaceType.PhysicalSpace;
        if (onlyWalkOnSurface && !physical) GotoNearestSurface();
        else _targetFloorPosition = _targetFloorRaycastPosition;
    }

    /// <summary>The floor straight below the foot, else the first of wider and higher sphere searches that finds one.</summary>
    public void GotoNearestSurface()
    {
        var foot = FootTransform.Position;
        var mask = _currentFloorRaycastSettings.layerMask;
        if (!Physics.Raycast(foot + Vector3.UnitY * SET_POSITION_Y_RAYCAST_ORIGIN_OFFSET, -Vector3.UnitY, out var hit, float.MaxValue, mask)
            && !SearchWithSpheres(foot, mask, out hit)) return;
        _targetFloorRaycastPosition = _targetFloorPosition = hit.Point;
    }

    private static bool SearchWithSpheres(Vector3 foot, LayerMask mask, out RaycastHit hit)
    {
        foreach (int h in NearestSurfaceHeights)
            foreach (int r in NearestSurfaceRadii)
                if (Physics.SphereCast(foot + new Vector3(0f, h, 0f), r, -Vector3.UnitY, out hit, float.MaxValue, mask)) return true;
        hit = default;
        return false;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > Epsilon ? v / length : Vector3.Zero;
    }
}
