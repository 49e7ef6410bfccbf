/*
 * Pairs the pending-action base with an animation action, kept here under its own type.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class AnimationConfigurationHandler : PendingActionHandler
{
    /// <summary>
    /// Hides the base's member; reassigning it leaves the base's unchanged.
    /// </summary>
    public new AnimationConfigurationAction Configuration;

    public AnimationConfigurationHandler(AnimationConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
