/*
 * Supplies the behaviour that operation handlers share. Selecting a row sets up transform
 * manipulation, and a refresh runs the base step and then replays the preview through ReplayTo.
 * Validation and focus work on the row's reference fields.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Operations: select with the default manipulation, re-run the preview on refresh, check the target and parent.</summary>
public class OperationSyncHandler<T> : TypeSyncHandler<T> where T : Operation
{
    public OperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, T? value, List<TypeInstanceTracker> childTrackers) =>
        _ = Sync.SetTransformManipulationContext(new TrackerInfo(handlerTracker, true), null, null);

    protected override void OnRefresh(T? updatedObject, DetailedStateTarget? timeTarget)
    {
        base.OnRefresh(updatedObject, timeTarget);
        // The replay is started without being awaited, so OnRefresh can return before the preview
        // has reached the edited moment.
        _ = ReplayTo(Sync, timeTarget);
    }

    public override List<Component>? ListFocusObjects(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker>? childTrackers) =>
        FocusOfLastField(this, childTrackers);

    /// <summary>
    /// Parent is checked only when Target gives no message, so one error is reported at a time.
    /// </summary>
    public override string? Validate(TypeInstanceTracker tracker) =>
        ValidateReferenceField(tracker, "Target", out _, true) ?? ValidateReferenceField(tracker, "Parent", out _, false);

    /// <summary>Back to the start of the record's operation, then forward to the edited moment, before the scene is rebuilt.</summary>
    internal static async Task ReplayTo(ProcedureEditViewSync sync, DetailedStateTarget? timeTarget)
    {
        if (timeTarget is null)
        {
            Log.Error("OnRefresh called with null timetarget");
            return;
        }
        // Works on a copy, so timeTarget keeps the edited moment: for action 2, phase 1, the
        // preview goes to action 0, phase 0 and then to 2, 1.
        var operationStart = new DetailedStateTarget(timeTarget) { OperationPhase = OperationPhase.None, ActionIndex = 0, ActionPhase = 0 };
        await sync.AdvanceProcedureTo(operationStart);
        await sync.AdvanceProcedureTo(timeTarget);
        // Runs only after both awaited moves, so the context is updated at the edited moment.
        sync.UpdateContext(true);
    }

    internal static List<Component>? FocusOfLastField(TypeSyncHandlerBase handler, List<TypeInstanceTracker>? childTrackers)
    {
        // With no child rows there is no last field to resolve, and null is returned, as for an
        // unresolved reference.
        if (childTrackers is not { Count: > 0 }) return null;
        return handler.GetReferenceFromField(childTrackers[^1]) is { } referenced ? new List<Component> { referenced.Transform } : null;
    }
}
