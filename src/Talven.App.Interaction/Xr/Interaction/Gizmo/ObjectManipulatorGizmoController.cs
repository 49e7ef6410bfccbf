/*
 * Turns presses on the ground handles and manipulation events of a viewer into one interaction
 * state, and keeps the gizmo placed and drawn to match. Initialize ties the gizmo to its viewer
 * and subscribes to the events, while Awake waits for the shared app states; Show does nothing
 * until the procedure state has arrived. LateUpdate runs FrameUpdate, which places, turns and
 * sizes the gizmo and then does the extra work of the current State. Reset is the common way back
 * to Idle, run by Initialize, Show and Hide, and it also gives up this gizmo's key on the shared
 * interaction lock.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Xr.Interaction.Gizmo;

/// <summary>
/// The flat gizmo on the ground under a selected viewer: dragging its frame moves the viewer over the ground,
/// dragging a corner turns it about the vertical in 45° snap steps, a pinch scales it through the object
/// manipulator, and dragging the viewer itself keeps its distance from the camera. A press on it counts as a
/// press on its viewer.
/// </summary>
public partial class ObjectManipulatorGizmoController : Component
{
    public enum State
    {
        MovingIntoPlace = 0,
        Idle = 1,
        MovingGizmo = 2,
        MovingModel = 3,
        Rotating = 4,
        Scaling = 5,
    }

    /// <summary>
    /// Seconds that must pass after the last Show or Hide before the appearance animation plays
    /// again. Shown at 10 and hidden at 15, the gizmo may animate from 17 on; a Show at 16 appears
    /// without animation and moves the limit to 18.
    /// </summary>
    public const float moveIntoPlaceAnimationReplayDelay = 2.0f;
    public const float moveIntoPlaceAnimationDuration = 0.15f;
    public const float moveIntoPlaceAnimationBounceDuration = 0.4f;
    public const float moveIntoPlaceAnimationBounceSize = 0.2f;
    public const float elasticsDistance = 2.0f;

    // Set by the template.
    [SerializeField] internal SpriteRenderer? _centerHandle;
    [SerializeField] internal SceneObject? _leftMovementHandle, _rightMovementHandle, _topMovementHandle, _bottomMovementHandle;
    [SerializeField] internal SceneObject? _movementCollidersParent;
    [SerializeField] internal SceneObject? _topLeftRotationHandle, _topRightRotationHandle, _bottomLeftRotationHandle, _bottomRightRotationHandle;
    [SerializeField] internal SceneObject? _topLeftRotationColliderObject, _topRightRotationColliderObject, _bottomLeftRotationColliderObject, _bottomRightRotationColliderObject;
    [SerializeField] internal SceneObject? _rotationCollidersParent;
    [SerializeField] internal Material? _normalHandleMaterial, _highlightHandleMaterial;
    [SerializeField] internal LineRenderer? _verticalOffsetLineRenderer;
    [SerializeField] internal Material? _verticalOffsetDefaultMaterial, _verticalOffsetHighlightedMaterial;
    [SerializeField] internal SceneObject? _scalableContentObject;
    [SerializeField] internal SceneObject? _rotationObject;
    [SerializeField] internal SceneObject? _arFloorColliderObject;
    [SerializeField] internal SceneObject? _shadowObject;
    [SerializeField] internal GizmoReadout? _scaleRotatePercentageCanvasGroup;
    [SerializeField] internal TextRenderer? _scaleRotatePercentageText;
    [SerializeField] internal Color _handleActiveColor = new(0f, 0.565f, 1f, 1f);

    private PlatformState? _platformState;
    private LiveProcedureState? _procedureManagerState;
    private ObjectInteractionState? _objectInteractionState;
    /// <summary>
    /// Null until ObjectInteractionState exists; Reset and OnDestroy skip the unlock while it is.
    /// </summary>
    private string? _isInteractingWithGizmoLockKey;
    private ObjectManipulatorOverride? _objectManipulatorOverride;
    private BoundsControlOverride? _boundsControlOverride;
    private RotationAxisConstraint? _rotationAxisConstraint;
    private RigidBody? _rigidbody;
    private Quaternion? _rotationWhenInteractionStarted;
    private Vector3 _initialGrabPointInPointer;
    private Vector3 _currentGrabPoint;
    private Vector3 _initialTouchPosition;
    private Vector3 _initialTouchOffsetFromGizmo;
    private Vector3 _initialPosition;
    /// <summary>
    /// Set to identity because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    private Quaternion _initialRotation = Quaternion.Identity;
    private Vector3 _initialGizmoOffsetToObject;
    private Quaternion _currentRotationDelta = Quaternion.Identity;
    private float _currentRotation;
    private Vector3 _targetObjectPosition;
    private Vector3? _targetGizmoPosition;
    private float? _lastValidGroundPosition;
    private SceneObject? _currentRotationColliderObject;
    /// <summary>
    /// Zero means no delay is running, so the next Show may animate at once.
    /// </summary>
    private float _appearanceAnimationNextPlayTime;
    private float _moveIntoPlaceAnimationSizeAdd;
    private Tween? _moveIntoPlaceAnimationTween;
    private Tween? _scaleRotateIndicatorFadeTween;
    private readonly List<SceneObject> _handleColliderObjects = new();
    private StickToCameraPlaneConstraint? _stickToCameraPlaneConstraint;
    /// <summary>
    /// Set explicitly because the enum's zero value is MovingIntoPlace, which Hide takes for a
    /// running animation.
    /// </summary>
    private State _state = State.Idle;
    private bool _isProcedure;
    private bool _isMeasurement;
    private PointerHandler? _pointerHandler;
    /// <summary>
    /// Keeps a repeated Awake from registering the singleton waits twice.
    /// </summary>
    private bool _started;

    private readonly Action<ToolkitPointerEventData> _onPointerDown;
    private readonly Action<ToolkitPointerEventData> _onPointerDragged;
    private readonly Action<ToolkitPointerEventData> _onPointerUp;
    private readonly Action<ManipulationEventData> _onModelMoveStarted;
    private readonly Action<ManipulationEventData> _onModelMoveEnded;
    private readonly Action<ManipulationEventData> _onScaleStarted;
    private readonly Action<ManipulationEventData> _onScaleEnded;

    public ObjectManipulatorGizmoController()
    {
        _onPointerDown = OnPointerDown;
        _onPointerDragged = OnPointerDragged;
        _onPointerUp = OnPointerUp;
        _onModelMoveStarted = OnModelMoveStarted;
        _onModelMoveEnded = OnModelMoveEnded;
        // The scale handlers take no event data, so lambdas adapt them. They are kept in fields
        // because a second lambda written at removal would not equal the one that was added, and
        // the listener would stay.
        _onScaleStarted = _ => OnScaleStarted();
        _onScaleEnded = _ => OnScaleEnded();
    }

    /// <summary>The viewer the gizmo works on.</summary>
    public ViewerRoot? ViewerRoot { get; set; }

    /// <summary>Whether the last collision test found the viewer about to hit something.</summary>
    public bool CollisionDetected { get; set; }

    public State CurrentState => _state;

    /// <summary>The turn reached so far in the current corner drag, in degrees.</summary>
    public float CurrentRotation => _currentRotation;

    /// <summary>
    /// The pattern fails for null as well as for a destroyed viewer, so one test covers both.
    /// </summary>
    private bool HasViewer => ViewerRoot is { IsDestroyed: false };

    /// <summary>
    /// Without a session state the left side is null, which compares as false.
    /// </summary>
    private bool InPhysicalSpace => TalvenStateManager.GetSingleton<TalvenSessionState>(true)?.CurrentSpaceType.Value == TalvenSessionState.SpaceType.PhysicalSpace;

    /// <summary>
    /// Call it once per gizmo, since each call adds the listeners and another
    /// StickToCameraPlaneConstraint.
    /// </summary>
    public void Initialize(ViewerRoot viewerRoot)
    {
        ViewerRoot = viewerRoot;
        var so = viewerRoot.SceneObject;
        // These components sit on the viewer, not on the gizmo, and may be absent or destroyed
        // before it; that is why later uses test them first.
        _objectManipulatorOverride = so.GetComponent<ObjectManipulatorOverride>();
        _boundsControlOverride = so.GetComponent<BoundsControlOverride>();
        _rotationAxisConstraint = so.GetComponent<RotationAxisConstraint>();
        _rigidbody = so.GetComponent<RigidBody>();
        // The pointer handler belongs to the gizmo's own object, so presses on the handles arrive
        // here; one already present is reused.
        _pointerHandler = SceneObject.GetComponent<PointerHandler>() ?? SceneObject.AddComponent<PointerHandler>();
        _pointerHandler.IsFocusRequired = false;
        _pointerHandler.OnPointerDownEvent.AddListener(_onPointerDown);
        _pointerHandler.OnPointerDraggedEvent.AddListener(_onPointerDragged);
        _pointerHandler.OnPointerUpEvent.AddListener(_onPointerUp);
        if (_objectManipulatorOverride is { } m)
        {
            m.twoHandIncreaseScaleThreshhold = 0.1f;
            m.twoHandDecreaseScaleThreshhold = 0.1f;
            m.OnManipulationStarted.AddListener(_onModelMoveStarted);
            m.OnManipulationEnded.AddListener(_onModelMoveEnded);
            m.OnTwoHandManipulationStarted.AddListener(_onScaleStarted);
            m.OnTwoHandManipulationEnded.AddListener(_onScaleEnded);
        }
        // Added to the viewer but disabled, so it has no say in a drag until it is switched on.
        _stickToCameraPlaneConstraint = so.AddComponent<StickToCameraPlaneConstraint>();
        _stickToCameraPlaneConstraint.Enabled = false;
        // Both media flags are read once here; a later change of the viewer's MediaType is not
        // noticed.
        _isProcedure = viewerRoot.MediaType == ContentType.Procedure;
        _isMeasurement = viewerRoot.MediaType == ContentType.Measurement;
        // Comes last because Reset works on the viewer, body and constraints assigned above.
        Reset();
    }

    protected override void Awake()
    {
        // Rebuilt from empty so that a repeated Awake leaves no duplicates.
        _handleColliderObjects.Clear();
        // The movement side is entered as one parent object, the corners one by one, so the list
        // holds at most five entries.
        if (_movementCollidersParent is { } move) _handleColliderObjects.Add(move);
        foreach (var corner in new[] { _topLeftRotationColliderObject, _topRightRotationColliderObject, _bottomLeftRotationColliderObject, _bottomRightRotationColliderObject })
            if (corner is not null) _handleColliderObjects.Add(corner);
        if (_started) return;
        _started = true;
        // The waits are nested so that the platform state is already stored when the inner
        // callback reads it.
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
        {
            _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
            TalvenStateManager.WaitForSingleton<LiveProcedureState>(this, () =>
            {
                // The wait can end after the gizmo is gone, and the floor object must not be
                // touched then.
                if (IsDestroyed) return;
                _procedureManagerState = TalvenStateManager.GetSingleton<LiveProcedureState>(true);
                // The floor collider object stays active only in AR; a missing platform state
                // counts as not AR.
                if (_platformState?.PlatformSubState.Value != PlatformState.SubState.AR && _arFloorColliderObject is { } floor) floor.SetActive(false);
            });
        });
        // Independent of the waits above, so the lock key may arrive before or after the procedure
        // state.
        TalvenStateManager.WaitForSingleton<ObjectInteractionState>(this, () =>
        {
            if (IsDestroyed) return;
            _objectInteractionState = TalvenStateManager.GetSingleton<ObjectInteractionState>(true);
            _isInteractingWithGizmoLockKey = AggregatedLockedStateField.CreateKey();
        });
    }

    protected override void OnDestroy()
    {
        // A tween left running would go on working on a destroyed gizmo.
        _moveIntoPlaceAnimationTween?.Kill();
        _scaleRotateIndicatorFadeTween?.Kill();
        // The lock is shared state that outlives the gizmo; a key left in it would keep reporting
        // an interaction that can no longer end.
        if (_isInteractingWithGizmoLockKey is { } key) _objectInteractionState?.IsInteractingWithGizmo.UnlockForKey(key);
        // The viewer may be destroyed first, and its events need no cleaning up then.
        if (_objectManipulatorOverride is { IsDestroyed: false } m)
        {
            m.OnManipulationStarted.RemoveListener(_onModelMoveStarted);
            m.OnManipulationEnded.RemoveListener(_onModelMoveEnded);
            m.OnTwoHandManipulationStarted.RemoveListener(_onScaleStarted);
            m.OnTwoHandManipulationEnded.RemoveListener(_onScaleEnded);
        }
    }

    // ---- show, hide, reset ----

    public void Show()
    {
        // A repeated Show leaves a running drag or animation alone, because Reset below is not
        // reached.
        if (SceneObject.ActiveSelf) return;
        if (_procedureManagerState is null) return;
        // While a procedure is being edited, only a procedure viewer gets its gizmo.
        if (_procedureManagerState.IsEditing && !_isProcedure) return;
        // Clears what the last interaction left behind before the object becomes visible.
        Reset();
        SceneObject.SetActive(true);
        if (Time.CurrentTime >= _appearanceAnimationNextPlayTime && !IsHandToolActive()) AnimateGizmoAppearance();
        // Moved on at every successful Show, whether or not the animation played, so quick
        // reselection does not replay it.
        _appearanceAnimationNextPlayTime = Time.CurrentTime + moveIntoPlaceAnimationReplayDelay;
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        // Tested before Reset, which sets the state to Idle and would hide that the animation was
        // cut short.
        if (_state == State.MovingIntoPlace)
        {
            _moveIntoPlaceAnimationTween?.Kill();
            _moveIntoPlaceAnimationTween = null;
            // An interrupted animation does not count as played, so the next Show may start it
            // again without waiting.
            _appearanceAnimationNextPlayTime = 0f;
        }
        else if (_appearanceAnimationNextPlayTime > 0f) _appearanceAnimationNextPlayTime = Time.CurrentTime + moveIntoPlaceAnimationReplayDelay;
        Reset();
    }

    // A held hand tool draws or points; the gizmo then appears without its animation.
    private static bool IsHandToolActive() => TalvenStateManager.GetSingleton<ToolInteractionState>(true)?.AnyToolGrabbed.Value ?? false;

    /// <summary>
    /// Ends whatever interaction is under way, without undoing movement already applied to the
    /// viewer. It can be called in any state, also before Initialize.
    /// </summary>
    public void Reset()
    {
        _currentRotationColliderObject = null;
        _state = State.Idle;
        _targetGizmoPosition = null;
        _rotationWhenInteractionStarted = null;
        CollisionDetected = false;
        _currentRotationDelta = Quaternion.Identity;
        UpdateHandlesUi();
        FadeScaleRotateIndicator(0f, 0.2f);
        if (_shadowObject is { } shadow) shadow.Transform.LocalPosition = Vector3.Zero;
        // Done before the viewer test, so the lock is released even when the viewer has been
        // destroyed in the middle of an interaction.
        if (_isInteractingWithGizmoLockKey is { } key) _objectInteractionState?.IsInteractingWithGizmo.UnlockForKey(key);
        if (!HasViewer) return;
        // Stops a physically simulated viewer from drifting or spinning on after the interaction;
        // a kinematic body is not driven by velocity.
        if (_rigidbody is { IsDestroyed: false, IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (_scaleRotatePercentageCanvasGroup is { } readout) readout.Alpha = 0f;
        // Names only X and Z, so the viewer cannot tip over but stays free to turn about the
        // vertical.
        if (_rotationAxisConstraint is { IsDestroyed: false } axes) axes.ConstraintOnRotation = AxisFlags.XAxis | AxisFlags.ZAxis;
        if (_stickToCameraPlaneConstraint is { IsDestroyed: false } stick)
        {
            // Taken out of the manager's selection as well as disabled, so that the next
            // manipulation does not start with it selected.
            _objectManipulatorOverride?.ConstraintsManager?.SelectedConstraints.Remove(stick);
            stick.Enabled = false;
        }
    }

    // ---- frame update ----

    protected override void LateUpdate() => FrameUpdate();

    /// <summary>The frame's work after all movement: placement, look, the heading lock and the state's own update.</summary>
    public void FrameUpdate()
    {
        // Must stay ahead of the floor collider call below, or the collider would be switched on
        // without the matching call at the end.
        if (!HasViewer) return;
        // Paired with the last call of this method, so the steps between run inside the pair. An
        // early return added between them would skip the closing call.
        ToggleIOSFloorCollider(true);
        MoveGizmoToGround();
        UpdateVerticalOffsetIndicator();
        UpdateGizmoRotation();
        UpdateGizmoSize();
        UpdateHandlesUi();
        ForceYAxisRotation();
        // Idle, MovingIntoPlace and MovingGizmo have no case and get only the shared steps above.
        // The state's own update comes after them, so it works with this frame's placement.
        switch (_state)
        {
            case State.MovingModel: UpdateMovingModel(); break;
            case State.Rotating: UpdateRotationIndicator(); break;
            case State.Scaling: UpdateScaleIndicator(); break;
        }
        ToggleIOSFloorCollider(false);
    }

    public void UpdateMovingModel()
    {
        // Cleared before each test, so a hit found in an earlier frame does not linger once the
        // viewer has moved clear.
        CollisionDetected = false;
        UpdateCollisionState();
    }
}
