/*
 * Binds MoveUsersConfigurationAction to the shared configuration-action handling and adds no steps
 * of its own.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Actions that move the users.</summary>
public class MoveUsersActionSyncHandler : ConfigurationActionSyncHandler<MoveUsersConfigurationAction>
{
    public MoveUsersActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
