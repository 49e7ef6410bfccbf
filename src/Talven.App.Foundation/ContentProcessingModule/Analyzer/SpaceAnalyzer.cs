/*
 * CreateReport first runs the matching analyser on each item and stores the child reports, then
 * AddSummaryReport totals them, adds six summary rows and rates the space. The totals are read
 * back from the child reports' metadata, so the children must be in place first. The summary holds
 * the same entry objects as the report, so a change to a row shows in both.
 * UpdatePerformanceEvaluation derives the rating from the issues on those rows alone and can be
 * run again when they change.
 */
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>
/// Turns the metadata of everything in a space into one report: a child report per item, the environment's
/// report, and a summary that totals the space and rates it "Good", "Average" or "Poor".
/// </summary>
public static class SpaceAnalyzer
{
    /// <summary>
    /// Stands in the rating row until it is rated, and in the FPS row, which gets no measurement
    /// here.
    /// </summary>
    public const string NotAvailable = "N/A";

    /// <summary>The value of a count row that no item of the space measured.</summary>
    public const string NoData = "No data";
    public const string MissingDrawcalls = "Some content has missing drawcalls information.";
    public const string MissingTris = "Some content has missing triangles information.";
    public const string InspectContent = "Inspect space content for more details.";
    public const string ManyDrawcalls = "High number of drawcalls. This will affect performance. No more than {1} drawcalls recommended. Consider reducing number of materials.";
    public const string ManyTris = "Large number of triangles. This will affect performance. No more than {1} triangles recommended.";

    /// <summary>Metadata marked this way was made from the backend's file record: it has sizes but no counts.</summary>
    public const int FallbackVersion = -1;

    /// <summary>
    /// The environment may be null and then adds nothing; the lists must not be null, though they
    /// may be empty.
    /// </summary>
    public static SpaceReport CreateReport(List<ProcedureMetadata> procedures, List<ModelMetadata> models, List<ImageMetadata> images,
        List<VideoMetadata> videos, List<DocumentMetadata> documents, EnvironmentMetadata? environment, ValidationConstants constants)
    {
        var report = new SpaceReport { ContentType = TypesContentType.Space };
        foreach (var m in procedures) Add(report.ProcedureReports, ProcedureAnalyzer.CreateReport(m, constants));
        foreach (var m in models) Add(report.ModelReports, ModelAnalyzer.CreateReport(m, constants));
        foreach (var m in images) Add(report.ImageReports, ImageAnalyzer.CreateReport(m, constants, false));
        foreach (var m in videos) Add(report.VideoReports, VideoAnalyzer.CreateReport(m, constants));
        foreach (var m in documents) Add(report.DocumentReports, DocumentAnalyzer.CreateReport(m, constants));
        if (environment is not null) report.EnvironmentReport = EnvironmentAnalyzer.CreateReport(environment, constants);
        // Must follow the loops and the environment, whose results it sums.
        AddSummaryReport(report, constants);
        return report;
    }

    /// <summary>
    /// Drops a null report, so the child lists hold no null entries.
    /// </summary>
    private static void Add<T>(List<T> list, T? report) where T : ContentReport
    {
        if (report is not null) list.Add(report);
    }

    private static void AddSummaryReport(SpaceReport report, ValidationConstants constants)
    {
        var limits = constants.SpaceValidation?.DefaultLimits;
        var environment = report.EnvironmentReport?.Metadata;
        // The environment is no child of the report, so its share is added here by hand; the same
        // goes for download size and triangles. Drawcalls get no environment share.
        long memory = GetContentMemoryUsage(report) + (environment?.MemoryUsage ?? 0);
        long download = GetContentDownloadSize(report) + (environment?.DownloadSize ?? 0);
        int drawcalls = GetContentDrawcalls(report);
        int tris = GetContentTris(report) + (environment?.TotalPolygons ?? 0);
        // One model made from a file record is enough to mark the counts as incomplete.
        bool missingInfo = report.ModelReports.Exists(r => r.Metadata?.Version == FallbackVersion);

        var summary = new SpaceReportSummary();
        // Attached before the rows are made, since UpdatePerformanceEvaluation reads it from the
        // report.
        report.Summary = summary;
        // Added first so that it heads the rows; the real rating replaces the text at the end,
        // once the other rows have their issues.
        summary.PerformanceEvaluationEntry = report.AddEntry("Performance evaluation", NotAvailable);
        summary.MemoryUsageEntry = ReportEntries.Size(report, "Memory usage", memory, limits?.MemoryEstimateMb, ReportEntries.LargeMemory, InspectContent);
        summary.DownloadSizeEntry = ReportEntries.Size(report, "Download size", download, limits?.DownloadSizeMb, ReportEntries.LargeDownload, InspectContent);
        summary.FpsEntry = report.AddEntry("FPS (current device)", NotAvailable);
        summary.DrawcallsEntry = ReportEntries.Count(report, "Drawcalls", drawcalls, limits?.DrawcallCnt, ManyDrawcalls, InspectContent);
        // Keeps an unknown count from reading as zero. If one model was measured and another was
        // not, the partial number stays and the warning below says it is incomplete.
        if (!HasMeasuredCounts(report)) summary.DrawcallsEntry.FormattedValue = NoData;
        // The same issue object goes on the row and in MissingInfoIssues: it is shown to the user,
        // yet the rating can recognise and skip it.
        if (missingInfo) summary.MissingInfoIssues.Add(summary.DrawcallsEntry.AddIssue(IssueSeverity.Warning, MissingDrawcalls, null));
        summary.TrisEntry = ReportEntries.Count(report, "Tris", tris, limits?.TriangleCnt, ManyTris, null);
        // Environment polygons are a real measurement, so with 5,000 of them the row keeps its
        // number even if no model was measured.
        if (!HasMeasuredCounts(report) && (environment?.TotalPolygons ?? 0) == 0) summary.TrisEntry.FormattedValue = NoData;
        if (missingInfo) summary.MissingInfoIssues.Add(summary.TrisEntry.AddIssue(IssueSeverity.Warning, MissingTris, null));
        // Runs last, when the rows and MissingInfoIssues are complete.
        UpdatePerformanceEvaluation(report);
    }

