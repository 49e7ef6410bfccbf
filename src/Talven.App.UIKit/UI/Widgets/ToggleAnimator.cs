using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Widgets;

/// <summary>A sliding switch for a toggle: the knob travels the track's width and the track fades between two colours.</summary>
public class ToggleAnimator : Component
{
    [SerializeField] internal Toggle? _toggle;
    [SerializeField] internal float _speed = 2f;
    [SerializeField] internal RectTransform? _handle;
    [SerializeField] internal RectTransform? _slideArea;
    [SerializeField] internal Image? _handleImg;
    [SerializeField] internal Image? _backGroundImg;
    [SerializeField] internal Color _onBackgroundColor = new(0.25f, 0.55f, 0.95f, 1f);
    [SerializeField] internal Color _offBackgroundColor = new(0.35f, 0.37f, 0.42f, 1f);

    // Eases in from slightly below 0 and out from slightly above 1, so the knob overshoots a little.
    [SerializeField] internal AnimationCurve _movementCurve = new(new Keyframe(0f, 0f, -0.05f, -0.05f), new Keyframe(1f, 1f, -0.05f, -0.05f));

    private float _max;
    private bool _target;
    private float _normalizedT;

    public float NormalizedT => _normalizedT;

    public bool Target => _target;

    protected override void Awake()
    {
        _toggle ??= GetComponent<Toggle>();
        _max = _slideArea ? _slideArea!.Rect.Width : 0f;
        _toggle?.OnValueChanged.AddListener(OnToggled);
        JumpTo(_toggle?.IsOn ?? false);
    }

    protected override void OnEnable() => JumpTo(_toggle?.IsOn ?? _target);

    protected override void OnDisable() => JumpTo(_target);

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnToggled);

    private void JumpTo(bool on)
    {
        _target = on;
        _normalizedT = on ? 1f : 0f;
        UpdateSlider();
    }

    public void UpdateNow(bool on) => JumpTo(on);

    public void RefreshExternal() => _target = _toggle?.IsOn ?? _target;

    // The value passed with the change is not used: the toggle's state is read, as after an outside change.
    private void OnToggled(bool _) => RefreshExternal();

    protected override void Update()
    {
        float end = _target ? 1f : 0f;
        if (_normalizedT == end) return;
        // A transition time of 0 makes the speed infinite: jump rather than multiply a zero frame by it.
        float step = float.IsPositiveInfinity(_speed) ? 1f : Time.DeltaTime * _speed;
        _normalizedT = Math.Clamp(Mathx.MoveTowards(_normalizedT, end, step), 0f, 1f);
        UpdateSlider();
    }

    private void UpdateSlider()
    {
        float c = _movementCurve.Evaluate(_normalizedT);
        if (_backGroundImg) _backGroundImg!.Color = Color.Lerp(_offBackgroundColor, _onBackgroundColor, c);
        if (_handle) _handle!.AnchoredPosition = new Vector2(c * _max, 0f);
    }

    public void UpdateHandleColor(Color color)
    {
        if (_handleImg) _handleImg!.Color = color;
    }

    public void UpdateHandleType(Image.ImageType type)
    {
        if (_handleImg) _handleImg!.Type = type;
    }

    public void UpdateHandleSprite(Sprite? sprite)
    {
        if (_handleImg) _handleImg!.Sprite = sprite;
    }

    public void UpdateBackgroundSprite(Sprite? sprite)
    {
        if (_backGroundImg) _backGroundImg!.Sprite = sprite;
    }

    public void UpdateBackgroundType(Image.ImageType type)
    {
        if (_backGroundImg) _backGroundImg!.Type = type;
    }

    public void UpdateBackgroundColor(Color color)
    {
        _offBackgroundColor = color;
        if (_backGroundImg) _backGroundImg!.Color = color;
    }

    public void UpdateBackgroundOnColor(Color color) => _onBackgroundColor = color;

    public void UpdateTransitionTime(float seconds) => _speed = seconds > 0f ? 1f / seconds : float.PositiveInfinity;
}
