using System.Numerics;
using Talven.Common.Procedures;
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
        _ = Sync.SetTransformManipulationContext(info, null, null);
    }

    protected override void OnAddNew(InsertOrDeleteAction? insertAction, List<object?> parentChain, int index, MoveToOperation? addedObject)
    {
        if (addedObject is null) return;
        addedObject.Position = PlaceInFront(Sync, 2f, 2f, 0f).Position;
    }

    /// <summary>A free spot in front of the camera, along the inspector's forward direction.</summary>
    internal static Pose PlaceInFront(ProcedureEditViewSync sync, float displacement, float fallDown, float liftBeforeDrop)
    {
        var forward = sync.WindowManager?.AdjustedForwardVector ?? Vector3.UnitZ;
        return ProcedureContentUtility.PlaceInFrontOfCamera(ProcedureContentUtility.GetMainCameraPose(), forward, displacement, null, sync.LivePlayer, fallDown,
            liftBeforeDrop);
    }
}
