/*
 * Binds ProcedurePanelTransformConfigurationAction to the shared configuration-action handling and
 * relies on the base class for its behaviour.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Actions that move the procedure panel.</summary>
public class ProcedurePanelTransformSyncHandler : ConfigurationActionSyncHandler<ProcedurePanelTransformConfigurationAction>
{
    public ProcedurePanelTransformSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
