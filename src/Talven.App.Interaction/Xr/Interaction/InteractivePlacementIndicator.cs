/*
 * Runs the indicator beside a highlighted object: Setup reads materials and start values,
 * CompleteSetup fixes the arrow mode and axis, and Show and Hide switch the parts. LateUpdate
 * turns and sizes the circle, while progress, completion and hover all pass through
 * UpdateFromProgress, which alone writes to the materials. Progress and completion share one fill,
 * with completion winning. The parts must be wired before Setup, and ShowCircleIndicator and
 * ShowArrows set before Show, since each takes them as they stand at that moment.
 */
using System.Collections;
using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>
/// The ring (and rotate or drag arrows) beside a highlighted object. It faces the viewer, grows with view angle and
/// distance, and fills towards the focus colour with progress, or the ready colour once complete.
/// </summary>
public class InteractivePlacementIndicator : Component, IHighlightPlacementIndicator
{
    public static readonly int InnerVisibilityProperty = Shader.PropertyToID("_InnerVisibility");
    private static readonly int ColorProperty = Shader.PropertyToID("_Color");

    [SerializeField] private float _minAngle = 25f;
    [SerializeField] private float _maxAngle = 65f;
    /// <summary>
    /// Added to the scale factor in full once the view angle reaches _maxAngle; below _minAngle it
    /// adds nothing.
    /// </summary>
    [SerializeField] private float _angleScaleModifier = 3f;
    [SerializeField] private float _minDistance = 2f;
    [SerializeField] private float _maxDistance = 5f;
    [SerializeField] private float _distanceScaleModifier = 2f;
    /// <summary>
    /// Peak of the hover factor; 1 would leave the size unchanged.
    /// </summary>
    [SerializeField] private float _circleScaleMultiplier = 1.2f;
    [SerializeField] private float _circleScaleDuration = 0.5f;
    [SerializeField] private float _circleScaleTransparency = 1f;
    [SerializeField] private Transform? _circleObject;
    [SerializeField] private Renderer? _circleRenderer;
    [SerializeField] private Transform? _rotateArrowParent;
    [SerializeField] private Transform? _dragArrowParent;
    [SerializeField] private Animator? _animator;
    [SerializeField] private Renderer? _rotateArrowRenderer;
    [SerializeField] private Renderer? _dragArrowRenderer;

    private bool _rotateMode;
    private Transform? _headTransform;
    /// <summary>
    /// The arrow axis after any flip, in the space of _directionTransform.
    /// </summary>
    private Vector3 _axis;
    private Material? _circleMaterial;
    private Material? _rotateArrowMaterial;
    private Material? _dragArrowMaterial;
    private float _startScaleAmount = 1f;
    private float _startTransparency;
    /// <summary>
    /// Written by Hover and applied in LateUpdate, so it survives the routine's end.
    /// </summary>
    private float _hoverScale = 1f;
    private Vector3 _offset;
    private bool _useBoundsCenterAsHighlightIndicator = true;
    private Transform? _directionTransform;
    private HighlightSettings? _highlightSettings;
    private float _progress;
    private bool _complete;

    public bool ShowCircleIndicator { get; set; }

    public bool ShowArrows { get; set; }

    public bool IgnoreHighlighting => true;

    public float Progress => _progress;

    public bool Complete => _complete;

    public bool RotateMode => _rotateMode;

    /// <summary>True while the hover animation runs.</summary>
    public bool HoverRunning { get; private set; }

    /// <summary>The parts of the template, wired by the asset that builds it.</summary>
    public void SetParts(Transform circle, Renderer circleRenderer, Transform? rotateArrows, Transform? dragArrows, Animator? animator,
        Renderer? rotateArrowRenderer, Renderer? dragArrowRenderer, float circleScaleMultiplier)
    {
        _circleObject = circle;
        _circleRenderer = circleRenderer;
        _rotateArrowParent = rotateArrows;
        _dragArrowParent = dragArrows;
        _animator = animator;
        _rotateArrowRenderer = rotateArrowRenderer;
        _dragArrowRenderer = dragArrowRenderer;
        _circleScaleMultiplier = circleScaleMultiplier;
    }

    /// <summary>The head to face; found from the platform when set up.</summary>
    public Transform? HeadTransform { get => _headTransform; set => _headTransform = value; }

