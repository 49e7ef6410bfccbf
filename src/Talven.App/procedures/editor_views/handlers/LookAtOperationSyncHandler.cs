/*
 * Gives LookAtOperation the selection, replay and reference checks of OperationSyncHandler
 * unchanged.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Look-at operations.</summary>
public class LookAtOperationSyncHandler : OperationSyncHandler<LookAtOperation>
{
    public LookAtOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
