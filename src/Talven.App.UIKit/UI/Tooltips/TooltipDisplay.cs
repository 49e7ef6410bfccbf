/*
 * Shows the tip of one TriggerInfo, which it shares with the manager. It is created under the
 * hovered element: Awake remembers that parent and picks the canvas, then Init fills in the text,
 * measures it and moves the object onto the canvas. Fade changes the alpha frame by frame and
 * switches the component off once it is fully visible; Close switches it on again to fade out. At
 * alpha 0 the object is destroyed, and OnDestroy hands the info back through the callback.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Tooltips;

/// <summary>
/// One open tooltip: sized to its text, lifted onto its canvas's top layer beside its element and
/// faded in; when closed it fades out and destroys itself.
/// </summary>
public class TooltipDisplay : Component
{
    public const float _canvasWidthFraction = 0.2f;
    public const float _minTextWidth = 150f;
    public const float _maxHeightToWidthRatio = 0.5f;
    private const float WidthGrowth = 1.5f;

    [SerializeField] internal Label? _text;

    private CanvasGroup? _canvasGroup;
    private RectTransform? _rectTransform;
    private float _alpha;
    private float _fadeInSeconds;
    private float _fadeOutSeconds;
    private Action<TooltipManager.TriggerInfo>? _onDestroyedCallback;
    private TooltipManager.TriggerInfo? _triggerInfo;
    private RectTransform? _originalParentRect;
    private Canvas? _parentCanvas;
    private RectTransform? _canvasRect;
    private readonly Vector3[] _canvasCorners = new Vector3[4];
    private readonly Vector3[] _elementCorners = new Vector3[4];

    public bool open { get; private set; } = true;

    public float Alpha => _alpha;

    public TooltipManager.TriggerInfo? TriggerInfo => _triggerInfo;

    public RectTransform? CanvasRect => _canvasRect;

    protected override void Awake()
    {
        _rectTransform = Transform as RectTransform;
        _canvasGroup = GetComponent<CanvasGroup>();
        _text ??= GetComponentInChildren<Label>(true);
        // Must be read before PlaceInTopOfCanvas changes the parent, since this is the element the
        // tooltip is aligned to.
        _originalParentRect = Transform.Parent as RectTransform;
        _parentCanvas = GetComponentInParent<Canvas>(true);
        if (_parentCanvas is null)
        {
            Log.Warning("[TooltipDisplay] TipDisplay " + SceneObject.Name + " under " + (Transform.Parent?.SceneObject.Name ?? "") + "is not under a canvas ");
            return;
        }
        // Without a canvas this line is not reached, _canvasRect stays null and PlaceInTopOfCanvas
        // leaves the object where it is.
        _canvasRect = ResolveTargetCanvas(_parentCanvas).RectTransform;
        if (_canvasGroup is not null) _canvasGroup.Alpha = 0f;
    }

    /// <summary>The nearest canvas upwards that sorts on its own, else the root canvas.</summary>
    public static Canvas ResolveTargetCanvas(Canvas canvas)
    {
        for (var c = canvas; c is not null && !c.IsRootCanvas;)
        {
            // The walk goes from canvas to parent canvas and takes the first that overrides
            // sorting. Running out of parents falls through to the root canvas.
            if (c.OverrideSorting) return c;
            c = c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(true);
        }
        return canvas.RootCanvas;
    }

    public void Init(Action<TooltipManager.TriggerInfo>? onDestroyed, TooltipManager.TriggerInfo info, float fadeInSeconds, float fadeOutSeconds)
    {
        _onDestroyedCallback = onDestroyed;
        _triggerInfo = info;
        _fadeInSeconds = fadeInSeconds;
        _fadeOutSeconds = fadeOutSeconds;
        // The text comes first, because placing needs the measured size to decide on which side
        // the tooltip fits.
        UpdateInfo();
        PlaceInTopOfCanvas();
    }

    public void UpdateInfo()
    {
        if (_triggerInfo is null || _text is null) return;
        var trigger = _triggerInfo.Trigger;
        _text.Text = _triggerInfo.Tip;
        // If the trigger is gone, the label keeps the alignment, wrapping and font size it has.
        if (trigger)
        {
            _text.Alignment = trigger.TextAlignment;
            _text.HorizontalOverflow = trigger.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            if (trigger.OverrideDefaultFontSize) _text.FontSize = trigger.FontSize;
        }
        // Measured last, as text, wrapping and font size all change the result. The position is
        // not worked out again here, so a later text change resizes the box around its present
        // pivot.
        ResizeToTextSize();
        // Brings back a display that has finished fading in or is closing. The alpha continues
        // from its present value instead of starting at 0.
        Enabled = true;
        open = true;
        Fade();
    }

    public void ResizeToTextSize()
    {
        if (_text is null || _rectTransform is null) return;
        // Wraps unless a live trigger says otherwise. Without a canvas the width passed below is
        // 0, and the minimum text width applies.
        bool wrap = _triggerInfo?.Trigger is not { } t || !t || t.WordWrap;
        _rectTransform.SizeDelta = ResizeToTextSize(_text, wrap, _canvasRect?.Rect.Width ?? 0f);
    }

    /// <summary>
    /// The box for a text: unwrapped, its natural size; wrapped, a width from a fifth of the canvas that
    /// grows by half until the text is less than half as high as wide. A text without a space keeps its width.
    /// </summary>
    public static Vector2 ResizeToTextSize(Label text, bool wordWrap, float canvasWidth)
    {
        if (!wordWrap) return new Vector2(text.GetPreferredWidth(), text.GetPreferredHeight(float.MaxValue));
        // On a canvas 1000 wide this starts at 200, and the text must be less than 100 high. At
        // 120 it is too high, so the width grows to 300 and the limit to 150.
        float w = MathF.Max(_minTextWidth, _canvasWidthFraction * canvasWidth);
        Vector2 preferred;
        while (true)
        {
            preferred = text.GetPreferredValues(w);
            if (preferred.Y < _maxHeightToWidthRatio * w) break;
            w *= WidthGrowth;
        }
        // A short text gets a tight box: 90 preferred within a limit of 200 gives 90. A text
        // without a space has nowhere to wrap, so its unwrapped size is used.
        float width = text.Text.Contains(' ') ? MathF.Min(preferred.X, w) : text.GetPreferredWidth();
        return new Vector2(width, text.Text.Contains(' ') ? preferred.Y : text.GetPreferredHeight(float.MaxValue));
    }

    public void PlaceInTopOfCanvas()
    {
        if (_canvasRect is null || _originalParentRect is null || _rectTransform is null || _triggerInfo is null) return;
        var trigger = _triggerInfo.Trigger;
        var pivot = trigger ? trigger.Pivot : Vector2.One;
        _canvasRect.GetWorldCorners(_canvasCorners);
        _originalParentRect.GetWorldCorners(_elementCorners);
        var canvasTransform = _canvasRect.Transform;
        Vector3 right = canvasTransform.Right, up = canvasTransform.Up, forward = canvasTransform.Forward;
        // The lower left canvas corner is the origin, matching the zero anchors set below.
        // Dividing by the scale turns world distances into canvas units, and a scale near zero is
        // replaced by 1 to avoid dividing by it.
        var corner = _canvasCorners[0];
        float s = canvasTransform.LossyScale.X;
        if (MathF.Abs(s) < 1e-12f) s = 1f;

        var canvas = _canvasRect.SceneObject.GetComponent<Canvas>();
        bool world = canvas is not null && canvas.EffectiveRenderMode == RenderMode.WorldSpace;
        var size = _rectTransform.SizeDelta;
        var canvasSize = _canvasRect.Rect.Size;
        Vector3 point = AnchorPoint(pivot);
        float x = Vector3.Dot(right, point - corner) / s, y = Vector3.Dot(up, point - corner) / s;
        // Moves the tooltip to the opposite side where it would leave the canvas. With pivot X 1,
        // x 900, width 300 and canvas width 1000 it would reach 1200, so the pivot becomes 0 and x
        // is taken from the element's left edge. The second pass tests that side and flips back if
        // it does not fit either. A pivot of exactly 0.5 is not flipped, and world space canvases
        // skip the check.
        for (int check = 0; !world && check < 2; check++)
        {
            if ((pivot.X > 0.5f && x + pivot.X * size.X > canvasSize.X) || (pivot.X < 0.5f && x - (1f - pivot.X) * size.X < 0f))
                pivot.X = 1f - pivot.X;
            if ((pivot.Y > 0.5f && y + pivot.Y * size.Y > canvasSize.Y) || (pivot.Y < 0.5f && y - (1f - pivot.Y) * size.Y < 0f))
                pivot.Y = 1f - pivot.Y;
            point = AnchorPoint(pivot);
            x = Vector3.Dot(right, point - corner) / s;
            y = Vector3.Dot(up, point - corner) / s;
        }

        Transform.SetParent(canvasTransform, false);
        _rectTransform.AnchorMin = Vector2.Zero;
        _rectTransform.AnchorMax = Vector2.Zero;
        // The tooltip's pivot mirrors the element's: at (1, 1) its lower left corner touches the
        // element's upper right one, so it grows away from the element.
        _rectTransform.Pivot = new Vector2(1f - pivot.X, 1f - pivot.Y);
        _rectTransform.AnchoredPosition = new Vector2(x, y);
        // The anchored position covers only x and y, so the element's depth is projected on the
        // canvas's forward axis and set separately. The lower bound prevents a division by zero.
        float z = Vector3.Dot(forward, point - corner) / MathF.Max(canvasTransform.LocalScale.Z, 0.0001f);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, local.Y, z);
        if (trigger && trigger.UseRectRotation) Transform.Rotation = _originalParentRect.Transform.Rotation;
    }

    /// <summary>The point of the element's rectangle at a normalised pivot, in world space.</summary>
    private Vector3 AnchorPoint(Vector2 pivot)
    {
        // Only the point on the element is clamped. A pivot X of 1.1 still gives the tooltip a
        // pivot of -0.1, which leaves a gap of a tenth of its width.
        float px = Math.Clamp(pivot.X, 0f, 1f), py = Math.Clamp(pivot.Y, 0f, 1f);
        // Corners: lower left, upper left, upper right, lower right.
        var bottom = Vector3.Lerp(_elementCorners[0], _elementCorners[3], px);
        var top = Vector3.Lerp(_elementCorners[1], _elementCorners[2], px);
        return Vector3.Lerp(bottom, top, py);
    }

    public void Close()
    {
        open = false;
        // A fully visible display has switched itself off, and without this Update would not run
        // the fade-out.
        Enabled = true;
    }

    protected override void Update() => Fade();

    private void Fade()
    {
        float dt = Time.DeltaTime;
        if (open)
        {
            // With a fade of 0.3 seconds a frame of 0.03 adds 0.1. The floor of 0.001 makes a
            // duration of zero finish almost at once instead of dividing by zero.
            _alpha = Math.Clamp(_alpha + dt / MathF.Max(_fadeInSeconds, 0.001f), 0f, 1f);
            if (_alpha >= 1f) Enabled = false;
        }
        else
        {
            _alpha = Math.Clamp(_alpha - dt / MathF.Max(_fadeOutSeconds, 0.001f), 0f, 1f);
            if (_alpha <= 0f)
            {
                Enabled = false;
                Destroy(SceneObject);
            }
        }
        if (_canvasGroup is not null) _canvasGroup.Alpha = _alpha;
    }

    protected override void OnDestroy()
    {
        // The info is null if Init did not run, and then there is nothing to report.
        if (_triggerInfo is not null) _onDestroyedCallback?.Invoke(_triggerInfo);
    }
}
