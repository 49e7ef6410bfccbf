/*
 * Lays out the inspector tree in two measuring passes followed by a placing pass.
 * CalcDisplayHeight first runs UpdateStructureAndSearchState, which rebuilds children and search
 * states from the root down, then CalcDisplayHeightRecursive, which sums heights and stores them
 * in Height. DisplayContent reads those heights to place rows from a pool, so it depends on the
 * measuring having run. HeightKnown lets both measuring passes skip a subtree, and the
 * invalidating methods clear it from a node up to its root, since a parent's height contains its
 * children's.
 */
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Procedures.Inspector;

public partial class TypeInstanceTracker
{
    private bool IsBeingDragged => Window?.DragHandler?.IsDragged(this) == true;

    /// <summary>
    /// Without a window the pending level counts as None. At SearchMatch or above even a known
    /// height is measured again, because the search decides which rows are hidden or unfolded.
    /// </summary>
    private bool KeepCached => HeightKnown && (Window?.Manager.PendingLayoutLevel ?? JsonWindow.LayoutLevel.None) < JsonWindow.LayoutLevel.SearchMatch;

    public void UpdateStructureAndSearchState()
    {
        if (IsBeingDragged || KeepCached || Template is null) return;
        SearchState = IsASearchMatch() ? SearchMatchState.Matched : SearchMatchState.None;
        if (Value is null)
        {
            NestedTrackers = null;
            ChildCount = 0;
        }
        else if (NestedTrackers is null || _childStructureInvalid)
        {
            // The old children are still in NestedTrackers while ReplaceNewTrackersWithOldOnes
            // runs, so the field may only be overwritten after that call.
            var children = GetNestedTrackersFromCurrentValue(true);
            ChildCount = children.Count;
            ReplaceNewTrackersWithOldOnes(children, NestedTrackers);
            NestedTrackers = children;
        }
        RefreshHiddenState();
        _childStructureInvalid = false;
        if (NestedTrackers is null) return;
        foreach (var child in NestedTrackers)
        {
            child.Template?.ApplyExtraExpandRules(child);
            child.UpdateStructureAndSearchState();
            // Tested after the child's own pass, so a match deep in the tree climbs one level per
            // return. A node at None becomes 0 | 2 = ChildMatched and one at Matched becomes 1 | 2
            // = ChildAndSelfMatched; either way the test then fails for later children.
            if (child.SearchState != SearchMatchState.None && (SearchState == SearchMatchState.None || SearchState == SearchMatchState.Matched))
            {
                SearchState |= SearchMatchState.ChildMatched;
                if (child._advanced && child.Hidden && ShowAdvanced == ExpansionState.Collapsed) ShowAdvanced = ExpansionState.TemporarilyExpanded;
            }
        }
    }

    public float CalcDisplayHeight()
    {
        // The height pass reads the SearchState and NestedTrackers that this call brings up to
        // date.
        UpdateStructureAndSearchState();
        return CalcDisplayHeightRecursive();
    }

    public float CalcDisplayHeightRecursive()
    {
        if (IsBeingDragged) return 0f;
        if (KeepCached) return Height;
        if (Template is null) return 0f;
        float height = Template.GetInitialExpandedHeight(this);
        // Repeated here because the structure pass may have raised ShowAdvanced after its own
        // call.
        RefreshHiddenState();
        var window = Window;
        var search = window?.SearchHandler;
        bool filtering = window is { FilterSearchResults: true } && search is { ReadyToSearch: true };
        if (NestedTrackers is not null)
        {
            foreach (var child in NestedTrackers)
            {
                child.Template?.ApplyExtraExpandRules(child);
                // Hidden children are measured too: the call can set child.Hidden through the
                // filter, so Hidden is read only afterwards.
                float childHeight = child.CalcDisplayHeightRecursive();
                // A child that returned early with its kept height did not reach its own filter
                // step, so it is hidden here.
                if (filtering && child.Template is { SearchFiltered: true } && child.SearchState == SearchMatchState.None) child.Hidden = true;
                // Custom children add nothing, since DisplayContent puts them in areas of their
                // own instead of stacking them.
                if (!child.Hidden && !child._custom) height += childHeight;
            }
        }
        // Must run before IsExpanded is read below, so that the unfolded height counts. The setter
        // also clears HeightKnown up to the root, which is why HeightKnown is set only at the end.
        if (window is { ExpandSearchResults: true } && search is { ReadyToSearch: true } && CanBeExpanded
            && (SearchState & SearchMatchState.ChildMatched) != 0 && ExpandedState == ExpansionState.Collapsed)
            ExpandedState = ExpansionState.TemporarilyExpanded;
        if (Template.SearchFiltered && filtering && SearchState == SearchMatchState.None)
        {
            Hidden = true;
            height = 0f;
        }
        UpdateValidationState();
        // The filter condition is repeated so that CollapsedHeight does not replace the 0 of a row
        // that was filtered out.
        if (!IsExpanded && !(Template.SearchFiltered && filtering && SearchState == SearchMatchState.None)) height = Template.CollapsedHeight;
        Height = height;
        HeightKnown = true;
        return height;
    }

