using System.Globalization;
using System.Text;
using Talven.Content.Viewers;
using Talven.Engine.UI;

namespace Talven.ContentSystem;

/// <summary>
/// Turns a user's search text into search words and marks the matches in displayed texts: a copy behind
/// the text shows only the matches, opaque on a coloured mark; optionally the text itself shows the
/// matches in another colour. Main thread only (one shared string builder).
/// </summary>
public static class SearchUtility
{
    private static readonly StringBuilder Builder = new();
    private static readonly char[] Separators = { ' ', '\t', '\n', '\r' };
    private static readonly char[] InvisibleChars = { '\u200B', '\u200C', '\u200D', '\u2060', '\uFEFF' };

    private const string Transparent = "<alpha=#00>";

    /// <summary>The lower-cased, non-empty words of a search text, in order (repeats kept).</summary>
    public static string[] GetActualSearchWords(string? searchPattern)
    {
        if (searchPattern is null) return Array.Empty<string>();
        return searchPattern.ToLower(CultureInfo.CurrentCulture).Split(Separators, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The rich-text form of <paramref name="text"/> with the first occurrence of every word marked. A mark
    /// colour makes everything but the matches transparent and puts the matches on the mark; a text
    /// colour colours the matches. Colours carry their own equals sign ("=#0000FFaa").
    /// </summary>
    public static string? HighlightWordsInText(string? text, string[]? searchWords, string? markColor, string? textColor)
    {
        if (text is null) return null;
        bool mark = !string.IsNullOrEmpty(markColor), colour = !string.IsNullOrEmpty(textColor);
        var flags = new bool[text.Length];
        bool found = false;
        if (searchWords is { Length: > 0 } && text.Length > 0)
        {
            var lower = text.ToLower(CultureInfo.CurrentCulture);
            var compare = CultureInfo.CurrentCulture.CompareInfo;
            foreach (var word in searchWords)
            {
                if (string.IsNullOrEmpty(word)) continue;
                int at = compare.IndexOf(lower.AsSpan(), word.AsSpan(), CompareOptions.None, out int length);
                if (at < 0) continue;
                // The culture's match may be longer or shorter than the word, and lower-casing may have
                // changed the text's length: flag what the comparison reports, within the text.
                int end = Math.Min(text.Length, at + Math.Max(length, 1));
                for (int i = Math.Min(at, text.Length); i < end; i++) flags[i] = true;
                found |= end > at;
            }
        }
        if (!found) return mark ? Transparent + text : text;

        var sb = Builder.Clear();
        if (mark) sb.Append(Transparent);
        int k = 0;
        while (k < text.Length)
        {
            int j = k;
            bool flagged = flags[k];
            while (j < text.Length && flags[j] == flagged) j++;
            if (!flagged) sb.Append(text, k, j - k);
            else
            {
                if (mark) sb.Append("<alpha=#FF><mark").Append(markColor).Append('>');
                if (colour) sb.Append("<color").Append(textColor).Append('>');
                sb.Append(text, k, j - k);
                if (colour) sb.Append("</color>");
                if (mark) sb.Append("</mark>").Append(Transparent);
            }
            k = j;
        }
        var result = sb.ToString();
        sb.Clear();
        return result;
    }

    /// <summary>Marks the words behind a text element and, with a text colour, colours them in the element itself.</summary>
    public static void HighlightWordsInTextComponent(Label? text, string[]? searchWords, string? markColor, string? textColor)
    {
        if (text == null) return;
        bool colour = !string.IsNullOrEmpty(textColor);
        var source = colour ? StripOldFormatting(text.Text) : text.Text;
        var back = string.IsNullOrEmpty(markColor) ? null : HighlightWordsInText(source, searchWords, markColor, null);
        var front = colour ? HighlightWordsInText(source, searchWords, null, textColor) : null;
        EnsureAndSetHighlight(text, back, front);
    }

    public static void ClearTextComponentOfHighlight(Label? text)
    {
        if (text == null) return;
        ClearTextOfHighlights(text);
    }

    /// <summary>Marks the words behind an input field's shown text (its own text never changes).</summary>
    public static void HighlightWordsInInput(InputField? inputField, string[]? searchWords, string? color)
    {
        if (inputField == null) return;
        var component = GetActiveInputFieldComponent(inputField);
        if (component == null) return;
        var shown = StripInvisibleInputFieldChars(component.Text);
        HighlightInputField(component, HighlightWordsInText(shown, searchWords, color, null));
    }

    /// <summary>The text element that shows what the field holds: its text, or its placeholder while empty.</summary>
    public static Label? GetActiveInputFieldComponent(InputField inputField)
    {
        if (!string.IsNullOrEmpty(inputField.Text)) return inputField.TextComponent;
        if (inputField.Placeholder is Label placeholder) return placeholder;
        return inputField.TextComponent;
    }

    public static string? StripInvisibleInputFieldChars(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (text.IndexOfAny(InvisibleChars) < 0) return text;
        foreach (var c in InvisibleChars) text = text.Replace(c.ToString(), "", StringComparison.Ordinal);
        return text;
    }

    public static void HighlightInputField(Label? text, string? backText)
    {
        if (text == null) return;
        EnsureAndSetHighlight(text, backText, null);
    }

    public static void EnsureAndSetHighlight(Label text, string? backText, string? frontText) =>
        HighlightText.EnsureHighlighter(text).SetText(backText ?? "", frontText);

    public static void ClearInputFieldOfHighlight(InputField? inputField)
    {
        if (inputField == null) return;
        ClearTextOfHighlights(inputField.TextComponent);
        if (inputField.Placeholder is Label placeholder) ClearTextOfHighlights(placeholder);
    }

    /// <summary>Removes every tag from the element's text and removes its highlighter.</summary>
    public static void ClearTextOfHighlights(Label? text)
    {
        if (text == null) return;
        text.Text = StripOldFormatting(text.Text) ?? "";
        HighlightText.ClearHighlighter(text);
    }

    /// <summary>The text without anything between "&lt;" and the next "&gt;"; an unclosed "&lt;" drops the rest.</summary>
    public static string? StripOldFormatting(string? text)
    {
        if (text is null || text.IndexOf('<') < 0) return text;
        var sb = Builder.Clear();
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('<', i);
            if (open < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            int close = text.IndexOf('>', open + 1);
            if (close < 0) break;
            i = close + 1;
        }
        var result = sb.ToString();
        sb.Clear();
        return result;
    }
}
