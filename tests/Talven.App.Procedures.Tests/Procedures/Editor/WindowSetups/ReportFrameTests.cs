/*
 * Opens a procedure in the builder, changes the session's metadata and checks what the main
 * window's report frame and the dock show for it. The constructor brings the editor to an opened
 * main window before each test, and xUnit makes a new instance per test, so the fixture and editor
 * are not shared between tests. Setting ProcedureMetadata on the manager's state is the trigger:
 * the frame puts its work in PendingReport, the test steps the host until that task completes, and
 * then it reads the frame's root and the dock icons.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.PerformanceReport;
using Talven.Tests.UI;

namespace Talven.Tests.Procedures.Editor.WindowSetups;

/// <summary>The main window's report frame: its placeholder, the report made from the metadata and the dock's marks.</summary>
public class ReportFrameTests : PopupTestBase
{
    private readonly EditSessionFixture _fx;
    private readonly ProcedureEditor _editor;

    public ReportFrameTests()
    {
        _fx = new EditSessionFixture();
        new ContentSpaceManagerState().Publish(true);
        new TalvenUserState().Publish(true);
        _editor = ProcedureBuilderAssets.Create();
        _editor.Init(_fx.Manager.State!);
        Host.Step(2);
        _fx.Viewer.SetLocked(true);
        var open = _editor.EditProcedure(false);
        Host.RunUntil(() => open.IsCompleted, 10_000, "the opening");
        Host.Wait(open);
    }

    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    private ProcedureReportJsonWindowFrame Frame =>
        Assert.IsType<ProcedureReportJsonWindowFrame>(_editor.GetMainWindow()!.Frames[MainJsonWindow.ReportFrameIndex]);

    /// <summary>
    /// The argument is a long, so the byte count does not overflow: Heavy(3000) gives 3000 * 1024 *
    /// 1024 = 3,145,728,000, which is more than an int holds. Despite the name, Heavy(1) is the
    /// light case that raises no issue.
    /// </summary>
    private static ProcedureMetadata Heavy(long memoryMb) =>
        new() { MemoryUsage = memoryMb * 1024 * 1024, DownloadSize = memoryMb * 1024 * 1024, TotalTriangles = 10, TotalDrawCalls = 1 };

    private void WaitForReport()
    {
        // Reads the task once, so the wait stays on the report that was pending at the call. Call
        // it after setting the metadata.
        var pending = Frame.PendingReport!;
        Host.RunUntil(() => pending.IsCompleted, 10_000, "the report");
        Host.Wait(pending);
    }

    [Fact]
    public void The_report_frame_shows_the_placeholder_until_metadata_is_ready()
    {
        Assert.IsType<ProcedurePerformanceReportEntry.ProcedurePerformanceGenerating>(Frame.RootTracker?.Value);

        // The content metadata state is not set to Ready in this test, so the placeholder has to
        // stay even after metadata has arrived and the pending task has ended.
        _fx.Manager.State!.ProcedureMetadata.Set(Heavy(1));
        WaitForReport();

        Assert.IsType<ProcedurePerformanceReportEntry.ProcedurePerformanceGenerating>(Frame.RootTracker?.Value);
    }

    [Fact]
    public void Of_two_overlapping_reports_only_the_latest_is_shown_and_marks_the_dock()
    {
        var state = _fx.Manager.State!;
        state.ProcedureContentMetadataState.Set(ProcedureManagerState.EProcedureContentMetadataState.Ready);
        state.ProcedureMetadata.Set(Heavy(1));
        // Has to be taken before the next Set, because PendingReport then refers to the newer
        // report.
        var first = Frame.PendingReport!;
        state.ProcedureMetadata.Set(Heavy(3000));
        WaitForReport();
        // The superseded report must finish as well before the checks; otherwise a late overwrite
        // by it could go unseen.
        Host.RunUntil(() => first.IsCompleted, 10_000, "the first report");

        var view = Assert.IsType<ProcedurePerformanceReportView>(Frame.RootTracker?.Value);
        Assert.Contains(view.Overview.GetEntries(), e => e.Issues.Count > 0);
        Assert.True(_editor.Dock!._reportErrorIcon!.SceneObject.ActiveSelf || _editor.Dock._reportWarningIcon!.SceneObject.ActiveSelf);

        // The light procedure's report, started later, replaces it; the heavy one does not come back.
        state.ProcedureMetadata.Set(Heavy(3000));
        var stale = Frame.PendingReport!;
        state.ProcedureMetadata.Set(Heavy(1));
        WaitForReport();
        Host.RunUntil(() => stale.IsCompleted, 10_000, "the stale report");

        view = Assert.IsType<ProcedurePerformanceReportView>(Frame.RootTracker?.Value);
        Assert.DoesNotContain(view.Overview.GetEntries(), e => e.Issues.Count > 0);
        Assert.False(_editor.Dock._reportErrorIcon.SceneObject.ActiveSelf);
        Assert.False(_editor.Dock._reportWarningIcon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_window_s_report_frame_no_longer_follows_the_metadata()
    {
        // The Frame property looks the frame up through the main window, so the reference is taken
        // while that window still exists.
        var frame = Frame;
        _fx.Manager.State!.ProcedureContentMetadataState.Set(ProcedureManagerState.EProcedureContentMetadataState.Ready);
        _editor.GetMainWindow()!.DestroyWindow();
        var before = frame.PendingReport;

        _fx.Manager.State.ProcedureMetadata.Set(Heavy(1));

        Assert.Same(before, frame.PendingReport);
    }
}