    public void Setup(Vector3 offset, bool useBoundsCenterAsHighlightIndicator, HighlightSettings settings)
    {
        _highlightSettings = settings;
        _offset = offset;
        _useBoundsCenterAsHighlightIndicator = useBoundsCenterAsHighlightIndicator;
        _headTransform = HighlightHead.Find();
        _circleMaterial = _circleRenderer != null ? _circleRenderer!.Material : null;
        _rotateArrowMaterial = _rotateArrowRenderer != null ? _rotateArrowRenderer!.Material : null;
        _dragArrowMaterial = _dragArrowRenderer != null ? _dragArrowRenderer!.Material : null;
        // The circle's present X scale becomes the base size, so this must run before LateUpdate
        // has enlarged it. LateUpdate sets a uniform scale, hence X alone.
        _startScaleAmount = _circleObject != null ? _circleObject!.LocalScale.X : 1f;
        _startTransparency = _circleMaterial?.GetFloat(InnerVisibilityProperty) ?? 0f;
        // Null equals no visibility value, so the next update writes the materials even if the
        // look seems unchanged.
        _drawnInner = null;
        _drawnColor = null;
        UpdateFromProgress(0f);
        _complete = false;
    }

    /// <summary>The axis the arrows follow, before any flip.</summary>
    public Vector3 Axis { get; private set; }

    public bool Flipped { get; private set; }

    public void CompleteSetup(bool rotateMode, Transform directionTransform, Vector3 axis, bool flippedDirection)
    {
        Axis = axis;
        Flipped = flippedDirection;
        _rotateMode = rotateMode;
        // A dragged object's axis is taken in its parent's space where it has a parent, so the
        // object's own rotation does not turn the arrows.
        _directionTransform = !rotateMode && directionTransform.Parent is { } parent ? parent : directionTransform;
        // With axis (0, 0, 1) and a flip, _axis is (0, 0, -1) while Axis still reads (0, 0, 1).
        _axis = flippedDirection ? -axis : axis;
        if (_rotateArrowParent != null)
            _rotateArrowParent!.Rotation = Mathx.LookRotation(_directionTransform.TransformDirection(_axis), Vector3.UnitY);
        Show();
    }

    public void Show()
    {
        if (_circleObject != null) _circleObject!.SceneObject.SetActive(ShowCircleIndicator);
        if (_rotateArrowParent != null) _rotateArrowParent!.SceneObject.SetActive(ShowArrows && _rotateMode);
        if (_dragArrowParent != null) _dragArrowParent!.SceneObject.SetActive(ShowArrows && !_rotateMode);
        if (_animator != null) _animator!.Play(_rotateMode ? "Rotate" : "Drag");
    }

    public void Hide()
    {
        if (_circleObject != null) _circleObject!.SceneObject.SetActive(false);
        if (_rotateArrowParent != null) _rotateArrowParent!.SceneObject.SetActive(false);
        if (_dragArrowParent != null) _dragArrowParent!.SceneObject.SetActive(false);
        // A stopped routine does not reach its last line, so HoverRunning is cleared here; left
        // running, the hover would overwrite the progress set below.
        StopAllRoutines();
        HoverRunning = false;
        UpdateFromProgress(1f);
    }

    /// <summary>
    /// The offset is given in the object's space, so it follows the object's rotation.
    /// </summary>
    public void SetPosition(Bounds bounds, Transform objectTransform)
    {
        var basePoint = _useBoundsCenterAsHighlightIndicator ? bounds.Center : objectTransform.Position;
        Transform.Position = basePoint + objectTransform.TransformVector(_offset);
    }

    public void OnHoverEnter() => StartHover(entering: true);

    public void OnHoverExit() => StartHover(entering: false);

    /// <summary>
    /// While ready, UpdateFromProgress stores progress 1; clearing ready leaves it there until new
    /// progress arrives.
    /// </summary>
    public void SetCompletion(bool ready)
    {
        _complete = ready;
        UpdateFromProgress(_progress);
    }

    public void SetProgress(float progress)
    {
        _progress = progress;
        UpdateFromProgress(progress);
    }

