namespace Talven.Engine.UI;

/// <summary>Called every frame while the object is selected (text fields read keys here).</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
