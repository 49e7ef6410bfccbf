using System.Numerics;
using System.Runtime.CompilerServices;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.XRCore;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>
/// Pulls the bounds control's handle drags to steps: uniform scales to multiples of a scale step (never through
/// an obstacle), turns to multiples of an angle about the grabbed handle's axis, moves to multiples of a
/// distance from where the drag began. Falling into a step rumbles the pointer's controller.
/// </summary>
public class XrKit_RotationAndScaleSnapper : Component
{
    [SerializeField] internal float _lowerEndScaleSnap;
    [SerializeField] internal float _higherEndScaleSnap;
    [SerializeField] internal float _snapScaleTo;
    [SerializeField] internal float _rumbleDurationOnSnapping = 0.25f;
    [SerializeField] internal float _rumbleAmplitudeOnSnapping = 0.25f;
    [SerializeField] internal MultipleOfValueSnapper? _rotationValueSnapper;
    [SerializeField] internal MultipleOfValueSnapper? _translationValueSnapper;
    [SerializeField] internal MultipleOfValueSnapper? _scaleValueSnapper;

    private readonly ScaleObstacleLimit _limit = new();
    private BoundsControlOverride? _storedBoundingBoxRef;
    private BoundsControlOverride? _subscribed;
    private Vector3 _modifiedScale;
    private bool _isSnapping;
    private bool _controllerRumble;
    private HandleCursorInfo? _currentHandleData;
    private HandleAction _currentHandleAction;
    private HandleAxis _currentHandleAxis;
    private Vector3 _translationStartPosition;
    private bool _snapped;
    private Quaternion _snappedRotation = Quaternion.Identity;

    private readonly Action<Vector3, Pointer> _scaleSnapping;
    private readonly Action<Pointer> _onScalingStarted;
    private readonly Action<Pointer> _onScalingEnded;
    private readonly Action<Vector3, Vector3, float, Pointer> _rotationSnapping;
    private readonly Action<Pointer> _onRotationStarted;
    private readonly Action<Pointer> _onRotationEnded;
    private readonly Action<Vector3, Pointer> _translationSnapping;
    private readonly Action<Pointer> _onTranslationStarted;
    private readonly Action<Pointer> _onTranslationStopped;
    private readonly Action<HandleCursorInfo> _onHandleGrabbed;

    public XrKit_RotationAndScaleSnapper()
    {
        _scaleSnapping = ScaleSnapping;
        _onScalingStarted = _ => OnScalingStarted();
        _onScalingEnded = _ => OnScalingEnded();
        _rotationSnapping = RotationSnapping;
        _onRotationStarted = _ => { };
        _onRotationEnded = _ => _snapped = false;
        _translationSnapping = TranslationSnapping;
        _onTranslationStarted = _ => OnTranslationStarted();
        _onTranslationStopped = _ => _snapped = false;
        _onHandleGrabbed = OnHandleGrabbed;
    }

    /// <summary>Layers that stop a growing scale.</summary>
    public LayerMask _collisionMask
    {
        get => _limit.CollisionMask;
        set => _limit.CollisionMask = value;
    }

    /// <summary>Whether the current rotation or move drag is held in a step.</summary>
    public bool IsSnapped => _snapped;

    /// <summary>Whether the scale handed to the bounds control last counted as snapped.</summary>
    public bool IsSnapping => _isSnapping;

    private BoundsControlOverride? BoundingBox => _storedBoundingBoxRef is { IsDestroyed: false } b ? b : _storedBoundingBoxRef = GetComponent<BoundsControlOverride>();

    // The bounds control's own box, else this object's box collider.
    private BoxCollider? Box => BoundingBox?.BoundsOverride is { IsDestroyed: false } o ? o : GetComponent<BoxCollider>();

