/*
 * Handles an operation that can either move or rotate, by reusing the drag code of the handlers
 * for move-object and rotate-object operations. Selection registers AddChildInfoIfDrag, which
 * picks the set-up from the mode: a rotation works on the main TrackerInfo, anything else on a
 * child TrackerInfo. ShowHandleFilter limits the handles to the operation's axis, and the two
 * update callbacks check the value's type and pass the drag on with that axis.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Transform operations: a move drags a child along the axis into the distance, a rotation twists about it into the degrees.</summary>
public class TransformOperationSyncHandler : OperationSyncHandler<TransformOperation>
{
    public TransformOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, TransformOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = LocalSpaceInfo(handlerTracker);
        // The highlight offset has a child of its own, so the set-up that depends on the mode is
        // left out for it.
        if (ManipulationChildren.FirstChild(childTrackers) == "HighlightOffset") info.SetCustomChild(ManipulationChildren.Highlight(info));
        else info.ConditionalChildInfo = AddChildInfoIfDrag;
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime) => HighlightPhase(timeTarget, childNames, preTime);

    /// <summary>Run at every rebuild, so a changed mode switches between the two set-ups.</summary>
    public static TrackerInfo? AddChildInfoIfDrag(TrackerInfo tInfo)
    {
        if (tInfo.MainTracker?.Value is TransformOperation { Mode: TransformOperation.TransformMode.Rotate })
        {
            tInfo.SetHandleFilterFunc(ShowHandleFilter);
            tInfo.SetUpdateTrackerFunc(UpdateTrackerRotate);
            // No child is needed, because the main TrackerInfo itself now carries the filter and
            // the callback.
            return null;
        }
        // The same TrackerInfo may still carry the rotate set-up from an earlier build. Clearing
        // it keeps the rotate callback from running after the mode has changed to Move.
        tInfo.SetHandleFilterFunc(null);
        tInfo.SetUpdateTrackerFunc(null);
        // The child is built on the main tracker, so its filter and callback read the same
        // operation.
        var child = new TrackerInfo(tInfo.MainTracker, false)
        {
            ForceGizmoSpace = Space.Self,
            ParentToManipulatedObjectsParent = true,
            KeepPositionInSync = true,
        };
        child.SetHandleFilterFunc(ShowHandleFilter);
        child.SetUpdateTrackerFunc(UpdateTrackerMove);
        return child;
    }

    /// <summary>
    /// Serves both set-ups and reads the mode at each call: Move fills just the position filter,
    /// Rotate just the rotation filter, and any other mode or value leaves all three at zero.
    /// </summary>
    public static void ShowHandleFilter(TrackerInfo tInfo, TypeInstanceTracker tracker, out Vector3 posFilter, out Vector3 rotFilter, out Vector3 scaleFilter)
    {
        (posFilter, rotFilter, scaleFilter) = (Vector3.Zero, Vector3.Zero, Vector3.Zero);
        if (tracker.Value is not TransformOperation operation) return;
        if (operation.Mode == TransformOperation.TransformMode.Move) posFilter = AxisVector(operation.Axis);
        else if (operation.Mode == TransformOperation.TransformMode.Rotate) rotFilter = AxisVector(operation.Axis);
    }

    public static void UpdateTrackerMove(TrackerInfo tInfo, TypeInstanceTracker tracker, TransformValueSet dragStartTransform, TransformValueSet dragEndTransform,
        TransformValueSet dragChangesTransform, SceneObject movedObject, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc)
    {
        if (tracker.Value is TransformOperation operation)
            MoveObjectOperationSyncHandler.UpdateTrackerMove(tracker, dragStartTransform, dragEndTransform, dragChangesTransform, operation.Axis, aggregateUpdateFunc);
    }

    public static void UpdateTrackerRotate(TrackerInfo tInfo, TypeInstanceTracker tracker, TransformValueSet dragStartTransform, TransformValueSet dragEndTransform,
        TransformValueSet dragChangesTransform, SceneObject movedObject, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc)
    {
        // The degrees go into the Distance row here, whereas a rotate-object operation keeps them
        // in Degrees.
        if (tracker.Value is TransformOperation operation)
            RotateObjectOperationSyncHandler.UpdateTrackerRotate(tracker.FindChildNamed("Distance"), dragStartTransform, movedObject, operation.Axis, aggregateUpdateFunc);
    }
}
