namespace Talven.Engine.UI;

/// <summary>Receives the submit key while selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(BaseEventData eventData);
}
