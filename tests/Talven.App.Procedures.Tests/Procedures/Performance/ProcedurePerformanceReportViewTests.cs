/*
 * Follows the performance report from metadata to the inspector row. The first tests run metadata
 * through an analyzer and turn the resulting report into view rows. The later ones wrap such rows
 * in a TypeInstanceTracker, let a display mark that tracker, and read the validation state back
 * from it. Constants sets the limits explicitly, so the expected numbers do not rest on the
 * library's defaults. The inspector fixture supplies the frame, the parent for created rows and
 * the captured log.
 */
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.Procedures.PerformanceReport;
using Talven.Tests.Procedures.Inspector;

namespace Talven.Tests.Procedures.Performance;

/// <summary>The builder's performance report: the view model made from a procedure report, and how its rows mark their nodes.</summary>
public sealed class ProcedurePerformanceReportViewTests : IDisposable
{
    private const long Mb = 1_048_576;
    private readonly InspectorTreeFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// In each pair the first number is the recommended limit, above which a warning is raised, and
    /// the second is the error limit. Each call builds a new object, so a changed limit stays
    /// within its own test.
    /// </summary>
    private static ValidationConstants Constants(Action<ProcedureEvaluationLimits>? procedure = null)
    {
        var constants = new ValidationConstants();
        constants.ProcedureValidation!.DefaultLimits = new ProcedureEvaluationLimits
        {
            MemoryEstimateMb = new(1300, 2000), DownloadSizeMb = new(500, 1000), TriangleCnt = new(1_000_000, 2_000_000), DrawcallCnt = new(100, 250),
        };
        procedure?.Invoke(constants.ProcedureValidation.DefaultLimits);
        return constants;
    }

    /// <summary>
    /// Sets the content type on the metadata passed in before analysing it. The same constants go
    /// to the analyzer and to the view, so both work from the same limits.
    /// </summary>
    private static ProcedurePerformanceReportView View(ProcedureMetadata metadata, ValidationConstants? constants = null)
    {
        constants ??= Constants();
        metadata.ContentType = TypesContentType.Procedure;
        return ProcedurePerformanceReportView.CreateFromReport(ProcedureAnalyzer.CreateReport(metadata, constants), constants);
    }

    /// <summary>
    /// The limit is 1300 MB and must be exceeded: exactly 1300 raises nothing, 1301 raises one
    /// issue.
    /// </summary>
    [Theory]
    [InlineData(1300 * Mb, 0)]
    [InlineData(1301 * Mb, 1)]
    public void Memory_warns_only_above_its_limit_in_whole_megabytes(long bytes, int issues)
    {
        var entry = View(new ProcedureMetadata { MemoryUsage = bytes }).Overview.TotalMemoryUsage.ReportEntry;
        Assert.Equal(issues, entry.Issues.Count);
        Assert.Equal(FormatUtil.GetFormattedSizeBytes(bytes), entry.FormattedValue);
    }

    [Fact]
    public void Drawcalls_over_the_error_limit_name_the_count_and_the_recommended_limit()
    {
        // 300 exceeds the error limit of 250, which makes the issue an error, yet its text
        // recommends the lower limit of 100. The step count has no limit, so 1234 steps raise no
        // issue.
        var view = View(new ProcedureMetadata { TotalDrawCalls = 300, ProcedureVersion = "1.2", TotalSteps = 1234 });
        var issue = Assert.Single(view.Overview.TotalDrawCalls.ReportEntry.Issues);
        Assert.Equal(IssueSeverity.Error, issue.Severity);
        Assert.Equal("Procedure requires 300 drawcalls. This might affect performance. No more than 100 drawcalls recommended.", issue.Description);
        Assert.Equal("1.2", view.Overview.Version);
        Assert.Equal("Procedure", view.Overview.ContentType);
        // The expected text is formatted the same way as the value, so the test holds whatever
        // thousands separator the current culture uses.
        Assert.Equal(1234.ToString("N0"), view.Overview.TotalSteps.ReportEntry.FormattedValue);
        Assert.Empty(view.Overview.TotalSteps.ReportEntry.Issues);
        Assert.Equal(["Total memory usage", "Total download size", "Total steps", "Unique files", "Total triangles", "Total drawcalls"],
            view.Overview.GetEntries().Select(e => e.Description));
    }

    [Fact]
    public void Missing_limits_mark_the_checked_totals_as_unknown()
    {
        // Without limits, four totals get the no-value text, matching the four limits in
        // Constants. The step and file counts are not checked against a limit and stay free of
        // issues.
        var constants = new ValidationConstants { ProcedureValidation = null };
        var view = View(new ProcedureMetadata(), constants);
        Assert.Equal(4, view.Overview.GetEntries().Count(e => e.Issues.Any(i => i.Description == ReportEntry.NoValueText)));
    }

