/*
 * Writes one slot's colour to whichever image parts the element has, and optionally rounds the
 * corners. The setters restyle at once through the base class, so each change shows without a
 * further call.
 */
using Talven.Engine;

namespace Talven.UI.DUZ;

/// <summary>Colours an image (plain, raw or translucent) from a slot, optionally with rounded corners.</summary>
public class StylableImage : StylableComponent
{
    [SerializeField] private DuzColor _color = DuzColor.White;
    [SerializeField] private bool _enableTranslucency;
    [SerializeField] private bool _enableRoundedCorners;

    public DuzColor Color { get => _color; set { _color = value; ApplyStylesheet(); } }
    public bool EnableTranslucency { get => _enableTranslucency; set { _enableTranslucency = value; ApplyStylesheet(); } }
    public bool RoundedCorners { get => _enableRoundedCorners; set { _enableRoundedCorners = value; ApplyStylesheet(); } }

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null) return;
        // The element's present colour is passed as the custom colour, so the Custom slot leaves
        // it unchanged. A raw image is coloured only if no plain image is found.
        if (Image is { } image) image.Color = GetDuzColor(_color, image.Color, stylesheet);
        else if (RawImage is { } raw) raw.Color = GetDuzColor(_color, raw.Color, stylesheet);
        if (TranslucentImage is { } t)
        {
            t.Translucency = _enableTranslucency;
            t.Color = GetDuzColor(_color, t.Color, stylesheet);
        }
        // The radius is written only when rounding is on and the layout is Standard.
        if (_layout == Layout.Standard && _enableRoundedCorners) ApplyCornerRadius(stylesheet.PanelCornerRadius);
    }
}
