/*
 * Builds the inspector row of one model from its analyzed report. CreateFromReport first formats
 * the figures into overview entries, then adds a row per texture, and last compares memory,
 * triangles and draw calls with the model limits. Each comparison goes through Check, which puts
 * its issue on the entry already in the row, so the entries must exist before the checks run.
 */
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Validation;
using static Talven.ContentProcessingModule.Analyzer.ContentReport;
using static Talven.Procedures.PerformanceReport.ProcedurePerformanceReportView;

namespace Talven.Procedures.PerformanceReport;

/// <summary>One model of the procedure: its figures against the model limits, and its textures.</summary>
public class ProcedurePerformanceModelContentReport
{
    public string? ContentName;
    public string? ContentCallOut;
    public ProcedurePerformanceOverviewEntry MemoryUsage = new();
    public ProcedurePerformanceOverviewEntry Tris = new();
    public ProcedurePerformanceOverviewEntry MorphTargetsPerMesh = new();
    public ProcedurePerformanceOverviewEntry DrawCalls = new();
    public ProcedurePerformanceOverviewEntry Animations = new();
    public List<ProcedurePerformanceTextureReport> Textures = new();

    public static ProcedurePerformanceModelContentReport CreateFromReport(ModelContentReport report, ValidationConstants validationConstants)
    {
        var metadata = ((ContentReport)report).Metadata as ModelMetadata;
        long memory = metadata?.MemoryUsage ?? 0;
        // The displayed figures fall back to 0 without metadata, so that each entry has a text to
        // show.
        var row = new ProcedurePerformanceModelContentReport
        {
            ContentName = FormatContentName(metadata?.ContentName),
            ContentCallOut = SizeText(memory),
            MemoryUsage = Entry("Memory usage", SizeText(memory)),
            Tris = Entry("Total triangles", CountText(metadata?.TriangleCount ?? 0)),
            DrawCalls = Entry("Drawcalls", CountText(metadata?.DrawCallCount ?? 0)),
            MorphTargetsPerMesh = Entry("Morph targets per mesh", CountText(metadata?.MorphTargetCount ?? 0)),
            Animations = Entry("Animations", CountText(report.AnimationReports?.Count ?? 0)),
        };
        // Each texture becomes a row with its own issues; these are not merged into the model's
        // entries.
        foreach (var texture in report.TextureReports) row.Textures.Add(ProcedurePerformanceTextureReport.CreateFromReport(texture));

        // Limits may be missing at either level; the null is then handed on to Check.
        var limits = validationConstants.ModelValidation?.DefaultLimits;
        // The limit is in megabytes, so the byte count is converted first, while the displayed
        // text is made from the exact bytes.
        Check(row.MemoryUsage, Megabytes(memory), limits?.MemoryEstimateMb, LargeMemory,
            "Reduce texture resolutions or number of triangles.", ReportStringFormat.MegabytesSize);
        // Without metadata the counts are unknown, which the check reports as such.
        Check(row.Tris, metadata?.TriangleCount, limits?.TriangleCnt, ManyTris, null, ReportStringFormat.Default);
        Check(row.DrawCalls, metadata?.DrawCallCount, limits?.DrawCalls,
            "High number of drawcalls. This will affect performance. No more than {1} drawcalls recommended.", null, ReportStringFormat.Default);
        return row;
    }
}
