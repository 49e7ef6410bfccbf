/*
 * Gives UseToolOperation the selection, replay and reference checks of OperationSyncHandler
 * without additions.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Use-tool operations.</summary>
public class UseToolOperationSyncHandler : OperationSyncHandler<UseToolOperation>
{
    public UseToolOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
