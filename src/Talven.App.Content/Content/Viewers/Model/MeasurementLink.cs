/*
 * Keeps a line, a distance label and two measurement handles in step. Setup takes the handles and
 * subscribes to their lock events and to the line's grab events; Update does nothing before it has
 * run. Each Update first applies the axis lock, then reads both handle positions and derives pose,
 * text and angle from them. While the line itself is held, _manipulationViaLink turns the flow
 * round and the handles are placed from the line. OnDestroy undoes the subscriptions and removes
 * the label.
 */
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;

namespace Talven.Content.Viewers.Model;

/// <summary>
/// The line between the two handles of a measurement: its distance label, the axis lock that moves the
/// opposite handle, the grabbable line on a headset and the coupled lock of the pair.
/// </summary>
public sealed class MeasurementLink : Component
{
    [SerializeField] internal SceneObject? _measurementCanvasTemplate;
    [SerializeField] internal SceneObject? _highlightHolder;
    [SerializeField] internal ObjectManipulator? _objectManipulator;
    [SerializeField] internal Collider? _mainCollider;
    [SerializeField] internal Collider? _wallCollider;
    [SerializeField] internal RotationAxisConstraint? _rotationConstraint;
    [SerializeField] internal float _lineThickness = 0.1f;

    private ViewerRoot? _viewerHandle1, _viewerHandle2;
    private MeasurementHandleViewer? _handleScript1, _handleScript2;
    private MeasurementCanvas? _measurementUI;
    private bool _setupComplete;
    private ContentSpace? _currentContentSpace;
    private int _distanceCMRounded;
    private string? _displayMeasurementString;
    private long _lastTextKey = long.MinValue;
    private bool _lastInches;
    private MeasurementAxisLock _lockAxis = MeasurementAxisLock.FreeForm;
    /// <summary>
    /// Set on the first grab and not cleared afterwards, so the handle held last goes on leading
    /// under an axis lock.
    /// </summary>
    private bool _isInteracting;
    private ViewerRoot? _interactingHandle, _oppositeHandle;
    private Vector3 _newPos;
    private PlatformState? _platformState;
    private bool _manipulationViaLink;
    private bool _couplingLock;
    /// <summary>
    /// NaN is unequal to everything, itself included, so the first Update sees a change and writes
    /// the poses.
    /// </summary>
    private Vector3 _lastP1 = new(float.NaN), _lastP2 = new(float.NaN);

    public SceneObject? Highlight => _highlightHolder;
    public string? DisplayMeasurementString => _displayMeasurementString;
    public int DistanceCMRounded => _distanceCMRounded;
    public MeasurementCanvas? Label => _measurementUI;
    public bool LineGrabbable => _mainCollider?.Enabled ?? false;
    public ViewerRoot? Handle1 => _viewerHandle1;
    public ViewerRoot? Handle2 => _viewerHandle2;

    public void Setup(ViewerRoot handle1, ViewerRoot handle2, MeasurementAxisLock lockAxis)
    {
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
        _viewerHandle1 = handle1;
        _viewerHandle2 = handle2;
        _handleScript1 = handle1.Viewer as MeasurementHandleViewer;
        _handleScript2 = handle2.Viewer as MeasurementHandleViewer;
        _lockAxis = lockAxis;
        // The label becomes a sibling of the line, not a child, so the line's uneven scale does
        // not distort it.
        if (_measurementCanvasTemplate is not null)
            _measurementUI = Instantiate(_measurementCanvasTemplate, Transform.Parent, false).GetComponent<MeasurementCanvas>();

        _objectManipulator?.OnManipulationStarted.AddListener(OnLineGrabbed);
        _objectManipulator?.OnManipulationEnded.AddListener(OnLineReleased);

        handle1.OnLockChanged += OnHandle1LockChanged;
        handle2.OnLockChanged += OnHandle2LockChanged;

        _measurementUI?.SetLockRestriction(lockAxis);

        bool vr = _platformState?.IsVR.Value ?? false;
        if (_mainCollider is not null) _mainCollider.Enabled = vr && !IsViewerLocked();
        // With X and Z held, a grabbed line can turn only about the vertical axis, so a level line
        // stays level and an upright one upright.
        if (_rotationConstraint is not null)
            _rotationConstraint.ConstraintOnRotation = vr && lockAxis != MeasurementAxisLock.FreeForm ? AxisFlags.XAxis | AxisFlags.ZAxis : AxisFlags.None;

        _currentContentSpace = ContentSpaceManager.ExistingInstance?.CurrentContentSpace;
        _setupComplete = true;
    }

