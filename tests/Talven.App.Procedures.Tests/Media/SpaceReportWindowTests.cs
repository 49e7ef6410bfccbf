/*
 * Drives the space report window through its public steps and reads back popups, rows and
 * frame-rate entries. Reports come from the real SpaceAnalyzer over made-up model metadata, so the
 * levels tested follow from triangle counts and default limits. ApplyReport compares a new report
 * with the one before it, which makes the order of calls within a test part of its meaning. A base
 * class builds the window for a given platform, and one derived class runs on PC, the other on
 * iOS, because the frame-rate limit differs. Popups appear as the host steps, so tests step before
 * they look.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.PerformanceReport.UI;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;
using Talven.UI.Tooltips;

namespace Talven.Tests.Media;

/// <summary>The window built from its assets on a canvas of its own, with the popup service.</summary>
public abstract class SpaceReportWindowTestBase : PopupTestBase
{
    /// <summary>
    /// Shared by the helpers and tests of one instance; it keeps the last applied report, which the
    /// next ApplyReport is measured against.
    /// </summary>
    protected readonly SpaceReportWindow _window;

    protected SpaceReportWindowTestBase(PlatformState.Type platform) : base(platform)
    {
        var canvas = UIFactory.CreateCanvas("Report Canvas");
        _window = SpaceReportAssets.BuildWindow(canvas.Transform);
        Host.Step();
    }

    /// <summary>
    /// Builds a report in which the models are the one thing that varies: the other lists are empty
    /// and the limits are the defaults. Without arguments it stands for an empty space.
    /// </summary>
    protected static SpaceReport Space(params ModelMetadata[] models) =>
        SpaceAnalyzer.CreateReport([], models.ToList(), [], [], [], null, new ValidationConstants());

    /// <summary>Runs the window's frame-rate update at a steady rate for a few seconds of the clock.</summary>
    protected ReportEntry RunAt(int fps)
    {
        _window.SceneObject.SetActive(true);
        Host.Step();
        _window.ApplyReport(Space(), false);
        // The report is applied and the list filled before any sample is fed, since the result is
        // read from the frame-rate row of that list.
        _window.PopulateList();
        _window.RestartFpsCounter(0f);
        // The times are computed, not waited for: at 45 frames a second, 135 calls run from 1/45
        // to 3.0, so three full seconds are counted at once.
        for (int k = 1; k <= fps * 3; k++) _window.UpdateFps(k / (float)fps);
        return _window.FpsEntryView!.Entry!;
    }
}

/// <summary>The space report window's logic: the degradation warning, the rows, the frame-rate row.</summary>
public class SpaceReportWindowTests : SpaceReportWindowTestBase
{
    public SpaceReportWindowTests() : base(PlatformState.Type.PC)
    {
    }

    /// <summary>
    /// The triangle count is the lever for the issue level, while the other figures stay small and
    /// fixed. Passing SpaceAnalyzer.FallbackVersion instead gives a model whose detailed figures
    /// count as missing.
    /// </summary>
    private static ModelMetadata Model(int tris, int version = Metadata.CurrentVersion) =>
        new() { ContentType = TypesContentType.Model, ContentName = "pump.glb", TriangleCount = tris, DrawCallCount = 1, Version = version, MemoryUsage = 1024 };

    private string[] PopupHeaders() => OpenPopups().Select(p => p.HeaderText!.Text).ToArray();

    [Fact]
    public void The_warning_rises_with_the_level_and_only_when_content_was_added()
    {
        // An empty space comes first as the baseline, because the first report does not warn
        // whatever it holds.
        _window.ApplyReport(Space(), triggerNotifications: true);
        Assert.Empty(OpenPopups());

        _window.ApplyReport(Space(Model(600_000)), triggerNotifications: true);
        Host.Step();
        Assert.Equal([SpaceReportWindow.DegradationHeader], PopupHeaders());
        var popup = Assert.Single(OpenPopups());
        Assert.Equal(SpaceReportWindow.WarningMessage, popup.MessageText!.Text);
        Assert.Equal(["Ok", "Show report"], new[] { SlotText(popup, 0), SlotText(popup, 1) });

        // Ten more triangles are added content but leave the level where it was, so the popup
        // already open stays the single one.
        _window.ApplyReport(Space(Model(600_000), Model(10)), triggerNotifications: true);
        Host.Step();
        Assert.Single(OpenPopups());

        // Now the level rises again. The header list must equal the poor header alone, so the
        // earlier popup has to be gone, not merely covered.
        _window.ApplyReport(Space(Model(2_000_000)), triggerNotifications: true);
        Host.Step();
        Host.Step();
        Assert.Equal([SpaceReportWindow.PoorHeader], PopupHeaders());
    }

    [Fact]
    public void A_removal_never_warns_and_the_first_report_of_a_space_never_does()
    {
        // Two rules are checked in a row. The first report is heavy and allowed to notify, yet
        // stays silent for want of a predecessor; the last one rises from an empty space but is
        // applied with notifications off.
        _window.ApplyReport(Space(Model(2_000_000)), triggerNotifications: true);
        _window.ApplyReport(Space(), triggerNotifications: false);
        _window.ApplyReport(Space(Model(2_000_000)), triggerNotifications: false);
        Host.Step();
        Assert.Empty(OpenPopups());
        Assert.Equal((0, 0), SpaceReportWindow.GetOverallIssueLevels(Space(), null));
    }

    [Fact]
    public void Missing_information_alone_raises_no_level()
    {
        // A fallback model has no triangle figure to judge. Its missing details are listed as
        // issues in the rows, but must not count as a loss of performance.
        Assert.Equal((0, 0), SpaceReportWindow.GetOverallIssueLevels(Space(Model(0, SpaceAnalyzer.FallbackVersion)), Space()));
    }

    [Fact]
    public void With_the_window_open_the_warning_offers_only_ok()
    {
        // The window is opened before the warning. The second button, "Show report" when the
        // window is closed, would lead to what is already on screen, so its slot exists but is
        // inactive.
        _window.SceneObject.SetActive(true);
        _window.ShowPerformanceWarningPopup(1);
        Host.Step();
        var popup = Assert.Single(OpenPopups());
        Assert.Equal("Ok", SlotText(popup, 0));
        Assert.False(Slot(popup, 1).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_list_has_three_sections_kind_headers_only_for_present_kinds_and_fallback_rows_show_only_their_sizes()
    {
        _window.SceneObject.SetActive(true);
        _window.ApplyReport(Space(Model(0, SpaceAnalyzer.FallbackVersion)), false);
        _window.PopulateList();

        var sections = _window.SectionObjects.Select(s => s.GetComponent<Talven.UI.Lists.SectionListEntry>()!).ToList();
        Assert.Equal(["Report overview", "Content report", "Environment report"], sections.Select(s => s.TitleText));
        Assert.Equal(6, Rows(sections[0]).Count);
        // The space holds nothing but a model, so "Models" is the one kind header after the total;
        // empty kinds get none.
        var headers = sections[1].SceneObject.GetComponentsInChildren<SpaceReportHeaderView>().Select(h => h._titleText!.Text).ToList();
        Assert.Equal(["Total content", "Models"], headers);
        var model = Rows(sections[1]).Single(r => r.Entry!.Description == "pump.glb");
        // A current model would have further child rows; with the fallback version just the two
        // sizes are known.
        Assert.Equal(["Download size", "Memory usage"], model.Children.Select(c => c.Entry!.Description));
        Assert.Equal(SpaceReportWindow.NoEnvironment, Assert.Single(Rows(sections[2])).Entry!.Description);
        // The first four rows of the content section are the totals. The third must say that draw
        // calls are missing, since the fallback model makes that sum incomplete.
        var totals = Rows(sections[1]).Take(4).ToList();
        Assert.Contains(totals[2].Entry!.Issues, i => i.Description == SpaceAnalyzer.MissingDrawcalls);
    }

    /// <summary>
    /// Takes a section's direct children and drops the header views among them, so that indexes and
    /// counts refer to entry rows alone. Rows nested below an entry are reached through its
    /// Children.
    /// </summary>
    private static List<SpaceReportEntryView> Rows(Talven.UI.Lists.SectionListEntry section) =>
        section.Children.OfType<SpaceReportEntryView>().ToList();

    [Fact]
    public void A_row_shows_the_worst_issue_of_its_folded_children_with_their_texts()
    {
        _window.SceneObject.SetActive(true);
        var row = Instantiate(_window.EntryTemplate!);
        row.Setup(new ReportEntry { Description = "pump", FormattedValue = "1 KB" }, false);
        // Without issues the row shows no icon and its tooltip trigger is off, so hovering does
        // not bring up an empty tooltip.
        Assert.False(row._warningImage!.ActiveSelf);
        Assert.False(row.GetComponentInChildren<TalvenTooltipTrigger>()!.Enabled);

        var child = new ReportEntry { Description = "Tris" };
        child.AddIssue(IssueSeverity.Error, "too many", null);
        var warning = new ReportEntry { Description = "Memory usage" };
        warning.AddIssue(IssueSeverity.Warning, "large", null);
        // AddChild passes the child's issues up to the row. The error hides the warning icon
        // because the worst severity wins, while the tooltip lists both texts in the order they
        // were added.
        row.AddChild(child);
        row.AddChild(warning);

        Assert.False(row.ChildrenShown);
        Assert.True(row._errorImage!.ActiveSelf);
        Assert.False(row._warningImage.ActiveSelf);
        Assert.True(row._foldOutButton!.SceneObject.ActiveSelf);
        var trigger = row.GetComponentInChildren<TalvenTooltipTrigger>()!;
        Assert.True(trigger.Enabled);
        Assert.Equal("\u25E6  too many\n\u25E6  large", trigger.Text);
        // A click on the description unfolds the children and swaps the buttons: the fold-in one
        // replaces the fold-out one.
        row.DescriptionClicked();
        Assert.True(row.ChildrenShown);
        Assert.True(row._foldInButton!.SceneObject.ActiveSelf);
        Assert.False(row._foldOutButton.SceneObject.ActiveSelf);
    }

    private SpaceReportEntryView Instantiate(SceneObject template)
    {
        // The copy goes under the window's own list parent and is switched on explicitly, so the
        // test does not depend on whether the template is active.
        var so = EngineObject.Instantiate(template, _window.ListParent!);
        so.SetActive(true);
        return so.GetComponent<SpaceReportEntryView>()!;
    }

    /// <summary>
    /// An empty title falls back to a fixed word, a given one is shown as it is. The null icon must
    /// hide its holder in both cases.
    /// </summary>
    [Theory]
    [InlineData("", "Untitled")]
    [InlineData("Models", "Models")]
    public void A_header_row_without_a_title_is_untitled_and_hides_a_missing_icon(string title, string shown)
    {
        var header = EngineObject.Instantiate(SpaceReportAssets.HeaderTemplate().SceneObject).GetComponent<SpaceReportHeaderView>()!;
        header.Setup(title, null);
        Assert.Equal(shown, header._titleText!.Text);
        Assert.False(header._iconHolder!.ActiveSelf);
    }

    [Fact]
    public void The_frame_rate_reads_na_before_its_first_sample_and_is_counted_per_second()
    {
        var counter = new SpaceReportWindow.FPSCounter(0f);
        // These 29 updates end at 29/30 of a second, so no second is complete and the value stays
        // at -1. The update at 1.0 closes it with a count of 30.
        for (int k = 1; k < 30; k++) counter.Update(k / 30f);
        Assert.Equal(-1, counter.CurrentFps);
        counter.Update(1f);
        Assert.Equal(30, counter.CurrentFps);
        // Four more seconds at ten updates each, from 1.1 to 5.0. Five samples have then been
        // taken, 30 and four times 10, yet the history holds three tens: old samples drop out.
        for (int s = 2; s <= 5; s++)
            for (int k = 1; k <= 10; k++) counter.Update(s - 1 + k / 10f);
        Assert.Equal([10, 10, 10], counter.FpsHistory);
    }

    [Fact]
    public void On_a_desktop_the_frame_rate_is_judged_by_the_space_limits()
    {
        // 45 lies below the recommended 50 but not low enough for an error, so one warning
        // results. It also pulls the overall evaluation to "Average", although the space itself is
        // empty.
        var entry = RunAt(45);
        Assert.Equal("45", entry.FormattedValue);
        Assert.Equal(IssueSeverity.Warning, Assert.Single(entry.Issues).Severity);
        Assert.Equal("FPS below recommended value (50). This is impacting overall performance.", entry.Issues[0].Description);
        Assert.Equal("Average", _window.CurrentSpaceReport!.Summary.PerformanceEvaluationEntry!.FormattedValue);
    }
}

/// <summary>On an iPhone the frame rate has its own fixed limit.</summary>
public class SpaceReportWindowPhoneTests : SpaceReportWindowTestBase
{
    public SpaceReportWindowPhoneTests() : base(PlatformState.Type.iOS)
    {
    }

    /// <summary>
    /// The pair sits on either side of the limit, which shows that 20 itself still passes. By the
    /// desktop's limit of 50 it would be flagged, so the zero also proves that the platform's own
    /// rule is in use.
    /// </summary>
    [Theory]
    [InlineData(19, 1)]
    [InlineData(20, 0)]
    public void An_iphone_warns_below_20_frames_per_second(int fps, int issues)
    {
        var entry = RunAt(fps);
        Assert.Equal(issues, entry.Issues.Count);
        if (issues > 0) Assert.Equal(IssueSeverity.Warning, entry.Issues[0].Severity);
    }
}
