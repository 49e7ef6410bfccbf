namespace Talven.Engine.UI;

/// <summary>Metrics of a TTF font: the same advances and line height the font's text drawing uses.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    /// <summary>Bold is drawn twice, a little apart; it takes this share of the size more per character.</summary>
    public const float BoldExtra = 0.04f;

    private static FontTextMeasurer? _default;

    public FontTextMeasurer(Font font) => Font = font ?? throw new ArgumentNullException(nameof(font));

    public Font Font { get; }

    public string Name => Font.Name;

    /// <summary>A measurer on the engine's default font (loaded once).</summary>
    public static FontTextMeasurer Default => _default is { Font.IsDestroyed: false } d ? d : _default = new FontTextMeasurer(Font.Default);

    public float LineHeight(float fontSize) => Font.LineHeight(fontSize);

    public float Advance(char c, float fontSize, bool bold)
    {
        if (c is '\n' or '\r') return 0f;
        return Font.GetAdvance(c, fontSize) + (bold ? fontSize * BoldExtra : 0f);
    }
}
