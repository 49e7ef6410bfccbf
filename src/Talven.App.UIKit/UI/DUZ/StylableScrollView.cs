/*
 * Colours a scrollbar and its background from shades of the sheet's light gray, then sets corners
 * and width if the layout is Standard. The work happens in ApplyStylesheet, which stops early if
 * no scrollbar can be found. References found on the way are kept in the fields for later passes.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>Styles a scroll view's scrollbar (bright or dark) and its width and corners.</summary>
public class StylableScrollView : StylableComponent
{
    public enum ColorTheme
    {
        Custom = 0,
        Bright = 1,
        Dark = 2,
    }

    [SerializeField] private ColorTheme _color = ColorTheme.Dark;
    [SerializeField] private Scrollbar? _scrollbar;
    [SerializeField] private Image? _scrollbarBackgroundImage;
    [SerializeField] private RectTransform? _scrollbarRectTransform;

    public ColorTheme Color { get => _color; set { _color = value; ApplyStylesheet(); } }
    public Scrollbar? Scrollbar => _scrollbar;

    /// <summary>
    /// Multiplies the colour channels but keeps alpha, so darkening a shade does not make it more
    /// transparent.
    /// </summary>
    private static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null) return;
        _scrollbar = GetReference(_scrollbar);
        if (_scrollbar is null) return;
        if (_color != ColorTheme.Custom)
        {
            // With the default light gray of 0.8, Dark gives a bar of 0.6 on a background of 0.72,
            // and Bright gives a bar of 0.8 on 0.64. The bar is thus darker than its background in
            // one theme and lighter in the other.
            var c = _color switch { ColorTheme.Dark => Scale(stylesheet.LightGrayColor, 0.75f), ColorTheme.Bright => stylesheet.LightGrayColor, _ => stylesheet.WhiteColor };
            // Every state gets the same colour and no fade, so the bar does not react to hovering
            // or pressing.
            _scrollbar.Colors = new ColorBlock
            {
                NormalColor = c, HighlightedColor = c, PressedColor = c, SelectedColor = c, DisabledColor = c, ColorMultiplier = 1f, FadeDuration = 0f,
            };
            _scrollbarBackgroundImage ??= _scrollbar.GetComponent<Image>();
            if (_scrollbarBackgroundImage is not null)
                _scrollbarBackgroundImage.Color = _color switch
                {
                    ColorTheme.Dark => Scale(stylesheet.LightGrayColor, 0.9f),
                    ColorTheme.Bright => Scale(stylesheet.LightGrayColor, 0.8f),
                    _ => stylesheet.WhiteColor,
                };
        }
        if (_layout == Layout.Standard)
        {
            ApplyCornerRadius(stylesheet.ButtonCornerRadius);
            _scrollbarRectTransform ??= _scrollbar.Transform as RectTransform;
            // Only the width comes from the sheet; the current height is written back unchanged.
            if (_scrollbarRectTransform is not null)
                _scrollbarRectTransform.SizeDelta = new System.Numerics.Vector2(stylesheet.ScrollbarWidth, _scrollbarRectTransform.SizeDelta.Y);
        }
    }
}
