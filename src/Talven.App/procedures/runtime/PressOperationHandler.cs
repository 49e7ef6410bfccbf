/*
 * Ties a press operation to the base handler's completion flag.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class PressOperationHandler : BaseOperationHandler
{
    public PressOperationHandler(PressOperation operation) : base(operation)
    {
    }
}
