/*
 * Binds PlayVideoConfigurationAction to the shared configuration-action handling, with nothing
 * specific to video added here.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Video actions.</summary>
public class PlayVideoConfigurationActionSyncHandler : ConfigurationActionSyncHandler<PlayVideoConfigurationAction>
{
    public PlayVideoConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
