namespace Talven.Engine.UI;

/// <summary>A visible character with the style rich text gave it; a mark with zero alpha is no mark.</summary>
public readonly record struct StyledChar(char Char, Color Color, bool Bold, Color Mark = default)
{
    public bool HasMark => Mark.A > 0f;
}
