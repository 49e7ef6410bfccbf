/*
 * Validates image actions and adjusts edits to them through helpers of the base class. Validate
 * checks the target's renderer and then the submesh, while UpgradeSetAction passes a set action to
 * RedirectToRenderer with delegates that read, clone and write an image action.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Image actions: a target whose renderer is on a child is redirected to it.</summary>
public class ImageConfigurationActionSyncHandler : ConfigurationActionSyncHandler<ImageConfigurationAction>
{
    public ImageConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    /// <summary>
    /// The order matters: the first check supplies the renderer the second one uses, and a message
    /// from the first skips the second.
    /// </summary>
    public override string? Validate(TypeInstanceTracker tracker) =>
        ValidateRendererReference(tracker, "Target", out var renderer, true) ?? ValidateSubmeshCount(tracker, "SubMesh", renderer);

    public override ActionRecord? UpgradeSetAction(ActionRecord setAction, List<string> handledAddress, object? handledObject, object? newValue,
        List<string> childNames) =>
        RedirectToRenderer(setAction, handledAddress, handledObject as ImageConfigurationAction, newValue, childNames, action => action.SubMesh, action => action.Clone(), (action, target, subMesh) =>
        {
            action.Target = target;
            action.SubMesh = subMesh;
        });
}
