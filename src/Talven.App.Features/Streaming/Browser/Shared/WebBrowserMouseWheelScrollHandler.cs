using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Streaming.Browser.Shared;

/// <summary>Turns the mouse wheel over a browser window into a scroll amount for its page.</summary>
public class WebBrowserMouseWheelScrollHandler : Component, IPointerEnterHandler, IPointerExitHandler
{
    public enum ScrollDirection { Natural = 0, Inverted = 1 }

    private const string MouseScrollWheelAxis = "Mouse ScrollWheel";

    [SerializeField] internal float _scrollSensitivity = 1f;
    [SerializeField] internal ScrollDirection _scrollDirection = ScrollDirection.Natural;
    private bool _mouseOver;
    private float _delta;

    public bool IsMouseOver => _mouseOver;

    /// <summary>The wheel's amount this frame while the pointer is over the window, else 0.</summary>
    public float Delta => _mouseOver ? _delta * _scrollSensitivity * (_scrollDirection == ScrollDirection.Natural ? -1f : 1f) : 0f;

    protected override void Update() => _delta = Input.GetAxis(MouseScrollWheelAxis);

    public void OnPointerEnter(PointerEventData eventData) => _mouseOver = true;

    public void OnPointerExit(PointerEventData eventData) => _mouseOver = false;

    protected override void OnDisable() => _mouseOver = false;
}