    /// <summary>
    /// Only the last extension is removed, so a.b.glb becomes a.b. A null or empty name becomes a
    /// dash, which keeps the row from having a blank label.
    /// </summary>
    [Theory]
    [InlineData("a.b.glb", "a.b")]
    [InlineData("pump", "pump")]
    [InlineData("", "-")]
    [InlineData(null, "-")]
    public void Content_names_lose_their_extension(string? name, string expected) =>
        Assert.Equal(expected, ProcedurePerformanceReportView.FormatContentName(name));

    [Fact]
    public void Model_and_texture_rows_carry_their_figures_and_a_model_without_metadata_is_unknown()
    {
        var constants = Constants();
        var texture = new ImageMetadata { ContentType = TypesContentType.Image, ContentName = "wood.png", Width = 2048, Height = 2048, MemoryUsage = 16 * Mb };
        var model = new ModelMetadata
        {
            ContentType = TypesContentType.Model, ContentName = "pump.glb", TriangleCount = 1234, DrawCallCount = 3, MemoryUsage = 4 * Mb, Textures = { texture },
        };
        var row = ProcedurePerformanceModelContentReport.CreateFromReport(ModelAnalyzer.CreateReport(model, constants), constants);
        Assert.Equal("pump", row.ContentName);
        Assert.Equal(FormatUtil.GetFormattedSizeBytes(4 * Mb), row.ContentCallOut);
        Assert.Equal(1234.ToString("N0"), row.Tris.ReportEntry.FormattedValue);
        Assert.Equal("wood", Assert.Single(row.Textures).ContentName);
        // A texture's callout puts the pixel size before the memory size, while the model's
        // callout above is the memory size alone.
        Assert.Equal("2048x2048, " + FormatUtil.GetFormattedSizeBytes(16 * Mb), row.Textures[0].ContentCallOut);

        // A report without metadata still gives a complete row. Triangles and drawcalls are
        // flagged as having no value, but the memory entry carries no issue.
        var empty = ProcedurePerformanceModelContentReport.CreateFromReport(new ModelContentReport(), constants);
        Assert.Equal("-", empty.ContentName);
        Assert.Empty(empty.MemoryUsage.ReportEntry.Issues);
        Assert.Equal(ReportEntry.NoValueText, Assert.Single(empty.Tris.ReportEntry.Issues).Description);
        Assert.Equal(ReportEntry.NoValueText, Assert.Single(empty.DrawCalls.ReportEntry.Issues).Description);
    }

    [Fact]
    public void An_image_report_without_image_metadata_is_logged_and_shown_empty()
    {
        // Setting the metadata through the base type allows an image report to hold video
        // metadata. The mismatch must produce a log line and an empty row, not an exception.
        var report = new ImageContentReport();
        ((ContentReport)report).Metadata = new VideoMetadata { ContentName = "clip.mp4" };
        var row = ProcedurePerformanceTextureReport.CreateFromReport(report);
        Assert.Equal("-", row.ContentName);
        Assert.Contains(_fx.Log.Lines, l => l.Text == "ProcedurePerformanceTextureReport: Metadata on ImageContentReport is not of type ImageMetadata");
    }

    [Fact]
    public void Report_issues_keep_warnings_and_errors_in_order_and_skip_information()
    {
        var report = new VideoContentReport();
        var size = report.AddEntry("Memory usage", "1 MB");
        size.AddIssue(IssueSeverity.Info, "fine", null);
        size.AddIssue(IssueSeverity.Warning, "large", "smaller");
        report.AddEntry("Codec", "hevc").AddIssue(IssueSeverity.Error, "bad codec", null);
        // Flattens the issues of all entries into one list, entry by entry. Each result takes its
        // name and value from the entry it was raised on, so "large" arrives with "Memory usage"
        // and "1 MB". The information issue is dropped although it was added first.
        var issues = ProcedurePerformanceReportView.GetReportIssues(report);
        Assert.Equal(["large", "bad codec"], issues.Select(i => i.Description));
        Assert.Equal(("Memory usage", "1 MB", "smaller"), (issues[0].ContentName, issues[0].Value, issues[0].Mitigation));
    }