    public bool IsViewerLocked() => (_viewerHandle1?.IsLocked ?? false) || (_viewerHandle2?.IsLocked ?? false);

    /// <summary>
    /// Off a headset the collider stays as Setup left it, disabled, whatever the lock does.
    /// </summary>
    public void OnLockChange(bool locked)
    {
        if (_platformState?.IsVR.Value == true && _mainCollider is not null) _mainCollider.Enabled = !locked;
    }

    private void OnHandle1LockChanged(bool locked) => CoupleLock(_viewerHandle2, locked);

    private void OnHandle2LockChanged(bool locked) => CoupleLock(_viewerHandle1, locked);

    // The partner's own lock event comes back here; the guard keeps the pair from echoing.
    private void CoupleLock(ViewerRoot? other, bool locked)
    {
        if (_couplingLock) return;
        _couplingLock = true;
        // The finally block clears the guard even when a lock handler throws; otherwise later lock
        // changes of the pair would be dropped.
        try
        {
            if (other && other!.IsToggleLocked != locked) other.SetToggleLock(locked, true);
            OnLockChange(locked);
        }
        finally
        {
            _couplingLock = false;
        }
    }

    public void SetDisplayTitle(string text)
    {
        if (_viewerHandle1 && _viewerHandle1!.CurrentTitle != text) _viewerHandle1.SetCurrentTitle(text, false);
    }

    private void OnLineGrabbed(ManipulationEventData _) => _manipulationViaLink = true;

    private void OnLineReleased(ManipulationEventData _) => _manipulationViaLink = false;

    protected override void Update()
    {
        if (!_setupComplete || !_viewerHandle1 || !_viewerHandle2) return;
        // Must come before the positions are read, so that line, label and text use the corrected
        // handle in the same frame.
        ApplyAxisLock();
        var p1 = _viewerHandle1!.Transform.Position;
        var p2 = _viewerHandle2!.Transform.Position;
        var delta = p2 - p1;
        float length = delta.Length();
        // Handles that nearly touch give a zero direction instead of a division by almost nothing;
        // the angle further down has its own case for it.
        var direction = length > 1e-5f ? delta / length : Vector3.Zero;
        var middle = (p1 + p2) * 0.5f;
        // Poses are written only when they change: a moved collider costs the physics world an update.
        if (!_manipulationViaLink && (p1 != _lastP1 || p2 != _lastP2))
        {
            Transform.Position = middle;
            // Y holds half the length: handles 2 m apart give 1, which the drag branch reads back
            // as the distance from middle to end.
            Transform.LocalScale = new Vector3(_lineThickness, length * 0.5f, _lineThickness);
            // LookRotation aims Z from handle 1 to handle 2 and the extra 90 degrees about X bring
            // Y onto that line, so handle 2 lies at the +Y end.
            Transform.Rotation = Mathx.LookRotation(direction, Vector3.UnitY) * Mathx.FromEuler(90f, 0f, 0f);
        }
        if (_measurementUI && (p1 != _lastP1 || p2 != _lastP2))
        {
            _measurementUI!.Transform.Position = middle + 0.1f * Vector3.UnitY;
            // A vertical line runs along the up hint, which leaves the turn about it undefined, so
            // the label keeps its rotation.
            if (_lockAxis != MeasurementAxisLock.Vertical) _measurementUI.Transform.Rotation = Mathx.LookRotation(direction, Vector3.UnitY);
        }
        _lastP1 = p1;
        _lastP2 = p2;

        float cm = length * 100f;
        _distanceCMRounded = Mathx.RoundToInt(cm);
        bool inches = _currentContentSpace?.UsingInches ?? false;
        // Texts are made only when the distance or the unit changed, so a still line allocates nothing.
        long key = TextKey(cm, inches);
        // The unit is compared as well because keys of both units can coincide: 511 stands for 511
        // cm and for 5' 11".
        if (key != _lastTextKey || inches != _lastInches || _displayMeasurementString is null)
        {
            _lastTextKey = key;
            _lastInches = inches;
            string text = inches ? FormatMeasurementInches(cm) : FormatMeasurementCentimeters(cm);
            if (text != _displayMeasurementString)
            {
                _displayMeasurementString = text;
                _measurementUI?.WriteMeasurement(text);
                SetDisplayTitle("Measurement - " + text);
            }
        }

        if (_wallCollider is not null && _wallCollider.Enabled != _manipulationViaLink) _wallCollider.Enabled = _manipulationViaLink;
        // The held line keeps its length, since its scale is not written during a drag. Label and
        // text were computed from the earlier handle positions and follow in the next Update.
        if (_manipulationViaLink)
        {
            float half = Transform.LocalScale.Y;
            var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
            _viewerHandle1.Transform.Position = Transform.Position - up * half;
            _viewerHandle2.Transform.Position = Transform.Position + up * half;
        }

        // Turns the angle to the up axis into the slope against the horizontal: a level line gives
        // |90 - 90| = 0, one pointing straight down |180 - 90| = 90.
        float angle = MathF.Abs(Mathx.Angle(direction, Vector3.UnitY) - 90f);
        if (direction == Vector3.Zero) angle = 90f;
        _measurementUI?.SetAngles(angle);
        _handleScript1?.WriteDegreesToHandle(angle, _distanceCMRounded, _displayMeasurementString!);
        _handleScript2?.WriteDegreesToHandle(angle, _distanceCMRounded, _displayMeasurementString!);
    }

