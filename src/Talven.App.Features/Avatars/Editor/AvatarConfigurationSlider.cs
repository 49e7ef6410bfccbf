/*
 * Turns a slider position into a colour between two ends and shows it on the handle, over a
 * gradient of the same blend. Initialize stores the ends, connects the slider and draws the
 * gradient. A move by the user raises both events, first the value and then its colour, while
 * SetSliderToClosestColor goes the other way, from a colour to a position, silently.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Avatars;

/// <summary>A slider that blends between two colours over a gradient it draws itself.</summary>
public class AvatarConfigurationSlider : Component
{
    public const int TEXTURE_WIDTH = 775;
    public const int TEXTURE_HEIGHT = 350;

    [SerializeField] internal Slider? _slider;
    [SerializeField] internal Image? _sliderBackground;
    [SerializeField] internal Image? _sliderHandle;
    [SerializeField] internal Color _leftColor = new(0, 0, 0, 0);
    [SerializeField] internal Color _rightColor = new(0, 0, 0, 0);

    public event Action<float>? OnConfigurationSliderChanged;
    public event Action<Color>? OnConfigurationSliderColorChanged;

    private Texture2D? _gradient;

    public Slider? Slider => _slider;
    public Texture2D? Gradient => _gradient;

    public void Initialize(Color left, Color right)
    {
        // Both ends are stored first, because the handle colour and the gradient below are worked
        // out from them.
        _leftColor = left;
        _rightColor = right;
        InitializeSlider();
        CreateSliderBackground();
    }

    public void InitializeSlider()
    {
        if (!_slider) return;
        _slider!.OnValueChanged.AddListener(OnSliderValueChanged);
        SetHandleColorBasedOnValue(_slider.Value, out _);
    }

    public void CreateSliderBackground()
    {
        var pixels = new Color32[TEXTURE_WIDTH * TEXTURE_HEIGHT];
        for (int x = 0; x < TEXTURE_WIDTH; x++)
        {
            // Dividing by the width less one makes column 0 exactly the left colour and column 774
            // exactly the right one. The colour depends on x alone, so it is computed once per
            // column.
            Color32 c = AvatarColors.Lerp(_leftColor, _rightColor, Math.Clamp(x / (float)(TEXTURE_WIDTH - 1), 0f, 1f));
            for (int y = 0; y < TEXTURE_HEIGHT; y++) pixels[y * TEXTURE_WIDTH + x] = c;
        }
        // The component made the previous gradient itself, so it destroys it before drawing
        // another.
        if (_gradient is not null) Destroy(_gradient);
        _gradient = new Texture2D(TEXTURE_WIDTH, TEXTURE_HEIGHT, TextureFormat.RGBA32, false);
        _gradient.SetPixels32(pixels);
        _gradient.Apply();
        if (_sliderBackground)
            _sliderBackground!.Sprite = Sprite.Create(_gradient, new Rect(0, 0, TEXTURE_WIDTH, TEXTURE_HEIGHT), new Vector2(0.5f, 0.5f), 100f);
    }

    public Color CalculateCurrentColor(float value) => AvatarColors.Lerp(_leftColor, _rightColor, Math.Clamp(value, 0f, 1f));

    public void SetHandleColorBasedOnValue(float value, out Color color)
    {
        color = CalculateCurrentColor(value);
        if (_sliderHandle) _sliderHandle!.Color = color;
    }

    private void OnSliderValueChanged(float value)
    {
        SetHandleColorBasedOnValue(value, out var color);
        OnConfigurationSliderChanged?.Invoke(value);
        OnConfigurationSliderColorChanged?.Invoke(color);
    }

    /// <summary>The value whose colour is nearest, judged on the channel where the two ends differ most; no event.</summary>
    public void SetSliderToClosestColor(Color c)
    {
        float value = ClosestValue(_leftColor, _rightColor, c);
        if (!_slider) return;
        _slider!.SetValueWithoutNotify(value);
        // Reads the value back from the slider, so the handle's colour matches what the slider
        // accepted.
        SetHandleColorBasedOnValue(_slider.Value, out _);
    }

    public static float ClosestValue(Color left, Color right, Color c)
    {
        float dr = MathF.Abs(right.R - left.R), dg = MathF.Abs(right.G - left.G), db = MathF.Abs(right.B - left.B);
        int channel = 0;
        float best = dr;
        // Strict comparisons settle ties: red wins over both others, and blue over green. Alpha
        // plays no part.
        if (db > best) (channel, best) = (2, db);
        if (dg > best) channel = 1;
        float l = Channel(left, channel), d = Channel(right, channel) - l;
        // With red from 0.2 to 0.8, a colour with red 0.35 gives 0.25. Ends with equal red, green
        // and blue would divide by zero, so they give 0; colours beyond an end are held at that
        // end.
        return d == 0f ? 0f : Math.Clamp((Channel(c, channel) - l) / d, 0f, 1f);
    }

    private static float Channel(Color c, int channel) => channel switch { 0 => c.R, 1 => c.G, _ => c.B };

    protected override void OnDestroy() => _slider?.OnValueChanged.RemoveAllListeners();
}
