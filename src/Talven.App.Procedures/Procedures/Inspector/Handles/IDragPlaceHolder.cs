namespace Talven.Procedures.Inspector;

/// <summary>The mark of where a dragged row would land: taken away when the drag moves on, applied on a drop.</summary>
public interface IDragPlaceHolder
{
    void RemoveTemporaryDragRecipient();

    void ApplyDrag(TypeInstanceTracker dragged);
}
