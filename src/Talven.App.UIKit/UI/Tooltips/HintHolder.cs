/*
 * Prepares materials, canvas and line on the first Update, then on each update places the label
 * beside its target, draws the line's far end to it, fades both by viewing angle and turns the
 * label's canvas to the camera. ApplyVisibility keeps two states: _visible is the target, and
 * _lerp follows it gradually, driving the label's opacity and the line's width.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.UI.Tooltips;

/// <summary>
/// A floating controller hint with a line to the part it explains. It shows when the user looks
/// nearly at it and hides again only once the view has turned well away, so it does not flicker.
/// </summary>
public class HintHolder : Component, IUsesServices
{

    [SerializeField] internal Material? _parentMaterial;
    [SerializeField] internal Material? _highlightMaterial;
    [SerializeField] internal int _highlightIndex = 1;
    [SerializeField] internal Transform? _cameraTransform;
    [SerializeField] internal Transform? _hintOrigo;
    [SerializeField] internal Vector3 _offsetInCamSpace = new(0f, 0.15f, 0f);
    /// <summary>
    /// The hiding limit; it must stay above the showing limit below. With 45 and 20, a hint appears
    /// under 20 degrees, stays through 45 and goes beyond that, while a hidden one at 30 stays
    /// hidden.
    /// </summary>
    [SerializeField] internal float _cameraInVisibilityAngle = 45f;
    [SerializeField] internal float _cameraVisibilityAngle = 20f;
    /// <summary>
    /// Seconds for a full fade, so a larger value fades more slowly.
    /// </summary>
    [SerializeField] internal float _fadeSpeed = 0.3f;
    [SerializeField] internal RectTransform? _tooltipHolder;
    [SerializeField] internal LineRenderer? _lineHolder;

    private Transform? _canvasTransform;
    private CanvasGroup? _canvasGroup;
    private bool _visible;
    private float _lerp;
    private float _lineDefaultWidth = 1f;
    private bool _firstFrameDone;

    public IServices? Services { get; set; }

    // Without the root's switch a hint shows, as it did before the lobby first set it.
    private bool ShowControllerHints => Services?.Get<ControllerHints>()?.ShowControllerHints ?? true;

    public bool Visible => _visible;

    public float Lerp => _lerp;

    protected override void Update()
    {
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            FirstFrame();
        }
        // Without camera, target or holder nothing moves and the fade stands still too.
        if (_cameraTransform is null || _hintOrigo is null || _tooltipHolder is null) return;

        var toOrigin = _hintOrigo.Position - _cameraTransform.Position;
        var flat = new Vector3(toOrigin.X, 0f, toOrigin.Z);
        // With the camera straight above or below the target the flat direction has no length and
        // normalising it would give NaN; the offset then applies along the world axes.
        var d = flat.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(flat);
        var look = d == Vector3.Zero ? Quaternion.Identity : Mathx.LookRotation(d, Vector3.UnitY);
        // Only the camera's bearing turns the offset, so its height part stays vertical however
        // steeply the user looks.
        var holderPosition = _hintOrigo.Position + Vector3.Transform(_offsetInCamSpace, look);
        _tooltipHolder.Transform.Position = holderPosition;
        if (_lineHolder is not null && _lineHolder.PositionCount >= 2)
            _lineHolder.SetPosition(1, _lineHolder.UseWorldSpace ? holderPosition : _lineHolder.Transform.InverseTransformPoint(holderPosition));

        // Measured to the target, not the label, and with height included, unlike the flattened
        // direction used for placement.
        float angle = Mathx.Angle(_cameraTransform.Forward, toOrigin);
        ApplyVisibility(angle);

        if (_canvasTransform is not null)
        {
            var toLabel = _canvasTransform.Position - _cameraTransform.Position;
            toLabel.Y = 0f;
            if (toLabel.LengthSquared() > 1e-10f) _canvasTransform.Rotation = Mathx.LookRotation(Vector3.Normalize(toLabel), Vector3.UnitY);
        }
    }

    private void FirstFrame()
    {
        var renderer = Transform.Parent?.SceneObject.GetComponentInParent<Renderer>();
        if (renderer is not null)
        {
            // Edits go into this array and take effect through the assignment back to the
            // renderer. The highlight is written last, or the parent material would cover its
            // slot.
            var materials = renderer.SharedMaterials;
            if (_parentMaterial is not null)
                for (int i = 0; i < materials.Length; i++) materials[i] = _parentMaterial;
            if (_highlightMaterial is not null && _highlightIndex >= 0 && _highlightIndex < materials.Length)
                materials[_highlightIndex] = _highlightMaterial;
            renderer.SharedMaterials = materials;
        }
        if (_tooltipHolder is not null)
        {
            _canvasTransform = _tooltipHolder.SceneObject.GetComponentInParent<Canvas>(true)?.Transform;
            _canvasGroup = _tooltipHolder.SceneObject.GetComponentInChildren<CanvasGroup>(true);
            var display = _tooltipHolder.SceneObject.GetComponentInChildren<TooltipDisplay>(true);
            display?.ResizeToTextSize();
        }
        if (_lineHolder is not null)
        {
            if (_lineHolder.PositionCount < 2) _lineHolder.PositionCount = 2;
            // Point 0 stays at the line's own origin and is set only here; Update moves point 1,
            // which needs the two positions ensured above.
            _lineHolder.SetPosition(0, _lineHolder.UseWorldSpace ? _lineHolder.Transform.Position : Vector3.Zero);
            // Remembers the authored width before the fade starts scaling it.
            _lineDefaultWidth = _lineHolder.StartWidth;
        }
    }

    /// <summary>Shows within the near angle, hides beyond the far one, and fades between.</summary>
    private void ApplyVisibility(float angle)
    {
        // Turning the hints off only changes the target, so a visible hint fades out rather than
        // vanishing.
        if (!ShowControllerHints) _visible = false;
        else if (!_visible && angle < _cameraVisibilityAngle) _visible = true;
        else if (_visible && angle > _cameraInVisibilityAngle) _visible = false;

        // With a fade of 0.3 and a frame of 0.03 seconds the step is 0.1, so ten frames make a
        // full fade. The floor avoids dividing by zero and makes a zero setting practically
        // instant.
        float step = Time.DeltaTime / MathF.Max(_fadeSpeed, 0.0001f);
        _lerp = Math.Clamp(_lerp + (_visible ? step : -step), 0f, 1f);
        if (_canvasGroup is not null) _canvasGroup.Alpha = _lerp;
        if (_lineHolder is not null)
        {
            _lineHolder.StartWidth = _lerp * _lineDefaultWidth;
            _lineHolder.EndWidth = _lerp * _lineDefaultWidth;
        }
    }
}
