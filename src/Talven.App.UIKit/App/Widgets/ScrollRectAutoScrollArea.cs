/*
 * Scrolls by polling: the pointer handlers only set isPointerInside, and Update turns that flag
 * into a small move of the scroll view each frame until the pointer leaves.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.App.Widgets;

/// <summary>Scrolls a list while the pointer rests on this area (an arrow at its top or bottom).</summary>
public class ScrollRectAutoScrollArea : Component, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private ScrollRect? _scrollRect;
    [SerializeField] private bool _scrollUp;
    [SerializeField] private float _scrollSpeed = 0.1f;
    public bool isPointerInside;

    public ScrollRect? ScrollRect { get => _scrollRect; set => _scrollRect = value; }
    public bool ScrollUp { get => _scrollUp; set => _scrollUp = value; }
    public float ScrollSpeed { get => _scrollSpeed; set => _scrollSpeed = value; }

    public void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    protected override void Update()
    {
        if (!isPointerInside || _scrollRect == null) return;
        // The step is a share of the whole scroll range, not a distance: at 0.1 a full pass takes
        // 10 seconds whatever the list's length, and DeltaTime keeps that independent of the frame
        // rate.
        float step = _scrollSpeed * Time.DeltaTime;
        float position = _scrollRect.VerticalNormalizedPosition + (_scrollUp ? step : -step);
        _scrollRect.VerticalNormalizedPosition = Math.Clamp(position, 0f, 1f);
    }
}
