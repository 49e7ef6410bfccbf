using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>State colours of input controls derived from one colour, and readable text on a background.</summary>
public static class ControlColors
{
    private static Color WithAlpha(Color c, float factor) => new(c.R, c.G, c.B, c.A * factor);

    /// <summary>The state colours from c; the builder variants show a fainter normal state.</summary>
    public static ColorBlock FromColor(Color c, bool procedureBuilder = false) => new()
    {
        NormalColor = WithAlpha(c, procedureBuilder ? 0.4f : 0.95f),
        HighlightedColor = WithAlpha(c, 0.8f),
        PressedColor = WithAlpha(c, 0.8f),
        SelectedColor = c,
        DisabledColor = WithAlpha(c, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0f,
    };

    /// <summary>Text that reads on c: white on translucent panels, else lighter on dark and darker on light (red decides).</summary>
    public static Color ReadableText(Color c, bool translucent, Stylesheet sheet)
    {
        if (translucent) return sheet.WhiteColor;
        float shift = c.R <= 0.3f ? 0.4f : -0.4f;
        return new Color(c.R + shift, c.G + shift, c.B + shift, 1f);
    }

    /// <summary>A placeholder between the control's normal colour and its text colour.</summary>
    public static Color Placeholder(Color normal, Color text) =>
        new((normal.R + text.R) / 2f, (normal.G + text.G) / 2f, (normal.B + text.B) / 2f, 1f);
}
