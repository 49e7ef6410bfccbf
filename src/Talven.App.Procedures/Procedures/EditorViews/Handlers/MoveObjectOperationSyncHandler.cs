/*
 * Lets the distance of a move-object operation be edited by dragging a handle along its axis.
 * OnSelect attaches either a highlight child or a drag child that carries two callbacks:
 * ShowHandleFilter limits the handles to the operation's axis, and UpdateTrackerMove turns each
 * drag change into a new Distance value. The second UpdateTrackerMove takes the axis as an
 * argument and needs only a row with a Distance child.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Move-object operations: a child dragged along the axis writes the distance.</summary>
public class MoveObjectOperationSyncHandler : OperationSyncHandler<MoveObjectOperation>
{
    public MoveObjectOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, MoveObjectOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = LocalSpaceInfo(handlerTracker);
        // Only the highlight offset gets the highlight child; every other selection, including
        // none, gets the drag child.
        if (ManipulationChildren.FirstChild(childTrackers) == "HighlightOffset") info.SetCustomChild(ManipulationChildren.Highlight(info));
        else
        {
            var child = new TrackerInfo(handlerTracker, false)
            {
                ForceGizmoSpace = Space.Self,
                ParentToManipulatedObjectsParent = true,
                KeepPositionInSync = true,
            };
            child.SetHandleFilterFunc(ShowHandleFilter);
            child.SetUpdateTrackerFunc(UpdateTrackerMove);
            info.SetCustomChild(child);
        }
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime) => HighlightPhase(timeTarget, childNames, preTime);

    public static void ShowHandleFilter(TrackerInfo tInfo, TypeInstanceTracker tracker, out Vector3 posFilter, out Vector3 rotFilter, out Vector3 scaleFilter)
    {
        (posFilter, rotFilter, scaleFilter) = (Vector3.Zero, Vector3.Zero, Vector3.Zero);
        // Axis Y gives (0, 1, 0), so only the Y move handle remains. A row with any other value
        // keeps the zero filter, which shows no handle.
        if (tracker.Value is MoveObjectOperation operation) posFilter = AxisVector(operation.Axis);
    }

    public static void UpdateTrackerMove(TrackerInfo tInfo, TypeInstanceTracker tracker, TransformValueSet dragStartTransform, TransformValueSet dragEndTransform,
        TransformValueSet dragChangesTransform, SceneObject movedObject, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc)
    {
        if (tracker.Value is MoveObjectOperation operation)
            UpdateTrackerMove(tracker, dragStartTransform, dragEndTransform, dragChangesTransform, operation.Axis, aggregateUpdateFunc);
    }

    /// <summary>Adds the movement along the axis since the last write to the distance; the start set is advanced so the next call sees only what follows.</summary>
    public static void UpdateTrackerMove(TypeInstanceTracker tracker, TransformValueSet dragStartTransform, TransformValueSet dragEndTransform,
        TransformValueSet dragChangesTransform, TransformOperation.TransformAxis axis, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc)
    {
        // Without a Distance row nothing is written, and the start position is not advanced
        // either.
        if (tracker.FindChildNamed("Distance") is not { } distanceRow) return;
        dragStartTransform.Pos = dragEndTransform.Pos;
        float change = Component(dragChangesTransform.Pos, axis);
        // Refreshed before reading, so the change is added to the row's current value. With
        // Distance 0.5, axis Y and a change of (0.1, 0.2, 0), the result is 0.7; a value that is
        // not a float counts as 0.
        distanceRow.RefreshValue();
        float distance = (distanceRow.Value is float current ? current : 0f) + change;
        // Called before the write, because the aggregator keeps the value the row had before its
        // first record of the drag. The write below happens even when no aggregator is given.
        aggregateUpdateFunc?.Invoke(distanceRow, distance);
        distanceRow.RecordAndPerformSetAction(distance, false);
    }
}