    /// <summary>
    /// Moves the handle that is not leading. With the leader at (1, 1.5, 2) and the other at (4,
    /// 0.8, 5), Horizontal copies the height and gives (4, 1.5, 5); otherwise X and Z are copied,
    /// giving (1, 0.8, 2). If both are held, handle 2 leads.
    /// </summary>
    private void ApplyAxisLock()
    {
        if (_lockAxis == MeasurementAxisLock.FreeForm) return;
        bool one = _handleScript1?.IsInteracting ?? false;
        bool two = _handleScript2?.IsInteracting ?? false;
        if (two)
        {
            _interactingHandle = _viewerHandle2;
            _oppositeHandle = _viewerHandle1;
            _isInteracting = true;
        }
        else if (one)
        {
            _interactingHandle = _viewerHandle1;
            _oppositeHandle = _viewerHandle2;
            _isInteracting = true;
        }
        if (!_isInteracting || !_interactingHandle || !_oppositeHandle) return;
        _handleScript1?.HideFirstTimeInstrctions();
        _handleScript2?.HideFirstTimeInstrctions();
        var lead = _interactingHandle!.Transform.Position;
        var own = _oppositeHandle!.Transform.Position;
        _newPos = _lockAxis == MeasurementAxisLock.Horizontal ? new Vector3(own.X, lead.Y, own.Z) : new Vector3(lead.X, own.Y, lead.Z);
        _oppositeHandle.Transform.Position = _newPos;
    }

    private static void FeetAndInches(float cm, out int feet, out int rest)
    {
        float inches = cm / 2.54f;
        feet = (int)MathF.Truncate(inches / 12f);
        rest = Mathx.RoundToInt(inches % 12f);
        // Rounding can fill up a foot: 182.5 cm is 71.85 inches, so 5 feet and 11.85, which rounds
        // to 12 and is carried to 6 feet and 0.
        if (rest >= 12)
        {
            feet++;
            rest -= 12;
        }
    }

    // What the shown text is made of: the same numbers give the same text, so a nudge that keeps them makes none.
    private static long TextKey(float cm, bool inches)
    {
        if (!inches) return Mathx.RoundToInt(cm);
        FeetAndInches(cm, out int feet, out int rest);
        // The rest lies between 0 and 11, so two different feet and inches readings cannot share a
        // key.
        return feet * 100L + rest;
    }

    public static string FormatMeasurementCentimeters(float cm) =>
        Mathx.RoundToInt(cm).ToString(CultureInfo.InvariantCulture) + "cm";

    /// <summary>
    /// Leaves out a part that is zero: 20 cm gives 8", 170 cm gives 5' 7" and 182.5 cm gives 6'. A
    /// distance of zero still gives 0".
    /// </summary>
    public static string FormatMeasurementInches(float cm)
    {
        FeetAndInches(cm, out int feet, out int rest);
        var c = CultureInfo.InvariantCulture;
        if (feet < 1) return rest.ToString(c) + "\"";
        if (rest > 0) return feet.ToString(c) + "' " + rest.ToString(c) + "\"";
        return feet.ToString(c) + "'";
    }

    protected override void OnDestroy()
    {
        if (PlatformState.IsQuitting) return;
        _objectManipulator?.OnManipulationStarted.RemoveListener(OnLineGrabbed);
        _objectManipulator?.OnManipulationEnded.RemoveListener(OnLineReleased);
        if (_viewerHandle1) _viewerHandle1!.OnLockChanged -= OnHandle1LockChanged;
        if (_viewerHandle2) _viewerHandle2!.OnLockChanged -= OnHandle2LockChanged;
        // As a sibling the label does not go with the line's own object and has to be destroyed
        // separately.
        if (_measurementUI) Destroy(_measurementUI!.SceneObject);
    }
}
