namespace Talven.Engine.UI;

/// <summary>
/// Metrics without a font: every character advances half the font size (bold a tenth more), lines are
/// 1.2 sizes apart. Headless layout and tests use it; the numbers are easy to reason about.
/// </summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public string Name => "fixed";

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public float Advance(char c, float fontSize, bool bold)
    {
        if (c == '\n' || c == '\r') return 0f;
        return fontSize * (bold ? 0.55f : 0.5f);
    }
}
