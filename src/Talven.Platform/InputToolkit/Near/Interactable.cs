using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.InputToolkit;

/// <summary>Something a pointer clicks or a button presses: focus and press state, an optional toggle, a click event.</summary>
public class Interactable : Component, IToolkitPointerHandler, IToolkitFocusHandler
{
    private int _focusCount;

    public bool IsEnabled { get; set; } = true;

    /// <summary>Clicks flip <see cref="IsToggled"/> when on.</summary>
    public bool CanToggle { get; set; }

    public bool IsToggled { get; set; }

    public bool HasFocus => _focusCount > 0;

    public bool HasPress { get; private set; }

    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks it now (a pressable button calls this on release).</summary>
    public void TriggerOnClick()
    {
        if (!IsEnabled) return;
        if (CanToggle) IsToggled = !IsToggled;
        OnClick.Invoke();
    }

    public void OnPointerDown(ToolkitPointerEventData e)
    {
        if (e.Used || !IsEnabled) return;
        HasPress = true;
    }

    public void OnPointerDragged(ToolkitPointerEventData e) { }

    public void OnPointerUp(ToolkitPointerEventData e) => HasPress = false;

    public void OnPointerClicked(ToolkitPointerEventData e)
    {
        if (e.Used || !IsEnabled) return;
        e.Use();
        TriggerOnClick();
    }

    public void OnFocusEnter(FocusEventData e) => _focusCount++;

    public void OnFocusExit(FocusEventData e) => _focusCount = Math.Max(0, _focusCount - 1);
}
