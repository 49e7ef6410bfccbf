/*
 * Accepts only move-inside-area operations and leaves storage to the base handler.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class MoveInsideAreaOperationHandler : BaseOperationHandler
{
    public MoveInsideAreaOperationHandler(MoveInsideAreaOperation operation) : base(operation)
    {
    }
}
