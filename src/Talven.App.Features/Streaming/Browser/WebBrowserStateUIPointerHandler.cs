using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Streaming.Browser;

/// <summary>One pointer area of a role panel: reports when the pointer comes onto it; leaving only clears the flag.</summary>
public class WebBrowserStateUIPointerHandler : Component, IPointerEnterHandler, IPointerExitHandler
{
    private bool _isPointedAt;

    public bool IsPointedAt => _isPointedAt;

    public event Action<bool>? IsPointedAtChanged;

    public void OnPointerEnter(PointerEventData eventData)
    {
        _isPointedAt = true;
        IsPointedAtChanged?.Invoke(true);
    }

    // Hover ends through the frame's bounding-box signal or a later enter, not here.
    public void OnPointerExit(PointerEventData eventData) => _isPointedAt = false;

    protected override void OnDisable() => _isPointedAt = false;
}
