/*
 * Checks how SpaceAnalyzer.CreateReport turns metadata of content and environment into summary
 * rows and an overall rating. The tests build small metadata records, let the Report helper fill
 * in whatever they leave out, and compare the formatted rows and the issues attached to them.
 * Totals are summed first, limits then put issues on the rows, and the rating is drawn from those
 * row issues, so a row changed afterwards needs UpdatePerformanceEvaluation to be called again.
 * Issues in a single model's report do not reach the rating.
 */
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;

namespace Talven.Tests.Media;

/// <summary>The space report: totals of content and environment, the summary rows and the rating.</summary>
public class SpaceAnalyzerTests
{
    private readonly ValidationConstants _constants = new();

    /// <summary>
    /// A measured model by default: CurrentVersion marks its counts as real, while FallbackVersion
    /// marks them as unknown. The sizes are 1 MiB to download and 2 MiB in memory, which the totals
    /// below build on.
    /// </summary>
    private static ModelMetadata Model(int tris = 10, int drawcalls = 1, int version = Metadata.CurrentVersion) => new()
    {
        ContentType = TypesContentType.Model, ContentName = "m.glb", TriangleCount = tris, DrawCallCount = drawcalls,
        Version = version, DownloadSize = 1_048_576, MemoryUsage = 2 * 1_048_576,
    };

    /// <summary>
    /// Models come first because most callers pass only them; omitted lists become empty ones and
    /// omitted limits the defaults.
    /// </summary>
    private SpaceReport Report(List<ModelMetadata>? models = null, EnvironmentMetadata? environment = null,
        List<ProcedureMetadata>? procedures = null, ValidationConstants? constants = null) =>
        SpaceAnalyzer.CreateReport(procedures ?? [], models ?? [], [], [], [], environment, constants ?? _constants);

    /// <summary>
    /// Joins the rows in report order, so one string comparison covers order, labels and values
    /// together.
    /// </summary>
    private static string Values(SpaceReport r) => string.Join(" | ", r.Summary.AllEntries().Select(e => e.Description + "=" + e.FormattedValue));

    [Fact]
    public void An_empty_space_is_good_and_its_rows_come_in_order()
    {
        var report = Report();
        string zero = FormatUtil.GetFormattedSizeBytes(0);
        Assert.Equal($"Performance evaluation=Good | Memory usage={zero} | Download size={zero} | FPS (current device)=N/A | Drawcalls=0 | Tris=0", Values(report));
        // The report's own entries are the summary rows in the same order, with nothing added for
        // an empty space.
        Assert.Equal(report.Entries, report.Summary.AllEntries());
        Assert.All(report.Entries, e => Assert.Empty(e.Issues));
        Assert.Null(report.EnvironmentReport);
    }

    /// <summary>
    /// With FallbackVersion the zeros mean that nothing was measured. Both count rows carry a
    /// missing-info issue, but the rating leaves these out, so it stays Good with no issue of its
    /// own.
    /// </summary>
    [Fact]
    public void Fallback_metadata_of_a_model_warns_on_the_counts_yet_the_space_stays_good()
    {
        var report = Report([Model(tris: 0, drawcalls: 0, version: SpaceAnalyzer.FallbackVersion)]);
        Assert.Equal(SpaceAnalyzer.MissingDrawcalls, Assert.Single(report.Summary.DrawcallsEntry!.Issues).Description);
        Assert.Equal(SpaceAnalyzer.MissingTris, Assert.Single(report.Summary.TrisEntry!.Issues).Description);
        Assert.Equal(2, report.Summary.MissingInfoIssues.Count);
        Assert.Equal("Good", report.Summary.PerformanceEvaluationEntry!.FormattedValue);
        Assert.Empty(report.Summary.PerformanceEvaluationEntry.Issues);
    }

    // A count nobody measured is no zero: the row says it has no data, and counts as soon as one item has some.
    [Fact]
    public void Count_rows_without_any_measured_item_say_they_have_no_data()
    {
        var unmeasured = Model(tris: 0, drawcalls: 0, version: SpaceAnalyzer.FallbackVersion);
        var none = Report([unmeasured, unmeasured]);
        Assert.Equal((SpaceAnalyzer.NoData, SpaceAnalyzer.NoData), (none.Summary.DrawcallsEntry!.FormattedValue, none.Summary.TrisEntry!.FormattedValue));
        // One measured model is enough for a number: the total is 0 + 3 drawcalls and 0 + 1200
        // triangles, and the unmeasured model adds nothing.
        var some = Report([unmeasured, Model(tris: 1200, drawcalls: 3)]);
        Assert.Equal(("3", ReportEntries.CountText(1200)), (some.Summary.DrawcallsEntry!.FormattedValue, some.Summary.TrisEntry!.FormattedValue));
        // The environment's polygons are measured triangles of their own.
        var room = Report([unmeasured], new EnvironmentMetadata { ContentType = TypesContentType.Environment, TotalPolygons = 500 });
        // The two rows are decided separately: the environment supplies 500 triangles but no
        // drawcall figure, so only the drawcall row stays without data.
        Assert.Equal((SpaceAnalyzer.NoData, "500"), (room.Summary.DrawcallsEntry!.FormattedValue, room.Summary.TrisEntry!.FormattedValue));
        // With no items at all nothing is unmeasured, so the rows show a true zero instead of the
        // no-data text.
        Assert.Equal(("0", "0"), (Report().Summary.DrawcallsEntry!.FormattedValue, Report().Summary.TrisEntry!.FormattedValue));
    }

