/*
 * Handles a move-users action, passed to the base first and then stored with its type.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class MoveUsersConfigurationHandler : PendingActionHandler
{
    public new MoveUsersConfigurationAction Configuration;

    public MoveUsersConfigurationHandler(MoveUsersConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
