/*
 * Passes a WaitOperation to BaseOperationHandler and adds no steps itself.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class WaitOperationHandler : BaseOperationHandler
{
    public WaitOperationHandler(WaitOperation operation) : base(operation)
    {
    }
}
