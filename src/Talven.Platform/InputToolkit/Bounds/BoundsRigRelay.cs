using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>On the rig root: hands handle events to the bounds control, so they stop there and never reach the object's manipulator.</summary>
internal sealed class BoundsRigRelay : Component, IToolkitPointerHandler, IToolkitFocusHandler
{
    public BoundsControl? Owner { get; set; }

    public void OnPointerDown(ToolkitPointerEventData e) => Owner?.OnPointerDown(e);

    public void OnPointerDragged(ToolkitPointerEventData e) => Owner?.OnPointerDragged(e);

    public void OnPointerUp(ToolkitPointerEventData e) => Owner?.OnPointerUp(e);

    public void OnPointerClicked(ToolkitPointerEventData e) { }

    public void OnFocusEnter(FocusEventData e) => Owner?.OnFocusEnter(e);

    public void OnFocusExit(FocusEventData e) => Owner?.OnFocusExit(e);
}
