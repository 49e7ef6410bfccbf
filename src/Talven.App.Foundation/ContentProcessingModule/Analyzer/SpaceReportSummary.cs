using Newtonsoft.Json;
using Talven.ContentProcessingModule.Util;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>
/// The space report's six summary rows; they are the report's own entries (held, not copied). The
/// missing-information issues stay on their rows but never count towards the rating.
/// </summary>
public class SpaceReportSummary
{
    public ReportEntry? PerformanceEvaluationEntry { get; set; }
    public ReportEntry? MemoryUsageEntry { get; set; }
    public ReportEntry? DownloadSizeEntry { get; set; }
    public ReportEntry? FpsEntry { get; set; }
    public ReportEntry? DrawcallsEntry { get; set; }
    public ReportEntry? TrisEntry { get; set; }

    [JsonIgnore, AnalyticsIgnore] public List<Issue> MissingInfoIssues { get; set; } = new();

    /// <summary>The six rows in display order; a row not made yet is left out.</summary>
    public List<ReportEntry> AllEntries()
    {
        var all = new List<ReportEntry>(6);
        foreach (var entry in (ReadOnlySpan<ReportEntry?>)[PerformanceEvaluationEntry, MemoryUsageEntry, DownloadSizeEntry, FpsEntry, DrawcallsEntry, TrisEntry])
            if (entry is not null) all.Add(entry);
        return all;
    }
}
