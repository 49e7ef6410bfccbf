/*
 * Holds the procedure-wide figures, which ProcedurePerformanceReportView fills and checks against
 * the limits.
 */
using Talven.ContentProcessingModule.Analyzer;

namespace Talven.Procedures.PerformanceReport;

/// <summary>The procedure's totals, each a report row with its issues.</summary>
public class ProcedurePerformanceOverview
{
    public string? Version;
    public string? ContentType;
    public ProcedurePerformanceOverviewEntry TotalMemoryUsage = new();
    public ProcedurePerformanceOverviewEntry TotalDownloadSize = new();
    public ProcedurePerformanceOverviewEntry TotalSteps = new();
    public ProcedurePerformanceOverviewEntry UniqueFiles = new();
    public ProcedurePerformanceOverviewEntry TotalTriangles = new();
    public ProcedurePerformanceOverviewEntry TotalDrawCalls = new();

    /// <summary>
    /// Each call builds a new list in a fixed order, but over the same ReportEntry objects, so
    /// issues that Check adds to a row show up through lists fetched earlier too.
    /// </summary>
    public List<ReportEntry> GetEntries() =>
    [
        TotalMemoryUsage.ReportEntry, TotalDownloadSize.ReportEntry, TotalSteps.ReportEntry,
        UniqueFiles.ReportEntry, TotalTriangles.ReportEntry, TotalDrawCalls.ReportEntry,
    ];
}
