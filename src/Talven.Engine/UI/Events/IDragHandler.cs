namespace Talven.Engine.UI;

/// <summary>Receives every pointer move during a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
