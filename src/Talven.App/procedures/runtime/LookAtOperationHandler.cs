/*
 * Restricts the base handler to look-at operations, adding no behaviour.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class LookAtOperationHandler : BaseOperationHandler
{
    public LookAtOperationHandler(LookAtOperation operation) : base(operation)
    {
    }
}
