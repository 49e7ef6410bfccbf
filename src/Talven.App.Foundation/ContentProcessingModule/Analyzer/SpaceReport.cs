/*
 * Gathers the child reports of a space by kind, next to the summary and the environment's report.
 * SpaceAnalyzer fills the lists first and then replaces Summary with one whose rows are this
 * report's own entries.
 */
namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>The report on a whole space. Its environment report stands apart: it is no child.</summary>
public class SpaceReport : ContentReport
{
    public SpaceReportSummary Summary { get; set; } = new();

    public EnvironmentReport? EnvironmentReport { get; set; }

    public List<ProcedureContentReport> ProcedureReports { get; set; } = new();
    public List<ModelContentReport> ModelReports { get; set; } = new();
    public List<ImageContentReport> ImageReports { get; set; } = new();
    public List<VideoContentReport> VideoReports { get; set; } = new();
    public List<AudioContentReport> AudioReports { get; set; } = new();
    public List<DocumentContentReport> DocumentReports { get; set; } = new();

    /// <summary>
    /// Returns a new list grouped by kind, procedures first. Code that walks the children must read
    /// EnvironmentReport separately to cover the environment.
    /// </summary>
    public override List<ContentReport> ChildContentReports()
    {
        var children = new List<ContentReport>();
        children.AddRange(ProcedureReports);
        children.AddRange(ModelReports);
        children.AddRange(ImageReports);
        children.AddRange(VideoReports);
        children.AddRange(AudioReports);
        children.AddRange(DocumentReports);
        return children;
    }
}
