namespace Talven.Engine.UI;

/// <summary>Receives the pointer entering the object or a child of it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
