namespace Talven.Engine.UI;

/// <summary>Receives a navigation key while selected.</summary>
public interface IMoveHandler
{
    void OnMove(AxisEventData eventData);
}
