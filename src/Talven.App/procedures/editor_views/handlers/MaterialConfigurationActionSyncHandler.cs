/*
 * Validates material actions by their target renderer and submesh, leaving the rest to the base
 * class.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Material actions.</summary>
public class MaterialConfigurationActionSyncHandler : ConfigurationActionSyncHandler<MaterialConfigurationAction>
{
    public MaterialConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    /// <summary>
    /// The submesh check uses the renderer found first, and a renderer error hides it.
    /// </summary>
    public override string? Validate(TypeInstanceTracker tracker) =>
        ValidateRendererReference(tracker, "Target", out var renderer, true) ?? ValidateSubmeshCount(tracker, "SubMesh", renderer);
}