    /// <summary>
    /// The same figure is judged twice against different limits: 200,000 triangles raise an issue
    /// in the model's own report, yet the space total of 200,000 stays within the space limits.
    /// </summary>
    [Fact]
    public void A_model_over_its_own_limit_but_within_the_space_limit_leaves_the_summary_clean()
    {
        var report = Report([Model(tris: 200_000)]);
        Assert.NotEmpty(report.ModelReports[0].AllEntries().SelectMany(e => e.Issues));
        Assert.Empty(report.Summary.TrisEntry!.Issues);
        Assert.Equal("Good", report.Summary.PerformanceEvaluationEntry!.FormattedValue);
    }

    [Fact]
    public void The_environment_adds_to_memory_download_and_tris_but_not_to_drawcalls()
    {
        var environment = new EnvironmentMetadata
        {
            ContentType = TypesContentType.Environment, TotalPolygons = 1_600_000, MemoryUsage = 3 * 1_048_576, DownloadSize = 1_048_576,
        };
        // The procedure counts by its own totals. The 99s on its nested model would show up in the
        // sums if that model were counted a second time.
        var procedure = new ProcedureMetadata { ContentType = TypesContentType.Procedure, TotalTriangles = 5, TotalDrawCalls = 7, Models = { Model(tris: 99, drawcalls: 99) } };
        var report = Report([Model()], environment, [procedure]);

        // Content figures leave the environment out: 2 MiB from the model, 1 + 7 = 8 drawcalls and
        // 10 + 5 = 15 triangles.
        Assert.Equal(2 * 1_048_576, SpaceAnalyzer.GetContentMemoryUsage(report));
        Assert.Equal(8, SpaceAnalyzer.GetContentDrawcalls(report));
        Assert.Equal(15, SpaceAnalyzer.GetContentTris(report));
        // The summary adds the environment: 2 + 3 = 5 MiB and 15 + 1,600,000 = 1,600,015
        // triangles. Drawcalls remain at 8.
        Assert.Equal(FormatUtil.GetFormattedSizeBytes(5 * 1_048_576), report.Summary.MemoryUsageEntry!.FormattedValue);
        Assert.Equal("8", report.Summary.DrawcallsEntry!.FormattedValue);
        Assert.Equal(1_600_015.ToString("N0"), report.Summary.TrisEntry!.FormattedValue);
        Assert.Equal(IssueSeverity.Error, Assert.Single(report.Summary.TrisEntry.Issues).Severity);
        Assert.Equal("Poor", report.Summary.PerformanceEvaluationEntry!.FormattedValue);
        // Environment rows are reachable only through EnvironmentReport, so code that walks
        // AllEntries does not meet them.
        Assert.DoesNotContain(report.EnvironmentReport!.Entries, e => report.AllEntries().Contains(e));
    }

    [Fact]
    public void A_frame_rate_warning_makes_a_good_space_average_with_one_plain_line_and_rating_again_changes_nothing()
    {
        var report = Report();
        // The frame rate is not known when the report is created, so the issue is put on the row
        // by hand, as a later measurement would need to do.
        report.Summary.FpsEntry!.AddIssue(IssueSeverity.Warning, "FPS below recommended value (50). This is impacting overall performance.", null);

        SpaceAnalyzer.UpdatePerformanceEvaluation(report);
        // The second call must replace the rating's issue, not append to it; otherwise
        // Assert.Single below would find two.
        SpaceAnalyzer.UpdatePerformanceEvaluation(report);

        var rating = report.Summary.PerformanceEvaluationEntry!;
        Assert.Equal("Average", rating.FormattedValue);
        var issue = Assert.Single(rating.Issues);
        Assert.Equal(IssueSeverity.Warning, issue.Severity);
        Assert.Equal("FPS below recommended value (50). This is impacting overall performance.", issue.Description);
    }

    /// <summary>
    /// Both counts exceed their space limits, and the rating folds them into one issue with a line
    /// for each. Lines follow row order, so drawcalls come before triangles. A lone finding, as in
    /// the frame rate test, gets no bullet.
    /// </summary>
    [Fact]
    public void Several_findings_are_bulleted_in_the_rating_and_the_worst_decides()
    {
        var report = Report([Model(tris: 600_000, drawcalls: 600)]);
        var rating = report.Summary.PerformanceEvaluationEntry!;
        Assert.Equal("Poor", rating.FormattedValue);
        var lines = Assert.Single(rating.Issues).Description!.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("\u25E6  ", l));
        Assert.StartsWith("\u25E6  High number of drawcalls.", lines[0]);
    }

    [Fact]
    public void A_space_without_limits_is_rated_average()
    {
        // Null here removes the space limits altogether, which differs from limits that are
        // present but not exceeded: the rating drops to Average because there is nothing to judge
        // by.
        var constants = new ValidationConstants { SpaceValidation = null };
        var report = Report(constants: constants);
        Assert.Equal("Average", report.Summary.PerformanceEvaluationEntry!.FormattedValue);
        // Skip(1) leaves out the rating row, which carries the same text and would make the count
        // five.
        Assert.Equal(4, report.Entries.Skip(1).Count(e => e.Issues.Any(i => i.Description == ReportEntry.NoValueText)));
        Assert.Equal(ReportEntry.NoValueText, report.Summary.PerformanceEvaluationEntry.Issues[0].Description);
    }
}
