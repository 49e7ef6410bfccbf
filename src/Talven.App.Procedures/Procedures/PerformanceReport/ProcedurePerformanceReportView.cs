/*
 * Converts an analyzed procedure report into the plain objects that the inspector rows display.
 * CreateFromReport formats the totals, checks four of them against the procedure limits and then
 * has each content item converted by its own row class. Those classes import the static helpers
 * here for names, sizes, counts, issue lists and limit checks, so a change to a helper shows in
 * all of these rows.
 */
using System.Globalization;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;
using Talven.Engine;
using static Talven.ContentProcessingModule.Analyzer.ContentReport;

namespace Talven.Procedures.PerformanceReport;

/// <summary>The procedure builder's performance report: an overview of the whole procedure and one row per content item.</summary>
public class ProcedurePerformanceReportView
{
    /// <summary>
    /// In these texts {0} stands for the measured value and {1} for the limit; they are filled in
    /// when the issue is added.
    /// </summary>
    public const string LargeMemory = "Large memory usage. No more than {1} recommended.";
    public const string LargeDownload = "Large download size. No more than {1} recommended.";
    public const string ManyTris = "Large number of triangles. This might affect performance. No more than {1} triangles recommended.";

    public ProcedurePerformanceOverview Overview = new();
    public ProcedurePerformanceContentReport Content = new();

    public static ProcedurePerformanceReportView CreateFromReport(ProcedureContentReport report, ValidationConstants validationConstants)
    {
        var metadata = ((ContentReport)report).Metadata as ProcedureMetadata;
        // A report with the wrong metadata is logged and then shown with the defaults of an empty
        // ProcedureMetadata, so the content rows are still built.
        if (metadata is null)
        {
            Log.Error("ProcedurePerformanceReportView: Report metadata is not a procedure");
            metadata = new ProcedureMetadata();
        }
        var limits = validationConstants.ProcedureValidation?.DefaultLimits;
        var overview = new ProcedurePerformanceOverview
        {
            Version = metadata.ProcedureVersion,
            ContentType = metadata.ContentType.ToString(),
            TotalMemoryUsage = Entry("Total memory usage", SizeText(metadata.MemoryUsage)),
            TotalDownloadSize = Entry("Total download size", SizeText(metadata.DownloadSize)),
            TotalSteps = Entry("Total steps", CountText(metadata.TotalSteps)),
            UniqueFiles = Entry("Unique files", CountText(metadata.UniqueFiles)),
            TotalTriangles = Entry("Total triangles", CountText(metadata.TotalTriangles)),
            TotalDrawCalls = Entry("Total drawcalls", CountText(metadata.TotalDrawCalls)),
        };
        // The checks add their issues to the entries made above. Steps and unique files are only
        // displayed, with no limit applied.
        Check(overview.TotalMemoryUsage, Megabytes(metadata.MemoryUsage), limits?.MemoryEstimateMb, LargeMemory, null, ReportStringFormat.MegabytesSize);
        Check(overview.TotalDownloadSize, Megabytes(metadata.DownloadSize), limits?.DownloadSizeMb, LargeDownload, null, ReportStringFormat.MegabytesSize);
        Check(overview.TotalTriangles, metadata.TotalTriangles, limits?.TriangleCnt, ManyTris, null, ReportStringFormat.Default);
        Check(overview.TotalDrawCalls, metadata.TotalDrawCalls, limits?.DrawcallCnt,
            "Procedure requires {0} drawcalls. This might affect performance. No more than {1} drawcalls recommended.", null, ReportStringFormat.Default);

        var content = new ProcedurePerformanceContentReport();
        // Only models need the validation constants, since their rows check limits of their own;
        // the other rows take over issues already in their reports.
        foreach (var model in report.ModelReports) content.ModelContentReports.Add(ProcedurePerformanceModelContentReport.CreateFromReport(model, validationConstants));
        foreach (var image in report.ImageReports) content.ImageContentReports.Add(ProcedurePerformanceTextureReport.CreateFromReport(image));
        foreach (var video in report.VideoReports) content.VideoContentReports.Add(ProcedurePerformanceVideoContentReport.CreateFromReport(video));
        foreach (var audio in report.AudioReports) content.AudioContentReports.Add(ProcedurePerformanceAudioContentReport.CreateFromReport(audio));
        return new ProcedurePerformanceReportView { Overview = overview, Content = content };
    }

    /// <summary>Every warning and error of the report and its child reports, in order; information is left out.</summary>
    public static List<ProcedurePerformanceReportEntry> GetReportIssues(ContentReport report)
    {
        var issues = new List<ProcedurePerformanceReportEntry>();
        // Each issue is paired with the entry it was found on, whose description and value go into
        // the new row; an entry with two warnings therefore gives two rows.
        foreach (var entry in report.AllEntries())
            foreach (var issue in entry.Issues)
                if (issue.Severity is IssueSeverity.Warning or IssueSeverity.Error)
                    issues.Add(ProcedurePerformanceReportEntry.CreateFromReport(entry, issue));
        return issues;
    }

    /// <summary>The name without its file extension (everything from the last dot); "-" for none.</summary>
    public static string FormatContentName(string? contentName)
    {
        if (string.IsNullOrEmpty(contentName)) return "-";
        int dot = contentName.LastIndexOf('.');
        // Only the last dot counts: "pump.v2.glb" becomes "pump.v2", and a name without a dot is
        // returned whole.
        return dot < 0 ? contentName : contentName[..dot];
    }

    /// <summary>
    /// Starts an entry without issues; Check may add one later.
    /// </summary>
    internal static ProcedurePerformanceOverviewEntry Entry(string description, string? value) =>
        new() { ReportEntry = new ReportEntry { Description = description, FormattedValue = value } };

    /// <summary>
    /// The entry is changed in place. A null value means the figure is unknown and a null limit
    /// that none is configured; both are passed on to AddIssue as they are.
    /// </summary>
    internal static void Check(ProcedurePerformanceOverviewEntry entry, int? value, WarningErrorValues<int?>? limit, string text, string? mitigation, ReportStringFormat format) =>
        entry.ReportEntry.AddIssue(value, limit, CompareFunc.Greater, text, mitigation, format);

    /// <summary>
    /// Integer division drops the fraction: 10,485,759 bytes give 9 and 10,485,760 give 10. The
    /// limits are therefore compared in whole megabytes.
    /// </summary>
    internal static int Megabytes(long bytes) => (int)(bytes / 1048576);

    internal static string SizeText(long bytes) => FormatUtil.GetFormattedSizeBytes(bytes);

    /// <summary>
    /// Groups digits by the user's culture and shows no decimals; 1234567 reads "1,234,567" in US
    /// English.
    /// </summary>
    internal static string CountText(int count) => count.ToString("N0", CultureInfo.CurrentCulture);
}
