/*
 * Binds ColliderDescription directly to the general type handling and leaves its behaviour
 * unchanged.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Collider descriptions of content.</summary>
public class ColliderDescriptionSyncHandler : TypeSyncHandler<ColliderDescription>
{
    public ColliderDescriptionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
