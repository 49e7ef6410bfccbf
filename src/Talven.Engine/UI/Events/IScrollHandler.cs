namespace Talven.Engine.UI;

/// <summary>Receives the scroll wheel over the object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
