/*
 * Sets up the edit view's handles when a tool operation is selected. OnSelect first describes the
 * tool itself in a TrackerInfo, then uses the first selected child field to choose the one custom
 * child or grab point setup that is added to it. The finished description goes to Sync, which sets
 * up the manipulation. Validate covers the two reference fields, and OnModifyTime passes its
 * arguments on to HighlightPhase.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Xr.Interaction;

namespace Talven.Procedures.EditorViews;

/// <summary>Tool operations: the tool is placed relative to its target; socket, highlight, progress and grab points are children.</summary>
public class UseToolOperationSyncHandler : OperationSyncHandler<UseToolOperation>
{
    public UseToolOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    /// <summary>
    /// The "Target" check runs only when "Tool" gives null, so at most one problem is reported, and
    /// null means both fields passed.
    /// </summary>
    public override string? Validate(TypeInstanceTracker tracker) =>
        ValidateReferenceField(tracker, "Tool", out _, true) ?? ValidateReferenceField(tracker, "Target", out _, true);

    protected override void OnSelect(TypeInstanceTracker handlerTracker, UseToolOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = new TrackerInfo(handlerTracker, false);
        info.SetTarget("Tool");
        info.SetPosition("Position", null);
        info.SetRotation("Rotation", null, false, null, null, null);
        switch (ManipulationChildren.FirstChild(childTrackers))
        {
            case "SocketOffsetPosition" or "SocketOffsetRotation":
                Log.Info("[EditView] Setting up useTool Socket child");
                var socket = ManipulationChildren.Socket(info);
                // Offset and rotation edits move the socket, so its collider size is kept
                // read-only here; the "SocketSize" case hides handles instead.
                socket.ReadOnlyColliderSize = true;
                info.SetCustomChild(socket);
                break;
            case "SocketSize":
                Log.Info("[EditView] Setting up useTool Socket child");
                var size = ManipulationChildren.Socket(info);
                size.SetHandleFilterFunc(ManipulationChildren.HideAll);
                info.SetCustomChild(size);
                break;
            case "HighlightOffset":
                Log.Info("[EditView] Setting up useTool Highlight child");
                info.SetCustomChild(ManipulationChildren.Highlight(info));
                break;
            case "ProgressIndicatorIcon" or "ProgressIndicatorOffset" or "ProgressIndicatorHeightOffset" or "Duration":
                Log.Info("[EditView] Setting up useTool Highlight child");
                info.SetCustomChild(ManipulationChildren.Progress(info, "ProgressIndicatorIcon", 0.5f, true, ProgressIndicatorIcon.Eye));
                break;
            case "LeftGrabPoints" or "RightGrabPoints": info.SetGrabPoint(handlerTracker, childTrackers, null); break;
            case "NonVrRotation": info.SetCustomChild(ManipulationChildren.NonVrRotation(info, Sync.LivePlayer?.GetViewerRootTransform(), "Target")); break;
            default:
                // With no special child selected, a second TrackerInfo on the same fields edits
                // the tool's pose under "Target" and keeps both position and rotation in sync.
                var tool = new TrackerInfo(handlerTracker, false) { KeepPositionInSync = true, KeepRotationInSync = true };
                tool.SetPosition("Position", null);
                tool.SetRotation("Rotation", null, false, null, null, null);
                tool.SetCustomParent("Target");
                info.SetCustomChild(tool);
                break;
        }
        // The setup is not awaited, so OnSelect can return before it completes; info must be fully
        // built by this point.
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime) => HighlightPhase(timeTarget, childNames, preTime);
}
