/*
 * Gives TransformOperation the shared operation behaviour; its selection uses the default
 * manipulation context unchanged.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Transform operations.</summary>
public class TransformOperationSyncHandler : OperationSyncHandler<TransformOperation>
{
    public TransformOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