    /// <summary>
    /// Builds a model row with fixed values and adds the given issues to its entries. A name other
    /// than "memory" or "tris" falls through to the drawcalls entry, so a misspelled name would not
    /// be noticed here.
    /// </summary>
    private static ProcedurePerformanceModelContentReport ModelRow(params (string Row, IssueSeverity Severity, string Text)[] issues)
    {
        var row = new ProcedurePerformanceModelContentReport
        {
            MemoryUsage = ProcedurePerformanceReportView.Entry("Memory usage", "1 MB"),
            Tris = ProcedurePerformanceReportView.Entry("Total triangles", "1"),
            DrawCalls = ProcedurePerformanceReportView.Entry("Drawcalls", "1"),
        };
        foreach (var (name, severity, text) in issues)
        {
            var entry = name switch { "memory" => row.MemoryUsage, "tris" => row.Tris, _ => row.DrawCalls };
            entry.ReportEntry.AddIssue(severity, text, null);
        }
        return row;
    }

    /// <summary>
    /// Marks a tracker that has no parent and no display. This works because UpdateEntryErrorState
    /// is static and leaves its result on the tracker, where it can be read back.
    /// </summary>
    private static ValidationErrorState Marked(object value)
    {
        var tracker = new TypeInstanceTracker(value, null);
        DisplayProcedurePerformanceContent.UpdateEntryErrorState(tracker);
        return tracker.GetValidationErrorState();
    }

    [Fact]
    public void A_model_row_lists_its_first_issues_bulleted_memory_first_and_the_worst_decides()
    {
        // The triangle warning is passed in first, yet the memory error leads the message: the
        // order comes from the row's entries, not from when issues were added. The level is the
        // worst one found, here Error.
        var state = Marked(ModelRow(("tris", IssueSeverity.Warning, "many tris"), ("memory", IssueSeverity.Error, "much memory")));
        Assert.Equal(ValidationErrorLevel.Error, state.CustomLevel);
        Assert.Equal("\u25E6  much memory\n\u25E6  many tris", state.CustomMessage);

        // A single issue gets a bullet as well, so the message has the same form for any number of
        // issues.
        var single = Marked(ModelRow(("drawcalls", IssueSeverity.Warning, "many calls")));
        Assert.Equal(ValidationErrorLevel.Warning, single.CustomLevel);
        Assert.Equal("\u25E6  many calls", single.CustomMessage);
    }

    [Fact]
    public void A_texture_issue_marks_the_model_and_its_texture_list()
    {
        var row = ModelRow();
        row.Textures.Add(new ProcedurePerformanceTextureReport { Issues = { new() { Severity = IssueSeverity.Warning, Description = "too big" } } });
        // The two trackers are linked by hand because no display builds the tree here. Marking the
        // model's tracker must also reach the nested one that holds the texture list, so both the
        // row and its list show the problem.
        var tracker = new TypeInstanceTracker(row, null);
        var textures = new TypeInstanceTracker(row.Textures, tracker);
        tracker.NestedTrackers = [textures];

        DisplayProcedurePerformanceContent.UpdateEntryErrorState(tracker);

        Assert.Equal("\u25E6  too big", tracker.GetValidationErrorState().CustomMessage);
        Assert.Equal(ValidationErrorLevel.Warning, textures.GetValidationErrorState().CustomLevel);
    }

    [Fact]
    public void A_null_value_is_logged_and_leaves_the_node_unmarked()
    {
        var tracker = new TypeInstanceTracker(null, null);
        DisplayProcedurePerformanceContent.UpdateEntryErrorState(tracker);
        // Only the start of the message is compared, so its remaining wording may change without
        // breaking the test.
        Assert.Contains(_fx.Log.Lines, l => l.Text.StartsWith("[DisplayProcedurePerformanceContent] DisplayProcedurePerformanceContent.UpdateEntryErrorState: Trying", StringComparison.Ordinal));
        Assert.Equal(ValidationErrorLevel.None, tracker.GetValidationErrorState().CustomLevel);
    }

