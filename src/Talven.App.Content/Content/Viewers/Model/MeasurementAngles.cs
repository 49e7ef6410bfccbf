/*
 * Draws a handle's side of the angle between a measurement's line and the horizontal: texts, arcs
 * and one helper line. Setup must come first, as it stores both handles and the lock mode that the
 * other methods branch on. WriteAngles then takes in each new measurement, and LateUpdate turns
 * the visual to match the handles' positions. In the locked modes just the length texts are used,
 * and they show while a handle is being moved.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Model;

/// <summary>The angle of a measurement's line against the horizontal, shown on one of its handles.</summary>
public sealed class MeasurementAngles : Component
{
    [SerializeField] internal SceneObject? _horizontalLine;
    [SerializeField] internal SceneObject? _verticalLine;
    [SerializeField] internal TextDoubleFacing? _horizontalAngleText;
    [SerializeField] internal TextDoubleFacing? _verticalAngleText;
    [SerializeField] internal TextDoubleFacing? _horizontalLenghtText;
    [SerializeField] internal TextDoubleFacing? _verticalLenghtText;
    [SerializeField] internal TextRenderer? _billboardText;
    [SerializeField] internal Image? _angleVisualHorizontal;
    [SerializeField] internal Image? _angleVisualVertical;
    /// <summary>
    /// In degrees; an angle below it has its text placed outside the arc.
    /// </summary>
    [SerializeField] internal float _cutoff = 20f;
    [SerializeField] internal Vector3 _horizontalTextPosInside;
    [SerializeField] internal Vector3 _horizontalTextPosOutside;
    [SerializeField] internal Vector3 _verticalTextPosInside;
    [SerializeField] internal Vector3 _verticalTextPosOutside;
    /// <summary>
    /// Uses up one manipulation start, so the first one after a spawn does not show the length
    /// texts.
    /// </summary>
    [SerializeField] internal bool _firstManipulationOnSpawn;

    private Transform? _thisHandle;
    private Transform? _otherHandle;
    private Transform? _angleParentTransform;
    private Transform? _angleTransform;
    private Vector3 _parentUp = Vector3.UnitY;
    private float _verticalAngle;
    private float _horizontalAngle;
    private float _distance;
    /// <summary>
    /// In centimetres, compared with the distance given to WriteAngles.
    /// </summary>
    private readonly float _minimumHandleDistance = 10f;
    private readonly float _circleFillAmount = 0.25f;
    private readonly float _maxAngle = 90f;
    private MeasurementAxisLock _lockMode;
    /// <summary>
    /// Empty until an angle has been written, which makes the first WriteAngles count as a change.
    /// </summary>
    private string _lastAngleText = "";

    public float HorizontalAngle => _horizontalAngle;
    public float VerticalAngle => _verticalAngle;

    public void Setup(Transform thisHandle, Transform otherHandle, MeasurementAxisLock lockMode)
    {
        _thisHandle = thisHandle;
        _otherHandle = otherHandle;
        _lockMode = lockMode;
        _angleTransform = Transform;
        _angleParentTransform = Transform.Parent;
        bool freeForm = lockMode == MeasurementAxisLock.FreeForm;
        foreach (var line in new[] { _horizontalLine, _verticalLine })
        {
            if (line is null) continue;
            line.SetActive(true);
            // The line objects stay active in all modes while their renderers are on in free form
            // alone, so the active flag is left free for SetLines.
            foreach (var renderer in line.GetComponentsInChildren<Renderer>(true)) renderer.Enabled = freeForm;
        }
        _horizontalAngleText?.SceneObject.SetActive(freeForm);
        _verticalAngleText?.SceneObject.SetActive(freeForm);
        _angleVisualHorizontal?.SceneObject.SetActive(freeForm);
        _angleVisualVertical?.SceneObject.SetActive(freeForm);
        _horizontalLenghtText?.SceneObject.SetActive(false);
        _verticalLenghtText?.SceneObject.SetActive(false);
        _billboardText?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Expects the angle in degrees, 0 for a level line and 90 for an upright one. The length text
    /// is written in all lock modes, the angle parts in free form alone.
    /// </summary>
    public void WriteAngles(float angle, float distanceInCm, string measurementString)
    {
        if (_lockMode == MeasurementAxisLock.Vertical)
        {
            if (_billboardText && _billboardText!.Text != measurementString) _billboardText.Text = measurementString;
        }
        else
        {
            if (_horizontalLenghtText && _horizontalLenghtText!.text != measurementString) _horizontalLenghtText.text = measurementString;
            if (_verticalLenghtText && _verticalLenghtText!.text != measurementString) _verticalLenghtText.text = measurementString;
        }
        if (_lockMode != MeasurementAxisLock.FreeForm) return;

        _distance = distanceInCm;
        // Rounding to whole degrees keeps small hand movements from changing the texts, and makes
        // the exact comparisons below dependable. An angle of 33.7 gives 34 and 56.
        float horizontal = Mathx.Round(angle);
        float vertical = _maxAngle - horizontal;
        bool changed = horizontal != _horizontalAngle || vertical != _verticalAngle || _lastAngleText.Length == 0;
        _horizontalAngle = horizontal;
        _verticalAngle = vertical;
        if (changed)
        {
            // Only a changed angle makes new texts, so a still measurement allocates nothing.
            _lastAngleText = horizontal + "°";
            if (_horizontalAngleText) _horizontalAngleText!.text = _lastAngleText;
            // An upright line leaves the vertical text blank, whereas a level one still shows 0°
            // on the horizontal text.
            if (_verticalAngleText) _verticalAngleText!.text = vertical == 0f ? "" : vertical + "°";
        }
        // At 15 degrees the horizontal text goes outside, and the vertical one, at 75, stays
        // inside.
        if (_horizontalAngleText) Place(_horizontalAngleText!.Transform, horizontal < _cutoff ? _horizontalTextPosOutside : _horizontalTextPosInside);
        if (_verticalAngleText) Place(_verticalAngleText!.Transform, vertical < _cutoff ? _verticalTextPosOutside : _verticalTextPosInside);
        // Scales 0 to 90 degrees onto 0 to a quarter of the circle: 45 gives 0.125. The two arcs
        // together make up the quarter.
        if (_angleVisualHorizontal) _angleVisualHorizontal!.FillAmount = _circleFillAmount / _maxAngle * horizontal;
        if (_angleVisualVertical) _angleVisualVertical!.FillAmount = _circleFillAmount / _maxAngle * vertical;
    }

    private static void Place(Transform t, Vector3 local)
    {
        if (t.LocalPosition != local) t.LocalPosition = local;
    }

    public void OnManipulationStarted()
    {
        if (_firstManipulationOnSpawn)
        {
            _firstManipulationOnSpawn = false;
            return;
        }
        ShowLengthTexts(true);
    }

    public void OnManipulationEnded() => ShowLengthTexts(false);

    protected override void LateUpdate()
    {
        if (_lockMode != MeasurementAxisLock.FreeForm) return;
        // A still pair needs nothing: the visual is worked out again when a handle, the angle's pose, the distance,
        // the angles or a line's state changed since it was last.
        var before = VisualState();
        // A null state, with a handle missing or Setup not yet run, does not match and falls
        // through to CalculateVisual, which returns by itself.
        if (before is { } b && _lastVisual is { } last && b.Equals(last)) return;
        CalculateVisual();
        // Read again after the work because CalculateVisual may change the rotation and the lines.
        // Storing the earlier state would make the next frame look changed.
        _lastVisual = VisualState();
    }

    private VisualInputs? _lastVisual;

    private readonly record struct VisualInputs(Vector3 AnglePosition, Quaternion AngleRotation, Vector3 Other, Vector3 This, Vector3 ParentUp,
        float Distance, float Horizontal, float Vertical, bool HorizontalLine, bool VerticalLine);

    private VisualInputs? VisualState()
    {
        if (!_thisHandle || !_otherHandle || _angleTransform is null) return null;
        return new VisualInputs(_angleTransform.Position, _angleTransform.Rotation, _otherHandle!.Position, _thisHandle!.Position,
            _angleParentTransform ? _angleParentTransform!.Up : Vector3.UnitY, _distance, _horizontalAngle, _verticalAngle,
            _horizontalLine?.ActiveSelf ?? false, _verticalLine?.ActiveSelf ?? false);
    }

    public void CalculateVisual()
    {
        if (!_thisHandle || !_otherHandle || _angleTransform is null) return;
        _parentUp = _angleParentTransform ? _angleParentTransform!.Up : Vector3.UnitY;
        var away = _angleTransform.Position - _otherHandle!.Position;
        // Removes the part along the parent's up, so the visual turns about that axis without
        // tilting. With up (0,1,0), an offset of (3,4,0) becomes (3,0,0).
        var flat = away - _parentUp * Vector3.Dot(_parentUp, away);
        // With the handles straight above each other no direction is left to look along, so the
        // former rotation stays.
        if (flat.LengthSquared() > 1e-10f)
        {
            var rotation = Mathx.LookRotation(Vector3.Normalize(flat), _parentUp);
            if (Mathx.Angle(rotation, _angleTransform.Rotation) > 0.01f) _angleTransform.Rotation = rotation;
        }

        float thisY = _thisHandle!.Position.Y, otherY = _otherHandle.Position.Y;
        // The order of the cases matters. Close handles show no line; a level pair shows the
        // vertical line on both handles; on a slope the lower handle shows the horizontal line and
        // the higher one the vertical. Equal heights without a vertical angle of 90 keep the lines
        // as they are.
        if (_distance <= _minimumHandleDistance) SetLines(false, false);
        else if (_horizontalAngle == 90f && thisY < otherY) SetLines(true, false);
        else if (_verticalAngle == 90f || thisY > otherY) SetLines(false, true);
        else if (thisY < otherY) SetLines(true, false);
    }

    public bool HorizontalLineShown => _horizontalLine?.ActiveSelf ?? false;
    public bool VerticalLineShown => _verticalLine?.ActiveSelf ?? false;

    private void SetLines(bool horizontal, bool vertical)
    {
        // Writes on a difference alone, so an unchanged line is not activated again.
        if (_horizontalLine is not null && _horizontalLine.ActiveSelf != horizontal) _horizontalLine.SetActive(horizontal);
        if (_verticalLine is not null && _verticalLine.ActiveSelf != vertical) _verticalLine.SetActive(vertical);
    }

    private void ShowLengthTexts(bool show)
    {
        // A vertical lock uses the billboard text; the other modes use the two length texts,
        // matching where WriteAngles puts the string.
        if (_lockMode == MeasurementAxisLock.Vertical) _billboardText?.SceneObject.SetActive(show);
        else
        {
            _horizontalLenghtText?.SceneObject.SetActive(show);
            _verticalLenghtText?.SceneObject.SetActive(show);
        }
    }
}
