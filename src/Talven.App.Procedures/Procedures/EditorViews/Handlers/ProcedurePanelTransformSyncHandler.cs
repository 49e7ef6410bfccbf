/*
 * Shows handles for an action's Position and Rotation fields on the panel of the running player.
 * OnSelect binds the two fields, makes the live panel the object to move and passes the
 * description to Sync without waiting.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Actions that move the procedure panel: the handles move the live panel itself.</summary>
public class ProcedurePanelTransformSyncHandler : ConfigurationActionSyncHandler<ProcedurePanelTransformConfigurationAction>
{
    public ProcedurePanelTransformSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, ProcedurePanelTransformConfigurationAction? value,
        List<TypeInstanceTracker> childTrackers)
    {
        var info = new TrackerInfo(handlerTracker, true);
        info.SetPosition("Position", null);
        info.SetRotation("Rotation", null, false, null, null, null);
        // Each step of the chain may be missing; without a live player, viewer or panel, null is
        // passed as the custom target.
        info.SetCustomTarget(Sync.LivePlayer?.Viewer?.GetProcedureUI()?.GetPanelTransform()?.SceneObject);
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }
}
