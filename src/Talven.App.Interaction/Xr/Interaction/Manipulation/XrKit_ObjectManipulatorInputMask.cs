/*
 * Blocks input by marking each event it handles as used, which it does the same way in all its
 * handlers. Whether it is enabled follows the activator lock, copied once in Awake and then on
 * each change through OnActivatorChanged.
 */
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>While enabled, every pointer, focus and source event that reaches it is used up, so the manipulator ignores it.</summary>
public class XrKit_ObjectManipulatorInputMask : Component, IToolkitPointerHandler, IToolkitFocusHandler, IToolkitFocusChangedHandler, IToolkitSourceStateHandler
{
    public readonly ObjectBasedLock activator = new();

    protected override void Awake()
    {
        activator.OnActiveStateChanged += OnActivatorChanged;
        // Takes over the lock's present state, since the event reports only later changes.
        Enabled = activator.active;
    }

    protected override void OnDestroy() => activator.OnActiveStateChanged -= OnActivatorChanged;

    /// <summary>
    /// XrKit_Bounds_Override also writes Enabled for model viewers, so the value is that of the
    /// latest write.
    /// </summary>
    private void OnActivatorChanged(bool active) => Enabled = active;

    public void OnPointerDown(ToolkitPointerEventData eventData) => eventData.Use();

    public void OnPointerDragged(ToolkitPointerEventData eventData) => eventData.Use();

    public void OnPointerUp(ToolkitPointerEventData eventData) => eventData.Use();

    public void OnPointerClicked(ToolkitPointerEventData eventData) => eventData.Use();

    public void OnFocusEnter(FocusEventData eventData) => eventData.Use();

    public void OnFocusExit(FocusEventData eventData) => eventData.Use();

    public void OnBeforeFocusChange(FocusEventData eventData) => eventData.Use();

    public void OnFocusChanged(FocusEventData eventData) => eventData.Use();

    public void OnSourceDetected(SourceStateEventData eventData) => eventData.Use();

    public void OnSourceLost(SourceStateEventData eventData) => eventData.Use();
}
