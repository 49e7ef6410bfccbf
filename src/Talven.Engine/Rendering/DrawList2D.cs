using System.Numerics;

namespace Talven.Engine;

/// <summary>One 2D quad: four corners (bottom-left, top-left, top-right, bottom-right) in target pixels.</summary>
public readonly record struct Quad2D(
    Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3,
    Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3,
    Color32 Color, Texture? Texture, Rect? Clip, bool Greyscale = false);

/// <summary>
/// 2D drawing in target pixels with the origin at the bottom-left: textured or plain quads, text,
/// and nested clip rectangles. Lists are drawn in the order quads were added. While <see cref="Greyscale"/>
/// is set, added quads are drawn in grey (the luminance of their colour times their texture).
/// </summary>
public sealed class DrawList2D
{
    private readonly List<Quad2D> _quads = new();
    private readonly Stack<Rect> _clips = new();
    private readonly TextLayout _text = new();

    /// <summary>Lower orders draw first when several lists go to the screen in one frame.</summary>
    public int SortOrder { get; set; }

    public IReadOnlyList<Quad2D> Quads => _quads;

    public int Count => _quads.Count;

    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>Whether quads added from now on are drawn in grey.</summary>
    public bool Greyscale { get; set; }

    public void Clear()
    {
        _quads.Clear();
        _clips.Clear();
        Greyscale = false;
    }

    /// <summary>Restricts later quads to the rectangle (intersected with the enclosing clip).</summary>
    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0) rect = Intersect(_clips.Peek(), rect);
        _clips.Push(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.Pop();
    }

    /// <summary>An axis-aligned quad; uv defaults to the whole texture.</summary>
    public void AddQuad(Rect rect, Color color, Texture? texture = null, Rect? uv = null)
    {
        var u = uv ?? new Rect(0, 0, 1, 1);
        _quads.Add(new Quad2D(
            new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMin, rect.YMax), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMax, rect.YMin),
            new Vector2(u.XMin, u.YMin), new Vector2(u.XMin, u.YMax), new Vector2(u.XMax, u.YMax), new Vector2(u.XMax, u.YMin),
            color, texture, CurrentClip, Greyscale));
    }

    /// <summary>A quad with free corners (for rotated or skewed elements).</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, Texture? texture = null,
        Vector2? uv0 = null, Vector2? uv1 = null, Vector2? uv2 = null, Vector2? uv3 = null) =>
        _quads.Add(new Quad2D(p0, p1, p2, p3, uv0 ?? new Vector2(0, 0), uv1 ?? new Vector2(0, 1), uv2 ?? new Vector2(1, 1), uv3 ?? new Vector2(1, 0),
            color, texture, CurrentClip, Greyscale));

    public void AddSprite(Sprite sprite, Rect rect, Color color) => AddQuad(rect, color, sprite.Texture, sprite.UvRect);

    /// <summary>How far italic glyphs lean: their top moves right by this share of their height above the baseline.</summary>
    public const float ItalicSlant = 0.2f;

    /// <summary>
    /// Text on one or more lines ('\n' breaks; wraps at <paramref name="maxWidth"/> when given). The
    /// position is the top-left of the first line. Returns the size the text took. A <paramref name="slant"/>
    /// leans the glyphs about each line's baseline (italic).
    /// </summary>
    public Vector2 AddText(Font font, string text, Vector2 topLeft, float size, Color color, float maxWidth = float.PositiveInfinity,
        TextAlignment alignment = TextAlignment.Left, float slant = 0f)
    {
        var layout = font.Layout(text, size, maxWidth, alignment, _text);
        var glyphs = layout.GlyphList;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // Layout is y-down from the top of the block; 2D targets are y-up.
            float x0 = topLeft.X + g.Rect.X, x1 = x0 + g.Rect.Width;
            float y1 = topLeft.Y - g.Rect.Y, y0 = y1 - g.Rect.Height;
            if (slant == 0f)
            {
                AddQuad(new Rect(x0, y0, x1 - x0, y1 - y0), color, font.Atlas, g.Uv);
                continue;
            }
            // The baseline sits at about four fifths of the line; a glyph leans about it, so a line's letters stay on it.
            float baseline = topLeft.Y - layout.LineList[g.Line].Top - layout.LineHeight * 0.8f;
            float lowShift = (y0 - baseline) * slant, highShift = (y1 - baseline) * slant;
            var u = g.Uv;
            AddQuad(new Vector2(x0 + lowShift, y0), new Vector2(x0 + highShift, y1), new Vector2(x1 + highShift, y1), new Vector2(x1 + lowShift, y0), color, font.Atlas,
                new Vector2(u.XMin, u.YMin), new Vector2(u.XMin, u.YMax), new Vector2(u.XMax, u.YMax), new Vector2(u.XMax, u.YMin));
        }
        return layout.Size;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
