/*
 * Applies the slot colour in any layout unless it is Custom, but replaces the font only in the
 * Standard layout and when the sheet has one.
 */
using Talven.Engine;

namespace Talven.UI.DUZ;

/// <summary>Colours a text from a slot and gives it the stylesheet's font.</summary>
public class StylableText : StylableComponent
{
    [SerializeField] private DuzColor _textColor = DuzColor.White;

    public DuzColor TextColor { get => _textColor; set { _textColor = value; ApplyStylesheet(); } }

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null || Text is not { } text) return;
        if (_textColor != DuzColor.Custom) text.Color = GetDuzColor(_textColor, text.Color, stylesheet);
        if (_layout == Layout.Standard && stylesheet.Font is { } font) text.Font = font;
    }
}
