using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Talven.Procedures.Inspector;

/// <summary>Whether every word of a search occurs in a text, compared without case under the invariant culture.</summary>
public static class SearchWordTest
{
    private static readonly CompareInfo Invariant = CultureInfo.InvariantCulture.CompareInfo;

    // Printable ASCII but for the apostrophe and the hyphen, which the culture's comparison may weigh apart. For a text
    // and words of only these, the invariant culture's case-blind search gives what the ordinal one does (the runtime
    // itself compares them that way); the ordinal search needs no call into the globalization library, which would
    // cost a row more than the test itself.
    private static readonly SearchValues<char> PlainChars =
        SearchValues.Create(" !\"#$%&()*+,./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    public static bool IsPlain(ReadOnlySpan<char> text) => !text.ContainsAnyExcept(PlainChars);

    public static bool ArePlain(string[] words)
    {
        foreach (var word in words)
            if (!IsPlain(word)) return false;
        return true;
    }

    /// <summary>The test, stopping at the first missing word; <paramref name="wordsArePlain"/> is <see cref="ArePlain"/> of the words.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ContainsAllWords(ReadOnlySpan<char> text, string[] words, bool wordsArePlain)
    {
        if (!wordsArePlain || !IsPlain(text)) return ContainsAllWordsByCulture(text, words);
        foreach (var word in words)
            if (!text.Contains(word, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    // Kept out of line: the globalization call sets up a frame on every entry of the method that holds it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool ContainsAllWordsByCulture(ReadOnlySpan<char> text, string[] words)
    {
        var compare = Invariant;
        foreach (var word in words)
            if (compare.IndexOf(text, word.AsSpan(), CompareOptions.IgnoreCase) < 0) return false;
        return true;
    }
}
