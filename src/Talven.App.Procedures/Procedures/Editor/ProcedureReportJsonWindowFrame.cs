using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Inspector;
using Talven.Procedures.PerformanceReport;

namespace Talven.Procedures.Editor;

/// <summary>
/// The main window's report frame: it follows the procedure's metadata, builds the performance report from it and
/// marks the dock's report tab with the overview's warnings and errors.
/// </summary>
public class ProcedureReportJsonWindowFrame : JsonWindowFrame
{
    private ProcedureManagerState? _managerState;
    private int _reportGeneration;

    public ProcedureReportJsonWindowFrame(JsonWindow window, Transform contentArea, Transform poolParent) : base(window, contentArea, poolParent)
    {
    }

    /// <summary>The last report task started, for callers that wait for it.</summary>
    public Task? PendingReport { get; private set; }

    /// <summary>Follows the manager's metadata once its state holder is published.</summary>
    public void Start() =>
        TalvenStateManager.WaitForSingleton<ProcedureManagerState>(this, () =>
        {
            _managerState = TalvenStateManager.GetSingleton<ProcedureManagerState>();
            if (_managerState is { } state) TalvenStateManager.Subscribe(this, OnMetadataChanged, state.ProcedureMetadata);
        });

    /// <summary>The frame stops following the metadata with its window.</summary>
    public override void OnWindowDestroyed() => TalvenStateManager.ClearAllSubscriptions(this);

    public void OnMetadataChanged()
    {
        if (_managerState?.ProcedureMetadata.Value is not null)
        {
            PendingReport = UpdateReport(++_reportGeneration);
            return;
        }
        if (Window.Manager.Editor is ProcedureEditor { Dock: { } dock } && dock) dock.SetReportTabState(false, false);
    }

    private async Task UpdateReport(int generation)
    {
        try
        {
            var state = _managerState!;
            if (state.ProcedureContentMetadataState.Value != ProcedureManagerState.EProcedureContentMetadataState.Ready
                || state.ProcedureMetadata.Value is not { } metadata) return;
            var constants = await ContentReportUtil.GetValidationConstants();
            // A newer change started its own report meanwhile: only the latest is shown.
            if (generation != _reportGeneration) return;
            var report = ProcedureAnalyzer.CreateReport(metadata, constants);
            if (report is null || ProcedurePerformanceReportView.CreateFromReport(report, constants) is not { } view) return;
            UpdateNotificationIcon(view);
            if (RootTracker is { } root)
            {
                root.UpdateWithNewData(view, true);
                if (ReferenceEquals(Window.ActiveFrame, this)) Window.ForceRefresh();
            }
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureEditor] The procedure report could not be made: " + e.Message);
        }
    }

    /// <summary>Only the overview's totals mark the dock's tab; the rows per content item do not.</summary>
    public void UpdateNotificationIcon(ProcedurePerformanceReportView view)
    {
        bool hasWarnings = false, hasErrors = false;
        if (view.Overview is { } overview)
            foreach (var entry in overview.GetEntries())
                foreach (var issue in entry.Issues)
                {
                    hasWarnings |= issue.Severity == IssueSeverity.Warning;
                    hasErrors |= issue.Severity == IssueSeverity.Error;
                }
        if (Window.Manager.Editor is ProcedureEditor { Dock: { } dock } && dock) dock.SetReportTabState(hasWarnings, hasErrors);
    }
}
