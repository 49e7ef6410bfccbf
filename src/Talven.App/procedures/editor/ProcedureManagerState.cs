using Talven.Foundation.State;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>The procedure manager's holder; here only the mode and the viewer it holds.</summary>
public class ProcedureManagerState : StateHolder<ProcedureManagerState>
{
    public enum Mode
    {
        Normal = 0,
        Edit = 1,
    }

    public StateField<Mode> ProcedureMode = new(Mode.Normal);

    public StateField<ProcedureViewer?> CurrentViewer = new(null);

    public ProcedureViewer? CurrentProcedureViewer => CurrentViewer.Value;
}
