using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>Passes a pointer down on a row's area to whoever listens (the row's select handling).</summary>
public class DisplaySelectHandle : Component, IPointerDownHandler
{
    public event Action<PointerEventData>? OnSelectEvent;

    public void OnPointerDown(PointerEventData eventData) => OnSelectEvent?.Invoke(eventData);
}
