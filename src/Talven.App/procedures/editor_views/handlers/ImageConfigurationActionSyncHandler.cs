using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Image actions.</summary>
public class ImageConfigurationActionSyncHandler : ConfigurationActionSyncHandler<ImageConfigurationAction>
{
    public ImageConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
