using Talven.AppState;
using Talven.Foundation.State;
using Talven.Procedures.Editor;

namespace Talven.Procedures.Player;

public partial class ProcedurePlayer
{
    /// <summary>True unless the current procedure viewer's player shows guidance or is being edited.</summary>
    public static bool IsGuidanceBlocked()
    {
        var state = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer?.procedurePlayer?.State;
        if (state is null) return true;
        return !(state.GuidanceEnabled.Value || state.Mode.Value == ProcedurePlayerMode.Editing);
    }
}
