using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>Passes the pointer's entering and leaving a row's area to whoever listens.</summary>
public class DisplayHoverHandle : Component, IPointerEnterHandler, IPointerExitHandler
{
    public event Action<PointerEventData>? OnHoverEnterEvent;
    public event Action<PointerEventData>? OnHoverExitEvent;

    public void OnPointerEnter(PointerEventData eventData) => OnHoverEnterEvent?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => OnHoverExitEvent?.Invoke(eventData);
}
