/*
 * Runs a colour window that is created from a template in Start and lives apart from the row. The
 * preview button opens it; a click outside it or disabling the component closes it. A change in
 * the window goes through ColorModified, which updates the preview, the icon and the hex text
 * before it raises OnColorSelected, while a submitted hex text is parsed, put into the window and
 * raised as well. The preview image's colour is what the window is given when it opens. If the
 * template has no picker window, the opening and closing calls do nothing.
 */
using System.Globalization;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A colour row's preview button and its pop-up picker: the wheel window made from a template, with a hex input.
/// The picker's changes go out through <see cref="OnColorSelected"/>; its closing through <see cref="OnVisibleChanged"/>.
/// </summary>
public class DisplayColorPicker : Component
{
    /// <summary>
    /// The alpha above which a dark colour gets a white icon. It lies just under 0.4, so an alpha
    /// of exactly 0.4 still passes the strict comparison.
    /// </summary>
    private const float LightIconAlpha = 0.39999998f;

    public UIEvent<Color> OnColorSelected { get; } = new();

    [SerializeField] internal Button? _colorPreviewButton;
    [SerializeField] internal Image? _colorPreviewImage;
    [SerializeField] internal SceneObject? _colorPickerTemplate;

    private SceneObject? _colorPickerObj;
    private RectTransform? _colorPickerRect;
    private IColorPickerWindow? _colorPicker;
    private InputField? _hexadecimalInputField;

    /// <summary>The picker was shown or hidden: (visible, the picker's colour).</summary>
    public event Action<bool, Color>? OnVisibleChanged;

    public IColorPickerWindow? Picker => _colorPicker;

    public InputField? HexadecimalInputField => _hexadecimalInputField;

    /// <summary>
    /// The destroyed check comes before IsOpen, so a window that is already gone is not asked for
    /// its state.
    /// </summary>
    public bool IsPickerOpen => _colorPicker is { } picker && !IsGone(picker) && picker.IsOpen;

    protected override void Start()
    {
        if (_colorPickerTemplate is null) return;
        _colorPickerObj = EngineObject.Instantiate(_colorPickerTemplate);
        // The search includes inactive objects, so the template may be saved with its window
        // hidden.
        _colorPicker = _colorPickerObj.GetComponentsInChildren<IColorPickerWindow>(true).FirstOrDefault();
        if (_colorPicker is null)
        {
            Log.Error("[DisplayColorPicker] The colour picker template has no avatar colour picker");
            return;
        }
        _hexadecimalInputField = _colorPickerObj.GetComponentInChildren<InputField>(true);
        if (_hexadecimalInputField is null)
        {
            Log.Error("[DisplayColorPicker] The colour picker template has no hexadecimal input field");
            return;
        }
        _hexadecimalInputField.OnEndEdit.AddListener(OnHexadecimalInputFieldSubmitted);
        _hexadecimalInputField.OnDeselected.AddListener(OnHexadecimalInputFieldSubmitted);
        // The window's parent is the area in which clicks count as inside. When it has no
        // RectTransform this stays null and Update does not close the window on clicks.
        _colorPickerRect = _colorPicker.GetParent()?.Transform as RectTransform;
        _colorPicker.InitializeColorPicker(0f, 1f);
        _colorPicker.SetRelativeTransform(Transform);
        _colorPicker.ColorModified += ColorModified;
        // Closed before OnWindowClosed is attached, so that this first closing is not reported to
        // the row as the end of a pick.
        _colorPicker.SetOpenState(false);
        _colorPicker.OnWindowClosed += OnWindowClosed;
        // The row may have shown its colour before the window existed.
        if (_colorPreviewImage is { } image) SetHexadecimalColorText(image.Color);
    }

    protected override void OnEnable()
    {
        // Removed first, so that the button holds one listener however often the component is
        // enabled.
        _colorPreviewButton?.OnClick.RemoveListener(OpenPicker);
        _colorPreviewButton?.OnClick.AddListener(OpenPicker);
    }

    protected override void OnDisable()
    {
        // The window is a separate object and would not be hidden along with the row, so it is
        // closed here.
        SetPickerWindowVisible(false);
        _colorPreviewButton?.OnClick.RemoveListener(OpenPicker);
    }

    private void OpenPicker() => SetPickerWindowVisible(true);

    protected override void Update()
    {
        // Only the frame in which the left button goes down counts, so a drag that starts inside
        // the window and leaves it does not close it.
        if (_colorPicker is not { } picker || !picker.IsOpen || _colorPickerRect is null || !Input.GetMouseButtonDown(0)) return;
        var point = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        if (!RectTransformUtility.RectangleContainsScreenPoint(_colorPickerRect, point, RectTransformUtility.CameraFor(_colorPickerRect)))
            SetPickerWindowVisible(false);
    }

    /// <summary>
    /// A destroyed engine object can still be referenced. The field has an interface type, so the
    /// engine's own destroyed flag has to be reached through this pattern.
    /// </summary>
    private static bool IsGone(IColorPickerWindow picker) => picker is EngineObject { IsDestroyed: true };

    public void SetPreviewButtonVisible(bool visible) => _colorPreviewButton?.SceneObject.SetActive(visible);

