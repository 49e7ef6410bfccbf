/*
 * Gives RotateObjectOperation the default manipulation, preview replay and reference checks of
 * OperationSyncHandler.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Rotate-object operations.</summary>
public class RotateObjectOperationSyncHandler : OperationSyncHandler<RotateObjectOperation>
{
    public RotateObjectOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
