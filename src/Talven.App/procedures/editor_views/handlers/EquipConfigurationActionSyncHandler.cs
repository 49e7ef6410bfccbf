/*
 * Binds EquipConfigurationAction to the shared configuration-action handling, with no selection or
 * validation of its own.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Equip actions.</summary>
public class EquipConfigurationActionSyncHandler : ConfigurationActionSyncHandler<EquipConfigurationAction>
{
    public EquipConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
