using System.Numerics;

namespace Talven.Engine;

/// <summary>A placed glyph: its rectangle in layout space (y down from the block's top) and its atlas UVs.</summary>
public readonly record struct PlacedGlyph(int CharIndex, int Codepoint, Rect Rect, Rect Uv, int Line);

public readonly record struct TextLine(int FirstChar, int CharCount, float Width, float Top);

/// <summary>Lines and glyphs of a laid-out text block, with its size in pixels (or world units).</summary>
public sealed class TextLayout
{
    internal TextLayout(List<PlacedGlyph> glyphs, List<TextLine> lines, Vector2 size, float lineHeight)
    {
        Glyphs = glyphs;
        Lines = lines;
        Size = size;
        LineHeight = lineHeight;
    }

    public IReadOnlyList<PlacedGlyph> Glyphs { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    public Vector2 Size { get; }
    public float LineHeight { get; }
}
