using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

/// <summary>Base of the runtime handlers of operations; the lifecycle comes with the operations work.</summary>
public abstract class BaseOperationHandler
{
    protected BaseOperationHandler(Operation operation) => Operation = operation;

    public Operation Operation { get; }

    /// <summary>The operation has been done.</summary>
    public virtual bool IsCompleted { get; set; }
}
