/*
 * Passes a RotateObjectOperation to BaseOperationHandler, adding no steps itself.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class RotateOperationHandler : BaseOperationHandler
{
    public RotateOperationHandler(RotateObjectOperation operation) : base(operation)
    {
    }
}
