using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Transform nodes of the content hierarchy.</summary>
public class HierarchyTransformSyncHandler : TypeSyncHandler<HierarchyTransformTarget>
{
    public HierarchyTransformSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