    protected override void OnEnable()
    {
        if (BoundingBox is not { } box || ReferenceEquals(_subscribed, box)) return;
        _subscribed = box;
        box.OnScalingReady += _scaleSnapping;
        box.ScaleStarted.AddListener(_onScalingStarted);
        box.ScaleStopped.AddListener(_onScalingEnded);
        box.OnRotationReady += _rotationSnapping;
        box.RotateStarted.AddListener(_onRotationStarted);
        box.RotateStopped.AddListener(_onRotationEnded);
        box.OnTranslationReady += _translationSnapping;
        box.TranslateStarted.AddListener(_onTranslationStarted);
        box.TranslateStopped.AddListener(_onTranslationStopped);
        box.OnHandleGrabbed += _onHandleGrabbed;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not { } box) return;
        _subscribed = null;
        box.OnScalingReady -= _scaleSnapping;
        box.ScaleStarted.RemoveListener(_onScalingStarted);
        box.ScaleStopped.RemoveListener(_onScalingEnded);
        box.OnRotationReady -= _rotationSnapping;
        box.RotateStarted.RemoveListener(_onRotationStarted);
        box.RotateStopped.RemoveListener(_onRotationEnded);
        box.OnTranslationReady -= _translationSnapping;
        box.TranslateStarted.RemoveListener(_onTranslationStarted);
        box.TranslateStopped.RemoveListener(_onTranslationStopped);
        box.OnHandleGrabbed -= _onHandleGrabbed;
    }

    // ---- scale ----

    public void OnScalingStarted() => _limit.Start(Transform, Box);

    public void OnScalingEnded() => _limit.Stop();

    /// <summary>A uniform scale from x pulled to the scale step, held before obstacles, applied, then the band rumble.</summary>
    public void ScaleSnapping(Vector3 proposedScale, Pointer pointer)
    {
        _isSnapping = false;
        _modifiedScale = proposedScale;
        float s = proposedScale.X;
        float amount = 0f;
        if (_scaleValueSnapper is not null) s = _scaleValueSnapper.GetSnappedValue(proposedScale.X, out amount);
        _modifiedScale = new Vector3(s);
        _isSnapping = amount != 0f;
        _limit.BoundsCheckLimitScale(Transform, Box, ref _modifiedScale, ref _isSnapping);
        BoundingBox?.ApplyScale(_modifiedScale, _isSnapping);
        TriggerControllerRumble(pointer);
    }

    // Rumbles once each time the scale comes into the band, and only again after it has been out of it.
    private void TriggerControllerRumble(Pointer pointer)
    {
        float x = Transform.LocalScale.X;
        if (x <= _lowerEndScaleSnap || x >= _higherEndScaleSnap)
        {
            _controllerRumble = true;
            return;
        }
        if (MathF.Round(x, MidpointRounding.ToEven) == MathF.Round(_snapScaleTo, MidpointRounding.ToEven) && _controllerRumble)
        {
            _controllerRumble = false;
            LowLevelControllerRumble(pointer);
        }
    }

    // ---- rotation ----

    /// <summary>Snaps the proposed world rotation about the grabbed handle's axis; a turn into an obstacle leaves the object as it is.</summary>
    public void RotationSnapping(Vector3 pivot, Vector3 axis, float angle, Pointer pointer)
    {
        // The turn is made here, where the axis stays in registers, and handed on by reference: the larger body keeps
        // its arguments on the stack, and reading a vector back from the two halves it was kept in stalls every frame.
        var rotation = Mathx.AngleAxis(angle, axis);
        SnapRotation(in pivot, in rotation, pointer);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SnapRotation(in Vector3 pivot, in Quaternion proposed, Pointer pointer)
    {
        if (BoundingBox is not { } box) return;
        var rotation = proposed;
        // The proposal is the new world rotation; the box's test turns the object to it from where it stands now.
        if (box.RotationCollisionDetectionTo(pivot, rotation, out var turnedPosition))
        {
            SetRotationResult(box, pivot, box.Transform.Rotation);
            return;
        }
        bool snapped = false;
        if (_currentHandleData is not null && _rotationValueSnapper is not null && _currentHandleAxis != HandleAxis.None)
        {
            // Held in a step, the object keeps the rotation captured on entry: only whether it stays there counts.
            if (_snapped) snapped = _rotationValueSnapper.IsInStep(rotation, SnapAxis(_currentHandleAxis));
            else
            {
                rotation = _rotationValueSnapper.GetSnappedRotation(rotation, SnapAxis(_currentHandleAxis), out float amount);
                snapped = amount != 0f;
            }
        }
        if (snapped != _snapped)
        {
            _snapped = snapped;
            if (snapped)
            {
                LowLevelControllerRumble(pointer);
                _snappedRotation = rotation;
            }
        }
        if (snapped)
        {
            SetRotationResult(box, pivot, _snappedRotation);
            return;
        }
        // Unsnapped, the result is the proposal, whose turn and position the test has just worked out.
        _snappedRotation = rotation;
        box.RotationResult = rotation;
        box.RotationResultPosition = turnedPosition;
    }

    // The object turns about the rig centre, so its position follows the rotation it is given.
    // The object's rotation is a unit one, so its conjugate is its inverse; the turn goes on as it is, as in the box's test.
    private static void SetRotationResult(BoundsControlOverride box, Vector3 pivot, Quaternion rotation)
    {
        var t = box.Transform;
        box.RotationResult = rotation;
        box.RotationResultPosition = pivot + Vector3.Transform(t.Position - pivot, rotation * Quaternion.Conjugate(t.Rotation));
    }

    private static MultipleOfValueSnapper.AxisSnap SnapAxis(HandleAxis axis) => axis switch
    {
        HandleAxis.X => MultipleOfValueSnapper.AxisSnap.X,
        HandleAxis.Y => MultipleOfValueSnapper.AxisSnap.Y,
        _ => MultipleOfValueSnapper.AxisSnap.Z,
    };

    // ---- translation ----

    public void OnTranslationStarted()
    {
        if (BoundingBox is { } box) _translationStartPosition = box.Transform.Position;
    }

    /// <summary>Pulls the distance from the drag start to the step, within the handle's move limits; entering and leaving a step rumble.</summary>
    public void TranslationSnapping(Vector3 proposedPosition, Pointer pointer)
    {
        if (BoundingBox is not { } box) return;
        var p = proposedPosition;
        float distanceAmount = 0f;
        if (_translationValueSnapper is not null) p = _translationValueSnapper.GetSnappedPosition(_translationStartPosition, proposedPosition, out _, out distanceAmount);
        bool snapped = distanceAmount != 0f;
        if (snapped != _snapped)
        {
            _snapped = snapped;
            LowLevelControllerRumble(pointer);
        }
        var a = box.GetMaxTranslationDistance;
        var b = box.GetMinTranslationDistance;
        p = Vector3.Clamp(p, Vector3.Min(a, b), Vector3.Max(a, b));
        box.TranslationResult = p;
    }

    // ---- handles and rumble ----

    public void OnHandleGrabbed(HandleCursorInfo info)
    {
        _currentHandleData = info;
        _currentHandleAction = info.Action;
        _currentHandleAxis = info.Axis;
    }

    /// <summary>The handle grabbed last: its action and axis.</summary>
    public (HandleAction Action, HandleAxis Axis)? CurrentHandle => _currentHandleData is null ? null : (_currentHandleAction, _currentHandleAxis);

    private void LowLevelControllerRumble(Pointer pointer)
    {
        var handedness = pointer?.Controller?.ControllerHandedness ?? Handedness.None;
        BaseXRDeviceManager.ExistingInstance?.ActivateControllerRumble(_rumbleDurationOnSnapping, _rumbleAmplitudeOnSnapping,
            handedness == Handedness.Left, handedness == Handedness.Right);
    }
}
