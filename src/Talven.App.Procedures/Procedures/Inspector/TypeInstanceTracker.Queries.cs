/*
 * Answers questions about a node's place in the tree, such as its address, relatives, selection
 * and validation state, and changes fold states along its parent chain. Most methods walk either
 * up through Parent or down through NestedTrackers and hold no state of their own. Dragging uses a
 * temporary node: GetDragPlaceHolder asks FindListToDropIn for the target and inserts the node
 * among that list's children, ApplyDrag moves the dragged element to it, and
 * RemoveTemporaryDragRecipient takes it out again.
 */
using Talven.Engine;

namespace Talven.Procedures.Inspector;

public partial class TypeInstanceTracker
{
    /// <summary>The ids from the frame's root down to this node, after the address prefix.</summary>
    public List<string> GetUndoIdChain()
    {
        var chain = new List<string>();
        AppendUndoIds(chain);
        return chain;
    }

    /// <summary>
    /// Recurses up before adding its own id, so the ids come out from the root down. The root adds
    /// only its prefix, never its LocalId: a root with prefix "a", a child "b" and its child "c"
    /// give a, b, c. A missing id becomes "" so that the level is still counted.
    /// </summary>
    private void AppendUndoIds(List<string> chain)
    {
        if (AddressPrefix is { Count: > 0 }) chain.AddRange(AddressPrefix);
        if (Parent is null) return;
        Parent.AppendUndoIds(chain);
        chain.Add(LocalId ?? "");
    }

    /// <summary>Sets this node's value as one undo record on its window's stack.</summary>
    public bool RecordAndPerformSetAction(object? newValue, bool chainToPrevious)
    {
        Log.Info("[Inspector] RecordAndPerformSetAction " + (newValue ?? "NULL"));
        // Without a window or an undo stack nothing is recorded and the value stays unchanged.
        if (Window?.UndoStack is not { } stack) return false;
        return stack.RecordAndPerformAction(new SetActionRecord(this, newValue, Window.Manager.Editor?.CurrentWindowSetup), chainToPrevious);
    }

    public string GetCompactIDChain() => string.Join(".", GetUndoIdChain());

    /// <summary>This node's positions among its siblings, from the root down.</summary>
    public List<int> GetIndexAddress()
    {
        var indices = new List<int>();
        // The walk goes upwards, so each index is put in front. The second child of the root's
        // first child gives 0, 1, the root itself an empty list, and a node its parent does not
        // list gives -1.
        for (var node = this; node.Parent is not null; node = node.Parent)
            indices.Insert(0, node.Parent.NestedTrackers?.IndexOf(node) ?? -1);
        return indices;
    }

    /// <summary>
    /// Group nodes exist only in the tree, so their ids are dropped: "x", "GroupInFoldable_1", "y"
    /// becomes "x", "y". Null ids are kept.
    /// </summary>
    public static List<string?> RemoveGroupInFoldableFromAddress(IEnumerable<string?> address) =>
        address.Where(id => id is null || !id.StartsWith(GroupInFoldableLocalIdPrefix, StringComparison.Ordinal)).ToList();

    public bool CanBeExpanded => Template is null || Template.AlwaysExpanded || !Template.HideExpandIfEmpty || NestedTrackers is { Count: > 0 };

    /// <summary>
    /// Differs from CanBeExpanded only for AlwaysExpanded templates, which can be expanded but not
    /// collapsed.
    /// </summary>
    public bool CanBeCollapsed =>
        Template is null || (!Template.AlwaysExpanded && (!Template.HideExpandIfEmpty || NestedTrackers is { Count: > 0 }));

    public void ExpandThisAndParents(bool permanent = false)
    {
        Raise(this, permanent);
        ExpandParents(permanent);
    }

    public void ExpandParents(bool permanent = false)
    {
        for (var node = Parent; node is not null; node = node.Parent) Raise(node, permanent);
    }

