using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;

namespace Talven.App.Widgets;

/// <summary>Keeps the video viewer on its object in the procedure editor's mode: edit mode pauses it and keeps it from starting.</summary>
public class ProcedureEditVideoController : Component
{
    private ProcedureManagerState? _procedureState;
    private VideoViewer? _videoViewer;

    protected override void Awake()
    {
        _videoViewer = GetComponent<VideoViewer>();
        TalvenStateManager.WaitForSingleton<ProcedureManagerState>(this, () =>
        {
            _procedureState = TalvenStateManager.GetSingleton<ProcedureManagerState>(true);
            if (_procedureState is null || IsDestroyed) return;
            TalvenStateManager.Subscribe(this, OnProcedureModeChanged, _procedureState.ProcedureMode);
        });
    }

    private void OnProcedureModeChanged()
    {
        if (_procedureState is null || _videoViewer is not { IsDestroyed: false } viewer) return;
        viewer.SetProcedureMode(_procedureState.ProcedureMode.Value == ProcedureManagerState.Mode.Edit);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
}
