/*
 * Binds AudioConfigurationAction to the shared configuration-action handling; its behaviour comes
 * from the base class.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Audio actions.</summary>
public class AudioConfigurationActionSyncHandler : ConfigurationActionSyncHandler<AudioConfigurationAction>
{
    public AudioConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
