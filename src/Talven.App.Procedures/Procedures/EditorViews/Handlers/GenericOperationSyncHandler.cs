using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Every operation without a handler of its own.</summary>
public class GenericOperationSyncHandler : OperationSyncHandler<Operation>
{
    public GenericOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
