using System.Globalization;

namespace Talven.ContentProcessingModule.Util;

/// <summary>Human-readable sizes: one decimal, digit grouping and the largest unit the value reaches.</summary>
public static class FormatUtil
{
    public static readonly IReadOnlyList<string> SizeUnits = new[] { "Bytes", "KB", "MB", "GB", "TB", "PB" };

    // Up to here ten times the byte count fits in a long, so the tenths are worked out in integers.
    private const long IntegerRange = 1L << 59;

    /// <summary>A value moves up a unit as soon as it passes half of 1024 (exactly half stays); halves of a tenth round up.</summary>
    public static string GetFormattedSizeBytes(long bytes)
    {
        int unit = 0;
        while (unit < SizeUnits.Count - 1 && bytes > 512L << (10 * unit)) unit++;
        if (bytes <= -IntegerRange || bytes >= IntegerRange) return FormatInDecimal(bytes);
        // Reports format thousands of sizes on the main thread: integer tenths avoid decimal division.
        long divisor = 1L << (10 * unit);
        long tenths = unit == 0 ? bytes * 10 : (bytes * 10 + divisor / 2) / divisor;
        return NumberTexts.Get(NumberTexts.Kind.Size, tenths, unit, CultureInfo.CurrentCulture.NumberFormat, static (tenths, unit, format) => FormatTenths(tenths, (int)unit, format));
    }

    private static string FormatTenths(long tenths, int unit, NumberFormatInfo format)
    {
        ulong magnitude = (ulong)Math.Abs(tenths);
        var value = new decimal((int)(uint)magnitude, (int)(uint)(magnitude >> 32), 0, tenths < 0, 1);
        // Number and unit are put together on the stack: one text per size rather than two.
        string name = SizeUnits[unit];
        Span<char> text = stackalloc char[64];
        if (!value.TryFormat(text, out int written, "N1", format) || written + 1 + name.Length > text.Length)
            return value.ToString("N1", format) + " " + name;
        text[written++] = ' ';
        name.CopyTo(text[written..]);
        return new string(text[..(written + name.Length)]);
    }

    public static string GetFormattedSizeMb(int megabytes) => GetFormattedSizeBytes(megabytes * 1048576L);

    private static string FormatInDecimal(long bytes)
    {
        decimal value = bytes;
        int unit = 0;
        // Past "PB" there is no unit to move to, so the value stays in petabytes.
        while (unit < SizeUnits.Count - 1 && Math.Round(value / 1024m, MidpointRounding.ToEven) >= 1)
        {
            value /= 1024m;
            unit++;
        }
        return string.Format(CultureInfo.CurrentCulture, "{0:N1} {1}", value, SizeUnits[unit]);
    }
}
