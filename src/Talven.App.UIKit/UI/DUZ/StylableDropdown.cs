/*
 * Derives a dropdown's state colours and caption colour from a single slot, then sets translucency
 * and corner radius. Everything happens in ApplyStylesheet, which stops early without a sheet or a
 * dropdown.
 */
using Talven.Engine;

namespace Talven.UI.DUZ;

/// <summary>Styles a dropdown from one colour slot: state colours, caption colour and corners.</summary>
public class StylableDropdown : StylableComponent
{
    [SerializeField] private DuzColor _color = DuzColor.White;
    [SerializeField] private bool _autoDetectTextColor = true;
    [SerializeField] private DuzColor _textColor = DuzColor.Gray;
    [SerializeField] private bool _autoDetectPlaceholderColor = true;
    [SerializeField] private DuzColor _placeholderColor = DuzColor.Gray;
    [SerializeField] private bool _enableTranslucency = true;

    public DuzColor Color { get => _color; set { _color = value; ApplyStylesheet(); } }
    public bool EnableTranslucency { get => _enableTranslucency; set { _enableTranslucency = value; ApplyStylesheet(); } }
    /// <summary>
    /// Unlike Color and EnableTranslucency, this setter does not restyle; the value is used at the
    /// next ApplyStylesheet.
    /// </summary>
    public bool AutoDetectTextColor { get => _autoDetectTextColor; set => _autoDetectTextColor = value; }
    public DuzColor TextColorSlot { get => _textColor; set => _textColor = value; }
    public bool AutoDetectPlaceholderColor { get => _autoDetectPlaceholderColor; set => _autoDetectPlaceholderColor = value; }
    public DuzColor PlaceholderColorSlot { get => _placeholderColor; set => _placeholderColor = value; }

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null || Dropdown is not { } dropdown) return;
        // Custom keeps the dropdown's own state and caption colours; translucency and corners
        // below are still applied.
        if (_color != DuzColor.Custom)
        {
            var c = GetDuzColor(_color, dropdown.Colors.NormalColor, stylesheet);
            dropdown.Colors = ControlColors.FromColor(c);
            // Automatic text is the sheet's white on a translucent panel. Otherwise red decides: a
            // slot with red 0.2 gets text 0.4 brighter in each channel, one with red 0.9 gets text
            // 0.4 darker.
            var text = _autoDetectTextColor ? ControlColors.ReadableText(c, _enableTranslucency, stylesheet) : GetDuzColor(_textColor, c, stylesheet);
            if (dropdown.CaptionText is { } caption) caption.Color = text;
        }
        if (TranslucentImage is { } t) t.Translucency = _enableTranslucency;
        if (_layout == Layout.Standard) ApplyCornerRadius(stylesheet.InputFieldCornerRadius);
    }
}
