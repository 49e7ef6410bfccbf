using Talven.AppState;
using Talven.Foundation.State;
using Talven.Procedures.Player;

namespace Talven.Common.Procedures;

public partial class ContentBehaviour
{
    /// <summary>The procedure of the procedure viewer in use, through the procedure manager's holder.</summary>
    public static Procedure? GetProcedure() =>
        TalvenStateManager.GetSingleton<LiveProcedureState>(true)?.CurrentIProcedureViewer.Value is ProcedureViewer viewer && viewer ? viewer.GetProcedure() : null;
}
