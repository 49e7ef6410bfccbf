/*
 * Binds ToggleEventConfigurationsAction to the shared configuration-action handling, passing the
 * sync on and adding no checks here.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Actions that toggle events.</summary>
public class ToggleEventConfigurationActionSyncHandler : ConfigurationActionSyncHandler<ToggleEventConfigurationsAction>
{
    public ToggleEventConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
