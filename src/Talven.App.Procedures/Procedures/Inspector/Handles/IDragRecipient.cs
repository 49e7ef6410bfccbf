namespace Talven.Procedures.Inspector;

/// <summary>Something a dragged row can be dropped on.</summary>
public interface IDragRecipient
{
    /// <summary>Where the payload would land at the drag-over height factor, or null when it cannot.</summary>
    IDragPlaceHolder? GetDragPlaceHolder(TypeInstanceTracker payload, float factor);

    string GetName();

    JsonWindow? Window { get; }
}
