using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Move-to operations.</summary>
public class MoveToOperationSyncHandler : OperationSyncHandler<MoveToOperation>
{
    public MoveToOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
