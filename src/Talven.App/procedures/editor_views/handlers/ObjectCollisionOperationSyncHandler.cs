/*
 * Gives ObjectCollisionOperation the selection, replay, focus and reference checks of
 * OperationSyncHandler without overriding them.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Object collision operations.</summary>
public class ObjectCollisionOperationSyncHandler : OperationSyncHandler<ObjectCollisionOperation>
{
    public ObjectCollisionOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
