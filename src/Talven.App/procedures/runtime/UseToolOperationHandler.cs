/*
 * Passes a UseToolOperation to BaseOperationHandler and adds no steps itself.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class UseToolOperationHandler : BaseOperationHandler
{
    public UseToolOperationHandler(UseToolOperation operation) : base(operation)
    {
    }
}
