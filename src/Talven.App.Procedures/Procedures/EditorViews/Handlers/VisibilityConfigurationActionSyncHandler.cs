/*
 * Ties visibility actions to the edit view and requires their "Target" reference field to pass
 * validation; all other behaviour is inherited from the base handler.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Visibility actions.</summary>
public class VisibilityConfigurationActionSyncHandler : ConfigurationActionSyncHandler<VisibilityConfigurationAction>
{
    public VisibilityConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker) => ValidateReferenceField(tracker, "Target", out _, true);
}
