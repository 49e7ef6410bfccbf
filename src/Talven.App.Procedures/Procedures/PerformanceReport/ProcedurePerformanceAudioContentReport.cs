/*
 * Turns an analyzed audio item into a plain row for the inspector, using the static helpers of
 * ProcedurePerformanceReportView for name, size and issues.
 */
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using static Talven.Procedures.PerformanceReport.ProcedurePerformanceReportView;

namespace Talven.Procedures.PerformanceReport;

public class ProcedurePerformanceAudioContentReport
{
    public string? ContentName;
    public string? ContentCallOut;
    public List<ProcedurePerformanceReportEntry> Issues = new();

    public static ProcedurePerformanceAudioContentReport CreateFromReport(AudioContentReport report)
    {
        // Read through the base: a record of another class counts as none.
        var metadata = ((ContentReport)report).Metadata as AudioMetadata;
        // Missing metadata still yields a row: the name becomes "-" and the size that of 0 bytes,
        // while the issues come from the report itself.
        return new ProcedurePerformanceAudioContentReport
        {
            ContentName = FormatContentName(metadata?.ContentName),
            ContentCallOut = SizeText(metadata?.MemoryUsage ?? 0),
            Issues = GetReportIssues(report),
        };
    }
}