    [Fact]
    public void An_entry_list_counts_the_rows_its_issues_belong_to()
    {
        // Three issues but two distinct names, so the callout is 2: it counts affected rows, not
        // issues. A null list counts as 0.
        List<ProcedurePerformanceReportEntry> entries = [new() { ContentName = "Memory usage" }, new() { ContentName = "Memory usage" }, new() { ContentName = "Resolution" }];
        Assert.Equal("2", DisplayProcedurePerformanceEntryList.CalloutOf(entries));
        Assert.Equal("0", DisplayProcedurePerformanceEntryList.CalloutOf(null));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_texture_row_without_issues_has_no_expand_toggle(bool withIssue, bool toggleShown)
    {
        var texture = new ProcedurePerformanceTextureReport { ContentName = "wood" };
        if (withIssue) texture.Issues.Add(new() { Severity = IssueSeverity.Warning, Description = "too big" });
        var so = SceneObject.CreateWithTransform<RectTransform>("Row");
        so.Transform.SetParent(_fx.Content, false);
        var display = so.AddComponent<DisplayProcedurePerformanceContent>();
        // The label is read from this field of the tracked value, which is why the text passed to
        // Setup below does not appear.
        display._labelFieldName = "ContentName";
        display._label = UIFactory.CreateLabel(so.Transform, "");
        display._expandToggle = UIFactory.CreateToggle(so.Transform, "");
        var tracker = new TypeInstanceTracker(texture, null);

        display.Setup(_fx.Frame, tracker, "ignored", false, null, true);

        // Without issues there is nothing to unfold, so Setup hides the toggle.
        Assert.Equal(toggleShown, display._expandToggle.SceneObject.ActiveSelf);
        Assert.Equal("wood", display._label.Text);
    }

    /// <summary>
    /// Creates a display row under the fixture's content with only its label in place. A test whose
    /// display also shows a value must assign _valueText before calling Setup, which fills it.
    /// </summary>
    private T Display<T>() where T : DisplayBase, new()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Row");
        so.Transform.SetParent(_fx.Content, false);
        var display = so.AddComponent<T>();
        display._label = UIFactory.CreateLabel(so.Transform, "");
        return display;
    }

    [Fact]
    public void An_overview_row_shows_its_value_and_is_marked_by_its_worst_issue_with_the_first_text()
    {
        var display = Display<DisplayProcedurePerformanceOverviewEntry>();
        display._valueText = UIFactory.CreateLabel(display.Transform, "");
        var entry = ProcedurePerformanceReportView.Entry("Total drawcalls", "300");
        entry.ReportEntry.AddIssue(IssueSeverity.Warning, "first", null);
        entry.ReportEntry.AddIssue(IssueSeverity.Error, "second", null);
        var tracker = new TypeInstanceTracker(entry, null);

        display.Setup(_fx.Frame, tracker, "ignored", false, null, true);

        Assert.Equal(("Total drawcalls", "300"), (display._label!.Text, display._valueText.Text));
        var state = tracker.GetValidationErrorState();
        // Level and text can come from different issues: the second one sets Error, while the
        // message keeps the text of the first. Unlike a model row, an overview row does not list
        // its issues or add a bullet.
        Assert.Equal((ValidationErrorLevel.Error, "first"), (state.CustomLevel, state.CustomMessage));
    }

    [Fact]
    public void An_issue_row_is_labelled_by_its_text_and_marked_with_its_mitigation()
    {
        var display = Display<DisplayProcedurePerformanceEntry>();
        display._valueText = UIFactory.CreateLabel(display.Transform, "");
        var issue = new ProcedurePerformanceReportEntry { ContentName = "Resolution", Severity = IssueSeverity.Warning, Description = "Too big", Mitigation = "Halve it", Value = "4096x4096px" };
        var tracker = new TypeInstanceTracker(issue, null);

        display.Setup(_fx.Frame, tracker, "ignored", false, null, true);

        // The issue's description serves as the label in place of its content name. That leaves
        // the marker free to carry the mitigation, so the same text is not shown twice.
        Assert.Equal(("Too big", "4096x4096px"), (display._label!.Text, display._valueText.Text));
        var state = tracker.GetValidationErrorState();
        Assert.Equal((ValidationErrorLevel.Warning, "Halve it"), (state.CustomLevel, state.CustomMessage));
    }

    [Fact]
    public void Each_display_accepts_exactly_its_value_type()
    {
        // The displays are created without a scene object, since the check depends only on the
        // type and the path passed in.
        Assert.True(new DisplayProcedurePerformanceOverview().IsTypeSupported(typeof(ProcedurePerformanceOverview), []));
        Assert.False(new DisplayProcedurePerformanceOverview().IsTypeSupported(typeof(ProcedurePerformanceContentReport), []));
        Assert.True(new DisplayProcedurePerformanceContent().IsTypeSupported(typeof(ProcedurePerformanceAudioContentReport), []));
        Assert.False(new DisplayProcedurePerformanceContent().IsTypeSupported(typeof(ProcedurePerformanceReportEntry), []));
        // The type alone is not enough here. The same list type is accepted under a model's
        // Textures path and refused under ImageContentReports, so renaming that field would affect
        // which display is chosen.
        Assert.True(new DisplayProcedurePerformanceTextures().IsTypeSupported(typeof(List<ProcedurePerformanceTextureReport>), ["Model", "Textures"]));
        Assert.False(new DisplayProcedurePerformanceTextures().IsTypeSupported(typeof(List<ProcedurePerformanceTextureReport>), ["ImageContentReports"]));
        Assert.True(new DisplayProcedurePerformanceGenerating().IsTypeSupported(typeof(ProcedurePerformanceReportEntry.ProcedurePerformanceGenerating), []));
    }
}
