using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class TransformOperationHandler : BaseOperationHandler
{
    public TransformOperationHandler(TransformOperation operation) : base(operation)
    {
    }
}