    /// <summary>Rates the space from the summary rows' issues; the earlier rating and the missing-information issues never count.</summary>
    public static void UpdatePerformanceEvaluation(SpaceReport report)
    {
        var summary = report.Summary;
        var rating = summary.PerformanceEvaluationEntry;
        // A summary whose rows have not been made has nowhere to put a rating.
        if (rating is null) return;
        // The rating row is itself one of AllEntries, so its old issue must go before the loop or
        // it would count towards the new rating.
        rating.Issues.Clear();
        var counted = new List<Issue>();
        var worst = IssueSeverity.Info;
        foreach (var entry in summary.AllEntries())
            foreach (var issue in entry.Issues)
            {
                // Compared by reference, so that only the recorded issue objects are skipped and
                // not others with equal text.
                if (summary.MissingInfoIssues.Exists(missing => ReferenceEquals(missing, issue))) continue;
                counted.Add(issue);
                if (issue.Severity == IssueSeverity.Error) worst = IssueSeverity.Error;
                else if (issue.Severity == IssueSeverity.Warning && worst != IssueSeverity.Error) worst = IssueSeverity.Warning;
            }
        rating.FormattedValue = worst switch { IssueSeverity.Error => "Poor", IssueSeverity.Warning => "Average", _ => "Good" };
        // A "Good" space needs no explanation, so its rating row stays without issues.
        if (worst == IssueSeverity.Info) return;
        // The rating repeats the reasons: a memory Warning and a triangle Error give "Poor" with
        // two bulleted lines. Equal texts, such as NoValueText on several rows, appear once.
        rating.AddIssue(worst, Issue.GetText(counted), null);
    }

    /// <summary>
    /// False when the content's drawcalls and triangles are all unknown: it has models and every one was made from its
    /// file record, with no procedure beside them. A space without models measured zero.
    /// </summary>
    public static bool HasMeasuredCounts(SpaceReport report) =>
        report.ProcedureReports.Count > 0 || report.ModelReports.Count == 0 || report.ModelReports.Exists(r => r.Metadata?.Version != FallbackVersion);

    /// <summary>The content's memory, without the environment.</summary>
    public static long GetContentMemoryUsage(SpaceReport report)
    {
        long total = 0;
        foreach (var metadata in ContentMetadata(report)) total += metadata.MemoryUsage;
        return total;
    }

    public static long GetContentDownloadSize(SpaceReport report)
    {
        long total = 0;
        foreach (var metadata in ContentMetadata(report)) total += metadata.DownloadSize;
        return total;
    }

    /// <summary>A procedure's own models count through its totals only.</summary>
    public static int GetContentDrawcalls(SpaceReport report)
    {
        int total = 0;
        foreach (var r in report.ProcedureReports) total += r.Metadata?.TotalDrawCalls ?? 0;
        foreach (var r in report.ModelReports) total += r.Metadata?.DrawCallCount ?? 0;
        return total;
    }

    public static int GetContentTris(SpaceReport report)
    {
        int total = 0;
        foreach (var r in report.ProcedureReports) total += r.Metadata?.TotalTriangles ?? 0;
        foreach (var r in report.ModelReports) total += r.Metadata?.TriangleCount ?? 0;
        return total;
    }

    /// <summary>
    /// Yields the metadata of the space's own items for the two size totals, skipping reports
    /// without any. Content nested in a procedure is not visited, since the procedure's record
    /// already carries its totals and would be counted twice.
    /// </summary>
    private static IEnumerable<Metadata> ContentMetadata(SpaceReport report)
    {
        foreach (var r in report.ProcedureReports) if (r.Metadata is { } m) yield return m;
        foreach (var r in report.ModelReports) if (r.Metadata is { } m) yield return m;
        foreach (var r in report.ImageReports) if (r.Metadata is { } m) yield return m;
        foreach (var r in report.VideoReports) if (r.Metadata is { } m) yield return m;
        foreach (var r in report.DocumentReports) if (r.Metadata is { } m) yield return m;
    }
}
