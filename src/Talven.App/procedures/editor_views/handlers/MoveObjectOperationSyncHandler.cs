/*
 * Gives MoveObjectOperation the shared operation behaviour: default manipulation, replay on
 * refresh and reference checks.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Move-object operations.</summary>
public class MoveObjectOperationSyncHandler : OperationSyncHandler<MoveObjectOperation>
{
    public MoveObjectOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
