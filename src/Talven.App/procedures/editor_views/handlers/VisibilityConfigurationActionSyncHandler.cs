/*
 * Binds VisibilityConfigurationAction to the shared configuration-action handling; no check or
 * selection step is overridden here.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Visibility actions.</summary>
public class VisibilityConfigurationActionSyncHandler : ConfigurationActionSyncHandler<VisibilityConfigurationAction>
{
    public VisibilityConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
