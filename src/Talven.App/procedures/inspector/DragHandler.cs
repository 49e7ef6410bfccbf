namespace Talven.Procedures.Inspector;

/// <summary>A window's row drag: the node being dragged, if any, and the drop target under it.</summary>
public class DragHandler
{
    public TypeInstanceTracker? DraggedTracker { get; set; }

    /// <summary>The row the drag is over; each layout pass forgets it and the rows find it again.</summary>
    public TypeInstanceTracker? DropTarget { get; set; }

    public bool IsDragged(TypeInstanceTracker tracker) => ReferenceEquals(DraggedTracker, tracker);

    public void ClearDropTarget() => DropTarget = null;

    /// <summary>The row that hangs under the pointer while its node is dragged.</summary>
    public DisplayBase? DraggedRow { get; private set; }

    public void SetAsDragged(TypeInstanceTracker tracker, DisplayBase row) => (DraggedTracker, DraggedRow) = (tracker, row);

    /// <summary>Ends another drag: its row goes back without a move.</summary>
    public void ClearDrag()
    {
        DraggedRow?.CancelDrag();
        (DraggedTracker, DraggedRow, DropTarget) = (null, null, null);
    }

    /// <summary>Lets go of the dragged node; the move onto the drop target is made by the drop rows of the list.</summary>
    public void ReleaseDragged(bool tryToPerform)
    {
        OnReleased?.Invoke(DraggedTracker, tryToPerform ? DropTarget : null);
        (DraggedTracker, DraggedRow, DropTarget) = (null, null, null);
    }

    /// <summary>A drag ended: (dragged node, drop target or null when nothing is to move).</summary>
    public event Action<TypeInstanceTracker?, TypeInstanceTracker?>? OnReleased;
}
