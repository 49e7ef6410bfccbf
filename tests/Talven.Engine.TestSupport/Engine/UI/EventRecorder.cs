using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>Records every pointer and selection event it receives, with the pointer that sent it.</summary>
public sealed class EventRecorder : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    public List<string> Events { get; } = new();
    public PointerEventData? Last { get; private set; }

    private void Add(string name, PointerEventData e)
    {
        Events.Add(name);
        Last = e;
    }

    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin-drag", e);
    public List<System.Numerics.Vector2> DragDeltas { get; } = new();

    public void OnDrag(PointerEventData e)
    {
        Add("drag", e);
        DragDeltas.Add(e.Delta);
    }
    public void OnEndDrag(PointerEventData e) => Add("end-drag", e);
    public void OnScroll(PointerEventData e) => Add("scroll", e);
    public void OnSelect(BaseEventData e) => Events.Add("select");
    public void OnDeselect(BaseEventData e) => Events.Add("deselect");
    public void OnSubmit(BaseEventData e) => Events.Add("submit");
}
