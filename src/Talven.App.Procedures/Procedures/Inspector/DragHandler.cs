namespace Talven.Procedures.Inspector;

/// <summary>
/// The one row drag of an inspector manager, shared by its windows. Rows are hit-tested against the drag point
/// while they are laid out; each window's pass then moves the drop placeholder to the last recipient found and
/// follows the drag with edge scrolling. A drop on a list placeholder becomes one move record.
/// </summary>
public class DragHandler
{
    public TypeInstanceTracker? CurrentlyDragged;
    public DisplayBase? CurrentlyDraggedDisplay;
    private IDragRecipient? _currentlyDraggedOver;
    public IDragPlaceHolder? DragPlaceHolder;
    public float DragOverVerticalHitFactor;
    private JsonWindow? _currentlyOverWindow;

    public IDragRecipient? CurrentlyDraggedOver => _currentlyDraggedOver;

    /// <summary>The window whose edge scrolling follows the drag.</summary>
    public JsonWindow? CurrentlyOverWindow => _currentlyOverWindow;

    public bool IsDragged(TypeInstanceTracker tracker) => ReferenceEquals(CurrentlyDragged, tracker);

    public void SetAsDragged(TypeInstanceTracker tracker, DisplayBase display)
    {
        _currentlyOverWindow?.ClearDragRollState();
        CurrentlyDragged = tracker;
        CurrentlyDraggedDisplay = display;
        tracker.InvalidateHeightForThisAndParents();
    }

    /// <summary>A row being laid out: it (or a drop zone in it) becomes the recipient when the drag point lies on it.</summary>
    public void TestIfDragOverThis(TypeInstanceTracker tracker, DisplayBase display, JsonWindow window)
    {
        if (CurrentlyDragged is not { } dragged || ReferenceEquals(dragged, tracker)) return;
        var point = dragged.DragTestPoint;
        if (!window.WorldPosWithinRect(point) || !display.ContainsWorldSpacePoint(point, out float factor)) return;
        _currentlyDraggedOver = display.TestChildDragTarget(dragged, point) ?? tracker;
        DragOverVerticalHitFactor = factor;
    }

    /// <summary>Once per window layout pass: true while there is a recipient (the window lays its structure out again).</summary>
    public bool UpdateDrag()
    {
        if (_currentlyDraggedOver is not { } recipient || CurrentlyDragged is not { } dragged) return false;
        var point = dragged.DragTestPoint;
        if (!ReferenceEquals(recipient.Window, _currentlyOverWindow))
        {
            _currentlyOverWindow?.ClearDragRollState();
            _currentlyOverWindow = recipient.Window;
            _currentlyOverWindow?.StartDragRollState(point);
        }
        else
        {
            _currentlyOverWindow?.UpdateDragRoll(point);
        }
        if (!ReferenceEquals(recipient, DragPlaceHolder))
        {
            DragPlaceHolder?.RemoveTemporaryDragRecipient();
            DragPlaceHolder = recipient.GetDragPlaceHolder(dragged, DragOverVerticalHitFactor);
        }
        return true;
    }

    /// <summary>Ends the drag of that row; with <paramref name="tryToPerform"/> the drop goes to the last placeholder shown.</summary>
    public void ReleaseDragged(TypeInstanceTracker? tracker, bool tryToPerform)
    {
        if (tracker is null || !ReferenceEquals(tracker, CurrentlyDragged)) return;
        if (tryToPerform && DragPlaceHolder is { } placeHolder) placeHolder.ApplyDrag(tracker);
        ClearDrag();
    }

    public void ClearDrag()
    {
        CurrentlyDragged?.InvalidateHeightForThisAndParents();
        CurrentlyDragged = null;
        var display = CurrentlyDraggedDisplay;
        CurrentlyDraggedDisplay = null;
        display?.CancelDrag();
        DragPlaceHolder?.RemoveTemporaryDragRecipient();
        DragPlaceHolder = null;
        _currentlyDraggedOver = null;
        _currentlyOverWindow?.ClearDragRollState();
        _currentlyOverWindow = null;
    }

    /// <summary>Moves the dragged element to the placeholder's position as one new undo chain; the same position records nothing.</summary>
    public static void ListDrag(TypeInstanceTracker dragged, TypeInstanceTracker placeHolder)
    {
        var fromList = dragged.Parent;
        var toList = placeHolder.Parent;
        int fromIndex = fromList?.NestedTrackers?.IndexOf(dragged) ?? -1;
        int toIndex = toList?.NestedTrackers?.IndexOf(placeHolder) ?? -1;
        if (fromList is not null && ReferenceEquals(fromList, toList))
        {
            // The placeholder is a child row but no element of the list.
            int draggedAt = fromIndex, placeHolderAt = toIndex;
            if (placeHolderAt < draggedAt) fromIndex--;
            if (draggedAt < placeHolderAt) toIndex--;
            if (fromIndex == toIndex) return;
        }
        var record = new MoveActionRecord(dragged, fromList, fromIndex, toList, toIndex, fromList?.Window?.Manager.Editor?.CurrentWindowSetup);
        fromList?.Window?.UndoStack?.RecordAndPerformAction(record, false);
    }
}
