namespace Talven.Procedures.Inspector;

/// <summary>A window's row drag: the node being dragged, if any, and the drop target under it.</summary>
public class DragHandler
{
    public TypeInstanceTracker? DraggedTracker { get; set; }

    /// <summary>The row the drag is over; each layout pass forgets it and the rows find it again.</summary>
    public TypeInstanceTracker? DropTarget { get; set; }

    public bool IsDragged(TypeInstanceTracker tracker) => ReferenceEquals(DraggedTracker, tracker);

    public void ClearDropTarget() => DropTarget = null;
}
