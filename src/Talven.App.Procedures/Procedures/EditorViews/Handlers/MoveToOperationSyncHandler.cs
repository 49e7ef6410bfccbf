using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Move-to operations: the zone is placed and sized by its diameter; a new one is put in front of the camera.</summary>
public class MoveToOperationSyncHandler : OperationSyncHandler<MoveToOperation>
{
    public MoveToOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, MoveToOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = new TrackerInfo(handlerTracker, true);
        info.SetPosition("Position", null);
        info.SetUniformScale("Diameter");
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnAddNew(InsertOrDeleteAction? insertAction, List<object?> parentChain, int index, MoveToOperation? addedObject)
    {
        if (addedObject is null || PlaceForInsert(Sync, insertAction, 2f, 2f, 0f, 0f) is not { } placed) return;
        addedObject.Position = placed.Position;
    }

    /// <summary>
    /// Where an inserted operation goes: the pose its insert record noted at the first placement (so a redo puts it
    /// back there), else a spot in front of the camera, lowered by <paramref name="lower"/>, which the record then notes.
    /// An element that an undone delete puts back keeps its own place (null).
    /// </summary>
    internal static (Vector3 Position, Vector3 Rotation)? PlaceForInsert(ProcedureEditViewSync sync, InsertOrDeleteAction? insertAction, float displacement,
        float fallDown, float liftBeforeDrop, float lower)
    {
        if (insertAction is DeleteActionRecord) return null;
        if (insertAction is { RecordedPosition: { } recordedPosition, RecordedRotation: { } recordedRotation }) return (recordedPosition, recordedRotation);
        var pose = PlaceInFront(sync, displacement, fallDown, liftBeforeDrop);
        var placed = (pose.Position - lower * Vector3.UnitY, Mathx.ToEuler(pose.Rotation));
        if (insertAction is not null) (insertAction.RecordedPosition, insertAction.RecordedRotation) = placed;
        return placed;
    }

    /// <summary>A free spot in front of the camera, along the inspector's forward direction.</summary>
    internal static Pose PlaceInFront(ProcedureEditViewSync sync, float displacement, float fallDown, float liftBeforeDrop)
    {
        var forward = sync.WindowManager?.AdjustedForwardVector ?? Vector3.UnitZ;
        return ProcedureContentUtility.PlaceInFrontOfCamera(ProcedureContentUtility.GetMainCameraPose(), forward, displacement, null, sync.LivePlayer, fallDown,
            liftBeforeDrop);
    }
}
