using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Content configurations; serves every kind that has no handler of its own.</summary>
public class ContentConfigurationSyncHandler : TypeSyncHandler<ContentConfiguration>
{
    public ContentConfigurationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