    public void SetPickerWindowVisible(bool visible)
    {
        if (_colorPicker is not { } picker || IsGone(picker)) return;
        picker.SetOpenState(visible);
        // Gives the window the colour the row shows now, which may have changed through typing or
        // undo since it was last open.
        if (_colorPreviewImage is { } image) picker.SetColor(image.Color);
    }

    private void ColorModified(Color color)
    {
        // The preview is updated before listeners are told, so a handler that reads the button
        // already sees the new colour.
        SetPreviewButtonColor(color);
        Log.Info("[DisplayColorPicker] OnColorPickerColorChange " + color);
        OnColorSelected.Invoke(color);
    }

    /// <summary>
    /// The one place that raises OnVisibleChanged, so listeners hear of closing only. White stands
    /// in when there is no picker to ask.
    /// </summary>
    private void OnWindowClosed() => OnVisibleChanged?.Invoke(false, _colorPicker?.GetColor() ?? Color.White);

    public void SetPreviewButtonColor(Color color)
    {
        if (_colorPreviewImage is { } image) image.Color = color;
        UpdateColorPickerIconColor(color);
        SetHexadecimalColorText(color);
    }

    /// <summary>A white icon on a dark opaque colour, else a black one; hover and press lighten or darken it.</summary>
    public void UpdateColorPickerIconColor(Color color)
    {
        if (_colorPreviewButton is not { } button) return;
        // An opaque (0.2, 0.2, 0.2) has a mean under 0.6, so v is 1 and d is -1: hover gives 0.8
        // and press 0.6. For a light or mostly transparent colour v is 0 and d is 1, giving 0.2
        // and 0.4.
        float v = color.A > LightIconAlpha && (color.R + color.G + color.B) / 3f < 0.6f ? 1f : 0f;
        float d = v == 1f ? -1f : 1f;
        button.Colors = new ColorBlock
        {
            NormalColor = new Color(v, v, v, 1f),
            SelectedColor = new Color(v, v, v, 1f),
            DisabledColor = new Color(v, v, v, 1f),
            HighlightedColor = Grey(v + 0.2f * d),
            PressedColor = Grey(v + 0.4f * d),
            ColorMultiplier = 1f,
            FadeDuration = 0f,
        };
    }

    private static Color Grey(float v) => new(v, v, v, 1f);

    /// <summary>
    /// Set without notifying, so that showing a colour does not submit it again as hex input.
    /// </summary>
    public void SetHexadecimalColorText(Color color) => _hexadecimalInputField?.SetTextWithoutNotify(ToHex(color));

    /// <summary>RRGGBBAA in upper case, each channel clamped and rounded to a byte.</summary>
    public static string ToHex(Color color)
    {
        Color32 bytes = color;
        return string.Create(CultureInfo.InvariantCulture, $"{bytes.R:X2}{bytes.G:X2}{bytes.B:X2}{bytes.A:X2}");
    }

    public void OnHexadecimalInputFieldSubmitted(string text)
    {
        // Spaces and any # at either end are dropped and one # is put back, so "ff 00 00" and
        // "#ff0000" both become "#ff0000".
        string cleaned = "#" + text.Replace(" ", "", StringComparison.Ordinal).Trim('#');
        if (TryParseHexColor(cleaned, out var color))
        {
            _colorPicker?.SetColor(color);
            OnColorSelected.Invoke(color);
            return;
        }
        // Text that is not a colour is replaced by the window's current colour, and no listener is
        // called.
        SetHexadecimalColorText(_colorPicker?.GetColor() ?? Color.White);
    }

    /// <summary>Reads #RGB, #RGBA, #RRGGBB or #RRGGBBAA in either case; alpha is 1 when absent.</summary>
    public static bool TryParseHexColor(string text, out Color color)
    {
        color = Color.White;
        if (text.Length < 2 || text[0] != '#') return false;
        var digits = text.AsSpan(1);
        // Checked before parsing, so that int.Parse below gets nothing but hex digits and cannot
        // throw.
        foreach (char c in digits)
            if (!char.IsAsciiHexDigit(c)) return false;
        int width = digits.Length switch
        {
            3 or 4 => 1,
            6 or 8 => 2,
            _ => 0,
        };
        if (width == 0) return false;
        // Filled with 1 beforehand: with three channels the loop never reaches index 3, and alpha
        // stays 1.
        Span<float> channels = stackalloc float[] { 1f, 1f, 1f, 1f };
        for (int i = 0; i * width < digits.Length; i++)
        {
            int value = int.Parse(digits.Slice(i * width, width), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // A single digit stands for itself doubled, which is a multiplication by 17: F is 15
            // and gives 255, A is 10 and gives 170, the same as AA.
            channels[i] = (width == 1 ? value * 17 : value) / 255f;
        }
        color = new Color(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    protected override void OnDestroy()
    {
        if (_colorPicker is not { } picker) return;
        // The handlers come off before the window is destroyed, so a close raised during its
        // destruction does not reach the row.
        picker.OnWindowClosed -= OnWindowClosed;
        _hexadecimalInputField?.OnEndEdit.RemoveListener(OnHexadecimalInputFieldSubmitted);
        _hexadecimalInputField?.OnDeselected.RemoveListener(OnHexadecimalInputFieldSubmitted);
        picker.ColorModified -= ColorModified;
        // The window was instantiated by this component, so it has to be destroyed here, unless it
        // has already gone.
        if (_colorPickerObj is { IsDestroyed: false } obj) EngineObject.Destroy(obj);
    }
}
