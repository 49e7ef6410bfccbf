/*
 * Validates image actions by their target renderer and submesh, leaving the rest to the base
 * class.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Image actions.</summary>
public class ImageConfigurationActionSyncHandler : ConfigurationActionSyncHandler<ImageConfigurationAction>
{
    public ImageConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    /// <summary>
    /// The submesh check runs only after the renderer check returns null.
    /// </summary>
    public override string? Validate(TypeInstanceTracker tracker) =>
        ValidateRendererReference(tracker, "Target", out var renderer, true) ?? ValidateSubmeshCount(tracker, "SubMesh", renderer);
}
