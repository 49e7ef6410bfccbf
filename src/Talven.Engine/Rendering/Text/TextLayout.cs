using System.Numerics;

namespace Talven.Engine;

/// <summary>A placed glyph: its rectangle in layout space (y down from the block's top) and its atlas UVs.</summary>
public readonly record struct PlacedGlyph(int CharIndex, int Codepoint, Rect Rect, Rect Uv, int Line);

public readonly record struct TextLine(int FirstChar, int CharCount, float Width, float Top);

/// <summary>Lines and glyphs of a laid-out text block, with its size in pixels (or world units).</summary>
public sealed class TextLayout
{
    internal readonly List<PlacedGlyph> GlyphList = new();
    internal readonly List<TextLine> LineList = new();
    // The line breaks found before glyphs are placed, kept with the layout so a refill allocates nothing.
    internal readonly List<(int Start, int Count, float Width)> Breaks = new();

    internal TextLayout() { }

    public IReadOnlyList<PlacedGlyph> Glyphs => GlyphList;
    public IReadOnlyList<TextLine> Lines => LineList;
    public Vector2 Size { get; internal set; }
    public float LineHeight { get; internal set; }
}
