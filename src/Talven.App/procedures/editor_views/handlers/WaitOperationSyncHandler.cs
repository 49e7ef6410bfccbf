/*
 * Gives WaitOperation the shared operation behaviour, Target and Parent checks included.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Wait operations.</summary>
public class WaitOperationSyncHandler : OperationSyncHandler<WaitOperation>
{
    public WaitOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
