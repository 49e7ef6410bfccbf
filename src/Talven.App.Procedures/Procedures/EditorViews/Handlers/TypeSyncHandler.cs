/*
 * Bridges the untyped calls of TypeSyncHandlerBase to typed hooks for one record type. Calls that
 * carry a record cast it with "as T" and hand the result to a hook that does nothing by default.
 * Subclasses override the hooks and need no casts, but must be ready for null, which stands both
 * for a missing value and for one of another type. PreDelete, ChildChanged, Validate and
 * ListFocusObjects have no typed hook and are overridden directly.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Display;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The handler of one record type: hands the typed value to the hooks, null when the value is no T.</summary>
public class TypeSyncHandler<T> : TypeSyncHandlerBase where T : class
{
    public TypeSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override Type HandledType => typeof(T);

    public override void Select(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker> childTrackers) =>
        OnSelect(handlerTracker, handlerTracker.Value as T, childTrackers);

    public override void RefreshSelect(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker> childTrackers) =>
        OnRefreshSelect(handlerTracker, handlerTracker.Value as T, childTrackers);

    public override void Refresh(object? updatedObject, DetailedStateTarget? timeTarget)
    {
        // The base runs first here and in the three overrides below, so its work is done before
        // the typed hook starts.
        base.Refresh(updatedObject, timeTarget);
        OnRefresh(updatedObject as T, timeTarget);
    }

    public override void PostDelete(List<object?> parentChain, object? deletedObject)
    {
        base.PostDelete(parentChain, deletedObject);
        OnPostDelete(parentChain, deletedObject as T);
    }

    public override void AddNew(InsertOrDeleteAction? insertAction, List<object?> parentChain, int index, object? addedObject)
    {
        base.AddNew(insertAction, parentChain, index, addedObject);
        OnAddNew(insertAction, parentChain, index, addedObject as T);
    }

    public override void ModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime)
    {
        // No record takes part in this call, so the arguments reach the hook as they are.
        base.ModifyTime(timeTarget, childNames, preTime);
        OnModifyTime(timeTarget, childNames, preTime);
    }

    protected virtual void OnSelect(TypeInstanceTracker handlerTracker, T? value, List<TypeInstanceTracker> childTrackers)
    {
    }

    /// <summary>
    /// Selecting does not lead here by itself; a handler that wants the same set-up for both calls
    /// this from OnSelect, as TargetReferenceSyncHandler does.
    /// </summary>
    protected virtual void OnRefreshSelect(TypeInstanceTracker handlerTracker, T? value, List<TypeInstanceTracker> childTrackers)
    {
    }

    protected virtual void OnModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime)
    {
    }

    protected virtual void OnRefresh(T? updatedObject, DetailedStateTarget? timeTarget)
    {
    }

    protected virtual void OnPostDelete(List<object?> parentChain, T? deletedObject)
    {
    }

    protected virtual void OnAddNew(InsertOrDeleteAction? insertAction, List<object?> parentChain, int index, T? addedObject)
    {
    }
}
