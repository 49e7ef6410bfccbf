using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Wait operations have nothing to place: selecting one removes the handles.</summary>
public class WaitOperationSyncHandler : OperationSyncHandler<WaitOperation>
{
    public WaitOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, WaitOperation? value, List<TypeInstanceTracker> childTrackers) =>
        Sync.ClearCurrentManipulation();
}
