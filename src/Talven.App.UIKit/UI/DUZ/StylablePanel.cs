/*
 * Turns the serialized panel choices into settings on the inherited TranslucentImage. Each style
 * property stores its value and then calls the inherited parameterless ApplyStylesheet, so a
 * change in code does not need a separate restyle. The override that takes a sheet does the work:
 * base styling first, then colour, then border, gradient and falloff, and corners last.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>Styles a translucent panel: colour and vibrancy, translucency, border, gradient, falloff and corners.</summary>
public class StylablePanel : StylableComponent
{
    [SerializeField] private DuzColor _panelColor = DuzColor.White;
    [SerializeField] private bool _enableTranslucency = true;
    [SerializeField] private bool _enableGradient = true;
    [SerializeField] private bool _enableBorder = true;
    [SerializeField] private TranslucentBorderStyle _borderStyle = TranslucentBorderStyle.Bright;
    [SerializeField] private BorderWidthType _borderWidth = BorderWidthType.Standard;
    [SerializeField] private FalloffDistanceType _falloffDistance = FalloffDistanceType.Standard;

    public DuzColor PanelColor { get => _panelColor; set { _panelColor = value; ApplyStylesheet(); } }
    public TranslucentBorderStyle BorderStyle { get => _borderStyle; set { _borderStyle = value; ApplyStylesheet(); } }
    public BorderWidthType BorderWidth { get => _borderWidth; set { _borderWidth = value; ApplyStylesheet(); } }
    public FalloffDistanceType FalloffDistance { get => _falloffDistance; set { _falloffDistance = value; ApplyStylesheet(); } }
    public bool EnableGradient { get => _enableGradient; set { _enableGradient = value; ApplyStylesheet(); } }
    public bool EnableTranslucency { get => _enableTranslucency; set { _enableTranslucency = value; ApplyStylesheet(); } }
    public bool EnableBorder { get => _enableBorder; set { _enableBorder = value; ApplyStylesheet(); } }

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        // Without a sheet or an image the choices stay in their fields, and a later styling pass
        // picks them up.
        if (stylesheet is null || TranslucentImage is not { } t) return;
        // Custom leaves both the colour and the vibrancy of the image alone. StylableToggle relies
        // on this: it sets Custom and then paints the panel image itself.
        if (_panelColor != DuzColor.Custom)
        {
            t.Color = GetDuzColor(_panelColor, t.Color, stylesheet);
            t.Vibrancy = stylesheet.TranslucencyVibrancy;
        }
        t.Translucency = _enableTranslucency;
        t.BorderEnabled = _enableBorder;
        t.BorderStyle = _borderStyle;
        t.Gradient = _enableGradient;
        t.BorderWidth = GetBorderWidth(stylesheet, _borderWidth);
        t.FalloffDistance = GetFalloffDistance(stylesheet, _falloffDistance);
        // Other layouts keep the corner radius they have, while the colour and border settings
        // above apply to every layout.
        if (_layout == Layout.Standard) ApplyCornerRadius(stylesheet.PanelCornerRadius);
    }
}
