/*
 * Reports each drag as start, updates and end events, where an update carries the whole offset so
 * far, not the step since the last one.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI;

/// <summary>Turns UI drags on its object into scaled deltas measured from where the drag started.</summary>
public class DragSensor : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField] internal Vector2 _dragSpeed = Vector2.One;
    private Vector2 _basePos;
    private bool _resetDelta = true;

    public event Action? OnDragStart;
    public event Action<Vector2>? OnUpdateDrag;
    public event Action? OnDragEnd;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _basePos = eventData.Position;
        _resetDelta = true;
        OnDragStart?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        // The first move becomes the base, so its delta is zero: with speed 2, moves at x 108 and
        // then 118 report 0 and 20.
        if (_resetDelta)
        {
            _basePos = eventData.Position;
            _resetDelta = false;
        }
        OnUpdateDrag?.Invoke((eventData.Position - _basePos) * _dragSpeed);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _resetDelta = true;
        OnDragEnd?.Invoke();
    }
}
