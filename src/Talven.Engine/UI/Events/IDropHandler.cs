namespace Talven.Engine.UI;

/// <summary>Receives a drag released over the object.</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}
