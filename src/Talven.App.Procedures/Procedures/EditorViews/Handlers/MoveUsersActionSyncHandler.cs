using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Users' move actions: the handles edit the teleport position and the heading about the vertical.</summary>
public class MoveUsersActionSyncHandler : ConfigurationActionSyncHandler<MoveUsersConfigurationAction>
{
    public MoveUsersActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker)
    {
        if (Sync.Services?.Get<IActiveSpace>() is { InARSpace: true }) return "Move users is not supported in physical spaces";
        return base.Validate(tracker);
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, MoveUsersConfigurationAction? value, List<TypeInstanceTracker> childTrackers) =>
        SelectAsync(handlerTracker).Forget("[EditView]", "Setting up the manipulation");

    private async Task SelectAsync(TypeInstanceTracker handlerTracker)
    {
        var info = new TrackerInfo(handlerTracker, true);
        info.SetPosition("Position", null);
        info.SetRotation("Orientation", null, false, null, null, null);
        info.SetHandleFilterFunc(ShowOrientationGizmo);
        info.SetUpdateTrackerFunc(UpdateTrackerRotate);
        await Sync.SetTransformManipulationContext(info, null, null);
        Sync.AddTeleportUserZoneGizmo();
    }

    protected override void OnRefresh(MoveUsersConfigurationAction? updatedObject, DetailedStateTarget? timeTarget)
    {
        // The heading is what the users get; the orientation only mirrors it for the handles.
        if (updatedObject is not null) updatedObject.Orientation = new Vector3(0f, updatedObject.Direction, 0f);
        base.OnRefresh(updatedObject, timeTarget);
        Sync.AddTeleportUserZoneGizmo();
    }

    /// <summary>The three move handles and the turn about the vertical, nothing else.</summary>
    public static void ShowOrientationGizmo(TrackerInfo tinfo, TypeInstanceTracker tracker, out Vector3 posFilter, out Vector3 rotFilter, out Vector3 scaleFilter)
    {
        posFilter = Vector3.One;
        rotFilter = new Vector3(0f, 1f, 0f);
        scaleFilter = Vector3.Zero;
    }

    /// <summary>Writes position, orientation and heading, each as its own record; they are noted for the drag's single step before they are written.</summary>
    public static void UpdateTrackerRotate(TrackerInfo tInfo, TypeInstanceTracker tracker, TransformValueSet dragStartTransform, TransformValueSet dragEndTransform,
        TransformValueSet dragChangesTransform, SceneObject movedObject, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc)
    {
        var position = tracker.FindChildNamed("Position");
        var orientation = tracker.FindChildNamed("Orientation");
        var direction = tracker.FindChildNamed("Direction");
        var p = movedObject.Transform.LocalPosition;
        float y = movedObject.Transform.LocalEulerAngles.Y;
        var writes = new (TypeInstanceTracker? Row, object Value)[] { (position, p), (orientation, new Vector3(0f, y, 0f)), (direction, y) };
        // Noted first: the aggregator keeps the value a row had before its first record of the drag.
        if (aggregateUpdateFunc is not null)
            foreach (var (row, value) in writes)
                if (row is not null) aggregateUpdateFunc(row, value);
        foreach (var (row, value) in writes) row?.RecordAndPerformSetAction(value, false);
    }
}
