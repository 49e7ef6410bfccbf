namespace Talven.Procedures.Inspector;

/// <summary>The mark of where a dragged row would land; it is taken away when the drag moves on or ends.</summary>
public interface IDragPlaceHolder
{
    void RemoveTemporaryDragRecipient();
}
