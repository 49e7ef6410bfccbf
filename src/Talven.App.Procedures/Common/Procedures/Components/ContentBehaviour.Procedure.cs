using Talven.Procedures.Player;

namespace Talven.Common.Procedures;

public partial class ContentBehaviour
{
    /// <summary>The procedure of the procedure viewer in use, through the procedure manager's holder.</summary>
    public static Procedure? GetProcedure() =>
        ProcedureViewer.InUse is { } viewer && viewer ? viewer.GetProcedure() : null;
}
