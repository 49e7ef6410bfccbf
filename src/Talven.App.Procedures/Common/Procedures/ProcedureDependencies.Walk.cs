/*
 * Visits an item and its children depth first, handing each non-null item to CollectReferences
 * before going deeper. Walk picks the child lists by runtime type and WalkAll sends each entry
 * back to Walk; an item whose type has no case ends that branch.
 */
namespace Talven.Common.Procedures;

public static partial class ProcedureDependencies
{
    private static void Walk(object? item)
    {
        if (item is null) return;
        CollectReferences(item);
        switch (item)
        {
            case Procedure procedure:
                // A missing list or null group counts as empty. Groups are only passed through;
                // their steps are what gets collected.
                foreach (var group in procedure.StepGroups ?? new())
                    foreach (var step in group?.Steps ?? new()) Walk(step);
                foreach (var group in procedure.EventGroups ?? new())
                    foreach (var ev in group?.Events ?? new()) Walk(ev);
                // The obsolete flat list is walked too, so events not yet moved into a group are
                // still found.
                foreach (var ev in procedure.EventConfigurations ?? new()) Walk(ev);
                break;
            case EventConfiguration ev:
                WalkAll(ev.OnEnterActions);
                WalkAll(ev.Steps);
                WalkAll(ev.ActivateOperations);
                WalkAll(ev.OnActivateActions);
                WalkAll(ev.OnDeactivateActions);
                WalkAll(ev.DeactivateOperations);
                WalkAll(ev.OnExitActions);
                break;
            case Step step:
                WalkAll(step.Operations);
                break;
            case EventStep step:
                WalkAll(step.Operations);
                WalkAll(step.AfterActions);
                break;
            case Operation operation:
                WalkAll(operation.OnEnterActions);
                // Other operations give null, which WalkAll ignores. A new operation type with
                // progress actions must be added here, or they go unvisited.
                WalkAll(operation switch
                {
                    TransformOperation t => t.OnProgressActions,
                    MoveObjectOperation m => m.OnProgressActions,
                    RotateObjectOperation r => r.OnProgressActions,
                    _ => null,
                });
                WalkAll(operation.OnExitActions);
                break;
        }
    }

    private static void WalkAll<T>(List<T>? items)
    {
        if (items is null) return;
        // Collecting must not add to or remove from the list being walked, as that would make the
        // enumeration throw.
        foreach (var item in items) Walk(item);
    }
}