    /// <summary>Places this node's row (when in the band [start, stop]) and its children's; false when it takes no part.</summary>
    public bool DisplayContent(DisplayBase? parentRow, Transform contentArea, float start, float stop, List<string> displayPath, float offset = 0f, int nestedLevel = 0)
    {
        if (IsBeingDragged || Hidden) return false;
        var row = DisplayIfVisible(parentRow, contentArea, displayPath, start, stop, offset);
        // A row outside the band still takes its space: true tells the parent to add this node's
        // Height, and the children are not visited.
        if (row is null) return true;
        row.SetupBackgroundStyle(nestedLevel);
        if (row is not DisplayChildHolder holder || NestedTrackers is null) return true;
        // The row's top lies at -GetTopPos in its area; its child area starts GetChildOffset below that.
        float childOffset = Template!.GetChildOffset() - row.GetTopPos();
        // Moves the band into the child area's coordinates. With GetTopPos -100 and a child offset
        // of 20, childOffset is 120 and the band [150, 400] becomes [30, 280].
        float childStart = start - childOffset;
        float childStop = stop - childOffset;
        float margin = Template.DisplayElementMargin;
        if (!IsExpanded)
        {
            foreach (var child in NestedTrackers)
            {
                // All children shown while collapsed get the same offset and the parent's own
                // level; their heights are not stacked.
                if (child.Template is not { PresentWhenCollapsed: true }) continue;
                displayPath.Add(child.LocalId ?? "");
                child.DisplayContent(row, holder.ChildArea, childStart, childStop, displayPath, margin, nestedLevel);
                displayPath.RemoveAt(displayPath.Count - 1);
            }
            return true;
        }
        int childLevel = row.SkipNestedLevelIncrement ? nestedLevel : nestedLevel + 1;
        float sum = 0f;
        foreach (var child in NestedTrackers)
        {
            // One path list is shared by the whole walk, so each Add needs its RemoveAt, or later
            // rows would be compared with InspectorPath under a wrong path.
            displayPath.Add(child.LocalId ?? "");
            if (child._custom)
            {
                float areaOffset = row.GetChildRectOffset(child.LocalId ?? "") - row.GetTopPos();
                child.DisplayContent(row, holder.GetCustomChildArea(child.LocalId ?? ""), start - areaOffset, stop - areaOffset, displayPath, 0f, childLevel);
            }
            else if (child.DisplayContent(row, holder.ChildArea, childStart, childStop, displayPath, sum + margin, childLevel))
            {
                // The margin is added once, not per child: with margin 4 and heights 20 and 30 the
                // children lie at 4 and 24. Hidden or dragged children return false and leave no
                // gap.
                sum += child.Height;
            }
            displayPath.RemoveAt(displayPath.Count - 1);
        }
        return true;
    }

    public DisplayBase? DisplayIfVisible(DisplayBase? parentRow, Transform contentArea, List<string> displayPath, float start, float stop, float position)
    {
        // Rows that only touch the band count as visible: position 100 with Height 20 is shown for
        // a start of 120, but not for 121.
        if (position > stop || position + Height < start) return null;
        var pool = Frame?.GetPoolForTemplate(Template);
        if (pool is null)
        {
            Log.Error("[Inspector] Could not find pool for displaytype " + DisplayType.Name);
            return null;
        }
        var manager = Window!.Manager;
        bool inspectorSelected = Parent is not null && SamePath(displayPath, manager.InspectorPath);
        if (inspectorSelected != IsInspectorSelected)
        {
            IsInspectorSelected = inspectorSelected;
            Log.Info("[Inspector] IsInspectorSelected: " + (inspectorSelected ? "True" : "False") + " for " + displayPath.ToStringList() + " against " + manager.InspectorPath.ToStringList());
        }
        bool fresh = pool.UseInstance(this, out var row, contentArea);
        // A row new to this node needs the full Setup, and so does one whose content was
        // invalidated; otherwise the cheaper QuickUpdate is enough.
        if (fresh || _displayInvalid)
        {
            row.Setup(Frame!, this, DisplayName, TypeInfo.IsNullable, parentRow, fresh);
            _displayInvalid = false;
        }
        else
        {
            row.QuickUpdate();
        }
        // Each row links to the one displayed before it, so the order of the walk sets the order
        // of the chain.
        Frame!.LastSelectable = row.ChainSelectables(Frame.LastSelectable);
        row.SetPosition(0f, -position, 5000f, Height);
        Window.DragHandler?.TestIfDragOverThis(this, row, Window);
        return row;
    }

    private static bool SamePath(List<string> a, List<string> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    public void MarkUsed() => Frame?.GetPoolForTemplate(Template)?.KeepUsing(this);

    public void MarkThisAndParentsUsed()
    {
        for (var node = this; node is not null; node = node.Parent) node.MarkUsed();
    }

    public void InvalidateHeightForThisAndParents()
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            node.HeightKnown = false;
            node.MarkDisplayInvalid();
        }
    }

    // Folding and unfolding change no row's text: the search texts stay (a search unfolds and folds rows every term).
    private void InvalidateHeightForFolding()
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            node.HeightKnown = false;
            node._displayInvalid = true;
        }
    }

    public void InvalidateDisplay() => MarkDisplayInvalid();
}
