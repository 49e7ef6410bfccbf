/*
 * Gives GrabAndPlaceOperation the selection, replay and reference checks of OperationSyncHandler
 * without changing them.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Grab-and-place operations.</summary>
public class GrabAndPlaceOperationSyncHandler : OperationSyncHandler<GrabAndPlaceOperation>
{
    public GrabAndPlaceOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
