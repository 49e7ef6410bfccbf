/*
 * Validates the Target reference of grabbable actions and leaves the rest to the base class.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Grabbable actions.</summary>
public class GrabbableConfigurationActionSyncHandler : ConfigurationActionSyncHandler<GrabbableConfigurationAction>
{
    public GrabbableConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    /// <summary>
    /// The resolved reference is discarded; only the check's message is returned.
    /// </summary>
    public override string? Validate(TypeInstanceTracker tracker) => ValidateReferenceField(tracker, "Target", out _, true);
}
