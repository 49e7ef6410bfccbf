/*
 * Keeps one current SpaceReport for the active space and draws it as sections of rows. Follow
 * hooks the loader and the space manager; a finished load, an added viewer or a destroyed viewer
 * then leads to GenerateReportAndTriggerNotifications, which awaits SpaceReportManager and hands
 * the result to ApplyReport. ApplyReport compares it with the previous report, stores it, may warn
 * and redraws a window that is shown. PopulateList rebuilds the rows from the stored report and
 * keeps two of them, so the frame-rate part of the class can update them in place.
 */
using System.Collections;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Util;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.UI.DUZ;
using Talven.UI.Lists;
using Talven.UI.PopupSystem;
using Talven.UI.WristMenu;
using static Talven.ContentProcessingModule.Analyzer.ContentReport;
using Talven.Foundation.Runtime;

namespace Talven.Common.PerformanceReport.UI;

/// <summary>
/// The space report window: an overview, the content with one foldable row per item, and the environment. It
/// follows the space in the background (a new report when the space loads and when content is added or
/// removed) and warns when an added item makes the space worse.
/// </summary>
public partial class SpaceReportWindow : AbstractListWindow
{
    public const string DegradationHeader = "Space performance degradation";
    public const string PoorHeader = "Poor space performance";
    public const string WarningMessage = "Users may not have the intended experience, in particular on VR headsets. Please inspect report for further details.";
    public const string FpsText = "FPS below recommended value ({1}). This is impacting overall performance.";
    public const string NoEnvironment = "No environment in space.";

    private const float SpinnerPollSeconds = 0.025f;
    // A generation is bounded by its own waits; the spinner gives up well after them.
    private const float SpinnerGiveUpSeconds = 120f;

    [SerializeField] internal SpaceReportHeaderView? _headerTemplate;
    [SerializeField] internal Sprite? _overviewSectionSprite;
    [SerializeField] internal Sprite? _contentSectionSprite;
    [SerializeField] internal Sprite? _environmentSectionSprite;
    [SerializeField] internal Sprite? _contentProcedureSprite;
    [SerializeField] internal Sprite? _contentModelSprite;
    [SerializeField] internal Sprite? _contentImageSprite;
    [SerializeField] internal Sprite? _contentVideoSprite;
    [SerializeField] internal Sprite? _contentDocumentSprite;

    /// <summary>
    /// Both the source of the rows and the baseline for the next comparison. A failed generation
    /// leaves it alone; deactivating the space clears it.
    /// </summary>
    private SpaceReport? _currentSpaceReport;
    private readonly List<SceneObject> _sectionObjects = new();
    private ContentSpaceManager? _contentSpaceManager;
    private ContentSystemLoaderBase? _loader;
    /// <summary>
    /// The space whose viewer events this window is subscribed to. SubscribeToSpace is its one
    /// writer, which keeps field and subscriptions in step.
    /// </summary>
    private ContentSpace? _activeContentSpace;
    private TalvenPopup? _generatingReportPopup;
    private TalvenPopup? _reportIssuesPopup;
    /// <summary>
    /// This row and the frame-rate row are kept so that UpdateFps can refresh them without
    /// rebuilding the list. ClearList must drop both, as their objects go with the sections.
    /// </summary>
    private SpaceReportEntryView? _performanceEvaluationEntryView;
    private SpaceReportEntryView? _fpsEntryView;
    private FPSCounter? _fpsCounter;
    /// <summary>
    /// Null until the singleton exists, as StartUp fills it from a callback. Until then the frame
    /// rate is judged by the loaded limits, not the fixed iOS one.
    /// </summary>
    private PlatformState? _platformState;

    public SpaceReport? CurrentSpaceReport => _currentSpaceReport;

    public TalvenPopup? ReportIssuesPopup => _reportIssuesPopup;

    public SpaceReportEntryView? FpsEntryView => _fpsEntryView;

    public IReadOnlyList<SceneObject> SectionObjects => _sectionObjects;

    /// <summary>The row template of the base list window.</summary>
    public SpaceReportEntryView? ListEntryTemplate => EntryTemplate?.GetComponent<SpaceReportEntryView>();

    public override void Initialize(IServices services)
    {
        base.Initialize(services);
        Follow(services.Get<ContentSpaceManager>(), services.Get<ContentSystemLoaderBase>());
    }

