using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>Passes the begin, steps and end of a pointer drag on a row's area to whoever listens.</summary>
public class DisplayDragHandle : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public event Action<PointerEventData>? OnBeginDragEvent;
    public event Action<PointerEventData>? OnDragEvent;
    public event Action<PointerEventData>? OnEndDragEvent;

    public void OnBeginDrag(PointerEventData eventData) => OnBeginDragEvent?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => OnDragEvent?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => OnEndDragEvent?.Invoke(eventData);
}
