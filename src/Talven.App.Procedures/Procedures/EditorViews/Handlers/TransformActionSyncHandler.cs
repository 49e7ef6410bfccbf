/*
 * Validates transform actions: the base check comes first, and if it finds nothing, a Target field
 * that is blank or cannot be resolved is reported.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Transform actions.</summary>
public class TransformActionSyncHandler : ConfigurationActionSyncHandler<TransformConfigurationAction>
{
    public TransformActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker) => base.Validate(tracker) ?? ValidateReferenceField(tracker, "Target", out _, true);
}
