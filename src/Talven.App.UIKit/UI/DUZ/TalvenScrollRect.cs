/*
 * Applies a platform's scroll constants and, where ApplyFakeInertia is set, replaces the normal
 * wheel handling with its own glide. Update gathers wheel movement into _accumulated, FixedUpdate
 * turns it into _toApply through CalcScroll, and Update passes that amount to ApplyScroll.
 * ApplyScroll builds an event and sends it through OnScroll, which scales it and leaves the
 * movement to the base class. Raycasts at the last pointer position decide whether this view may
 * take the wheel.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>
/// The scroll view of the system's lists: a scroll feel per platform and, on desktops other than Macs, a
/// smoothed mouse wheel that glides and dies away. Only the topmost view under the pointer takes the wheel,
/// and a text field scrolling its own overflowing text keeps it.
/// </summary>
public class TalvenScrollRect : ScrollRect, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>One platform's scroll feel.</summary>
    [Serializable]
    public class MovementConstants
    {
        public bool ApplyFakeInertia;
        public MovementTypeKind MovementType = MovementTypeKind.Clamped;
        public float Sensitivity = 8f;
        public float Elasticity = 0.05f;
        public bool Inertia;
        public float DecelerationRate = 0.05f;
    }

    public const float MouseWheelResponse = 0.5f;
    /// <summary>
    /// Wheel movement is gathered over this many physics steps before CalcScroll runs, so it runs
    /// on every second FixedUpdate.
    /// </summary>
    public const int UpdatesToCollect = 2;
    /// <summary>
    /// The share of a scroll that would remain after one second of decay time; CalcScroll raises it
    /// to the length of a step.
    /// </summary>
    public const float LastScrollDecay = 0.0001f;
    public const float LastScrollClip = 0.05f;
    /// <summary>
    /// The view height at which the wheel is not rescaled; it also stands in when there is no
    /// RectTransform.
    /// </summary>
    public const float NormalScale = 1500f;
    public const float ScalePower = 0.5f;

    private readonly MovementConstants _pcConstants = new() { ApplyFakeInertia = true, Inertia = false, Sensitivity = 8f, Elasticity = 0.05f, DecelerationRate = 0.05f };
    private readonly MovementConstants _iOSConstants = new() { ApplyFakeInertia = false, Inertia = true, Sensitivity = 1f, Elasticity = 0.08f, DecelerationRate = 0.05f };
    private readonly MovementConstants _macConstants = new() { ApplyFakeInertia = false, Inertia = false, Sensitivity = 20f, Elasticity = 0.05f, DecelerationRate = 0.05f };
    private readonly MovementConstants _vrConstants = new() { ApplyFakeInertia = false, Inertia = true, Sensitivity = 8f, Elasticity = 0.05f, DecelerationRate = 0.01f };

    /// <summary>
    /// True except while ApplyScroll is sending its own event, which is how OnScroll tells that
    /// event from the ones the UI sends.
    /// </summary>
    private bool _swallowMouseWheelScrolls = true;
    private bool _pointerOver;
    private bool _preparedForDevice;
    private MovementConstants _current = new();
    /// <summary>
    /// Where Raycast looks for hits. It is set when the pointer enters and refreshed in Update
    /// while the pointer stays over the view.
    /// </summary>
    private Vector2 _lastPointerPosition;
    private float _accumulated;
    private float _toApply;
    private int _physicsSteps;
    private float _lastScroll;
    private RectTransform? _rect;
    /// <summary>
    /// Cleared and refilled by each Raycast, so its contents are good only until the next call.
    /// </summary>
    private readonly List<RaycastResult> _hits = new();

    public MovementConstants CurrentConstants => _current;
    public float LastScroll => _lastScroll;
    public bool IsPointerOver => _pointerOver;

    protected override void Awake()
    {
        base.Awake();
        _rect = Transform as RectTransform;
        _current = GetConstantsForCurrentPlatform();
    }

    protected override void Start()
    {
        base.Start();
        PrepareScrollRect();
    }

    public MovementConstants GetConstantsForCurrentPlatform() => Application.Platform switch
    {
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer or RuntimePlatform.VisionOS => _macConstants,
        RuntimePlatform.IPhonePlayer => _iOSConstants,
        RuntimePlatform.Android => _vrConstants,
        _ => _pcConstants,
    };

    public void PrepareScrollRect()
    {
        // Runs once, from Start or from an earlier OnScroll. Values set on the scroll view
        // afterwards are therefore not overwritten.
        if (_preparedForDevice) return;
        _preparedForDevice = true;
        MovementType = _current.MovementType;
        Elasticity = _current.Elasticity;
        Inertia = _current.Inertia;
        DecelerationRate = _current.DecelerationRate;
        ScrollSensitivity = _current.Sensitivity;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _pointerOver = true;
        _lastPointerPosition = eventData.Position;
    }

    public void OnPointerExit(PointerEventData eventData) => _pointerOver = false;

    private bool Glides => _current.ApplyFakeInertia && Application.Platform != RuntimePlatform.Android;

    protected override void Update()
    {
        base.Update();
        if (!Glides) return;
        // Holding the left button drops both the gathered wheel movement and the glide, so neither
        // works against a drag.
        if (Input.GetMouseButton(0))
        {
            _accumulated = 0f;
            _lastScroll = 0f;
            return;
        }
        if (_pointerOver)
        {
            // The left button's pointer carries the mouse position the UI sees.
            if (EventSystem.Current?.GetPointer(-1) is { } pointer) _lastPointerPosition = pointer.Position;
            // Reads the wheel only when this view is topmost, so nested lists do not all move on
            // one turn.
            if (IsTopmostScrollRect()) _accumulated += ReadMouseScroll() * MouseWheelResponse;
        }
        // Runs even after the pointer has left, so a glide already under way can die out.
        ApplyScroll(_toApply);
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!Glides) return;
        if (++_physicsSteps < UpdatesToCollect) return;
        _physicsSteps = 0;
        // A call with nothing gathered is still needed, because that is what makes the glide
        // decay.
        _toApply = CalcScroll(_accumulated);
        _accumulated = 0f;
    }

    protected virtual float ReadMouseScroll() => Input.MouseScrollDelta.Y;

    /// <summary>The glide: the last scroll decays each step; a turn of the wheel the other way stops it.</summary>
    public float CalcScroll(float delta)
    {
        // With a step of 0.02 seconds the factor is about 0.83 per call, so a scroll of 1 falls
        // below the clip limit at the 17th call and becomes 0.
        float glide = _lastScroll * MathF.Pow(LastScrollDecay, Time.FixedDeltaTime);
        if (MathF.Abs(glide) < LastScrollClip) glide = 0f;
        _lastScroll = glide;
        if (delta == 0f) return glide;
        if (MathF.Sign(glide) != 0 && MathF.Sign(glide) != MathF.Sign(delta)) glide = 0f;
        // The stronger of glide and new input wins; they are not added. With a glide of 0.83, an
        // input of 0.5 gives 0.83, while -0.5 has already cleared the glide and gives -0.5.
        float result = MathF.Sign(delta) * MathF.Max(MathF.Abs(glide), MathF.Abs(delta));
        _lastScroll = result;
        return result;
    }

    /// <summary>Scrolls by a built wheel event. A zero amount moves nothing, so it builds no event (frames stay allocation-free).</summary>
    public void ApplyScroll(float delta)
    {
        if (delta == 0f) return;
        var built = new PointerEventData(EventSystem.Current) { ScrollDelta = new Vector2(0f, delta) };
        _swallowMouseWheelScrolls = false;
        // The flag is restored even if OnScroll throws; otherwise later wheel events from the UI
        // would get through as well.
        try { OnScroll(built); }
        finally { _swallowMouseWheelScrolls = true; }
    }

    public override void OnScroll(PointerEventData eventData)
    {
        PrepareScrollRect();
        if (_current.ApplyFakeInertia)
        {
            // Update already reads the wheel itself, so letting the UI's own event through would
            // count the same turn twice.
            if (_swallowMouseWheelScrolls) return;
            float y = eventData.ScrollDelta.Y;
            if (MathF.Abs(y) > float.Epsilon)
            {
                float height = _rect?.Rect.Height ?? NormalScale;
                // Scales by the square root of the height ratio, so taller views move further per
                // turn. At sensitivity 8, an amount of 1 becomes 8 at a height of 1500 and 4 at a
                // height of 375.
                eventData.ScrollDelta = new Vector2(0f, y * ScrollSensitivity * MathF.Pow(height / NormalScale, ScalePower));
            }
        }
        base.OnScroll(eventData);
    }

    /// <summary>True when the first scroll view among the UI hits under the pointer is this one (or none is).</summary>
    public bool IsTopmostScrollRect()
    {
        if (IsPointerOverScrollableTextInputField()) return false;
        // With no hits or no event system nothing can be in front, so this view takes the wheel.
        if (!Raycast()) return true;
        // The first hit that itself carries a scroll view decides, which relies on the hits being
        // ordered from front to back.
        foreach (var hit in _hits)
            if (hit.SceneObject?.GetComponent<TalvenScrollRect>() is { } view) return ReferenceEquals(view, this);
        return true;
    }

    public bool IsPointerOverScrollableTextInputField()
    {
        // Unlike the scroll view test, this one also searches the parents of a hit, because the
        // hit may be a child of the field, such as its text.
        if (!Raycast()) return false;
        foreach (var hit in _hits)
            if (hit.SceneObject?.GetComponentInParent<InputField>() is { } field && ForwardScrollEvents.TextOverflows(field)) return true;
        return false;
    }

    private bool Raycast()
    {
        _hits.Clear();
        if (EventSystem.Current is not { } events) return false;
        _hits.AddRange(events.RaycastAll(_lastPointerPosition));
        return _hits.Count > 0;
    }
}