    protected override void LateUpdate()
    {
        CancelParentScale();
        if (_circleObject == null || _headTransform == null) return;
        var circle = _circleObject!;
        var head = _headTransform!;
        var d = head.Position - circle.Position;
        // Skipped when head and circle nearly coincide, as a zero direction gives no rotation.
        if (d.LengthSquared() > 1e-10f) circle.Rotation = Mathx.LookRotation(d, Vector3.UnitY);
        float angle = ViewAngle(head, circle.Position);
        float ta = InverseLerp01(_minAngle, _maxAngle, angle);
        float td = InverseLerp01(_minDistance, _maxDistance, d.Length());
        // With the default ranges, an angle of 45 and a distance of 3.5 give ta and td 0.5, so the
        // factor is 3 * 0.5 + 2 * 0.5 + 1 = 3.5 at rest.
        circle.LocalScale = Vector3.One * (_startScaleAmount * (_angleScaleModifier * ta + _distanceScaleModifier * td + _hoverScale));
        // Redone each frame, because the head's direction is the up hint that keeps the arrows
        // turned to the viewer.
        if (ShowArrows && !_rotateMode && _dragArrowParent != null && _directionTransform != null && d.LengthSquared() > 1e-10f)
            _dragArrowParent!.Rotation = Mathx.LookRotation(_directionTransform!.TransformDirection(_axis), d);
        UpdateFromProgress(_progress);
    }

    /// <summary>
    /// Keeps the indicator's size independent of the parent: a parent scale of 2 gives a local
    /// scale of 0.5. A zero component would divide by zero, so the scale is then left as it is.
    /// </summary>
    private void CancelParentScale()
    {
        if (Transform.Parent is not { } parent) return;
        var s = parent.LossyScale;
        if (MathF.Abs(s.X) < float.Epsilon || MathF.Abs(s.Y) < float.Epsilon || MathF.Abs(s.Z) < float.Epsilon) return;
        Transform.LocalScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
    }

    private static float ViewAngle(Transform head, Vector3 point)
    {
        var toPoint = point - head.Position;
        if (toPoint.Length() <= 1e-5f) return 0f;
        var forward = head.Forward;
        float denominator = forward.Length() * toPoint.Length();
        if (denominator <= 1e-12f) return 0f;
        // Rounding can push the quotient just past 1, where Acos returns NaN.
        float cos = Math.Clamp(Vector3.Dot(forward, toPoint) / denominator, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>
    /// Equal bounds give 0 instead of a division by zero; 35 between 25 and 65 gives 0.25.
    /// </summary>
    private static float InverseLerp01(float a, float b, float value) => a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);

    private void StartHover(bool entering)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        // Ends a running hover first, so that enter and exit never write progress against each
        // other.
        StopAllRoutines();
        HoverRunning = true;
        StartRoutine(Hover(entering));
    }

    private IEnumerator Hover(bool entering)
    {
        yield return new WaitForEndOfFrame();
        float time = 0f;
        // With a duration of 0.5, p is 0.5 after 0.25 seconds, and a multiplier of 1.2 gives a
        // hover scale of 1.1. The last step can pass the end, hence the clamp. A duration of 0
        // skips the loop, leaving size and progress alone.
        while (time < _circleScaleDuration)
        {
            time += Time.DeltaTime;
            float p = time / _circleScaleDuration;
            if (!entering) p = 1f - p;
            _progress = p;
            _hoverScale = 1f + (_circleScaleMultiplier - 1f) * Math.Clamp(p, 0f, 1f);
            UpdateFromProgress(p);
            yield return null;
        }
        HoverRunning = false;
    }

    private void UpdateFromProgress(float progress)
    {
        if (_complete) progress = 1f;
        _progress = progress;
        float t = Math.Clamp(progress, 0f, 1f);
        // From a start of 0.2 to 1, half progress gives 0.6.
        float inner = _startTransparency + (_circleScaleTransparency - _startTransparency) * t;
        var color = _highlightSettings is { } settings ? Blend(settings.SelectColor, _complete ? settings.CoordinateReadyColor : settings.FocusColor, t) : (Color?)null;
        // Redrawn every frame: an unchanged look leaves the materials alone, so nothing is resolved again.
        if (_drawnInner == inner && _drawnColor == color) return;
        _drawnInner = inner;
        _drawnColor = color;
        _circleMaterial?.SetFloat(InnerVisibilityProperty, inner);
        // Without settings there is no colour, so only the visibility is written.
        if (color is not { } c) return;
        _circleMaterial?.SetColor(ColorProperty, c);
        _rotateArrowMaterial?.SetColor(ColorProperty, c);
        _dragArrowMaterial?.SetColor(ColorProperty, c);
    }

    private float? _drawnInner;
    private Color? _drawnColor;

    private static Color Blend(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
