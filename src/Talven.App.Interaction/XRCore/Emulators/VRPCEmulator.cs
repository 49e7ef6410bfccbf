/*
 * Reads keyboard, mouse and touch and feeds them to the inherited FlyWalkController as one turn
 * and one step a frame. Update aims the emulated pointer; LateUpdate picks the touch or the axis
 * reader, and the FrameInput it returns goes to ApplyRotation and ApplyMovement. A press records
 * what lies under it, and the handler is asked about those objects during the drag to decide
 * between looking around, panning at the screen edges, or neither. The state singletons may arrive
 * after Awake, so their fields are null-checked where they are read.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore.Emulators;

/// <summary>
/// Stands in for a headset on the desktop rig's camera: keyboard, mouse or touch become one frame of movement and
/// turning for the movement model, and the emulated pointer is aimed along the mouse ray.
/// </summary>
public partial class VRPCEmulator : FlyWalkController
{
    public const string FORWARD_AXIS = "Vertical";
    public const string SIDEWAYS_AXIS = "Horizontal";
    public const string UPDOWN_AXIS = "UpDown";
    public const string MOUSE_X_AXIS = "Mouse X";
    public const string MOUSE_Y_AXIS = "Mouse Y";
    public const string MOUSE_WHEEL_AXIS = "Mouse ScrollWheel";

    public SceneObject? PointerObject;
    [SerializeField] internal bool _applyPointerOffset;
    [SerializeField] internal Vector3 _pointerOffset;
    /// <summary>
    /// Limits both the pointer's aiming ray and the hit test for touches.
    /// </summary>
    public LayerMask raycastMask = LayerMask.Everything;
    public float startPositionAtOffset;
    public float defaultLookDistance = 50f;
    [SerializeField] internal bool _rotateControllerBasedOnRayCastHit = true;
    [SerializeField] internal bool _rememberRaycastDistance = true;
    [SerializeField] internal bool _scrollMovesController;
    [SerializeField] internal bool _edgeDragStrafe = true;
    [SerializeField] internal bool _lockCursor;

    private Camera? _camera;
    /// <summary>
    /// Distance along the mouse ray at which the pointer aims when the ray hits nothing.
    /// </summary>
    private float _lastRaycastDistance = 1f;
    private float _pointerDepthOffset = 1f;
    /// <summary>
    /// Degrees per pixel when the look uses mouse positions; edge panning by mouse is scaled by it
    /// too.
    /// </summary>
    private readonly float _sensitivity = 0.15f;
    private Vector3 _lastMousePosition;
    private readonly float _touchSensitivity = 0.1f;
    private readonly float _touchSwipeThresholdPixels = 25f;
    private bool _touchCameraMovementEnabled, _touchHasExceededSwipeThreshold;
    /// <summary>
    /// Finger that began the current drag, or -1 when none is followed.
    /// </summary>
    private int _activeTouchFingerId = -1;
    private Vector2 _touchStartPosition, _lastTouchPosition;
    /// <summary>
    /// Set at the press and kept for the whole drag, so the handler is asked about what was
    /// pressed, not about what the cursor passes over later.
    /// </summary>
    private SceneObject? _viewerObjectHitWhenClicked, _objectHitWhenClicked;
    private bool _leftMouseButtonCameraMovementEnabled;
    private PlatformState? _platformState;
    private NavigationInputState? _navigationInputState;
    private ObjectInteractionState? _objectInteractionState;
    private ToolInteractionState? _toolInteractionState;

    /// <summary>One frame's input: strafe, up-down and forward; the speed scale; yaw and pitch change in degrees.</summary>
    private readonly record struct FrameInput(Vector3 Movement, float SpeedScale, Vector3 Rotation)
    {
        /// <summary>
        /// The speed scale is 1, not 0, so a frame without input stays neutral if a caller fills in
        /// the movement.
        /// </summary>
        public static FrameInput None => new(Vector3.Zero, 1f, Vector3.Zero);
    }

    protected override void Awake()
    {
        base.Awake();
        Input.SimulateMouseWithTouches = true;
        _camera = GetComponent<Camera>();
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
        {
            _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
            if (_platformState!.IsPC.Value && ToolkitInputSystem.Instance is { } toolkit) toolkit.SuppressDynamicTouchControllers = true;
        });
        TalvenStateManager.WaitForSingleton<NavigationInputState>(this, () => _navigationInputState = TalvenStateManager.GetSingleton<NavigationInputState>(true));
        TalvenStateManager.WaitForSingleton<ObjectInteractionState>(this, () => _objectInteractionState = TalvenStateManager.GetSingleton<ObjectInteractionState>(true));
        TalvenStateManager.WaitForSingleton<ToolInteractionState>(this, () => _toolInteractionState = TalvenStateManager.GetSingleton<ToolInteractionState>(true));
    }

    protected override void Update() => UpdatePointerPose();

    protected override void LateUpdate() => MoveFrame();

    /// <summary>One whole frame of the rig outside the engine's loop: the pointer's pose, then the movement.</summary>
    internal void RunFrame()
    {
        UpdatePointerPose();
        MoveFrame();
    }

    private void MoveFrame()
    {
        // The lock skips ApplyMovement as well, so the floor probe and head height also wait until
        // it lifts.
        if (_navigationInputState is not null && _navigationInputState.MovementLock.Value) return;
        bool touch = _platformState is not null && _platformState.IsPC.Value && Input.ScreenTouchCount > 0;
        var input = touch ? GetTouchMovement() : GetAxisMovement();
        // The turn comes first because ApplyMovement takes its directions from the head, so the
        // step already follows the new heading.
        ApplyRotation(new Vector2(input.Rotation.X, input.Rotation.Y));
        ApplyMovement(input.Movement, input.SpeedScale);
    }

    // Keys typed into a note, a title or a search field are text, not steps.
    private static bool TypingIntoAField => Talven.Engine.UI.EventSystem.Current?.CurrentSelected is { } selected
        && (selected.GetComponent<Talven.Engine.UI.InputField>() is { IsFocused: true } || selected.GetComponent<Talven.Platform.WebView.WebViewCanvas>() is { HasKeyboard: true });

    private bool IsMac => _platformState is not null && _platformState.IsMac.Value;

    private bool AnyToolGrabbed => _toolInteractionState is not null && _toolInteractionState.AnyToolGrabbed.Value;

    /// <summary>
    /// Null until the state arrives or while no handler is set; a drag then counts as a plain
    /// camera look.
    /// </summary>
    private ObjectInteractionState.ICallbackHandler? Handler => _objectInteractionState?.CallbackHandler;

    private void UpdatePointerPose()
    {
        if (PointerObject is null || _camera is null) return;
        var ray = _camera.ScreenPointToRay(Input.MousePosition);
        var pointer = PointerObject.Transform;
        // The position is set afresh each frame, because the start offset below is added to it and
        // would otherwise pile up.
        if (_applyPointerOffset) pointer.LocalPosition = _pointerOffset;
        else pointer.Position = _camera.Transform.Position;
        if (_scrollMovesController)
        {
            // The wheel changes a factor kept between 1 and 3 that stretches local depth: a Z of
            // 0.5 with factor 2 becomes 1.
            _pointerDepthOffset = Math.Clamp(_pointerDepthOffset + Input.GetAxis(MOUSE_WHEEL_AXIS), 1f, 3f);
            var local = pointer.LocalPosition;
            pointer.LocalPosition = local with { Z = local.Z * _pointerDepthOffset };
        }
        var direction = Vector3.Normalize(ray.Direction);
        pointer.Position += direction * startPositionAtOffset;
        if (!_rotateControllerBasedOnRayCastHit) return;
        if (Physics.Raycast(ray.Origin, direction, out var hit, float.PositiveInfinity, raycastMask))
        {
            LookAt(pointer, hit.Point);
            if (_rememberRaycastDistance) _lastRaycastDistance = hit.Distance;
            return;
        }
        // With remembering on, a ray that last hit at distance 4 and now misses still aims at 4,
        // so the pointer does not swing when the cursor slides off an object. Otherwise the
        // default distance is used.
        if (!_rememberRaycastDistance) _lastRaycastDistance = defaultLookDistance;
        LookAt(pointer, ray.Origin + direction * _lastRaycastDistance);
    }

    /// <summary>
    /// Keeps the old rotation when the point practically coincides with the transform, since no
    /// direction can be derived then.
    /// </summary>
    private static void LookAt(Transform transform, Vector3 point)
    {
        var direction = point - transform.Position;
        if (direction.LengthSquared() > 1e-10f) transform.Rotation = Mathx.LookRotation(direction, Vector3.UnitY);
    }

    private void LockCursor()
    {
        if (IsMac) return;
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
    }

    private FrameInput GetAxisMovement()
    {
        var mouse = Input.MousePosition;
        float horizontal = Input.GetAxis(SIDEWAYS_AXIS), upDown = Input.GetAxis(UPDOWN_AXIS), vertical = Input.GetAxis(FORWARD_AXIS);
        var rotation = Vector3.Zero;
        float speedScale = 1f;

        // A drag starts where the button went down: a move that came in the same frame as the press is no turn of the view.
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) _lastMousePosition = mouse;
        if (Input.GetMouseButtonDown(0))
        {
            (_viewerObjectHitWhenClicked, _objectHitWhenClicked) = GetHitObject();
            // Decided once at the press, after the hit fields are stored, since the title test
            // reads them. A drag begun on interface or with a tool grabbed never turns the view,
            // even if the cursor leaves that spot.
            _leftMouseButtonCameraMovementEnabled = !IsPointerOverUiElementOrWindowTitle() && !AnyToolGrabbed;
        }
        // Only the key axes are silenced; looking with the mouse goes on while a field has focus.
        if (!IsEnabled || TypingIntoAField) horizontal = upDown = vertical = 0f;

        bool left = Input.GetMouseButton(0), right = Input.GetMouseButton(1);
        // The right button looks around wherever it was pressed; the left needs the permission
        // given at its press.
        bool mouseLook = (left && _leftMouseButtonCameraMovementEnabled) || right;

        if (Input.GetMouseButtonUp(0) && Input.GetMouseButtonUp(1) && _lockCursor)
        {
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = true;
            return new FrameInput(new Vector3(horizontal, upDown, vertical), speedScale, Vector3.Zero);
        }
        if (!mouseLook)
        {
            // Must run before _lastMousePosition is overwritten, as it measures the move from
            // there.
            var released = LookMovedBeforeRelease(mouse);
            _lastMousePosition = mouse;
            // Without a mouse look the sideways keys turn instead of strafing. The yaw is scaled
            // by time, not by _sensitivity: at 0.02 seconds, full input and a _rotationSpeed of 50
            // it is 1 degree.
            if (MathF.Abs(horizontal) > 1e-6f) rotation.X = Time.DeltaTime * horizontal * _rotationSpeed;
            return new FrameInput(new Vector3(0f, upDown, vertical), speedScale, rotation + released);
        }

        float strafe = horizontal;
        // Plain looking applies to a right-button drag, to any drag without a handler, and to a
        // left drag the handler leaves to the camera. Other left drags move an object and can turn
        // the view by edge panning or an added right button.
        if (!left || Handler is null || Handler.EnableNormalCameraMovementWhenMovingObject(_viewerObjectHitWhenClicked, _objectHitWhenClicked))
        {
            if (_lockCursor)
            {
                // A locked cursor stays in place, so position differences would be zero; the axes
                // still report motion.
                rotation = new Vector3(Input.GetAxis(MOUSE_X_AXIS), Input.GetAxis(MOUSE_Y_AXIS), 0f);
                if (right && !left) LockCursor();
            }
            else rotation = mouse - _lastMousePosition;
        }
        else
        {
            if (Handler.EnableActiveEdgesWhenMovingObject(_viewerObjectHitWhenClicked))
            {
                // The borders must be set in the press frame, before the panning call below first
                // reads them.
                if (Input.GetMouseButtonDown(0)) InitializeActiveEdgePositions(new Vector2(mouse.X, mouse.Y));
                var panned = ApplyActiveEdgePanning(new Vector2(mouse.X, mouse.Y), new FrameInput(new Vector3(horizontal, upDown, vertical), 1f, Vector3.Zero));
                strafe = panned.Movement.X;
                speedScale = panned.SpeedScale;
                rotation = panned.Rotation;
            }
            // Holding the right button as well replaces the panned rotation with a look, but keeps
            // the panned strafe and speed scale.
            if (right)
            {
                LockCursor();
                rotation = new Vector3(Input.GetAxis(MOUSE_X_AXIS), Input.GetAxis(MOUSE_Y_AXIS), 0f);
            }
        }
        _lastMousePosition = mouse;
        // A 20 pixel move becomes 3 degrees; a full-depth edge pan of 3 becomes 0.45 degrees a
        // frame.
        rotation *= _sensitivity;
        return new FrameInput(new Vector3(strafe, upDown, vertical), speedScale, rotation);
    }

    // A look let go in this frame still turns by the moves that came before its release in the frame: a slow frame (a busy
    // machine, a quick hand) sees a drag's last move and its release together.
    private Vector3 LookMovedBeforeRelease(Vector3 mouse)
    {
        bool right = Input.GetMouseButtonUp(1);
        // Repeats the conditions of the drag itself, so a left drag that was moving an object or
        // began on interface does not turn the view as it ends.
        bool left = Input.GetMouseButtonUp(0) && _leftMouseButtonCameraMovementEnabled
            && (Handler is null || Handler.EnableNormalCameraMovementWhenMovingObject(_viewerObjectHitWhenClicked, _objectHitWhenClicked));
        if (!right && !left) return Vector3.Zero;
        // With the last position at 400 and the release at 420, the remaining 20 pixels give 3
        // degrees of yaw.
        var moved = _lockCursor ? new Vector3(Input.GetAxis(MOUSE_X_AXIS), Input.GetAxis(MOUSE_Y_AXIS), 0f) : mouse - _lastMousePosition;
        return moved * _sensitivity;
    }

    private void ResetTouch()
    {
        _touchCameraMovementEnabled = false;
        _touchHasExceededSwipeThreshold = false;
        _activeTouchFingerId = -1;
    }

    private FrameInput GetTouchMovement()
    {
        if (Input.ScreenTouchCount == 0)
        {
            ResetTouch();
            return FrameInput.None;
        }
        var touch = FollowedTouch();
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _activeTouchFingerId = touch.FingerId;
                _touchStartPosition = _lastTouchPosition = touch.Position;
                _touchHasExceededSwipeThreshold = false;
                (_viewerObjectHitWhenClicked, _objectHitWhenClicked) = GetHitObjectFromScreenPosition(touch.Position);
                // Needs the hit fields stored just above. When it is false the finger is still
                // followed, but its moves are dropped until it lifts.
                _touchCameraMovementEnabled = !IsPointerOverUiElementOrWindowTitle(touch.Position) && !AnyToolGrabbed;
                if (_touchCameraMovementEnabled) InitializeActiveEdgePositions(touch.Position);
                return FrameInput.None;
            case TouchPhase.Ended or TouchPhase.Canceled:
                ResetTouch();
                return FrameInput.None;
        }
        // Drops moves of a finger whose start was not seen here, such as the first touch returned
        // when the followed one is missing.
        if (!_touchCameraMovementEnabled || touch.FingerId != _activeTouchFingerId) return FrameInput.None;
        if (!_touchHasExceededSwipeThreshold)
        {
            if (Vector2.Distance(touch.Position, _touchStartPosition) < _touchSwipeThresholdPixels)
            {
                // Tracking the position below the threshold avoids a jump when it is crossed. From
                // 100 to 120 nothing turns; at 130 the distance is 30, yet the delta is only 10,
                // or 1 degree.
                _lastTouchPosition = touch.Position;
                return FrameInput.None;
            }
            // Stays set until the touch ends, so sliding back near the start keeps turning the
            // view.
            _touchHasExceededSwipeThreshold = true;
        }
        var result = FrameInput.None;
        if (Handler is null || Handler.EnableNormalCameraMovementWhenMovingObject(_viewerObjectHitWhenClicked, _objectHitWhenClicked))
        {
            var delta = (touch.Position - _lastTouchPosition) * _touchSensitivity;
            result = new FrameInput(Vector3.Zero, 1f, new Vector3(delta, 0f));
        }
        else if (Handler.EnableActiveEdgesWhenMovingObject(_viewerObjectHitWhenClicked))
            result = ApplyActiveEdgePanning(touch.Position, FrameInput.None);
        _lastTouchPosition = touch.Position;
        return result;
    }

    /// <summary>
    /// Keeps to the finger that began the drag, whatever its place in the list, and falls back to
    /// the first touch. At least one touch must exist, which GetTouchMovement checks beforehand.
    /// </summary>
    private Touch FollowedTouch()
    {
        var touches = Input.AllTouches;
        if (_activeTouchFingerId >= 0)
            foreach (var t in touches)
                if (t.FingerId == _activeTouchFingerId) return t;
        return touches[0];
    }
}
