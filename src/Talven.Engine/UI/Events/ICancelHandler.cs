namespace Talven.Engine.UI;

/// <summary>Receives the cancel key while selected.</summary>
public interface ICancelHandler
{
    void OnCancel(BaseEventData eventData);
}
