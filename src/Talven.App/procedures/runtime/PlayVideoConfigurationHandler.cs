/*
 * Handles a play-video action, whose typed field and base argument start as the same object.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class PlayVideoConfigurationHandler : PendingActionHandler
{
    public new PlayVideoConfigurationAction Configuration;

    public PlayVideoConfigurationHandler(PlayVideoConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
