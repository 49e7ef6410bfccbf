/*
 * Binds Procedure to the general type handling, without any overrides of its own.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>The procedure record itself.</summary>
public class ProcedureSyncHandler : TypeSyncHandler<Procedure>
{
    public ProcedureSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
