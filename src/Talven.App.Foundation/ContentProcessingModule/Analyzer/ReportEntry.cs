/*
 * Holds one row of a report and decides which issues it gets. The AddIssue overloads that take a
 * value hand it to AddChecked, which compares it with the error limit, then the warning limit, and
 * fills the text templates through FormatString and FillTemplate. The overload that takes a
 * severity stores its texts unchanged, and the others end there too. AggregatedSeverity is worked
 * out from Issues on each read, so it follows later changes to the list.
 */
using System.Globalization;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>One measured quantity of a report: a label, the value as shown and its issues.</summary>
[AnalyticsUnshared]
public class ReportEntry
{
    public const string NoValueText = "Could not get value. This will not contribute to report.";

    public string? Description { get; set; }

    /// <summary>
    /// Display text only, separate from the number that was checked: replacing it, as SpaceAnalyzer
    /// does, leaves the issues untouched.
    /// </summary>
    public string? FormattedValue { get; set; }

    public List<Issue> Issues { get; set; } = new();

    /// <summary>The worst severity among the issues; Info without any.</summary>
    public IssueSeverity AggregatedSeverity
    {
        get
        {
            var worst = IssueSeverity.Info;
            foreach (var issue in Issues)
            {
                // Nothing outranks an Error, so the search can stop; a Warning must go on, as an
                // Error may follow.
                if (issue.Severity == IssueSeverity.Error) return IssueSeverity.Error;
                if (issue.Severity == IssueSeverity.Warning) worst = IssueSeverity.Warning;
            }
            return worst;
        }
    }

    public Issue AddIssue(IssueSeverity severity, string? description, string? mitigation)
    {
        var issue = new Issue { Severity = severity, Description = description, Mitigation = mitigation };
        Issues.Add(issue);
        return issue;
    }

    /// <summary>
    /// Returns null when the value is within its limits. A missing value or threshold gives a
    /// Warning with NoValueText instead of the caller's texts.
    /// </summary>
    public Issue? AddIssue(int? value, WarningErrorValues<int?>? threshold, ContentReport.CompareFunc compareFunc,
        string? description, string? mitigation, ContentReport.ReportStringFormat outputStringFormat)
    {
        if (threshold is null || value is null) return AddIssue(IssueSeverity.Warning, NoValueText, null);
        return AddChecked(value.Value, threshold.Warning, threshold.Error, compareFunc, description, mitigation, outputStringFormat);
    }

    /// <summary>
    /// Same rules as the int overload, for measures with fractions such as a model's diagonal.
    /// </summary>
    public Issue? AddIssue(float? value, WarningErrorValues<float?>? threshold, ContentReport.CompareFunc compareFunc,
        string? description, string? mitigation, ContentReport.ReportStringFormat outputStringFormat)
    {
        if (threshold is null || value is null) return AddIssue(IssueSeverity.Warning, NoValueText, null);
        return AddChecked(value.Value, threshold.Warning, threshold.Error, compareFunc, description, mitigation, outputStringFormat);
    }

    private Issue? AddChecked<T>(T value, T? warning, T? error, ContentReport.CompareFunc compareFunc,
        string? description, string? mitigation, ContentReport.ReportStringFormat format) where T : struct, IComparable<T>
    {
        IssueSeverity severity;
        // The error limit is tested first, so a value past both limits gives one issue, not two.
        // With Greater, warning 10 and error 20, 25 is an Error, 20 a Warning and 10 nothing. A
        // level whose limit is null is skipped.
        if (error is { } e && Passes(value, e, compareFunc)) severity = IssueSeverity.Error;
        else if (warning is { } w && Passes(value, w, compareFunc)) severity = IssueSeverity.Warning;
        else return null;
        // Both levels quote the warning limit: it is the value the author should aim for. Value and limit are
        // formatted once for both texts.
        string valueText = FormatString(value, format);
        // With only an error limit set there is no warning limit to quote, and {1} becomes "-".
        string limitText = warning.HasValue ? FormatString(warning.Value, format) : FormatString(null, format);
        return AddIssue(severity, FillTemplate(description, valueText, limitText), FillTemplate(mitigation, valueText, limitText));
    }

    // A template without braces reads as it is (formatting it would only copy it).
    private static string? FillTemplate(string? template, string valueText, string limitText)
    {
        if (template is null) return null;
        if (template.AsSpan().IndexOfAny('{', '}') < 0) return template;
        // {0} is the value and {1} the limit, both already text, so number formats inside a
        // template would have no effect.
        return string.Format(CultureInfo.CurrentCulture, template, valueText, limitText);
    }

    // Strict comparisons; the inclusive members are declared but raise nothing.
    private static bool Passes<T>(T value, T limit, ContentReport.CompareFunc compareFunc) where T : IComparable<T> => compareFunc switch
    {
        ContentReport.CompareFunc.Greater => value.CompareTo(limit) > 0,
        ContentReport.CompareFunc.Smaller => value.CompareTo(limit) < 0,
        _ => false,
    };

    /// <summary>
    /// Turns a value or limit into text in the current culture; null reads "-" and a string is
    /// passed through whatever the format.
    /// </summary>
    internal static string FormatString(object? value, ContentReport.ReportStringFormat stringFormat)
    {
        if (value is null) return "-";
        if (value is string text) return text;
        var culture = CultureInfo.CurrentCulture;
        switch (stringFormat)
        {
            case ContentReport.ReportStringFormat.FloatWithOneDecimal:
                // The cast unboxes, so the value must be a float; a boxed int or double would
                // throw here.
                return ((float)value).ToString("F1", culture);
            case ContentReport.ReportStringFormat.MegabytesSize:
                return FormatUtil.GetFormattedSizeMb(Convert.ToInt32(value, culture));
            case ContentReport.ReportStringFormat.BytesSize:
                return FormatUtil.GetFormattedSizeBytes(Convert.ToInt64(value, culture));
            case ContentReport.ReportStringFormat.NonFormattedNumber:
                return Convert.ToString(value, culture) ?? "";
            default:
                // The type picks the format: in US English the int 12345 reads "12,345" and the
                // float 12.34 reads "12.3".
                return value switch
                {
                    int or long => string.Format(culture, "{0:N0}", value),
                    float or double => string.Format(culture, "{0:F1}", value),
                    _ => Convert.ToString(value, culture) ?? "",
                };
        }
    }

    public override string ToString() => Description + ": " + FormattedValue + string.Join(", Issue: ", Issues);
}
