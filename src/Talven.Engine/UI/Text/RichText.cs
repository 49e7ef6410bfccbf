using System.Globalization;

namespace Talven.Engine.UI;

/// <summary>
/// Rich-text markup: &lt;b&gt;...&lt;/b&gt;, &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt; ... &lt;/color&gt; (nested),
/// &lt;alpha=#XX&gt; (the opacity of what follows, until the next alpha tag or &lt;/alpha&gt;) and
/// &lt;mark=#RRGGBB[AA] padding="left,right,top,bottom"&gt; ... &lt;/mark&gt; (a coloured quad behind the characters,
/// the padding optional, extending the quad by those units) and &lt;sprite name="x" tint=1&gt; (a named sprite, drawn
/// as its glyph; with tint=1 in the colour of the text around it), &lt;size=N%&gt; ... &lt;/size&gt; (nested; the characters at N
/// percent of the font size), &lt;u&gt; ... &lt;/u&gt; (read, but drawn without the line) and &lt;noparse&gt; ... &lt;/noparse&gt;
/// (everything between shown as written, tags too). Anything
/// else in angle brackets stays as written.
/// </summary>
public static class RichText
{
    // The named sprites text can show, by the glyph that draws each; "arrow" is built in.
    private static readonly Dictionary<string, char> Sprites = new(StringComparer.Ordinal);

    static RichText()
    {
        ResetSprites();
        StaticResets.Register("Engine.UI.RichTextSprites", ResetSprites);
    }

    private static void ResetSprites()
    {
        Sprites.Clear();
        Sprites["arrow"] = '\u25BE';
    }

    /// <summary>Names a sprite that sprite tags can show, drawn as the glyph.</summary>
    public static void RegisterSprite(string name, char glyph) => Sprites[name] = glyph;

