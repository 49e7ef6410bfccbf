/*
 * Handles edits to the procedure record by acting on the live player. Select looks at the first
 * selected child and sets up handles for the panel pose or the placement bounds, or passes null to
 * Sync for anything else. Refresh then brings the player's panel, title and highlight colours in
 * line with the changed record.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Display;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

/// <summary>The procedure record itself: its panel pose and placement bounds are moved on the live player.</summary>
public class ProcedureSyncHandler : TypeSyncHandler<Procedure>
{
    public ProcedureSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override void Select(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker> childTrackers)
    {
        // With the record itself selected there is no field to move, so Sync gets a null
        // description. Returning here also protects the index into childTrackers below.
        if (childTrackers.Count == 0)
        {
            Sync.SetTransformManipulationContext(null, null, null).Forget("[EditView]", "Setting up the manipulation");
            return;
        }
        var info = new TrackerInfo(handlerTracker, false);
        var player = Sync.LivePlayer;
        switch (childTrackers[0].LocalId)
        {
            // Either field binds both position and rotation, so the panel can be moved and turned
            // whichever of the two rows is selected.
            case "PanelPosition":
            case "PanelRotation":
                info.SetCustomTarget(PanelOf(player)?.SceneObject);
                info.SetPosition("PanelPosition", null);
                info.SetRotation("PanelRotation", null, false, null, null, null);
                break;
            case "PlacementBounds":
                info.SetCustomTarget(player?.ProcedureElementsParent?.SceneObject);
                // The bounds get their own child description, while the main one supplies the
                // parent of the procedure elements as its target.
                var bounds = new TrackerInfo(handlerTracker, false);
                bounds.SetBounds("PlacementBounds");
                info.SetCustomChild(bounds);
                break;
            default:
                // Dropping the description has the same effect as selecting no child.
                info = null;
                break;
        }
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    public override void Refresh(object? updatedObject, DetailedStateTarget? timeTarget)
    {
        base.Refresh(updatedObject, timeTarget);
        if (updatedObject is not Procedure procedure || Sync.LivePlayer is not { } player) return;
        var viewer = player.Viewer;
        // The panel is repositioned only when no timeline is being edited; the title and colours
        // below are updated in either case.
        if (timeTarget is null || timeTarget.Timeline == TimelineType.None) viewer?.GetProcedureUI()?.RefreshPosition(procedure);
        viewer?.SetTitle(procedure);
        player.UpdateHighlightColors();
    }

    /// <summary>
    /// Gives null as soon as the player, viewer, UI or panel is missing, and the caller passes that
    /// on as the target.
    /// </summary>
    private static Engine.Transform? PanelOf(ProcedurePlayer? player) => player?.Viewer?.GetProcedureUI()?.GetPanelTransform();
}
