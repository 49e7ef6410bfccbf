/*
 * Turns an analyzed image into a row with name, callout and issues. It serves both the standalone
 * images of a procedure and the textures of a model, so a change here shows in both places.
 */
using System.Globalization;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Engine;
using static Talven.Procedures.PerformanceReport.ProcedurePerformanceReportView;

namespace Talven.Procedures.PerformanceReport;

public class ProcedurePerformanceTextureReport
{
    public string? ContentName;
    public string? ContentCallOut;
    public List<ProcedurePerformanceReportEntry> Issues = new();

    public static ProcedurePerformanceTextureReport CreateFromReport(ImageContentReport report)
    {
        var metadata = ((ContentReport)report).Metadata as ImageMetadata;
        // Wrong or missing metadata is logged and replaced by an empty record, so the row is still
        // built and keeps the issues of the report.
        if (metadata is null)
        {
            Log.Error("ProcedurePerformanceTextureReport: Metadata on ImageContentReport is not of type ImageMetadata");
            metadata = new ImageMetadata();
        }
        return new ProcedurePerformanceTextureReport
        {
            ContentName = FormatContentName(metadata.ContentName),
            ContentCallOut = string.Format(CultureInfo.CurrentCulture, "{0}x{1}, {2}", metadata.Width, metadata.Height, SizeText(metadata.MemoryUsage)),
            Issues = GetReportIssues(report),
        };
    }
}