    /// <summary>
    /// Only ever raises the state, relying on the order Collapsed &lt; TemporarilyExpanded &lt;
    /// Expanded: a temporary request leaves a permanently expanded node as it is.
    /// </summary>
    private static void Raise(TypeInstanceTracker node, bool permanent)
    {
        var wanted = permanent ? ExpansionState.Expanded : ExpansionState.TemporarilyExpanded;
        if (node.ExpandedState < wanted) node.ExpandedState = wanted;
    }

    /// <summary>
    /// Undoes only temporary states, on this node and its ancestors; siblings and children are not
    /// visited.
    /// </summary>
    public void CollapseTemporaryExpansion()
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            if (node.ExpandedState == ExpansionState.TemporarilyExpanded) node.ExpandedState = ExpansionState.Collapsed;
            if (node.ShowAdvanced == ExpansionState.TemporarilyExpanded) node.ShowAdvanced = ExpansionState.Collapsed;
        }
    }

    public void MakeTemporaryExpansionPermanent()
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            // This step leaves the heights alone, since the ExpandedState setter only invalidates
            // them when Collapsed is involved. The ShowAdvanced setter below invalidates on any
            // change.
            if (node.ExpandedState == ExpansionState.TemporarilyExpanded) node.ExpandedState = ExpansionState.Expanded;
            if (node.ShowAdvanced == ExpansionState.TemporarilyExpanded) node.ShowAdvanced = ExpansionState.Expanded;
        }
    }

    public TypeInstanceTracker? FindChildNamed(string? localId)
    {
        if (localId is null || NestedTrackers is null) return null;
        foreach (var child in NestedTrackers)
            if (child.LocalId == localId) return child;
        return null;
    }

    /// <summary>
    /// Searches depth first, starting with this node, and compares by reference. Two separate boxes
    /// of an equal number therefore do not match, and null finds the first node whose Value is
    /// null.
    /// </summary>
    public TypeInstanceTracker? FindChildWithValue(object? value)
    {
        if (ReferenceEquals(Value, value)) return this;
        if (NestedTrackers is null) return null;
        foreach (var child in NestedTrackers)
            if (child.FindChildWithValue(value) is { } found) return found;
        return null;
    }

    /// <summary>
    /// This node is tested too, and parents come before their children in the result.
    /// </summary>
    public List<TypeInstanceTracker> FindChildrenOfType(Type type)
    {
        var found = new List<TypeInstanceTracker>();
        DoRecursive(node => { if (type.IsInstanceOfType(node.Value)) found.Add(node); }, null);
        return found;
    }

    /// <summary>
    /// Starts at Parent, so the node's own value is not considered.
    /// </summary>
    public TypeInstanceTracker? FindAncestorOfType<T>()
    {
        for (var node = Parent; node is not null; node = node.Parent)
            if (node.Value is T) return node;
        return null;
    }

    /// <summary>
    /// The first action runs before NestedTrackers is read, so it may replace the children of the
    /// node it is given. Adding to or removing from a list that is still being walked, such as that
    /// of the node's parent, would make the foreach throw.
    /// </summary>
    public void DoRecursive(Action<TypeInstanceTracker>? before, Action<TypeInstanceTracker>? after)
    {
        before?.Invoke(this);
        if (NestedTrackers is not null)
            foreach (var child in NestedTrackers) child.DoRecursive(before, after);
        after?.Invoke(this);
    }

    public bool IsSelected() => Window?.Manager.SelectedTracker == this;

    public bool IsSecondarySelected() => Window?.Manager.SecondarySelections.Contains(this) == true;

    public bool IsAnySelected() => IsSelected() || IsSecondarySelected();

    public bool IsASearchMatch() => Window?.SearchHandler?.CheckForSearchMatch(this) == true;

    public ValidationErrorState GetValidationErrorState()
    {
        // Computed here only the first time; later calls return the same object, which
        // UpdateValidationState refreshes in place during layout.
        if (_validationErrorState is null) UpdateValidationState();
        return _validationErrorState!;
    }

    public void UpdateValidationState()
    {
        _validationErrorState ??= new ValidationErrorState();
        var handler = Window?.Manager.ValidationHandler;
        var (level, message) = handler is null ? (ValidationErrorLevel.None, "") : handler.GetCachedErrorDescriptions(this);
        _validationErrorState.CollectNestedErrors(NestedTrackers);
        _validationErrorState.Set(level, message);
    }

    public void SetCustomValidationError(ValidationErrorLevel level, string? message)
    {
        _validationErrorState ??= new ValidationErrorState();
        _validationErrorState.SetCustom(level, message);
    }

    public void ClearValidationState() => Window?.Manager.ValidationHandler?.DeleteCachedErrors(this);

    public string GetName() => DisplayType.Name + " " + LocalId;

    /// <summary>The list a dragged value would go into and where, for a pointer at the given height factor of this row.</summary>
    public bool FindListToDropIn(out TypeInstanceTracker? list, out int index, Type draggedType, float verticalFactor)
    {
        list = null;
        index = -1;
        // Dropping beside this row in its parent's list is tried first; dropping into this node's
        // own list is only considered when the parent does not accept the type.
        if (Parent is { Template.IsList: true } parent && parent.TypeInfo.ChildType?.IsAssignableFrom(draggedType) == true)
        {
            int position = 0;
            bool found = false;
            foreach (var sibling in parent.NestedTrackers ?? new List<TypeInstanceTracker>())
            {
                if (ReferenceEquals(sibling, this)) { found = true; break; }
                // Placeholders are not counted, because the index refers to the real list. In A,
                // placeholder, B the position of B is 1.
                if (sibling.ValueType != typeof(DragTargetPlaceHolder.DummyDragClass)) position++;
            }
            if (!found)
            {
                Log.Error("[Inspector] Should not be able to not find child in its parent ");
                return false;
            }
            list = parent;
            // A factor up to 0.5 means after this row, a larger one before it: for B at position 1
            // that gives 2 or 1.
            index = verticalFactor <= 0.5f ? position + 1 : position;
            return true;
        }
        if (Template is { IsList: true } && TypeInfo.ChildType?.IsAssignableFrom(draggedType) == true)
        {
            list = this;
            // The index comes from the list value here, so verticalFactor plays no part.
            GetListCountAndItemAccess(Value, out index, out _);
            return true;
        }
        return false;
    }

    IDragPlaceHolder? IDragRecipient.GetDragPlaceHolder(TypeInstanceTracker payload, float factor) => GetDragPlaceHolder(payload, factor);

    JsonWindow? IDragRecipient.Window => Window;

    /// <summary>A drop on this temporary node moves the dragged element to its position.</summary>
    public void ApplyDrag(TypeInstanceTracker dragged) => DragHandler.ListDrag(dragged, this);

    /// <summary>A temporary node inserted where the dragged value would drop, or none.</summary>
    public TypeInstanceTracker? GetDragPlaceHolder(TypeInstanceTracker payload, float verticalFactor)
    {
        // A pointer over an existing placeholder keeps that one instead of inserting a second.
        if (ValueType == typeof(DragTargetPlaceHolder.DummyDragClass)) return this;
        if (!FindListToDropIn(out var list, out int index, payload.ValueType, verticalFactor) || list is null) return null;
        if (!list.IsExpanded || list.NestedTrackers is not { Count: > 0 } children) return null;
        var placeholder = new TypeInstanceTracker(Frame, typeof(DragTargetPlaceHolder.DummyDragClass), null, null, null, null, list, "-1");
        // The index was counted without placeholders and may not fit the children, and Insert
        // throws when out of range: index 5 with three children becomes 3.
        children.Insert(Math.Clamp(index, 0, children.Count), placeholder);
        return placeholder;
    }

    public void RemoveTemporaryDragRecipient()
    {
        if (ValueType != typeof(DragTargetPlaceHolder.DummyDragClass) || Parent is null) return;
        // Clears the heights up to the root so that the list is measured again without the
        // placeholder. _childStructureInvalid is not set here, so the other children keep their
        // nodes.
        InvalidateHeightForThisAndParents();
        Parent.NestedTrackers?.Remove(this);
    }
}
