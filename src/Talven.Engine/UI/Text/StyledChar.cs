namespace Talven.Engine.UI;

/// <summary>
/// A visible character with the style rich text gave it; a mark with zero alpha is no mark. The mark's
/// padding (left, right, top, bottom) extends its quad beyond the character box.
/// </summary>
public readonly record struct StyledChar(char Char, Color Color, bool Bold, Color Mark = default, System.Numerics.Vector4 MarkPadding = default, float Scale = 1f)
{
    public bool HasMark => Mark.A > 0f;
}
