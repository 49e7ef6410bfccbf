/*
 * Binds a move-to operation to the base handler, unchanged afterwards.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class MoveToOperationHandler : BaseOperationHandler
{
    public MoveToOperationHandler(MoveToOperation operation) : base(operation)
    {
    }
}
