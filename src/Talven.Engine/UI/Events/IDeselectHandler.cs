namespace Talven.Engine.UI;

/// <summary>Receives losing the selection.</summary>
public interface IDeselectHandler
{
    void OnDeselect(BaseEventData eventData);
}
