using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Material actions.</summary>
public class MaterialConfigurationActionSyncHandler : ConfigurationActionSyncHandler<MaterialConfigurationAction>
{
    public MaterialConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
