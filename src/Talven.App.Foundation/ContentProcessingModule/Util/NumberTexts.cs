using System.Globalization;

namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// Texts made from two numbers and a number format, the last ones kept per thread. A report shows thousands
/// of sizes and resolutions that come to a few texts (a texture's memory follows from its resolution, and
/// resolutions repeat): each is then one text rather than one per entry. A text is only kept under a
/// read-only format, which cannot change under it.
/// </summary>
internal static class NumberTexts
{
    public enum Kind
    {
        Size,
        Resolution,
    }

    private const int Slots = 128;

    private struct Entry
    {
        public Kind Kind;
        public long First;
        public long Second;
        public NumberFormatInfo? Format;
        public string? Text;
    }

    [ThreadStatic] private static Entry[]? _entries;

    /// <summary>The text <paramref name="make"/> gives for the numbers; it must depend on nothing else.</summary>
    public static string Get(Kind kind, long first, long second, NumberFormatInfo format, Func<long, long, NumberFormatInfo, string> make)
    {
        if (!format.IsReadOnly) return make(first, second, format);
        var entries = _entries ??= new Entry[Slots];
        ulong mixed = ((ulong)first * 31 + (ulong)second) * 0x9E3779B97F4A7C15UL + (ulong)kind;
        ref var entry = ref entries[(int)(mixed >> 57)];
        if (entry.Text is not null && entry.Kind == kind && entry.First == first && entry.Second == second && ReferenceEquals(entry.Format, format))
            return entry.Text;
        var text = make(first, second, format);
        entry = new Entry { Kind = kind, First = first, Second = second, Format = format, Text = text };
        return text;
    }
}
