using System.Globalization;

namespace Talven.Engine.UI;

/// <summary>
/// Rich-text markup: &lt;b&gt;...&lt;/b&gt; and &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt; ... &lt;/color&gt;, nested.
/// Anything else in angle brackets stays as written.
/// </summary>
public static class RichText
{
    /// <summary>The visible characters of a text with their colours and weight.</summary>
    public static void Parse(string text, bool rich, Color baseColor, bool baseBold, List<StyledChar> into)
    {
        into.Clear();
        if (!rich)
        {
            foreach (char c in text) into.Add(new StyledChar(c, baseColor, baseBold));
            return;
        }
        var colors = new Stack<Color>();
        int boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colors, ref boldDepth))
                {
                    i = close;
                    continue;
                }
            }
            var color = colors.Count > 0 ? colors.Peek() : baseColor;
            into.Add(new StyledChar(c, color, baseBold || boldDepth > 0));
        }
    }

    /// <summary>The text without its recognised tags.</summary>
    public static string Strip(string text)
    {
        var list = new List<StyledChar>(text.Length);
        Parse(text, true, Color.White, false, list);
        return string.Concat(list.Select(s => s.Char));
    }

    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, ref int boldDepth)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (boldDepth > 0) boldDepth--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count > 0) colors.Pop(); return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"'), out var color))
        {
            colors.Push(color);
            return true;
        }
        return false;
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
