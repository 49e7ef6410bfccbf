using Talven.Engine.UI;

namespace Talven.Content.Viewers.Media;

/// <summary>A slider that reports the start of a press with the value before it and its end with the value after.</summary>
public class MouseEventsSlider : Slider
{
    private bool _interaction;

    public event Action<float>? DragBegin;
    public event Action<float>? DragEnd;

    public override void OnPointerDown(PointerEventData eventData)
    {
        _interaction = true;
        DragBegin?.Invoke(Value);
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        OnEndDrag();
        base.OnPointerUp(eventData);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        OnEndDrag();
        base.OnDeselect(eventData);
    }

    /// <summary>Ends a press once: a deselect after the pointer-up raises nothing.</summary>
    public void OnEndDrag()
    {
        if (_interaction) DragEnd?.Invoke(Value);
        _interaction = false;
    }
}
