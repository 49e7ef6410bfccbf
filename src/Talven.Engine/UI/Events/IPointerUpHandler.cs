namespace Talven.Engine.UI;

/// <summary>Receives the release of a press that went down on the object.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
