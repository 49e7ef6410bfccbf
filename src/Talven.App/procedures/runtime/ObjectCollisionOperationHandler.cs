/*
 * Limits the base handler to object-collision operations; state stays in the base.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class ObjectCollisionOperationHandler : BaseOperationHandler
{
    public ObjectCollisionOperationHandler(ObjectCollisionOperation operation) : base(operation)
    {
    }
}
