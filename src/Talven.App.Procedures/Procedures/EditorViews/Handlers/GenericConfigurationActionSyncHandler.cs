using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Every configuration action without a handler of its own.</summary>
public class GenericConfigurationActionSyncHandler : ConfigurationActionSyncHandler<ConfigurationAction>
{
    public GenericConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
