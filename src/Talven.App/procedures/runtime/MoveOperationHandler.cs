/*
 * Takes a MoveObjectOperation, which the base exposes as plain Operation.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class MoveOperationHandler : BaseOperationHandler
{
    public MoveOperationHandler(MoveObjectOperation operation) : base(operation)
    {
    }
}
