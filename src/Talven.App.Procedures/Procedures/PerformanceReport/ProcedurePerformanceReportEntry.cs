using Talven.ContentProcessingModule.Analyzer;

namespace Talven.Procedures.PerformanceReport;

/// <summary>One warning or error of a content item, with the row it belongs to.</summary>
public class ProcedurePerformanceReportEntry
{
    public string? ContentName;
    public IssueSeverity Severity;
    public string? Description;
    public string? Mitigation;
    public string? Value;

    public static ProcedurePerformanceReportEntry CreateFromReport(ReportEntry entry, Issue issue) => new()
    {
        ContentName = entry.Description,
        Severity = issue.Severity,
        Description = issue.Description,
        Mitigation = issue.Mitigation,
        Value = entry.FormattedValue,
    };

    /// <summary>Shown while a report is being made.</summary>
    public class ProcedurePerformanceGenerating
    {
    }
}
