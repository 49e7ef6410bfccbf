/*
 * Validates equip actions by their Target reference alone, replacing the base check of Target and
 * Parent; selection, refresh and focus are inherited.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Equip actions.</summary>
public class EquipConfigurationActionSyncHandler : ConfigurationActionSyncHandler<EquipConfigurationAction>
{
    public EquipConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker) => ValidateReferenceField(tracker, "Target", out _, true);
}