    /// <summary>The visible characters of a text with their colours and weight.</summary>
    public static void Parse(string text, bool rich, Color baseColor, bool baseBold, List<StyledChar> into)
    {
        into.Clear();
        if (!rich)
        {
            foreach (char c in text) into.Add(new StyledChar(c, baseColor, baseBold));
            return;
        }
        var state = new TagState(new Stack<Color>(), new Stack<(Color, System.Numerics.Vector4)>(), new Stack<float>());
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<' && string.CompareOrdinal(text, i, NoParse, 0, NoParse.Length) == 0)
            {
                // Up to the closing tag (or the end) every character is text.
                int start = i + NoParse.Length;
                int stop = text.IndexOf(NoParseEnd, start, StringComparison.Ordinal);
                int last = stop < 0 ? text.Length : stop;
                for (int k = start; k < last; k++) into.Add(Styled(text[k], ref state, baseColor, baseBold));
                i = stop < 0 ? text.Length : stop + NoParseEnd.Length - 1;
                continue;
            }
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref state))
                {
                    i = close;
                    continue;
                }
                if (close > i && TrySprite(text.AsSpan(i + 1, close - i - 1), out char glyph, out bool tint))
                {
                    var around = state.Colors.Count > 0 ? state.Colors.Peek() : baseColor;
                    if (state.Alpha is { } a) around.A = a;
                    into.Add(new StyledChar(glyph, tint ? around : Color.White, baseBold || state.BoldDepth > 0, Scale: state.Scale));
                    i = close;
                    continue;
                }
            }
            into.Add(Styled(c, ref state, baseColor, baseBold));
        }
    }

    private const string NoParse = "<noparse>";
    private const string NoParseEnd = "</noparse>";

    private static StyledChar Styled(char c, ref TagState state, Color baseColor, bool baseBold)
    {
        var color = state.Colors.Count > 0 ? state.Colors.Peek() : baseColor;
        if (state.Alpha is { } alpha) color.A = alpha;
        var (mark, padding) = state.Marks.Count > 0 ? state.Marks.Peek() : default;
        return new StyledChar(c, color, baseBold || state.BoldDepth > 0, mark, padding, state.Scale);
    }

    private struct TagState(Stack<Color> colors, Stack<(Color, System.Numerics.Vector4)> marks, Stack<float> sizes)
    {
        public readonly Stack<Color> Colors = colors;
        public readonly Stack<(Color, System.Numerics.Vector4)> Marks = marks;
        public readonly Stack<float> Sizes = sizes;
        public int BoldDepth;
        public float? Alpha;

        public readonly float Scale => Sizes.Count > 0 ? Sizes.Peek() : 1f;
    }

    /// <summary>The text without its recognised tags.</summary>
    public static string Strip(string text)
    {
        var list = new List<StyledChar>(text.Length);
        Parse(text, true, Color.White, false, list);
        return string.Concat(list.Select(s => s.Char));
    }

    private static bool TryTag(ReadOnlySpan<char> tag, ref TagState state)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { state.BoldDepth++; return true; }
        // Underlines are not drawn; the tags still must not show as text.
        if (tag.Equals("u", StringComparison.OrdinalIgnoreCase) || tag.Equals("/u", StringComparison.OrdinalIgnoreCase)) return true;
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (state.BoldDepth > 0) state.BoldDepth--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (state.Colors.Count > 0) state.Colors.Pop(); return true; }
        if (tag.Equals("/mark", StringComparison.OrdinalIgnoreCase)) { if (state.Marks.Count > 0) state.Marks.Pop(); return true; }
        if (tag.Equals("/alpha", StringComparison.OrdinalIgnoreCase)) { state.Alpha = null; return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (state.Sizes.Count > 0) state.Sizes.Pop(); return true; }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && tag.EndsWith("%")
            && float.TryParse(tag[5..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float percent) && percent > 0f && percent <= 1000f)
        {
            state.Sizes.Push(percent / 100f);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"'), out var color))
        {
            state.Colors.Push(color);
            return true;
        }
        if (tag.StartsWith("mark=", StringComparison.OrdinalIgnoreCase) && TryMark(tag[5..], out var mark, out var padding))
        {
            state.Marks.Push((mark, padding));
            return true;
        }
        if (tag.StartsWith("alpha=#", StringComparison.OrdinalIgnoreCase) && tag.Length == 9
            && byte.TryParse(tag[7..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte a))
        {
            state.Alpha = a / 255f;
            return true;
        }
        return false;
    }

    // sprite name="arrow" tint=1: a registered name in quotes, then an optional tint flag.
    private static bool TrySprite(ReadOnlySpan<char> tag, out char glyph, out bool tint)
    {
        glyph = default;
        tint = false;
        if (!tag.StartsWith("sprite ", StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[7..].Trim();
        if (!rest.StartsWith("name=\"", StringComparison.OrdinalIgnoreCase)) return false;
        int end = rest[6..].IndexOf('"');
        if (end < 0 || !Sprites.TryGetValue(rest.Slice(6, end).ToString(), out glyph)) return false;
        var options = rest[(6 + end + 1)..].Trim();
        if (options.Length > 0 && !options.Equals("tint=1", StringComparison.OrdinalIgnoreCase) && !options.Equals("tint=0", StringComparison.OrdinalIgnoreCase)) return false;
        tint = options.Equals("tint=1", StringComparison.OrdinalIgnoreCase);
        return true;
    }

    // "#ffff00ff" or "#ffff00ff padding="0,0,5,5"": a colour, then an optional padding of four numbers.
    private static bool TryMark(ReadOnlySpan<char> value, out Color color, out System.Numerics.Vector4 padding)
    {
        padding = default;
        int space = value.IndexOf(' ');
        var colorPart = (space < 0 ? value : value[..space]).Trim('"');
        if (!TryColor(colorPart, out color)) return false;
        if (space < 0) return true;
        var rest = value[(space + 1)..].Trim();
        if (!rest.StartsWith("padding=", StringComparison.OrdinalIgnoreCase)) return false;
        var parts = rest[8..].Trim('"').ToString().Split(',');
        if (parts.Length != 4) return false;
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return false;
        padding = new System.Numerics.Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a basic colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.White;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length == 3)
            {
                Span<char> full = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
                return TryHex(full, out color);
            }
            return TryHex(hex, out color);
        }
        switch (s.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "cyan": color = Color.Cyan; return true;
            case "magenta": color = Color.Magenta; return true;
            case "grey":
            case "gray": color = Color.Gray; return true;
            case "orange": color = new Color(1f, 0.647f, 0f); return true;
            default: return false;
        }
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Color.White;
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
