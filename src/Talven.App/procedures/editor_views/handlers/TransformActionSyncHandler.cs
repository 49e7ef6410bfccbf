/*
 * Binds TransformConfigurationAction to the shared configuration-action handling without selection
 * code of its own.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Transform actions.</summary>
public class TransformActionSyncHandler : ConfigurationActionSyncHandler<TransformConfigurationAction>
{
    public TransformActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
