using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.WebView;

/// <summary>
/// Shows a <see cref="WebView"/> on the UI image of its rect and turns UI pointer presses, drags and the
/// wheel into page input at the matching point of the page. With <see cref="HardwareKeyboard"/> a press on the page also
/// takes the keyboard focus, and the machine's own keyboard types into the page until something else is selected.
/// </summary>
public sealed class WebViewCanvas : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    // Keys that type no character, and the page's names for them.
    private static readonly (KeyCode Key, string Name)[] NamedKeys =
    {
        (KeyCode.Backspace, "Backspace"), (KeyCode.Delete, "Delete"), (KeyCode.Return, "Enter"), (KeyCode.KeypadEnter, "Enter"),
        (KeyCode.Tab, "Tab"), (KeyCode.LeftArrow, "ArrowLeft"), (KeyCode.RightArrow, "ArrowRight"), (KeyCode.UpArrow, "ArrowUp"),
        (KeyCode.DownArrow, "ArrowDown"), (KeyCode.Home, "Home"), (KeyCode.End, "End"),
    };

    private Vector2 _pressPage;
    private Vector2 _lastPage;
    private bool _pressed;
    private bool _dragging;

    public WebView? View { get; set; }

    public WebDragMode DragMode { get; set; } = WebDragMode.DragToScroll;

    /// <summary>How far (in page pixels) a press must move before it counts as a drag rather than a click.</summary>
    public float DragThreshold { get; set; } = 20f;

    /// <summary>Page pixels scrolled per wheel step.</summary>
    public float WheelStep { get; set; } = 100f;

    /// <summary>Whether the machine's keyboard types into the page while the page holds the keyboard focus.</summary>
    public bool HardwareKeyboard
    {
        get => _hardwareKeyboard;
        set
        {
            _hardwareKeyboard = value;
            if (!value) _hasKeyboard = false;
        }
    }

    /// <summary>Whether the page holds the keyboard focus (given by a press on it, taken by any other selection).</summary>
    public bool HasKeyboard => _hasKeyboard;

    private bool _hardwareKeyboard;
    private bool _hasKeyboard;

    /// <summary>Whether presses work the page; when not, a press only says where on the page it fell.</summary>
    public bool PagePresses { get; set; } = true;

    /// <summary>A left press on the page while presses do not work it, with its page point.</summary>
    public event Action<Vector2>? IdlePressed;

    protected override void LateUpdate()
    {
        if (GetComponent<RawImage>() is { } image)
        {
            Texture? texture = View is { IsDisposed: false } v ? v.Texture : null;
            if (!ReferenceEquals(image.Texture, texture)) image.Texture = texture;
        }
        if (_hasKeyboard) ForwardKeys();
    }

    private void ForwardKeys()
    {
        if (View is not { IsDisposed: false } view || EventSystem.Current is not { } events || !ReferenceEquals(events.CurrentSelected, SceneObject))
        {
            _hasKeyboard = false;
            return;
        }
        foreach (char c in Input.InputString)
            if (!char.IsControl(c)) view.SendChar(c);
        foreach (var (key, name) in NamedKeys)
            if (Input.GetKeyDown(key)) view.SendKey(name);
    }

    public void OnSelect(BaseEventData eventData) { }

    public void OnDeselect(BaseEventData eventData) => _hasKeyboard = false;

    /// <summary>The page point under a pointer (page pixels, y down), false when it is off the rect.</summary>
    public bool TryMapToPage(PointerEventData e, out Vector2 page)
    {
        page = default;
        if (View is not { IsDisposed: false } view || SceneObject.GetComponent<RectTransform>() is not { } rt) return false;
        if (!RectTransformUtility.PointerToLocalPointInRectangle(rt, e, out var local)) return false;
        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        float u = (local.X - r.XMin) / r.Width, v = (local.Y - r.YMin) / r.Height;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        page = new Vector2(u * view.Width, (1 - v) * view.Height);
        return true;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !TryMapToPage(e, out var p)) return;
        if (!PagePresses)
        {
            IdlePressed?.Invoke(p);
            return;
        }
        _pressed = true;
        _dragging = false;
        _pressPage = _lastPage = p;
        if (DragMode == WebDragMode.DragWithinPage) View!.PointerDown(p);
        TakeKeyboard(e);
    }

    // The press takes the keyboard from any field of the interface, as a click into a page does.
    private void TakeKeyboard(BaseEventData? e)
    {
        if (!_hardwareKeyboard || EventSystem.Current is not { } events) return;
        events.SetSelected(SceneObject, e);
        _hasKeyboard = true;
    }

    /// <summary>A click at a page point that takes the keyboard, as a press and release there do (a press that came
    /// while presses did not work the page, carried on once they do).</summary>
    public void ClickAndTakeKeyboard(Vector2 page)
    {
        if (View is not { IsDisposed: false } view) return;
        view.Click(page);
        TakeKeyboard(null);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_pressed || !TryMapToPage(e, out var p)) return;
        if (!_dragging && Vector2.Distance(p, _pressPage) < DragThreshold) return;
        _dragging = true;
        switch (DragMode)
        {
            case WebDragMode.DragToScroll:
                var delta = _lastPage - p; // the page follows the pointer, as under a finger
                if (delta != Vector2.Zero) View!.Scroll(p, delta);
                break;
            case WebDragMode.DragWithinPage:
                View!.PointerMove(p);
                break;
        }
        _lastPage = p;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_pressed) return;
        _pressed = false;
        var p = TryMapToPage(e, out var at) ? at : _lastPage;
        if (DragMode == WebDragMode.DragWithinPage) View?.PointerUp(p);
        else if (!_dragging) View?.Click(_pressPage);
        _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!TryMapToPage(e, out var p) || e.ScrollDelta == Vector2.Zero) return;
        // A wheel turned away from the user (positive) scrolls the page up.
        View!.Scroll(p, new Vector2(e.ScrollDelta.X, -e.ScrollDelta.Y) * WheelStep);
    }
}
