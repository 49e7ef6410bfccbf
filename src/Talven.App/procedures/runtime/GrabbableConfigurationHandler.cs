/*
 * Handles a grabbable action; the field hides the base's member to spare callers a cast.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class GrabbableConfigurationHandler : PendingActionHandler
{
    public new GrabbableConfigurationAction Configuration;

    public GrabbableConfigurationHandler(GrabbableConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
