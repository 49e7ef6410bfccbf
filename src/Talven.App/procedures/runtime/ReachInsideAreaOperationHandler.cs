/*
 * Passes a ReachInsideAreaOperation to BaseOperationHandler and adds no steps itself.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class ReachInsideAreaOperationHandler : BaseOperationHandler
{
    public ReachInsideAreaOperationHandler(ReachInsideAreaOperation operation) : base(operation)
    {
    }
}
