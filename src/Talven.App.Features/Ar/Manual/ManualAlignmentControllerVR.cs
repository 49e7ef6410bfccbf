/*
 * Polls the grips of both controllers and turns them into a grab that belongs to one hand until it
 * ends. CheckForAlignment refreshes the devices, then either checks the hand locked in _activeNode
 * or looks for a new grip and locks to it. GetPose and DoPlacement work from that locked hand, so
 * they do nothing useful while _activeNode is null. The device and pose queries are virtual, so a
 * subclass can change the input source and keep the locking.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.XR;
using Talven.XRCore;

namespace Talven.Ar.Manual;

/// <summary>Manual placement on a headset: the grip of either controller grabs, and the space follows that controller.</summary>
public class ManualAlignmentControllerVR : ManualAlignmentController
{
    protected InputDevice _leftController;
    protected InputDevice _rightController;
    protected XRNode? _activeNode;

    public XRNode? ActiveNode => _activeNode;

    public override void CheckForAlignment()
    {
        RefreshControllers();
        if (_activeNode is { } node)
        {
            if (IsActiveControllerValid() && (TryGetGrip(node) || !WasAlignmentButtonHeld)) return;
            // Released, or the controller went away: the grab ends as a release would.
            WasAlignmentButtonHeld = false;
            _activeNode = null;
            NotCurrentlyAdjusting();
            // Returning here means a grip on the other controller can take over on the next call
            // at the earliest.
            return;
        }
        bool left = TryGetGrip(XRNode.LeftHand);
        bool right = TryGetGrip(XRNode.RightHand);
        // The right hand wins when both grips are down in the same call. During a grab this point
        // is not reached, so the second controller cannot steal it.
        if (right) LockTo(XRNode.RightHand);
        else if (left) LockTo(XRNode.LeftHand);
    }

    private void LockTo(XRNode node)
    {
        // The node and the flag are set before UserIsAdjustingSpace, so a pose asked for from
        // there already comes from the locked hand.
        _activeNode = node;
        WasAlignmentButtonHeld = true;
        UserIsAdjustingSpace();
    }

    public virtual bool IsActiveControllerValid() => _activeNode is { } node && Device(node).IsValid;

    public virtual void RefreshControllers()
    {
        // A device is looked up again only while the stored one is invalid, so a controller that
        // comes back is picked up on a later call.
        if (!_leftController.IsValid) _leftController = InputDevices.GetDeviceAtXRNode(XRNode.LeftHand);
        if (!_rightController.IsValid) _rightController = InputDevices.GetDeviceAtXRNode(XRNode.RightHand);
    }

    public virtual bool TryGetGrip(XRNode node)
    {
        var device = Device(node);
        return device.IsValid && device.TryGetFeatureValue(CommonUsages.GripButton, out bool pressed) && pressed;
    }

    public override bool GetPose(out Vector3 position, out Quaternion rotation)
    {
        // Set first because a failed position skips the rotation call, and the out value must
        // still be assigned.
        rotation = Quaternion.Identity;
        return GetControllerPosition(out position) && GetControllerRotation(out rotation);
    }

    public virtual bool GetControllerRotation(out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (_activeNode is not { } node || !IsActiveControllerValid()) return false;
        return Device(node).TryGetFeatureValue(CommonUsages.DeviceRotation, out rotation);
    }

    public virtual bool GetControllerPosition(out Vector3 position)
    {
        position = Vector3.Zero;
        if (_activeNode is not { } node || BaseXRDeviceManager.ExistingInstance is not XrKitDeviceManager manager) return false;
        var controller = node == XRNode.RightHand ? manager.RightControllerTransform : node == XRNode.LeftHand ? manager.LeftControllerTransform : null;
        if (controller is null || !controller) return false;
        position = controller.Position;
        return true;
    }

    public override void DoPlacement()
    {
        if (_activeNode is not null && IsActiveControllerValid()) base.DoPlacement();
    }

    public override string GetPopupBodyText() => "Adjust content by holding grip button and moving controller.";

    private InputDevice Device(XRNode node) => node == XRNode.LeftHand ? _leftController : _rightController;
}
