/*
 * Adds the rows that the analysers have in common. Each method works in two steps: it adds an
 * entry with the value formatted for display, then has the entry compare the raw value with the
 * limit and record an issue if it is exceeded. Callers pass text templates in which {0} becomes
 * the measured value and {1} the warning limit. The entry is returned so that a caller such as
 * SpaceAnalyzer can keep it and change it later.
 */
using System.Globalization;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;
using static Talven.ContentProcessingModule.Analyzer.ContentReport;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>The three kinds of entry the analysers add: sizes, resolutions and counts.</summary>
internal static class ReportEntries
{
    public const string LargeDownload = "Large download size. No more than {1} recommended.";
    public const string LargeMemory = "Large memory usage. No more than {1} recommended.";
    public const string HighResolution = Talven.ContentProcessingModule.Validation.ModelValidationConstants.TextureResolutionErrorMessage;

    /// <summary>Shown as a size text; compared in whole megabytes (the remainder dropped).</summary>
    public static ReportEntry Size(ContentReport report, string label, long bytes, WarningErrorValues<int?>? limit, string? description, string? mitigation)
    {
        var entry = report.AddEntry(label, FormatUtil.GetFormattedSizeBytes(bytes));
        // Dividing by 1048576 (1024 x 1024) drops the remainder: with a limit of 5, a file of 5.9
        // MB counts as 5 and passes, and the issue starts at 6 MB.
        entry.AddIssue((int)(bytes / 1048576), limit, CompareFunc.Greater, description, mitigation, ReportStringFormat.MegabytesSize);
        return entry;
    }

    public static ReportEntry Resolution(ContentReport report, int width, int height, WarningErrorValues<int?>? limit, string mitigation)
    {
        // The invariant format keeps the text the same in every culture, as in "1920x1080px".
        var entry = report.AddEntry("Resolution", NumberTexts.Get(NumberTexts.Kind.Resolution, width, height, NumberFormatInfo.InvariantInfo,
            static (width, height, format) => string.Create(format, $"{(int)width}x{(int)height}px")));
        // Only the longer side is judged: 4096x1024 is compared as 4096. The limit is quoted
        // without group separators, to match the row's text.
        entry.AddIssue(Math.Max(width, height), limit, CompareFunc.Greater, HighResolution, mitigation, ReportStringFormat.NonFormattedNumber);
        return entry;
    }

    public static ReportEntry Count(ContentReport report, string label, int count, WarningErrorValues<int?>? limit, string description, string? mitigation)
    {
        var entry = report.AddEntry(label, CountText(count));
        entry.AddIssue(count, limit, CompareFunc.Greater, description, mitigation, ReportStringFormat.Default);
        return entry;
    }

    /// <summary>
    /// Uses the current culture's group separators, so 12345 reads "12,345" in US English.
    /// </summary>
    public static string CountText(int count) => count.ToString("N0", CultureInfo.CurrentCulture);
}