    /// <summary>Follows the spaces of the manager: reports when a space has loaded, forgets when it goes.</summary>
    public void Follow(ContentSpaceManager? spaces, ContentSystemLoaderBase? loader)
    {
        // Dropping the old subscriptions first makes Follow repeatable. With the handler attached
        // twice, one finished load would start two generations.
        Unfollow();
        _contentSpaceManager = spaces;
        _loader = loader;
        if (_loader is not null) _loader.OnLoadingProcessComplete += ContentSpaceActivated;
        if (_contentSpaceManager is not null) _contentSpaceManager.OnContentSpaceDeactivatedEvent += ContentSpaceDeactivated;
    }

    private void Unfollow()
    {
        // The second test is the engine object's own bool, which is false for a destroyed object
        // that C# still holds a reference to. On shutdown the loader or the manager may go before
        // this window.
        if (_loader is { } loader && loader) loader.OnLoadingProcessComplete -= ContentSpaceActivated;
        if (_contentSpaceManager is { } spaces && spaces) spaces.OnContentSpaceDeactivatedEvent -= ContentSpaceDeactivated;
        SubscribeToSpace(null);
    }

    protected override void StartUp()
    {
        base.StartUp();
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(true));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A new counter keeps disabled time out of the rate. An old one left for 10 s and then
        // given one frame would sample 1 / 10, rounded up to 1 FPS.
        _fpsCounter = new FPSCounter(Time.UnscaledTime);
    }

    protected override void OnDisable() => _fpsCounter = null;

    /// <summary>
    /// One call counts as one frame, so a further call in the same frame would inflate the rate.
    /// </summary>
    protected override void LateUpdate() => UpdateFps();

    protected override void OnDestroy()
    {
        // The loader, the manager and the space can outlive the window; left subscribed, they
        // would go on calling into a destroyed object.
        Unfollow();
        base.OnDestroy();
    }

    // ---- following the space ----

    public void ContentSpaceActivated()
    {
        var space = _contentSpaceManager?.ActiveContentSpace;
        // Must come before the generation, which reads the space from the field this sets. If the
        // manager has no active space the field becomes null and the generation returns at once.
        SubscribeToSpace(space);
        _fpsEntryView = null;
        // Loading a space is not an addition by the user, so no warning is asked for.
        GenerateReportAndTriggerNotifications(false).Forget("[SpaceReport]", "Generating the space report");
    }

    /// <summary>
    /// Moves the viewer subscriptions from the old space to the new one; null just detaches.
    /// Passing the same space again leaves one subscription, because the old handlers go first.
    /// </summary>
    private void SubscribeToSpace(ContentSpace? space)
    {
        if (_activeContentSpace is { } old && old)
        {
            old.OnContentViewerAdded -= NewViewerAdded;
            old.OnContentViewerDestroyed -= ContentViewerDestroyed;
        }
        _activeContentSpace = space;
        if (space is null) return;
        space.OnContentViewerAdded += NewViewerAdded;
        space.OnContentViewerDestroyed += ContentViewerDestroyed;
    }

    /// <summary>
    /// An added viewer asks for a warning, while loading and removal pass false.
    /// </summary>
    private void NewViewerAdded(IContentViewer viewer, ViewerCategory category) => _ = GenerateReportAndTriggerNotifications(true);

    private void ContentViewerDestroyed(IContentViewer viewer)
    {
        // Quitting destroys the viewers as well, and reports made then would be wasted work on a
        // closing scene.
        if (!PlatformState.IsQuitting) _ = GenerateReportAndTriggerNotifications(false);
    }

    public void ContentSpaceDeactivated()
    {
        SubscribeToSpace(null);
        // With the baseline gone, the first report of the next space has nothing to be compared
        // with and cannot raise a warning.
        _currentSpaceReport = null;
        _fpsEntryView = null;
        _generatingReportPopup = null;
        _reportIssuesPopup = null;
    }

    // ---- generating ----

    public async Task GenerateReportAndTriggerNotifications(bool triggerNotifications)
    {
        // The viewer handlers discard the returned task, so an exception has to be logged here or
        // it would pass unseen.
        try
        {
            if (_activeContentSpace is not { } space || !space) return;
            // Reports are not made while a procedure is being built.
            if (TalvenStateManager.GetSingleton<ProcedureManagerState>(true) is { } procedure
                && procedure.ProcedureMode.Value == ProcedureManagerState.Mode.Edit) return;
            // Calls that overlap queue in the manager. The window may be destroyed during the
            // wait, hence the test of this afterwards.
            var report = await SpaceReportManager.Instance.GenerateReport(space);
            // A failed generation keeps the report shown.
            if (report is null || !this) return;
            ApplyReport(report, triggerNotifications);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Makes the report current; warns when it is worse than the one before and the change was an addition.</summary>
    public void ApplyReport(SpaceReport report, bool triggerNotifications)
    {
        // The levels are taken before the field is overwritten; the other way round the report
        // would be compared with itself. Going from 1 to 2 on an addition warns, staying at 2 does
        // not.
        var (oldLevel, newLevel) = GetOverallIssueLevels(report, _currentSpaceReport);
        _currentSpaceReport = report;
        if (newLevel > oldLevel && triggerNotifications) ShowPerformanceWarningPopup(newLevel);
        if (IsShown) ShowWindow();
    }

    /// <summary>0 none, 1 warning, 2 error, over the summary's size and count rows; both 0 without two reports.</summary>
    public static (int OldLevel, int NewLevel) GetOverallIssueLevels(SpaceReport? newReport, SpaceReport? oldReport)
    {
        // Equal levels mean no worsening, so a first report stays silent however poor it is.
        if (newReport is null || oldReport is null) return (0, 0);
        return (LevelOf(oldReport), LevelOf(newReport));
    }

    private static int LevelOf(SpaceReport report)
    {
        var summary = report.Summary;
        int level = 0;
        // The frame-rate and evaluation rows are left out, so a passing dip in FPS does not count
        // as damage done by the added item.
        foreach (var entry in (ReadOnlySpan<ReportEntry?>)[summary.MemoryUsageEntry, summary.DownloadSizeEntry, summary.DrawcallsEntry, summary.TrisEntry])
        {
            if (entry is null) continue;
            foreach (var issue in entry.Issues)
            {
                // Issues that merely say data is missing are not a worsening. They are matched by
                // reference, so the summary's list must hold the same Issue objects as the rows;
                // an equal copy would be counted.
                if (summary.MissingInfoIssues.Exists(m => ReferenceEquals(m, issue))) continue;
                // 2 is the highest level, so nothing later can change the result.
                if (issue.Severity == IssueSeverity.Error) return 2;
                if (issue.Severity == IssueSeverity.Warning) level = 1;
            }
        }
        return level;
    }

    public void ShowPerformanceWarningPopup(int level)
    {
        // Closes the earlier warning, so quick additions in a row do not stack popups.
        if (_reportIssuesPopup is { } open && open) open.ClosePopup();
        var buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) };
        // With the report already on screen the button would lead nowhere new.
        if (!IsShown) buttons.Add(new PopupButton("Show report", OpenThroughWristMenu, StylableButton.ColorTheme.CallToAction));
        var popup = PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
        {
            Header = level == 1 ? DegradationHeader : PoorHeader,
            Message = WarningMessage,
            MessageType = PopupManager.MessageType.request,
            Buttons = buttons,
        });
        _reportIssuesPopup = popup;
        // The reference test matters when an earlier popup reports its end after a newer one was
        // stored: without it, the late event would clear the newer one.
        popup.Gone += gone =>
        {
            if (ReferenceEquals(_reportIssuesPopup, gone)) _reportIssuesPopup = null;
        };
    }

    private void OpenThroughWristMenu()
    {
        #pragma warning disable RS0030 // the wrist menu shown now, which comes with the platform's scenes, opens it as its button does
        if (FindFirstObjectByType<WristMenuFunctions>() is { } wrist) wrist.OnSpaceReportClicked();
        else ShowWindow();
        #pragma warning restore RS0030
    }

    // ---- showing ----

    public override void ShowWindow()
    {
        // While a report is being made, the window waits for it behind a spinner instead of
        // drawing the old one. ApplyReport comes through here too, so a further generation already
        // running delays the redraw in the same way.
        if (SpaceReportManager.ExistingInstance is { IsGeneratingReport: true })
        {
            // The object is made active before the routine is started on it.
            SceneObject.SetActive(true);
            StartRoutine(ShowAfterGeneration());
            return;
        }
        ShowNow();
    }

    private IEnumerator ShowAfterGeneration()
    {
        // A second request during the wait reuses the spinner already open. Whichever routine ends
        // first closes it and clears the field, and the other then finds nothing to close.
        _generatingReportPopup ??= PopupManager.Instance.CallProgressSpinner("Generating report");
        float start = Time.UnscaledTime;
        // The flag is cleared in the generator's finally block, so a failed generation ends the
        // wait as well. Unscaled time keeps the limit true when game time is slowed or paused.
        while (SpaceReportManager.ExistingInstance is { IsGeneratingReport: true } && Time.UnscaledTime - start < SpinnerGiveUpSeconds)
            yield return new WaitForSecondsRealtime(SpinnerPollSeconds);
        ShowNow();
    }

    private void ShowNow()
    {
        // The spinner is closed before the test for a space, so it also goes when the space was
        // left during the wait.
        if (_generatingReportPopup is { } spinner && spinner) spinner.ClosePopup();
        _generatingReportPopup = null;
        if (_activeContentSpace is null) return;
        base.ShowWindow();
    }

    public override void ClearList()
    {
        // The test skips sections that have already been destroyed.
        foreach (var so in _sectionObjects)
            if (so) Destroy(so);
        _sectionObjects.Clear();
        _performanceEvaluationEntryView = null;
        // With the field null, UpdateFps goes on sampling but does not write to a row that is
        // being destroyed.
        _fpsEntryView = null;
        base.ClearList();
    }

    public override void PopulateList()
    {
        // Clearing first makes a repeated call replace the rows instead of adding a second set.
        // Without a report the list stays empty, and the base call still runs.
        ClearList();
        if (_currentSpaceReport is { } report)
        {
            AddOverview(report);
            AddContent(report);
            AddEnvironment(report);
        }
        base.PopulateList();
    }

    private SectionListEntry Section(string title, Sprite? icon)
    {
        var section = AddSection(title, icon);
        // Recorded here so that ClearList can destroy it; a section added by another route would
        // remain after a rebuild.
        _sectionObjects.Add(section.SceneObject);
        return section;
    }

    private SpaceReportEntryView? Row(SectionListEntry section, ReportEntry? entry)
    {
        // A missing entry or template gives null instead of a row, so callers that add children
        // must test the result.
        if (entry is null || EntryTemplate is null) return null;
        var row = section.AddChild(EntryTemplate).GetComponent<SpaceReportEntryView>();
        row?.Setup(entry, false);
        return row;
    }

    private void Header(SectionListEntry section, string? title, Sprite? icon)
    {
        if (_headerTemplate is null) return;
        section.AddChild(_headerTemplate.SceneObject).GetComponent<SpaceReportHeaderView>()?.Setup(title, icon);
    }

    private void AddOverview(SpaceReport report)
    {
        var section = Section("Report overview", _overviewSectionSprite);
        var summary = report.Summary;
        _performanceEvaluationEntryView = Row(section, summary.PerformanceEvaluationEntry);
        Row(section, summary.MemoryUsageEntry);
        Row(section, summary.DownloadSizeEntry);
        // The row shares its ReportEntry with the report. The rate that UpdateFps writes there is
        // therefore still present when the list is rebuilt from the same report.
        _fpsEntryView = Row(section, summary.FpsEntry);
        Row(section, summary.DrawcallsEntry);
        Row(section, summary.TrisEntry);
    }

    private void AddContent(SpaceReport report)
    {
        var section = Section("Content report", _contentSectionSprite);
        Header(section, "Total content", null);
        // The totals are worked out anew for each drawing, against whichever constants are loaded
        // by then.
        foreach (var entry in ContentTotals(report, ContentReportUtil.GetLoadedValidationConstants()).Entries) Row(section, entry);
        AddKind(section, "Procedures", _contentProcedureSprite, report.ProcedureReports);
        AddKind(section, "Models", _contentModelSprite, report.ModelReports);
        AddKind(section, "Images", _contentImageSprite, report.ImageReports);
        AddKind(section, "Videos", _contentVideoSprite, report.VideoReports);
        AddKind(section, "Documents", _contentDocumentSprite, report.DocumentReports);
    }

    /// <summary>The content's own totals (without the environment) as four rows against the space limits.</summary>
    public static ContentReport ContentTotals(SpaceReport report, Talven.ContentProcessingModule.Validation.ValidationConstants? constants)
    {
        // Without loaded constants the limits are null, and the rows still appear with their
        // values.
        var limits = constants?.SpaceValidation?.DefaultLimits;
        var totals = new ContentReport();
        long memory = SpaceAnalyzer.GetContentMemoryUsage(report);
        long download = SpaceAnalyzer.GetContentDownloadSize(report);
        int drawcalls = SpaceAnalyzer.GetContentDrawcalls(report);
        int tris = SpaceAnalyzer.GetContentTris(report);
        // The comparison uses whole mebibytes, rounded down: 157,810,688 bytes are 150.5, checked
        // as 150. The text beside it is formatted from the exact byte count.
        totals.AddEntry("Memory usage", FormatUtil.GetFormattedSizeBytes(memory)).AddIssue((int)(memory / 1048576), limits?.MemoryEstimateMb,
            CompareFunc.Greater, "Large memory usage. No more than {1} recommended.", null, ReportStringFormat.MegabytesSize);
        totals.AddEntry("Download size", FormatUtil.GetFormattedSizeBytes(download)).AddIssue((int)(download / 1048576), limits?.DownloadSizeMb,
            CompareFunc.Greater, "Large download size. This will affect first time load.", null, ReportStringFormat.Default);
        // Separates a measured count of zero from no measurement at all: the latter shows the
        // no-data text instead of 0.
        bool measured = SpaceAnalyzer.HasMeasuredCounts(report);
        var drawcallRow = totals.AddEntry("Drawcalls", measured ? CountText(drawcalls) : SpaceAnalyzer.NoData);
        drawcallRow.AddIssue(drawcalls, limits?.DrawcallCnt, CompareFunc.Greater,
            "High number of drawcalls. This will affect performance. No more than {1} drawcalls recommended.", null, ReportStringFormat.Default);
        var trisRow = totals.AddEntry("Tris", measured ? CountText(tris) : SpaceAnalyzer.NoData);
        trisRow.AddIssue(tris, limits?.TriangleCnt, CompareFunc.Greater,
            "Large number of triangles. This will affect performance. No more than {1} triangles recommended.", null, ReportStringFormat.Default);
        // One model with a fallback record makes both counts incomplete, so both rows get a
        // warning on top of any limit issue.
        if (report.ModelReports.Exists(r => r.Metadata?.Version == SpaceAnalyzer.FallbackVersion))
        {
            drawcallRow.AddIssue(IssueSeverity.Warning, SpaceAnalyzer.MissingDrawcalls, null);
            trisRow.AddIssue(IssueSeverity.Warning, SpaceAnalyzer.MissingTris, null);
        }
        return totals;
    }

    /// <summary>
    /// Groups digits in the user's culture: 12345 reads "12,345" under US English.
    /// </summary>
    private static string CountText(int count) => count.ToString("N0", System.Globalization.CultureInfo.CurrentCulture);

    private void AddKind<T>(SectionListEntry section, string title, Sprite? icon, List<T> reports) where T : ContentReport
    {
        // A kind without items gets no header either, so no empty heading appears.
        if (reports.Count == 0) return;
        Header(section, title, icon);
        foreach (var report in reports)
        {
            var metadata = report.Metadata;
            // This entry is made for the row alone and has no issues of its own. The item's icon
            // comes from the children added below, so an entry held back by ShouldShowEntry does
            // not affect it.
            var row = Row(section, new ReportEntry { Description = metadata?.ContentName, FormattedValue = FormatUtil.GetFormattedSizeBytes(metadata?.MemoryUsage ?? 0) });
            if (row is null) continue;
            foreach (var entry in report.Entries)
                if (ShouldShowEntry(metadata, entry)) row.AddChild(entry);
        }
    }

    private void AddEnvironment(SpaceReport report)
    {
        var section = Section("Environment report", _environmentSectionSprite);
        var environment = report.EnvironmentReport;
        // No environment and an environment without metadata are treated alike and give a single
        // row that says so.
        if (environment?.Metadata is not { } metadata)
        {
            Row(section, new ReportEntry { Description = NoEnvironment });
            return;
        }
        Header(section, metadata.ContentName, null);
        // These entries become plain rows of the section, not children to unfold, as there is one
        // environment at most.
        foreach (var entry in environment.Entries)
            if (ShouldShowEntry(metadata, entry)) Row(section, entry);
    }

    /// <summary>Real metadata shows rows with a value or an issue; fallback metadata only its sizes.</summary>
    public static bool ShouldShowEntry(Metadata? metadata, ReportEntry entry)
    {
        // A fallback record holds sizes but no counts, so its other rows would mislead: "Tris" is
        // hidden even if it carries an issue. The match is on the exact label, so relabelling
        // those entries in the analyser means changing it here too.
        if (metadata?.Version == SpaceAnalyzer.FallbackVersion) return entry.Description is "Memory usage" or "Download size";
        // An entry without a value still appears when it has an issue, or the warning would be
        // lost.
        return !string.IsNullOrEmpty(entry.FormattedValue) || entry.Issues.Count > 0;
    }
}
