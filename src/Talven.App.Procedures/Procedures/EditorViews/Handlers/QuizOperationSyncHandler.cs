/*
 * Connects quiz operations to the edit view's manipulation handles: selection builds a TrackerInfo
 * from the first selected child row, a changed child refreshes its parent, and a new operation
 * receives a starting pose.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Quiz operations: the question window is placed by its pose; answers added or removed show again.</summary>
public class QuizOperationSyncHandler : OperationSyncHandler<QuizOperation>
{
    public QuizOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override bool ChildChanged(object? parentObject, DetailedStateTarget? timeTarget)
    {
        Refresh(parentObject, timeTarget);
        return true;
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, QuizOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        string? first = ManipulationChildren.FirstChild(childTrackers);
        // The flag is true just for a selected pose row; anything else gives false.
        var info = first is "Position" or "Rotation" or "Scale" ? new TrackerInfo(handlerTracker, true) : new TrackerInfo(handlerTracker, false);
        if (first == "Scale") info.ScaleOnly = true;
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnAddNew(InsertOrDeleteAction? insertAction, List<object?> parentChain, int index, QuizOperation? addedObject)
    {
        if (addedObject is null) return;
        // A missing player, template or component gives an offset of 0, so 1.5 is passed on
        // unchanged; an offset of 0.25 would pass 1.25 and 0.25.
        float h = Sync.LivePlayer?.ProcedureTemplates?.QuestionWindowTemplate?.GetComponent<Talven.Procedures.Player.QuestionWindow>()?.PlacementOffset.Y ?? 0f;
        // Without a placement the new operation keeps the pose it came with.
        if (MoveToOperationSyncHandler.PlaceForInsert(Sync, insertAction, 2f, 1.5f - h, 1.5f, h) is not { } placed) return;
        (addedObject.Position, addedObject.Rotation) = placed;
    }
}
