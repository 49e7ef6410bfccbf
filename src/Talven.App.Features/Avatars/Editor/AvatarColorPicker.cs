/*
 * Lets the user pick a colour on a wheel and a value slider, and keeps it as hue, saturation,
 * value and alpha in one shared ColorHSV. Call InitializeColorPicker first: it sets the slider's
 * range, subscribes to the app states, draws both textures and starts listening to the slider.
 * Pointer events run through OnColorWheelHandleMoved and SetColorFromPosition to PickAt, which
 * raises ColorModified and calls UpdateUI; the slider does the same through its own listener.
 * SetColor changes the colour from code without the event. While a control is followed, LateUpdate
 * keeps the arrow and window beside it.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Inspector;

namespace Talven.Avatars;

/// <summary>
/// A small window to choose a colour freely: a hue and saturation wheel, a value slider and an arrow at the
/// control that opened it, which it follows. Only the user's changes raise <see cref="ColorModified"/>.
/// </summary>
public class AvatarColorPicker : Component, IPointerDownHandler, IDragHandler, IColorPickerWindow
{
    public const int ColorWheelSize = 800;
    public const float ValueFloor = 0.01f;
    /// <summary>
    /// In wheel pixels, and also in the wheel image's local units when a drag is limited to the
    /// circle.
    /// </summary>
    private const int Radius = ColorWheelSize / 2;

    /// <summary>Hue in turns, saturation and value, with alpha kept apart.</summary>
    public sealed class ColorHSV
    {
        public float H, S, V, A = 1f;

        public Color GetColor()
        {
            // The conversion works on hue, saturation and value alone, so the stored alpha is put
            // back afterwards; otherwise a round trip through SetColor and GetColor would lose it.
            var c = Color.HSVToRGB(H, S, V);
            c.A = A;
            return c;
        }

        public void SetColor(Color color)
        {
            Color.RGBToHSV(color, out H, out S, out V);
            A = color.A;
        }
    }

    [SerializeField] internal RectTransform? _parentObject;
    [SerializeField] internal RectTransform? _arrowObject;
    [SerializeField] internal Image? _colorWheel;
    [SerializeField] internal Transform? _dragHandle;
    [SerializeField] internal Image? _dragHandleImage;
    [SerializeField] internal Slider? _valueSlider;
    [SerializeField] internal Image? _valueSliderBackground;
    [SerializeField] internal Image? _valueSliderHandle;

    public event Action? OnWindowClosed;
    public event Action<Color>? ColorModified;

    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private AvatarConfiguratorState? _configuratorState;
    private Transform? _relativeTransform;
    private readonly ColorHSV _currentColor = new();
    private Texture2D? _wheelTexture, _valueTexture;

    public ColorHSV CurrentColor => _currentColor;
    public Texture2D? WheelTexture => _wheelTexture;
    public Texture2D? ValueTexture => _valueTexture;
    /// <summary>
    /// Reads the window object's own active flag, so it can be true while a parent is inactive.
    /// </summary>
    public bool IsOpen => _parentObject && _parentObject!.SceneObject.ActiveSelf;

    public void InitializeColorPicker(float vMin, float vMax)
    {
        SetOpenState(false);
        if (_valueSlider)
        {
            // The range must be set before GenerateValueSliderTexture, which draws its ramp from
            // MinValue and MaxValue.
            _valueSlider!.MinValue = vMin;
            _valueSlider.MaxValue = vMax;
        }
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>(true);
        if (_userState is { } user) TalvenStateManager.Subscribe(this, OnFlowStateChanged, user.UserFlowState);
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
        _configuratorState = TalvenStateManager.GetSingleton<AvatarConfiguratorState>(true);
        if (_configuratorState is { } editor) TalvenStateManager.Subscribe(this, OnMenuTypeChanged, editor.MenuType);
        GenerateColorWheelTexture();
        GenerateValueSliderTexture();
        if (_valueSlider)
        {
            // Set before the listener is added and without an event, so starting up does not count
            // as a change by the user.
            _valueSlider!.SetValueWithoutNotify(_currentColor.V);
            _valueSlider.OnValueChanged.AddListener(OnValueSliderChanged);
        }
        UpdateUI();
    }

    private void OnValueSliderChanged(float value)
    {
        _currentColor.V = value;
        ColorModified?.Invoke(_currentColor.GetColor());
        UpdateUI();
    }

    /// <summary>The wheel: hue around the centre (red straight below), saturation outwards, clear outside the circle.</summary>
    public void GenerateColorWheelTexture()
    {
        var pixels = WheelPixels();
        _wheelTexture = new Texture2D(ColorWheelSize, ColorWheelSize);
        _wheelTexture.SetPixels32(pixels);
        _wheelTexture.Apply();
        if (_colorWheel) _colorWheel!.Sprite = Sprite.Create(_wheelTexture, new Rect(0, 0, ColorWheelSize, ColorWheelSize), new Vector2(0.5f, 0.5f), 100f);
    }

    // The wheel depends on nothing: computed once per process, rows side by side, then copied into each picker's texture.
    private static readonly Lazy<Color32[]> Wheel = new(ComputeWheel, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The wheel's pixels, row 0 at the bottom; shared, so read them only.</summary>
    public static Color32[] WheelPixels() => Wheel.Value;

    private static Color32[] ComputeWheel()
    {
        // Pixels start as all zeros, which is clear, so those outside the circle are simply
        // skipped.
        var pixels = new Color32[ColorWheelSize * ColorWheelSize];
        const float turn = 1f / (2f * MathF.PI);
        // Each y writes just its own row of the array, so the rows can run in parallel without a
        // lock.
        Parallel.For(0, ColorWheelSize, y =>
        {
            float dy = y - Radius;
            int row = y * ColorWheelSize;
            for (int x = 0; x < ColorWheelSize; x++)
            {
                float dx = x - Radius;
                float d = MathF.Sqrt(dx * dx + dy * dy) / Radius;
                if (d > 1f) continue;
                // Atan2 takes dx first, so the angle runs from the vertical axis: straight up
                // gives 0 and hue 0.5, right gives a quarter turn and hue 0.75, left gives hue
                // 0.25. PickAt and GetPositionFromColor use the same layout; change all three
                // together or the handle will not sit on its colour.
                float h = (MathF.Atan2(dx, dy) + MathF.PI) * turn;
                pixels[row + x] = Color.HSVToRGB(h, d, 1f);
            }
        });
        return pixels;
    }

    /// <summary>A grey ramp over the slider's range, dark at the bottom.</summary>
    public void GenerateValueSliderTexture()
    {
        if (!_valueSlider || _valueSlider!.SceneObject.GetComponent<RectTransform>() is not { } rect) return;
        // At least one pixel each way, so a rect that has no size yet still gives a valid texture.
        int tw = Math.Max(1, (int)rect.Rect.Width), th = Math.Max(1, (int)rect.Rect.Height);
        _valueTexture = new Texture2D(tw, th);
        _valueTexture.SetPixels32(ValuePixels(tw, th, _valueSlider.MinValue, _valueSlider.MaxValue));
        _valueTexture.Apply();
        _valueTexture.WrapMode = TextureWrapMode.Clamp;
        if (_valueSliderBackground) _valueSliderBackground!.Sprite = Sprite.Create(_valueTexture, new Rect(0, 0, tw, th), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>
    /// Row y shows the value vMin + (y / th) * (vMax - vMin): the ramp spans the slider's range, so the grey
    /// under the handle is the value the handle sets.
    /// </summary>
    public static Color32[] ValuePixels(int tw, int th, float vMin, float vMax)
    {
        var pixels = new Color32[tw * th];
        for (int y = 0; y < th; y++)
        {
            // With a range of 0.01 to 1 and 100 rows, row 0 is 0.01, row 50 is 0.505 and the top
            // row 99 is 0.9901. The clamp keeps the grey valid when the slider's range goes beyond
            // 0 to 1.
            float v = Math.Clamp(vMin + y / (float)th * (vMax - vMin), 0f, 1f);
            Color32 grey = new Color(v, v, v, 1f);
            Array.Fill(pixels, grey, y * tw, tw);
        }
        return pixels;
    }

    /// <summary>
    /// Redraws the handle, slider and tints from the stored colour. It raises no ColorModified, so
    /// SetColor can use it as well as the user's changes.
    /// </summary>
    public void UpdateUI()
    {
        if (_dragHandle)
        {
            var p = GetPositionFromColor(_currentColor.H, _currentColor.S);
            _dragHandle!.LocalPosition = new Vector3(p, 0f);
        }
        // Only the slider's display is raised to the floor: a black colour shows 0.01 here while
        // the stored V stays 0.
        _valueSlider?.SetValueWithoutNotify(Math.Clamp(_currentColor.V, ValueFloor, 1f));
        var grey = new Color(_currentColor.V, _currentColor.V, _currentColor.V, 1f);
        if (_valueSliderHandle) _valueSliderHandle!.Color = grey;
        // Tinting the wheel image with the value darkens it to the current brightness, so the
        // texture, drawn at full value, never has to be made again.
        if (_colorWheel) _colorWheel!.Color = grey;
        if (_dragHandleImage) _dragHandleImage!.Color = _currentColor.GetColor();
    }

    /// <summary>Where a hue and saturation sit on the wheel image, local to it.</summary>
    public Vector2 GetPositionFromColor(float h, float s)
    {
        var size = WheelSize();
        // The inverse of the angle step in PickAt. For hue 0.75 the angle is a quarter turn, sine
        // 1 and cosine 0, so full saturation lands on the middle of the right edge.
        float angle = 2f * MathF.PI * h - MathF.PI;
        return new Vector2(MathF.Sin(angle) * s * size.X / 2f, MathF.Cos(angle) * s * size.Y / 2f);
    }

    /// <summary>
    /// Falls back to the texture's own size when there is no wheel image or it has no rect.
    /// </summary>
    private Vector2 WheelSize() => _colorWheel && _colorWheel!.SceneObject.GetComponent<RectTransform>() is { } rect ? rect.Rect.Size : new Vector2(ColorWheelSize);

    public void OnPointerDown(PointerEventData eventData) => OnColorWheelHandleMoved(eventData);

    public void OnDrag(PointerEventData eventData) => OnColorWheelHandleMoved(eventData);

    private void OnColorWheelHandleMoved(PointerEventData eventData)
    {
        if (!_colorWheel) return;
        // On a 2D platform the pointer's screen position is used, otherwise the point the ray hit
        // in the world. A missing platform state counts as 2D.
        Vector2 p = _platformState?.Is2dPlatform.Value != false
            ? eventData.Position
            : new Vector2(eventData.PointerCurrentRaycast.WorldPosition.X, eventData.PointerCurrentRaycast.WorldPosition.Y);
        var centre = _colorWheel!.Transform.Position;
        float radius = _colorWheel.Transform.LossyScale.X * Radius;
        var d = new Vector2(p.X - centre.X, p.Y - centre.Y);
        // Pulls a pointer outside the circle back to the rim along the same direction. With a
        // scale of 0.5 the radius is 200, so a pointer 300 to the right puts the handle 200 to the
        // right.
        if (d.Length() > radius && d.Length() > 0f) p = new Vector2(centre.X, centre.Y) + radius * d / d.Length();
        if (_dragHandle)
        {
            _dragHandle!.Position = new Vector3(p, 0f);
            var local = _dragHandle.LocalPosition;
            _dragHandle.LocalPosition = local with { Z = 0f };
        }
        // When this finds a colour, UpdateUI places the handle again from it; the position set
        // above remains only when the pointer cannot be turned into a local point.
        SetColorFromPosition(eventData);
    }

    private void SetColorFromPosition(PointerEventData eventData)
    {
        if (_colorWheel!.SceneObject.GetComponent<RectTransform>() is not { } rect) return;
        if (!RectTransformUtility.PointerToLocalPointInRectangle(rect, eventData, out var local)) return;
        var size = rect.Rect.Size;
        // Maps the local point, measured from the rect's centre, to wheel pixels: minus half the
        // width gives 0, the centre 400 and plus half the width 800.
        float u = (local.X / size.X + 0.5f) * ColorWheelSize, v = (local.Y / size.Y + 0.5f) * ColorWheelSize;
        PickAt(u, v);
    }

    /// <summary>The user picks the colour at wheel pixel (u, v); value and alpha stay.</summary>
    public void PickAt(float u, float v)
    {
        // Pixel (800, 400) gives hue 0.75 and saturation 1. At the exact centre Atan2 returns 0,
        // so the hue becomes 0.5 with saturation 0.
        _currentColor.H = (MathF.Atan2(u - Radius, v - Radius) + MathF.PI) / (2f * MathF.PI);
        // A point beyond the rim would give more than 1, so it is held at full saturation.
        _currentColor.S = MathF.Min(1f, MathF.Sqrt((Radius - u) * (Radius - u) + (Radius - v) * (Radius - v)) / Radius);
        ColorModified?.Invoke(_currentColor.GetColor());
        UpdateUI();
    }

    public void SetOpenState(bool open)
    {
        if (!_parentObject) return;
        // Raised only when an open window is closed, and before it is hidden, so closing it twice
        // does not report twice.
        if (!open && _parentObject!.SceneObject.ActiveSelf) OnWindowClosed?.Invoke();
        _parentObject!.SceneObject.SetActive(open);
    }

    public void ToggleOpenState()
    {
        if (_parentObject) _parentObject!.SceneObject.SetActive(!_parentObject.SceneObject.ActiveSelf);
    }

    public SceneObject? GetParent() => _parentObject ? _parentObject!.SceneObject : null;

    public void SetRelativeTransform(Transform? target) => _relativeTransform = target;

    public void SetColor(Color color)
    {
        _currentColor.SetColor(color);
        UpdateUI();
    }

    public Color GetColor() => _currentColor.GetColor();

    private void OnFlowStateChanged()
    {
        if (_userState is not { } user) return;
        bool editing = user.UserFlowState.Value == TalvenUserState.FlowState.EditAvatar
                       || (user.UserFlowState.Value == TalvenUserState.FlowState.Intro && user.UserIntroSubState.Value == TalvenUserState.IntroSubState.Avatar);
        // Leaving the avatar editor, in the normal flow or the intro, closes a picker that is
        // still visible.
        if (!editing && _parentObject && _parentObject!.SceneObject.ActiveInHierarchy) SetOpenState(false);
    }

    private void OnMenuTypeChanged() => SetOpenState(false);

    protected override void OnEnable()
    {
        if (_relativeTransform is null || !_parentObject) return;
        var window = _parentObject!;
        // The window goes onto the followed control first, because the offset below starts from
        // the anchored position this gives. A window 400 wide then moves 280 to the left, and its
        // anchored Y becomes 0.
        MoveTo(window, _relativeTransform.Position);
        var anchored = window.AnchoredPosition;
        window.AnchoredPosition = new Vector2(anchored.X - (window.Rect.Width * 0.5f + 80f), 0f);
    }

    protected override void LateUpdate()
    {
        if (SceneObject.ActiveInHierarchy && _relativeTransform is not null) PositionRelativeToTransform();
    }

    /// <summary>The arrow at the followed control; the window keeps the arrow within its upper part.</summary>
    public void PositionRelativeToTransform()
    {
        if (_relativeTransform is null || !_arrowObject || !_parentObject) return;
        var arrowRect = _arrowObject!;
        MoveTo(arrowRect, _relativeTransform.Position);
        var arrow = arrowRect.AnchoredPosition;
        // Shifts the arrow left by 0.65 of its width, for example 26 for a width of 40.
        arrowRect.AnchoredPosition = arrow with { X = arrow.X + arrowRect.Rect.Width * -0.65f };
        float a = arrowRect.Position.Y;
        var window = _parentObject!.Position;
        // The rect's height is in local units while the positions compared are in world units,
        // hence the scale.
        float h = _parentObject.Rect.Height * _parentObject.LossyScale.X;
        // With the window at Y 0 and a scaled height of 100, an arrow at 10 lifts the window to
        // 10, one at -60 lowers it to -15, and one at -30 leaves it in place.
        if (a > window.Y) MoveTo(_parentObject, window with { Y = a });
        else if (a <= window.Y - 0.45f * h) MoveTo(_parentObject, window with { Y = a + 0.45f * h });
    }

    // Through the anchored position, which a rect's layout keeps: the world point becomes a shift of it.
    private static void MoveTo(RectTransform rect, Vector3 world)
    {
        // A rect without a parent has no local space to convert to, so the world point is used as
        // it is. Depth is ignored, since only X and Y are shifted.
        var local = rect.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        var old = rect.LocalPosition;
        rect.AnchoredPosition += new Vector2(local.X - old.X, local.Y - old.Y);
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _valueSlider?.OnValueChanged.RemoveAllListeners();
    }
}
