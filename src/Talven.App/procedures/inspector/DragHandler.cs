namespace Talven.Procedures.Inspector;

/// <summary>A window's row drag: the node being dragged, if any.</summary>
public class DragHandler
{
    public TypeInstanceTracker? DraggedTracker { get; set; }

    public bool IsDragged(TypeInstanceTracker tracker) => ReferenceEquals(DraggedTracker, tracker);
}
