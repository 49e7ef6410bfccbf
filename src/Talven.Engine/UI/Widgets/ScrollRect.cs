using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and by the wheel, with inertia after a drag and
/// an elastic (or clamped) edge. The normalised position is 0 at the left/bottom end and 1 at the right/top.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementTypeKind
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementTypeKind _movementType = MovementTypeKind.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 1f;
    [SerializeField] private Scrollbar? _horizontalScrollbar;
    [SerializeField] private Scrollbar? _verticalScrollbar;

    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>The visible area; the scroll view's own rect when none is set.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementTypeKind MovementType { get => _movementType; set => _movementType = value; }
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>The share of velocity left after one second.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }

    /// <summary>Canvas units moved per unit of wheel movement.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set { _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar); _horizontalScrollbar = value; if (IsActive()) _horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalFromBar); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set { _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar); _verticalScrollbar = value; if (IsActive()) _verticalScrollbar?.OnValueChanged.AddListener(SetVerticalFromBar); }
    }

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    private RectTransform ViewRect => _viewport ?? RectTransform!;

    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void OnEnable()
    {
        _horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalFromBar);
        _verticalScrollbar?.OnValueChanged.AddListener(SetVerticalFromBar);
    }

    protected override void OnDisable()
    {
        _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    private void SetHorizontalFromBar(float v) => SetNormalizedPosition(v, 0);
    private void SetVerticalFromBar(float v) => SetNormalizedPosition(v, 1);

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = _contentBounds.Size.Get(axis), viewSize = _viewBounds.Size.Get(axis);
        float contentMin = _contentBounds.Min.Get(axis), viewMin = _viewBounds.Min.Get(axis);
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    protected void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        UISystem.UpdateLayout();
        UpdateBounds();
        float hidden = _contentBounds.Size.Get(axis) - _viewBounds.Size.Get(axis);
        float contentMinWanted = _viewBounds.Min.Get(axis) - value * hidden;
        var ap = _content.AnchoredPosition;
        float newPos = ap.Get(axis) + contentMinWanted - _contentBounds.Min.Get(axis);
        if (MathF.Abs(ap.Get(axis) - newPos) > 0.01f)
        {
            _content.AnchoredPosition = ap.With(axis, newPos);
            _velocity = _velocity.With(axis, 0f);
            UpdateBounds();
        }
    }

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || _content is null) return;
        UpdateBounds();
        if (!RectTransformUtility.PointerToLocalPointInRectangle(ViewRect, eventData, out _pointerStartLocal)) return;
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActive() || _content is null) return;
        if (!RectTransformUtility.PointerToLocalPointInRectangle(ViewRect, eventData, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movementType == MovementTypeKind.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || _content is null) return;
        UISystem.UpdateLayout();
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up shows what is above: content moves down.
        delta.Y *= -1f;
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (eventData.Used) return;
        var position = _content.AnchoredPosition + delta * _scrollSensitivity;
        if (_movementType == MovementTypeKind.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
        UpdateBounds();
        eventData.Use();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var ap = _content!.AnchoredPosition;
        if (!_horizontal) position.X = ap.X;
        if (!_vertical) position.Y = ap.Y;
        if (position != ap) _content.AnchoredPosition = position;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    // ---- per frame: inertia, elasticity, scrollbars ----

    protected override void LateUpdate()
    {
        if (_content is null) return;
        UISystem.UpdateLayout();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = offset.Get(axis);
                if (_movementType == MovementTypeKind.Elastic && off != 0f)
                {
                    float speed = _velocity.Get(axis);
                    float smooth = _scrolling ? _elasticity * 3f : _elasticity;
                    float cur = _content.AnchoredPosition.Get(axis);
                    position = position.With(axis, Mathx.SmoothDamp(cur, cur + off, ref speed, smooth, float.PositiveInfinity, dt));
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    _velocity = _velocity.With(axis, speed);
                }
                else if (_inertia)
                {
                    float v = _velocity.Get(axis) * MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    _velocity = _velocity.With(axis, v);
                    position = position.With(axis, position.Get(axis) + v * dt);
                }
                else
                {
                    _velocity = _velocity.With(axis, 0f);
                }
            }
            if (_movementType == MovementTypeKind.Clamped)
            {
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0f)
        {
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            UpdateBounds();
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = _content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
        _scrolling = false;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is not null)
        {
            _horizontalScrollbar.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0f, 1f) : 1f;
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar is not null)
        {
            _verticalScrollbar.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0f, 1f) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>The view and content rects in the view's space; content smaller than the view counts as the view's size.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content is null)
        {
            _contentBounds = default;
            return;
        }
        var b = RectTransformUtility.CalculateRelativeRect(view, _content);
        var size = b.Size;
        var pos = b.Center;
        var pivot = _content.Pivot;
        var excess = _viewBounds.Size - size;
        if (excess.X > 0) { pos.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { pos.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(pos - size * 0.5f, size);
    }

    /// <summary>How far the content must move back to stay inside the view after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementTypeKind.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (_horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (_vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }
}
