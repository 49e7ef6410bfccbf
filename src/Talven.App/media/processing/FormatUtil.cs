using System.Globalization;

namespace Talven.ContentProcessingModule.Util;

/// <summary>Human-readable sizes: one decimal, digit grouping and the largest unit the value reaches.</summary>
public static class FormatUtil
{
    public static readonly IReadOnlyList<string> SizeUnits = new[] { "Bytes", "KB", "MB", "GB", "TB", "PB" };

    public static string GetFormattedSizeBytes(long bytes)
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

    public static string GetFormattedSizeMb(int megabytes) => GetFormattedSizeBytes(megabytes * 1048576L);
}
