/*
 * Keeps a value inside a configurable range and lets the user change it by pointer or arrow keys.
 * Input is turned into a new Value, directly or through NormalizedValue, the 0..1 position along
 * the track; Set then clamps, stores, redraws and notifies. UpdateVisuals goes the other way, from
 * the value to the anchors of the fill and handle, either of which may be missing.
 */
using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>A value between a minimum and maximum set by dragging a handle (or clicking the track) or by arrow keys.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private SliderDirection _direction;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// The value is clamped to the new range at once, which can raise OnValueChanged: lowering the
    /// maximum from 1 to 0.5 turns 0.8 into 0.5. Changing both ends can therefore clamp twice.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }

    /// <summary>When on, the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A range of no length has no meaningful position, so it reads as 0 instead of dividing by
        // zero.
        get => Mathx.Approximately(_minValue, _maxValue) ? 0f : Mathx.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathx.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // The ends are sorted first because Math.Clamp throws when its minimum exceeds its
        // maximum.
        v = Math.Clamp(v, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // An unchanged value still needs a redraw, since the range may have changed: 5 sits at 0.5
        // in 0..10 but at 0.25 in 0..20.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int AxisIndex => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into the stored range without raising an event.
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>Stretches the fill to the value and puts the handle there.</summary>
    protected void UpdateVisuals()
    {
        int axis = AxisIndex;
        float n = NormalizedValue;
        if (_fillRect is not null && !_fillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.3 the fill covers 0 to 0.3, or 0.7 to 1 when reversed.
            if (Reversed) min = min.With(axis, 1f - n);
            else max = max.With(axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null && !_handleRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            min = min.With(axis, at);
            // Both anchors meet at one point on the slide axis, so the handle is not stretched
            // along it; across it the anchors span the whole parent.
            max = max.With(axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    /// <summary>
    /// The area that maps pointer positions to values: the handle's parent, or the fill's parent if
    /// there is none. When it is null, dragging does nothing.
    /// </summary>
    private RectTransform? ClickRect => (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        var rect = ClickRect;
        if (rect is null || !RectTransformUtility.PointerToLocalPointInRectangle(rect, e, out var local)) return;
        var r = rect.Rect;
        int axis = AxisIndex;
        float size = r.Size.Get(axis);
        if (size <= 0f) return;
        // In a rect 200 wide starting at -100, a pointer at 20 gives 120 / 200 = 0.6, or 0.4 when
        // reversed; in a 0..10 range that sets 6 or 4.
        float n = Math.Clamp((local.Get(axis) - r.Min.Get(axis)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The checks come before the base call, so a non-interactable slider does not even record
        // the press.
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag step, so a slider disabled in mid-drag stops following the pointer.
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        // A tenth of the range, so 5 for 0..50. Whole numbers move by 1, since a smaller step
        // could be rounded away.
        float step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        bool horizontal = AxisIndex == 0;
        float sign = Reversed ? -1f : 1f;
        switch (eventData.MoveDir)
        {
            case MoveDirection.Right when horizontal: Value += step * sign; eventData.Use(); break;
            case MoveDirection.Left when horizontal: Value -= step * sign; eventData.Use(); break;
            case MoveDirection.Up when !horizontal: Value += step * sign; eventData.Use(); break;
            case MoveDirection.Down when !horizontal: Value -= step * sign; eventData.Use(); break;
            default: base.OnMove(eventData); break;
        }
    }
}
