using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// What the edit-view synchronisation asks of the handler of one record type. Every operation does nothing by default,
/// so a handler overrides only what its record needs.
/// </summary>
public abstract partial class TypeSyncHandlerBase
{
    /// <summary>The field names that hold a scene reference.</summary>
    public static readonly string[] ReferenceNames = { "Target", "Tool", "Object", "Parent", "Destination", "Source" };

    protected TypeSyncHandlerBase(ProcedureEditViewSync sync) => Sync = sync;

    public ProcedureEditViewSync Sync { get; }

    public abstract Type HandledType { get; }

    public virtual void Select(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker> childTrackers)
    {
    }

    public virtual void RefreshSelect(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker> childTrackers)
    {
    }

    public virtual void Refresh(object? updatedObject, DetailedStateTarget? timeTarget)
    {
    }

    public virtual void PreDelete(List<object?> parentChain, object? deletedObject)
    {
    }

    public virtual void PostDelete(List<object?> parentChain, object? deletedObject)
    {
    }

    public virtual void AddNew(InsertOrDeleteAction? insertAction, List<object?> parentChain, int index, object? addedObject)
    {
    }

    public virtual bool ChildChanged(object? parentObject, DetailedStateTarget? timeTarget) => false;

    public virtual string? Validate(TypeInstanceTracker tracker) => null;

    public virtual void ModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime)
    {
    }

    /// <summary>The same as the virtual one, with the child rows named by their local ids.</summary>
    public void ModifyTime(DetailedStateTarget timeTarget, List<TypeInstanceTracker> childTrackers, bool preTime) =>
        ModifyTime(timeTarget, childTrackers.Select(child => child.LocalId ?? "").ToList(), preTime);

    public virtual ActionRecord? UpgradeSetAction(ActionRecord setAction, List<string> handledAddress, object? handledObject, object? newValue,
        List<string> childNames) => null;

    public virtual List<Component>? ListFocusObjects(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker>? childTrackers) => null;

    /// <summary>The index of the item in the list, or -1; a list or item of another type is logged.</summary>
    public static int FindInList<T>(object? list, object? item)
    {
        if (list is List<T> typed && item is T typedItem) return typed.IndexOf(typedItem);
        Log.Info(string.Format("Types not as expected {0} : {1} parent {2}", typeof(T), item?.GetType(), list?.GetType()));
        return -1;
    }
}
