namespace Talven.Engine.UI;

/// <summary>
/// Forwards pointer events on its object to the callbacks of a list of entries, so a panel can react to a click
/// without a widget of its own.
/// </summary>
public class EventTrigger : UIBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventID = EventTriggerType.PointerClick;
        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    private void Execute(EventTriggerType type, BaseEventData data)
    {
        // A callback may edit the list (a menu closing itself), so walk a copy.
        foreach (var entry in Triggers.ToArray())
            if (entry.EventID == type) entry.Callback.Invoke(data);
    }
}
