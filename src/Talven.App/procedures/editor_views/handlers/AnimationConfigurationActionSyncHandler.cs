/*
 * Binds AnimationConfigurationAction to the shared configuration-action handling, passing the sync
 * on and overriding nothing.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Animation actions.</summary>
public class AnimationConfigurationActionSyncHandler : ConfigurationActionSyncHandler<AnimationConfigurationAction>
{
    public AnimationConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
