using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Grabbable actions.</summary>
public class GrabbableConfigurationActionSyncHandler : ConfigurationActionSyncHandler<GrabbableConfigurationAction>
{
    public GrabbableConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
