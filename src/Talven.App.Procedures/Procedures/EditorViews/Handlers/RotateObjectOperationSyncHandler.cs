/*
 * Turns twists of a manipulated object into the degrees of a rotate operation. Selecting the
 * operation registers a handle filter and an update callback on the TrackerInfo, unless the
 * highlight offset is selected, which gets a child of its own instead. During a drag the callback
 * finds the degrees row and passes it to the second overload, which adds up the twist step by
 * step. TransformOperationSyncHandler calls that same overload with another row.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Rotate-object operations: twisting the object about the axis writes the degrees.</summary>
public class RotateObjectOperationSyncHandler : OperationSyncHandler<RotateObjectOperation>
{
    private const float RadiansToDegrees = 57.29578f;

    public RotateObjectOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, RotateObjectOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = LocalSpaceInfo(handlerTracker);
        if (ManipulationChildren.FirstChild(childTrackers) == "HighlightOffset") info.SetCustomChild(ManipulationChildren.Highlight(info));
        else
        {
            info.SetHandleFilterFunc(ShowHandleFilter);
            info.SetUpdateTrackerFunc(UpdateTrackerRotate);
        }
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime) => HighlightPhase(timeTarget, childNames, preTime);

    /// <summary>
    /// All three filters start at zero, so a tracker with another value gets no axis, and a rotate
    /// operation gets just its rotation axis.
    /// </summary>
    public static void ShowHandleFilter(TrackerInfo tInfo, TypeInstanceTracker tracker, out Vector3 posFilter, out Vector3 rotFilter, out Vector3 scaleFilter)
    {
        (posFilter, rotFilter, scaleFilter) = (Vector3.Zero, Vector3.Zero, Vector3.Zero);
        if (tracker.Value is RotateObjectOperation operation) rotFilter = AxisVector(operation.Axis);
    }

    public static void UpdateTrackerRotate(TrackerInfo tInfo, TypeInstanceTracker tracker, TransformValueSet dragStartTransform, TransformValueSet dragEndTransform,
        TransformValueSet dragChangesTransform, SceneObject movedObject, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc)
    {
        if (tracker.Value is RotateObjectOperation operation)
            UpdateTrackerRotate(tracker.FindChildNamed("Degrees"), dragStartTransform, movedObject, operation.Axis, aggregateUpdateFunc);
    }

    /// <summary>Adds the signed twist about the axis since the last write to the degrees; the start set is advanced.</summary>
    public static void UpdateTrackerRotate(TypeInstanceTracker? degreesRow, TransformValueSet dragStartTransform, SceneObject movedObject,
        TransformOperation.TransformAxis axis, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc)
    {
        if (degreesRow is null) return;
        var previous = dragStartTransform.Rotation;
        var current = movedObject.Transform.LocalRotation;
        // Moving the start forward makes the next call measure from here; otherwise each call
        // would add the whole twist since the drag began to a value that already holds part of it.
        dragStartTransform.Rotation = current;
        var delta = Quaternion.Inverse(previous) * current;
        float onAxis = axis switch { TransformOperation.TransformAxis.X => delta.X, TransformOperation.TransformAxis.Y => delta.Y, _ => delta.Z };
        // A twist has sin(angle/2) on its axis and cos(angle/2) in W, hence the doubling: for 30
        // degrees about X, 0.2588 and 0.9659 give 15 degrees, doubled to 30.
        float angle = MathF.Atan2(onAxis, delta.W) * RadiansToDegrees * 2f;
        // The sum builds on the row's present value, so it is read again first; a value that is no
        // float counts as 0.
        degreesRow.RefreshValue();
        float degrees = (degreesRow.Value is float value ? value : 0f) + angle;
        aggregateUpdateFunc?.Invoke(degreesRow, degrees);
        degreesRow.RecordAndPerformSetAction(degrees, false);
    }
}
