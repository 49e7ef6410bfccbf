/*
 * Passes a QuizOperation to BaseOperationHandler and adds no steps itself.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class QuizOperationHandler : BaseOperationHandler
{
    public QuizOperationHandler(QuizOperation operation) : base(operation)
    {
    }
}
