/*
 * Links a selected transform row of the content hierarchy to its reference row in the inspector,
 * and picks the component to focus. OnSelect looks for the reference and adds it to the window
 * manager's secondary selection; ListFocusObjects works on its own, from the rows it is given.
 */
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Transform rows of the content hierarchy: selecting one also marks its target reference in the inspector.</summary>
public class HierarchyTransformSyncHandler : TypeSyncHandler<HierarchyTransformTarget>
{
    public HierarchyTransformSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, HierarchyTransformTarget? value, List<TypeInstanceTracker> childTrackers)
    {
        Log.Info("[EditView] HierarchyTransformSyncHandler OnSelect " + handlerTracker);
        TypeInstanceTracker? reference = null;
        // The temporary look-up runs only if the first one fails. A null value skips both, so
        // reference stays null and the error below is logged.
        if (value is not null && !value.TryToFindTracker(out reference, true)) value.TryToFindTempTracker(out reference, true);
        if (reference is not null && handlerTracker.Window?.Manager is { } manager) manager.AddSecondarySelection(reference);
        else Log.Error("[EditView] Could not find a targetref tracker for " + handlerTracker);
    }

    public override List<Component>? ListFocusObjects(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker>? childTrackers)
    {
        // A collider as the first child row takes precedence over the row's own transform.
        if (childTrackers is { Count: > 0 } && childTrackers[0].Value is HierarchyColliderTarget { Collider: { } collider }) return new List<Component> { collider };
        return handlerTracker.Value is HierarchyTransformTarget { TargetTransform: { } transform } ? new List<Component> { transform } : null;
    }
}
