/*
 * Narrows the base handler to grab-and-place operations; completion is the inherited flag.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class GrabAndPlaceOperationHandler : BaseOperationHandler
{
    public GrabAndPlaceOperationHandler(GrabAndPlaceOperation operation) : base(operation)
    {
    }
}
