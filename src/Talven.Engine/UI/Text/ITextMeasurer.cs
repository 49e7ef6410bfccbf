namespace Talven.Engine.UI;

/// <summary>Font metrics as the text layout uses them; a renderer draws with the same font so glyphs land where measured.</summary>
public interface ITextMeasurer
{
    /// <summary>A name for logs and for the renderer to find its font by.</summary>
    string Name { get; }

    /// <summary>Distance between the tops of two lines at this size.</summary>
    float LineHeight(float fontSize);

    /// <summary>Horizontal advance of one character at this size.</summary>
    float Advance(char c, float fontSize, bool bold);
}
