/*
 * Binds TargetReference to the general type handling; selection and validation are not overridden
 * here.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Named target references inside content.</summary>
public class TargetReferenceSyncHandler : TypeSyncHandler<TargetReference>
{
    public TargetReferenceSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
