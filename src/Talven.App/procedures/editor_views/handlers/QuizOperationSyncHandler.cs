/*
 * Gives QuizOperation the shared operation behaviour, including the Target and Parent checks.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Quiz operations.</summary>
public class QuizOperationSyncHandler : OperationSyncHandler<QuizOperation>
{
    public QuizOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
