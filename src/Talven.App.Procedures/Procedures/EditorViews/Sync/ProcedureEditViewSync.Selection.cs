/*
 * Carries the inspector's selection, hover, double click and focus key into the 3D view. A
 * selection first drops the old manipulation, then finds the handler for the row, moves the
 * procedure and only then lets the handler select, so its later steps run after a wait. Hovering
 * does not move the procedure: it gathers the handler's objects into reused sets and redraws only
 * when they differ from what is outlined. Focusing relies on the manipulation that a selection has
 * set up and falls back to the row's value.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.Gizmos;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

// Inspector selection and hover: a selected record's handler sets up the manipulation once the live procedure is at the
// record's moment; hovered rows outline their scene objects; the focus key frames the selection.
public partial class ProcedureEditViewSync
{
    /// <summary>
    /// Scratch sets, refilled on each hover update to spare new allocations; they compare by
    /// reference, so two equal-looking objects stay distinct.
    /// </summary>
    private readonly HashSet<SceneObject> _focusObjects = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Collider> _focusColliders = new(ReferenceEqualityComparer.Instance);
    private readonly List<TypeInstanceTracker> _hoverChildRows = new();

    /// <summary>
    /// A count and not a flag, because selections are started without waiting and can overlap: two
    /// quick clicks take it to 2, and the preview is settled only when both have ended.
    /// </summary>
    private int _selectionsRunning;

    /// <summary>True while no selection waits for the preview to reach its moment.</summary>
    public bool SelectionSettled => _selectionsRunning == 0;

    public void OnJsonSelectionChanged(TypeInstanceTracker? oldRow, TypeInstanceTracker? newRow) => SelectRow(newRow).Forget("[EditView]", "Following the selection");

    /// <summary>The selection hook's awaited part: returns once the handler has selected.</summary>
    public async Task SelectRow(TypeInstanceTracker? row)
    {
        _selectionsRunning++;
        // The finally block lowers the count even when the move or the handler throws; otherwise
        // SelectionSettled would stay false for good.
        try
        {
            await SelectRowCore(row);
        }
        finally
        {
            _selectionsRunning--;
        }
    }

    private async Task SelectRowCore(TypeInstanceTracker? row)
    {
        if (row is not null)
        {
            // A row whose value can no longer be read, by a false result or an exception, is
            // treated as an empty selection, so the old manipulation is still cleared below.
            try
            {
                if (!row.RefreshValue(true)) row = null;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                row = null;
            }
        }
        Log.Info("[EditView] ProcedureEditViewSync OnJsonSelected " + (row?.ToString() ?? ""));
        // Comes before the early return and the waits, so old handles do not linger while the
        // procedure moves.
        ClearCurrentManipulation();
        if (row is null) return;
        _selectionLocalId = row.LocalId;
        GetRecursiveHandlerForType(row, out var handlerRow, out var handler, out var childRows);
        var type = row.DisplayType;
        // Rows of these types have no moment to go to: the undo chain is skipped and the handler
        // selects at once.
        if (type == typeof(Transform) || type == typeof(HierarchyTransformTarget) || type == typeof(HierarchyColliderTarget))
        {
            if (handlerRow is null) return;
            if (_jsonEditorManager is not null) _jsonEditorManager.HandlerSelection = handlerRow;
            handler!.Select(handlerRow, childRows);
            return;
        }
        var chain = UndoStack?.GetObjectChain(row.GetUndoIdChain(), null, true);
        var target = TypeSyncHandlerBase.GetEditableTime(chain, false);
        // Without a handler the preview still moves to the row's moment, but nothing is set up to
        // manipulate.
        if (handlerRow is null)
        {
            await GoToHandlerTime(target);
            return;
        }
        // The handler may adjust the target, so this must come before the move that uses it.
        if (target is not null) handler!.ModifyTime(target, childRows, false);
        await GoToHandlerTime(target);
        if (_jsonEditorManager is not null) _jsonEditorManager.HandlerSelection = handlerRow;
        handler!.Select(handlerRow, childRows);
        // The row's height is worked out again after Select: the stale heights up to the root are
        // dropped first, then the root is measured, then the layout is requested. The manager is
        // checked again since it may have been destroyed during the wait.
        row.InvalidateHeightForThisAndParents();
        row.Frame?.RootTracker?.CalcDisplayHeight();
        if (_jsonEditorManager is { IsDestroyed: false } manager) manager.RequestLayout(JsonWindow.LayoutLevel.Structure);
    }

    public void OnJsonSelectionRefreshed(TypeInstanceTracker? row)
    {
        // Refreshes the handler's selection in place: the manipulation is not cleared and the
        // procedure does not move.
        if (row is not null && GetRecursiveHandlerForType(row, out var handlerRow, out var handler, out var childRows))
            handler!.RefreshSelect(handlerRow!, childRows);
    }

    /// <summary>Outlines the scene objects and colliders of the hovered row; the same sets as now change nothing.</summary>
    public void OnUpdateFocus(TypeInstanceTracker? lastRow, TypeInstanceTracker? enteredRow)
    {
        TypeInstanceTracker? handlerRow = null;
        List<Component>? components = null;
        if (enteredRow is not null && FindHandlerRow(enteredRow, out handlerRow, out var handler, _hoverChildRows))
            components = handler!.ListFocusObjects(handlerRow!, _hoverChildRows);
        _focusObjects.Clear();
        _focusColliders.Clear();
        if (components is not null)
            foreach (var component in components)
            {
                // A transform stands for its scene object and a collider for itself; other
                // components are passed over.
                if (component is Transform transform) _focusObjects.Add(transform.SceneObject);
                else if (component is Collider collider) _focusColliders.Add(collider);
            }
        // Returns before _lastHighlightFocus changes, so moving between two rows with the same
        // objects keeps the row that drew the outlines.
        if (SameAsHighlighted()) return;
        if (_lastHighlightFocus is not null)
        {
            Highlighting?.ClearAllHighlights();
            Editor?.SetHighlightedColliders(null);
        }
        _lastHighlightFocus = handlerRow;
        if (handlerRow is null) return;
        if (Highlighting is { } highlighting)
            foreach (var sceneObject in _focusObjects) highlighting.AddHighlighterToGo(sceneObject);
        // Hands over a new list, because _focusColliders is cleared and refilled at the next hover
        // update.
        Editor?.SetHighlightedColliders(new List<Collider>(_focusColliders));
    }

    // Compared without copying: hovering inside one row's area runs every frame.
    private bool SameAsHighlighted()
    {
        // Compares counts first, then membership. With A and B outlined and A and C hovered, the
        // counts match but B is missing, so the outlines are redrawn. A missing highlighter or
        // editor counts as zero.
        var highlighted = Highlighting?.Highlighters;
        int highlightedCount = highlighted?.Count ?? 0;
        if (highlightedCount != _focusObjects.Count) return false;
        for (int i = 0; i < highlightedCount; i++)
            if (!_focusObjects.Contains(highlighted![i].SceneObject)) return false;
        var colliders = Editor?.HighlightedColliders;
        int colliderCount = colliders?.Count ?? 0;
        if (colliderCount != _focusColliders.Count) return false;
        for (int i = 0; i < colliderCount; i++)
            if (!_focusColliders.Contains(colliders![i])) return false;
        return true;
    }

    public void OnFocusRequested()
    {
        if (_jsonEditorManager?.CurrentlySelectedItem is { } selected) FocusOn(selected);
        else if (FocusCameraSource() is { } camera) camera.FocusObject = null;
    }

    public void OnDoubleClickTriggered(TypeInstanceTracker? row)
    {
        if (row is not null) FocusOn(row);
    }

    /// <summary>Frames the manipulated object, or else the scene object the row's value names.</summary>
    public void FocusOn(TypeInstanceTracker row)
    {
        if (FocusCameraSource() is not { } camera) return;
        // Lets go of the previous focus first, so the camera is released even when no new object
        // is found.
        camera.FocusObject = null;
        var focus = CurrentManipulatedObject?.Transform ?? FocusTransformOf(row);
        if (focus is not null) camera.Focus(focus.SceneObject);
    }

    private Transform? FocusTransformOf(TypeInstanceTracker row)
    {
        switch (row.Value)
        {
            case string reference:
                // Other strings are plain text, so only the listed reference fields are looked up
                // as scene objects.
                if (row.LocalId is null || !TargetReferencesFieldNames.Contains(row.LocalId)) return null;
                if (ReferenceManager?.GetGameObject(reference) is { } referenced) return referenced.Transform;
                Log.Info("[EditView] No object found with reference: " + reference);
                return null;
            case ContentInstance instance:
                if (ReferenceManager?.GetGameObject(ProcedureIDSet.RemovePrefix(instance.UID), true) is { } content) return content.Transform;
                Log.Info("[EditView] No object found with UID: " + instance.UID);
                return null;
            case HierarchyTransformTarget target: return target.TargetTransform;
            case SceneObject sceneObject: return sceneObject.Transform;
            case Transform transform: return transform;
            default: return null;
        }
    }
}
