/*
 * Gives PressOperation the selection, replay and reference checks of OperationSyncHandler as they
 * are.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Press operations.</summary>
public class PressOperationSyncHandler : OperationSyncHandler<PressOperation>
{
    public PressOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
