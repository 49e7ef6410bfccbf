using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A TrueType font rasterised once into an atlas texture, with metrics for layout: advances, line
/// height, ascent, measuring and wrapping. The default font is looked up by setting, environment
/// ("TALVEN_FONT") and the usual system paths, with a clear error when none exists.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Pixel size glyphs are rasterised at; other sizes scale from it.</summary>
    public const int BaseSize = 64;

    public static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    private static Font? _default;
    private readonly Dictionary<int, Glyph> _glyphs = new();

    static Font() => StaticResets.Register("Rendering.Font", () => _default = null);

    private readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, int Width, int Height, Rect Uv);

    private Font(string name) => Name = name;

    /// <summary>A path that overrides the default font search (set it before the first use).</summary>
    public static string? DefaultFontPath { get; set; }

    public Texture2D Atlas { get; private set; } = null!;

    /// <summary>The default font; throws <see cref="FileNotFoundException"/> naming the places searched when none is found.</summary>
    public static Font Default => _default is { IsDestroyed: false } ? _default : _default = Load(FindDefaultPath());

    public static string FindDefaultPath()
    {
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(DefaultFontPath)) candidates.Add(DefaultFontPath);
        var env = Environment.GetEnvironmentVariable("TALVEN_FONT");
        if (!string.IsNullOrEmpty(env)) candidates.Add(env);
        candidates.AddRange(KnownPaths);
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        throw new FileNotFoundException(
            "[Font] No TrueType font found. Set Font.DefaultFontPath or TALVEN_FONT, or install fonts-dejavu-core. Looked in: " + string.Join(", ", candidates));
    }

    public static Font Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"[Font] The font file '{path}' does not exist.", path);
        return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Rasterises a TTF/OTF file's glyphs for Latin text (printable ASCII, Latin-1, common punctuation and the small down arrow of sprite tags).</summary>
    public static Font FromBytes(byte[] ttf, string name = "Font")
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length < 12) throw new FormatException("[Font] The bytes are not a TrueType font.");
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x00D7, 0x25BE }).ToArray();
        var glyphs = NativeCodecs.Require("fonts").RasterizeFont(ttf, BaseSize, codepoints)
            ?? throw new FormatException($"[Font] '{name}' could not be read as a TrueType font.");
        var font = new Font(name);
        font.BuildAtlas(glyphs);
        return font;
    }

    private void BuildAtlas(RasterGlyph[] glyphs)
    {
        // Shelf packing into a square power-of-two atlas; the gaps keep glyphs apart down to the 8x smaller mipmap.
        const int pad = 8;
        int atlasSize = 512;
        while (true)
        {
            int x = pad, y = pad, rowH = 0;
            bool fits = true;
            foreach (var g in glyphs)
            {
                if (!fits) break;
                if (x + g.Width + pad > atlasSize) { x = pad; y += rowH + pad; rowH = 0; }
                if (y + g.Height + pad > atlasSize) fits = false;
                x += g.Width + pad;
                rowH = Math.Max(rowH, g.Height);
            }
            if (fits) break;
            atlasSize *= 2;
        }
        var pixels = new byte[atlasSize * atlasSize * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; }
        int px = pad, py = pad, rh = 0;
        foreach (var g in glyphs)
        {
            if (px + g.Width + pad > atlasSize) { px = pad; py += rh + pad; rh = 0; }
            for (int r = 0; r < g.Height; r++)
            {
                int destRow = atlasSize - 1 - (py + r); // bottom-up storage
                for (int c = 0; c < g.Width; c++)
                    pixels[(destRow * atlasSize + px + c) * 4 + 3] = g.Coverage.Length == 0 ? (byte)0 : g.Coverage[r * g.Width + c];
            }
            float u0 = (float)px / atlasSize, u1 = (float)(px + g.Width) / atlasSize;
            float vTop = 1f - (float)py / atlasSize, vBottom = 1f - (float)(py + g.Height) / atlasSize;
            _glyphs[g.Codepoint] = new Glyph(g.Advance, g.OffsetX, g.OffsetY, g.Width, g.Height, new Rect(u0, vBottom, u1 - u0, vTop - vBottom));
            px += g.Width + pad;
            rh = Math.Max(rh, g.Height);
        }
        // Mipmapped and filtered trilinearly: text drawn far below the raster size (small labels, world canvases) keeps its thin strokes.
        Atlas = new Texture2D(atlasSize, atlasSize, TextureFormat.RGBA32, true) { Name = Name + " Atlas", FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Clamp, MipMapBias = -0.5f };
        Atlas.LoadRawTextureData(pixels);
        Atlas.Apply();
    }

    /// <summary>The height of one line at a size (in pixels or world units, as the size is given).</summary>
    public float LineHeight(float size) => size * 1.15f;

    public bool HasCharacter(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The point size the glyphs were rasterised at; advances are in its units.</summary>
    public float FacePointSize => BaseSize;

    /// <summary>The face's scale over its point size (the atlas is drawn at the face size itself).</summary>
    public float FaceScale => 1f;

    /// <summary>Extra spacing per character in hundredths of the size: none for regular text, the second stroke's shift for bold.</summary>
    public float NormalSpacingOffset => 0f;
    public float BoldSpacing => Talven.Engine.UI.FontTextMeasurer.BoldExtra * 100f;

    /// <summary>A character's advance at the face's point size (missing characters use '?').</summary>
    public float GetGlyphAdvance(int codepoint) => GlyphFor(codepoint).Advance;

    /// <summary>How far the pen moves after the character at a size (missing characters use '?').</summary>
    public float GetAdvance(int codepoint, float size) => GlyphFor(codepoint).Advance * size / BaseSize;

    /// <summary>The width of one line of text (no wrapping).</summary>
    public float MeasureLine(string text, float size) => MeasureLine(text.AsSpan(), size);

    private float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += GetAdvance(ch, size);
        return w;
    }

    /// <summary>The size of a text block, wrapped at maxWidth when given.</summary>
    public Vector2 Measure(string text, float size, float maxWidth = float.PositiveInfinity) => Layout(text, size, maxWidth).Size;

    /// <summary>The height the text needs when wrapped at a width.</summary>
    public float PreferredHeight(string text, float size, float width) => Layout(text, size, width).Size.Y;

    /// <summary>Breaks text into lines (at '\n' and, past maxWidth, at the last space) and places each glyph.</summary>
    public TextLayout Layout(string text, float size, float maxWidth = float.PositiveInfinity, TextAlignment alignment = TextAlignment.Left) =>
        Layout(text, size, maxWidth, alignment, new TextLayout());

    /// <summary>The same into a layout that is filled again (the per-frame text draw reuses one).</summary>
    internal TextLayout Layout(string text, float size, float maxWidth, TextAlignment alignment, TextLayout into)
    {
        text ??= "";
        float scale = size / BaseSize;
        float lineHeight = LineHeight(size);
        var lines = into.Breaks;
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines.Add((lineStart, i - lineStart, width));
                lineStart = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            float adv = GlyphFor(ch).Advance * scale;
            if (ch == ' ' && width + adv > maxWidth && i > lineStart)
            {
                // Overflowing at a space: the line ends here and the space is dropped.
                lines.Add((lineStart, i - lineStart, width));
                lineStart = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            if (width + adv > maxWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = MeasureLine(text.AsSpan(lineStart, i - lineStart), size);
                }
                else
                {
                    lines.Add((lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add((lineStart, text.Length - lineStart, width));

        float blockWidth = 0f;
        for (int li = 0; li < lines.Count; li++) blockWidth = MathF.Max(blockWidth, lines[li].Width);
        var glyphs = into.GlyphList;
        var textLines = into.LineList;
        glyphs.Clear();
        textLines.Clear();
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, count, w) = lines[li];
            float top = li * lineHeight;
            float x = alignment switch
            {
                TextAlignment.Center => (blockWidth - w) * 0.5f,
                TextAlignment.Right => blockWidth - w,
                _ => 0f,
            };
            textLines.Add(new TextLine(start, count, w, top));
            for (int i = start; i < start + count; i++)
            {
                var g = GlyphFor(text[i]);
                if (g.Width > 0 && g.Height > 0)
                    glyphs.Add(new PlacedGlyph(i, text[i], new Rect(x + g.OffsetX * scale, top + g.OffsetY * scale, g.Width * scale, g.Height * scale), g.Uv, li));
                x += g.Advance * scale;
            }
        }
        into.Size = new Vector2(blockWidth, lines.Count * lineHeight);
        into.LineHeight = lineHeight;
        return into;
    }

    private Glyph GlyphFor(int codepoint) =>
        _glyphs.TryGetValue(codepoint, out var g) ? g : _glyphs.TryGetValue('?', out g) ? g : default;
}
