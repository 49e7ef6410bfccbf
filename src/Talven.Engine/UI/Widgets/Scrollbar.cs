/*
 * Turns pointer presses, drags and arrow moves into a 0..1 value, and shows it by setting the
 * handle's anchors inside its parent, the track. Both pointer paths end in UpdateDrag, which
 * converts a track position to a value; all assignments to Value then go through Set, which
 * clamps, redraws and may raise OnValueChanged. OnPointerDown must run before OnDrag, because it
 * stores the grab offset that each drag step subtracts.
 */
using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>A handle of a given size (0..1 of the track) moving along a track; its value is 0..1.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private SliderDirection _direction;
    /// <summary>
    /// Holds the clamped but unsnapped value; snapping happens when Value is read, so turning steps
    /// off brings the finer value back.
    /// </summary>
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;

    private Vector2 _grabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value
    {
        get
        {
            float v = _value;
            // With 5 steps, a stored 0.3 becomes 0.3 * 4 = 1.2, rounds to 1 and reads as 0.25. The
            // test above 1 also keeps the divisor from being zero.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>Above 1, the value snaps to this many evenly spaced steps.</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, true); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        // Snapped values are compared, so a drag within one step raises no event: with 5 steps,
        // 0.30 and 0.35 both read as 0.25.
        float before = Value;
        _value = Math.Clamp(input, 0f, 1f);
        UpdateVisuals();
        if (notify && Value != before) OnValueChanged.Invoke(Value);
    }

    private int AxisIndex => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected void UpdateVisuals()
    {
        if (_handleRect is null || _handleRect.IsDestroyed) return;
        int axis = AxisIndex;
        // The handle can travel only the part of the track it does not cover. Value 0.25 with size
        // 0.2 gives anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = Value * (1f - _size);
        float min = Reversed ? 1f - movement - _size : movement;
        _handleRect.AnchorMin = Vector2.Zero.With(axis, min);
        _handleRect.AnchorMax = Vector2.One.With(axis, min + _size);
    }

    private RectTransform? Track => _handleRect?.Parent as RectTransform;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable() || _handleRect is null) return;
        if (RectTransformUtility.PointerToLocalPointInRectangle(_handleRect, eventData, out var inHandle) && _handleRect.Rect.Contains(inHandle))
        {
            // Keeps the pressed point of the handle under the pointer during the drag; the value
            // does not change on this press.
            _grabOffset = inHandle - _handleRect.Rect.Center;
            return;
        }
        // A press on the track jumps the handle's centre there.
        _grabOffset = Vector2.Zero;
        UpdateDrag(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (track is null || _handleRect is null || !RectTransformUtility.PointerToLocalPointInRectangle(track, e, out var local)) return;
        int axis = AxisIndex;
        var r = track.Rect;
        float trackSize = r.Size.Get(axis);
        float handleSize = trackSize * _size;
        float remaining = trackSize - handleSize;
        // A handle as long as the track has nowhere to go, and dividing by the remaining length
        // would fail to give a usable value.
        if (remaining <= 0f) return;
        // On a 200 wide track starting at -100, size 0.2 gives a handle of 40 and 160 remaining. A
        // track press at 20 gives 20 - 20 + 100 = 100, so the value is 100 / 160 = 0.625.
        float handleStart = local.Get(axis) - _grabOffset.Get(axis) - handleSize * 0.5f - r.Min.Get(axis);
        float v = Math.Clamp(handleStart / remaining, 0f, 1f);
        Value = Reversed ? 1f - v : v;
    }

    public override void OnMove(AxisEventData eventData)
    {
        float step = _numberOfSteps > 1 ? 1f / (_numberOfSteps - 1) : 0.1f;
        bool horizontal = AxisIndex == 0;
        // Reversing the sign makes the handle move the way the arrow points. Arrows across the
        // track fall to the base, which navigates.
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
