using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Base of the procedure manager's holder: the viewer of the running procedure.</summary>
public class LiveProcedureState : StateHolder<LiveProcedureState>
{
    public StateField<IProcedureViewer?> CurrentIProcedureViewer = new(null);
}
