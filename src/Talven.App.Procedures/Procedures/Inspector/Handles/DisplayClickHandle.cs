using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>Passes a pointer click on a row's area to whoever listens.</summary>
public class DisplayClickHandle : Component, IPointerClickHandler
{
    public event Action<PointerEventData>? OnClickEvent;

    public void OnPointerClick(PointerEventData eventData) => OnClickEvent?.Invoke(eventData);
}
