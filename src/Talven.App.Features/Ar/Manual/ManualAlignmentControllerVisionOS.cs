/*
 * Feeds the inherited hand locking from pointer events instead of polled controllers.
 * OnPointerDown and OnPointerUp record in _controllerStates whether each hand grabs, and the
 * overridden grip, validity and pose queries read that dictionary, so the inherited
 * CheckForAlignment runs unchanged. Events arrive only between OnEnable and OnDisable, and both
 * clear the dictionary so that no grab is carried over.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Engine.XR;
using Talven.Platform.InputToolkit;

namespace Talven.Ar.Manual;

/// <summary>Manual placement on visionOS: a grab or pinch of either hand's pointer grabs, except on UI.</summary>
public class ManualAlignmentControllerVisionOS : ManualAlignmentControllerVR, IToolkitPointerHandler
{
    /// <summary>One hand's pointer and whether it grabs.</summary>
    public sealed class ControllerState
    {
        public XRNode Node;
        public Pointer? Pointer;
        public bool IsGrabbed;
    }

    private readonly Dictionary<XRNode, ControllerState> _controllerStates = new();

    protected override void OnEnable()
    {
        _controllerStates.Clear();
        ToolkitInputSystem.Instance?.RegisterHandler<IToolkitPointerHandler>(this);
    }

    protected override void OnDisable()
    {
        // With its entry gone, a hand that is still locked counts as invalid, so the next
        // CheckForAlignment ends its grab.
        _controllerStates.Clear();
        ToolkitInputSystem.Instance?.UnregisterHandler<IToolkitPointerHandler>(this);
    }

    public void OnPointerDown(ToolkitPointerEventData eventData) => RegisterController(eventData.Pointer).IsGrabbed = true;

    public void OnPointerUp(ToolkitPointerEventData eventData) => RegisterController(eventData.Pointer).IsGrabbed = false;

    public void OnPointerDragged(ToolkitPointerEventData eventData)
    {
    }

    public void OnPointerClicked(ToolkitPointerEventData eventData)
    {
    }

    private ControllerState RegisterController(Pointer pointer)
    {
        // Whatever is not left counts as right, including a pointer that has no controller.
        var node = pointer.Controller?.ControllerHandedness == Handedness.Left ? XRNode.LeftHand : XRNode.RightHand;
        if (_controllerStates.TryGetValue(node, out var state)) return state;
        state = new ControllerState { Node = node, Pointer = pointer };
        _controllerStates[node] = state;
        return state;
    }

    /// <summary>
    /// There are no devices to look up: the overrides read _controllerStates and leave the
    /// inherited device fields alone.
    /// </summary>
    public override void RefreshControllers()
    {
    }

    public override bool TryGetGrip(XRNode node)
    {
        if (!_controllerStates.TryGetValue(node, out var state)) return false;
        // The target is tested on each call, not just at the press. A pinch that moves onto UI
        // therefore ends the grab, and one that leaves UI while still held starts it again.
        if (state.Pointer?.Result.CurrentPointerTarget is { } target && IsUi(target)) return false;
        return state.IsGrabbed;
    }

    private static bool IsUi(SceneObject target) => target.Transform is RectTransform || target.Layer == Layers.NameToLayer("UI");

    public override bool IsActiveControllerValid() =>
        _activeNode is { } node && _controllerStates.TryGetValue(node, out var state) && state.Pointer is { IsDestroyed: false } pointer && pointer.IsActive;

    public override bool GetControllerPosition(out Vector3 position)
    {
        position = Vector3.Zero;
        if (!IsActiveControllerValid()) return false;
        // The lookup and the null-forgiving marks hold because IsActiveControllerValid has just
        // confirmed the node, its entry and its pointer.
        position = _controllerStates[_activeNode!.Value].Pointer!.Position;
        return true;
    }

    public override bool GetControllerRotation(out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (!IsActiveControllerValid()) return false;
        rotation = _controllerStates[_activeNode!.Value].Pointer!.Rotation;
        return true;
    }

    public override string GetPopupBodyText() => "Adjust content by grabbing or pinching in front of you.";
}
