using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>A procedure report as the user reads it: an overview of its entries and those of its content.</summary>
public sealed class ProcedurePerformanceReportView
{
    private ProcedurePerformanceReportView(ProcedureContentReport report) => Overview = new ReportOverview(report);

    public ReportOverview Overview { get; }

    public static ProcedurePerformanceReportView? CreateFromReport(ProcedureContentReport? report, ValidationConstants constants) =>
        report is null ? null : new ProcedurePerformanceReportView(report);

    /// <summary>The report's own entries, then those of every content report below it, depth first.</summary>
    public sealed class ReportOverview
    {
        private readonly ContentReport _report;

        public ReportOverview(ContentReport report) => _report = report;

        public List<ReportEntry> GetEntries()
        {
            var entries = new List<ReportEntry>();
            Collect(_report, entries);
            return entries;
        }

        private static void Collect(ContentReport report, List<ReportEntry> into)
        {
            into.AddRange(report.Entries);
            foreach (var child in report.ChildContentReports()) Collect(child, into);
        }
    }
}
