/*
 * Escapes text in one pass over its characters. The percent sign is not among the kept ones, so
 * escaped input is escaped again: a%20b becomes a%2520b.
 */
using System.Text;

namespace Talven.Content.Spaces;

/// <summary>URI escaping that keeps the unreserved and reserved characters and percent-encodes the rest from UTF-8.</summary>
public static class UriText
{
    private const string Reserved = ":/?#[]@!$&'()*+,;=";

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var result = new StringBuilder(text.Length);
        // Four bytes is the longest UTF-8 form of one code point.
        Span<byte> bytes = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' || Reserved.Contains(c))
            {
                result.Append(c);
                continue;
            }
            // A surrogate pair must be encoded as one code point, and i++ skips its second half. A
            // lone surrogate is encoded as the replacement character, %EF%BF%BD.
            int length = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? Encoding.UTF8.GetBytes(text.AsSpan(i++, 2), bytes)
                : Encoding.UTF8.GetBytes(text.AsSpan(i, 1), bytes);
            for (int b = 0; b < length; b++) result.Append('%').Append(bytes[b].ToString("X2"));
        }
        return result.ToString();
    }
}
