namespace Talven.Engine.UI;

/// <summary>Receives a press on the object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
