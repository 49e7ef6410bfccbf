/*
 * Edits the direction and depth of a press by dragging a single point. OnSelect picks a child
 * description by the first selected field; for Distance or Axis it carries ShowHandleFilter and
 * UpdateTrackerMove as callbacks. UpdateTrackerMove treats axis times distance as one vector, adds
 * the drag to it and splits the sum back into the two rows. OnModifyTime chooses the phase in
 * which the selected field is previewed.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Xr.Interaction;

namespace Talven.Procedures.EditorViews;

/// <summary>Press operations: the press direction and depth are dragged as a child; the progress ring and highlight as children too.</summary>
public class PressOperationSyncHandler : OperationSyncHandler<PressOperation>
{
    public PressOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, PressOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = new TrackerInfo(handlerTracker, true);
        switch (ManipulationChildren.FirstChild(childTrackers))
        {
            case "HighlightOffset": info.SetCustomChild(ManipulationChildren.Highlight(info)); break;
            // Both fields open the same child, because one drag changes them together.
            case "Distance" or "Axis":
                var child = new TrackerInfo(handlerTracker, false) { ForceGizmoSpace = Space.Self };
                child.SetHandleFilterFunc(ShowHandleFilter);
                child.SetUpdateTrackerFunc(UpdateTrackerMove);
                info.SetCustomChild(child);
                break;
            case "ProgressIndicatorOffset" or "Duration" or "ProgressIndicatorHeightOffset":
                Log.Info("[EditView] Setting up press Highlight child");
                info.SetCustomChild(ManipulationChildren.Progress(info, null, 1.0f, false, ProgressIndicatorIcon.Press));
                break;
        }
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime)
    {
        if (childNames.Count == 0) return;
        // Axis and depth are edited one phase later than the other fields: Ready then Editing,
        // instead of Starting then Ready.
        if (childNames[0] is "Distance" or "Axis") timeTarget.OperationPhase = preTime ? OperationPhase.MainOperationReady : OperationPhase.MainOperationEditing;
        else timeTarget.OperationPhase = preTime ? OperationPhase.MainOperationStarting : OperationPhase.MainOperationReady;
    }

    /// <summary>
    /// All three move handles are shown, since the press may point in any direction; turning and
    /// scaling are hidden.
    /// </summary>
    public static void ShowHandleFilter(TrackerInfo tInfo, TypeInstanceTracker tracker, out Vector3 posFilter, out Vector3 rotFilter, out Vector3 scaleFilter) =>
        (posFilter, rotFilter, scaleFilter) = (Vector3.One, Vector3.Zero, Vector3.Zero);

    /// <summary>Adds the drag, in the parent's axes and the object's scale, to the press vector; axis and depth are one undo step.</summary>
    public static void UpdateTrackerMove(TrackerInfo tInfo, TypeInstanceTracker tracker, TransformValueSet dragStartTransform, TransformValueSet dragEndTransform,
        TransformValueSet dragChangesTransform, SceneObject movedObject, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc)
    {
        // Both rows are required, because writing only one would leave axis and distance
        // describing different vectors.
        if (tracker.FindChildNamed("Axis") is not { } axisRow || tracker.FindChildNamed("Distance") is not { } distanceRow) return;
        axisRow.RefreshValue();
        distanceRow.RefreshValue();
        // The start is moved up to the current end, so the next call adds only what follows and
        // not the whole drag again.
        dragStartTransform.Pos = dragEndTransform.Pos;
        // An object without a parent uses the identity, which leaves the drag unrotated.
        var parentRotation = movedObject.Transform.Parent?.LocalRotation ?? Quaternion.Identity;
        var d = Vector3.Transform(dragChangesTransform.Pos * movedObject.Transform.LossyScale.X, parentRotation);
        float oldDistance = distanceRow.Value is float distance ? distance : 0f;
        var oldAxis = axisRow.Value is Vector3 axis ? axis : Vector3.Zero;
        // With distance 0.03 along Z and a drag d of 0.04 along X, v is (0.04, 0, 0.03): the
        // length becomes 0.05 and the axis (0.8, 0, 0.6).
        var v = d + oldDistance * oldAxis;
        float length = v.Length();
        // A nearly zero vector has no usable direction and is not divided. The axis then becomes
        // zero, so the next drag starts from d alone.
        var newAxis = length > 0.00001f ? v / length : Vector3.Zero;
        if (aggregateUpdateFunc is not null)
        {
            // Both values are noted before either row is written, so the aggregator still sees
            // what the rows held before the drag.
            aggregateUpdateFunc(distanceRow, length);
            aggregateUpdateFunc(axisRow, newAxis);
        }
        axisRow.RecordAndPerformSetAction(newAxis, false);
        // The distance is the second half of the pair and passes true, unlike the axis before it;
        // together they form the single undo step.
        distanceRow.RecordAndPerformSetAction(length, true);
    }
}
