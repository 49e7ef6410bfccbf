/*
 * Binds ContentInstance to the general type handling; only the sync is passed on.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Placed instances of content.</summary>
public class ContentInstanceSyncHandler : TypeSyncHandler<ContentInstance>
{
    public ContentInstanceSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
