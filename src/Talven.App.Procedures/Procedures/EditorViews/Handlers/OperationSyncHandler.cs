/*
 * Gives operation handlers their shared behaviour: default handles on selection, validation, focus
 * and a preview replay after a refresh. Derived handlers override OnSelect or Validate where an
 * operation needs more. The static helpers convert axes, choose the phase for a highlight edit,
 * and build a description in the object's own axes. ReplayTo and FocusOfLastField take the sync or
 * handler as an argument, so they depend on no instance state.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Operations: select with the default manipulation, re-run the preview on refresh, check the target and parent.</summary>
public class OperationSyncHandler<T> : TypeSyncHandler<T> where T : Operation
{
    public OperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, T? value, List<TypeInstanceTracker> childTrackers) =>
        Sync.SetTransformManipulationContext(new TrackerInfo(handlerTracker, true), null, null).Forget("[EditView]", "Setting up the manipulation");

    protected override void OnRefresh(T? updatedObject, DetailedStateTarget? timeTarget)
    {
        base.OnRefresh(updatedObject, timeTarget);
        // Started after the base refresh and not awaited, so OnRefresh can return before the
        // replay has finished.
        ReplayTo(Sync, timeTarget).Forget("[EditView]", "Replaying the preview");
    }

    public override List<Component>? ListFocusObjects(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker>? childTrackers) =>
        FocusOfLastField(this, childTrackers);

    /// <summary>
    /// Parent is checked only if Target gives no message, so at most one problem is reported at a
    /// time.
    /// </summary>
    public override string? Validate(TypeInstanceTracker tracker) =>
        ValidateReferenceField(tracker, "Target", out _, true) ?? ValidateReferenceField(tracker, "Parent", out _, false);

    /// <summary>The unit vector of an operation axis.</summary>
    internal static System.Numerics.Vector3 AxisVector(TransformOperation.TransformAxis axis) => axis switch
    {
        TransformOperation.TransformAxis.X => System.Numerics.Vector3.UnitX,
        TransformOperation.TransformAxis.Y => System.Numerics.Vector3.UnitY,
        _ => System.Numerics.Vector3.UnitZ,
    };

    /// <summary>
    /// Keeps the sign: (0.1, -0.2, 0.3) on Y gives -0.2. Values other than X and Y fall to Z, as in
    /// AxisVector, and the two must agree so that the handle shown matches the component read.
    /// </summary>
    internal static float Component(System.Numerics.Vector3 v, TransformOperation.TransformAxis axis) => axis switch
    {
        TransformOperation.TransformAxis.X => v.X,
        TransformOperation.TransformAxis.Y => v.Y,
        _ => v.Z,
    };

    /// <summary>A highlight offset is shown while the operation is ready (just before: starting).</summary>
    internal static void HighlightPhase(DetailedStateTarget timeTarget, List<string> childNames, bool preTime)
    {
        // Only the first child name counts; for any other field the phase is left as it was.
        if (childNames.Count > 0 && childNames[0] == "HighlightOffset")
            timeTarget.OperationPhase = preTime ? OperationPhase.MainOperationStarting : OperationPhase.MainOperationReady;
    }

    /// <summary>The default description, with the handles in the object's own axes.</summary>
    internal static TrackerInfo LocalSpaceInfo(TypeInstanceTracker tracker) => new(tracker, true) { ForceGizmoSpace = Space.Self };

    /// <summary>Back to the start of the record's operation, then forward to the edited moment, before the scene is rebuilt.</summary>
    internal static async Task ReplayTo(ProcedureEditViewSync sync, DetailedStateTarget? timeTarget)
    {
        if (timeTarget is null)
        {
            Log.Error("[OperationSyncHandler] OnRefresh called with null timetarget");
            return;
        }
        // A separate target is reset, so timeTarget keeps the edited phase and action for the
        // second advance.
        var operationStart = new DetailedStateTarget(timeTarget) { OperationPhase = OperationPhase.None, ActionIndex = 0, ActionPhase = 0 };
        // Both advances are awaited in turn: the first returns to the operation's start, so the
        // second runs the operation again with the edited values. Going straight to timeTarget
        // would leave out that return.
        await sync.AdvanceProcedureTo(operationStart);
        await sync.AdvanceProcedureTo(timeTarget);
        sync.UpdateContext(true);
    }

    internal static List<Component>? FocusOfLastField(TypeSyncHandlerBase handler, List<TypeInstanceTracker>? childTrackers)
    {
        // Null or an empty list gives no focus. Otherwise the last row is resolved, not the first,
        // and a row whose reference cannot be resolved also gives null.
        if (childTrackers is not { Count: > 0 }) return null;
        return handler.GetReferenceFromField(childTrackers[^1]) is { } referenced ? new List<Component> { referenced.Transform } : null;
    }
}
