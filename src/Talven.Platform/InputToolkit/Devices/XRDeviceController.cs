/*
 * Copies the state of an engine XR device into controller mappings at each UpdateController call.
 * Position and rotation together decide the tracking state and whether the poses are written,
 * while buttons, trigger and stick are passed on whether or not the device is tracked.
 */
using System.Numerics;
using Talven.Engine.XR;

namespace Talven.Platform.InputToolkit;

/// <summary>A held controller fed from an engine XR device: grip pose, trigger (select), grip press, stick, menu.</summary>
public class XRDeviceController : BaseController
{
    public XRDeviceController(InputDevice device, Handedness handedness) : base(handedness, SupportedControllerType.GenericController)
    {
        Device = device;
        IsRotationAvailable = true;
    }

    public InputDevice Device { get; }

    protected override void UpdateController()
    {
        // The single & makes both reads run, so p and r are both assigned whatever the first
        // returns. A position without a rotation counts as not tracked.
        bool tracked = Device.TryGetFeatureValue(CommonUsages.DevicePosition, out Vector3 p)
                       & Device.TryGetFeatureValue(CommonUsages.DeviceRotation, out Quaternion r);
        TrackingState = tracked ? TrackingState.Tracked : TrackingState.NotTracked;
        IsPositionAvailable = tracked;
        if (tracked)
        {
            var pose = new Pose(p, r);
            SetMapping(DeviceInputType.SpatialGrip, pose);
            // Grip and pointer share one pose here, so the ray starts at the device position.
            SetMapping(DeviceInputType.SpatialPointer, pose);
        }
        Device.TryGetFeatureValue(CommonUsages.TriggerButton, out bool trigger);
        Device.TryGetFeatureValue(CommonUsages.Trigger, out float triggerValue);
        Device.TryGetFeatureValue(CommonUsages.GripButton, out bool grip);
        Device.TryGetFeatureValue(CommonUsages.MenuButton, out bool menu);
        Device.TryGetFeatureValue(CommonUsages.Primary2DAxis, out Vector2 stick);
        SetMapping(DeviceInputType.Select, trigger);
        SetMapping(DeviceInputType.Trigger, triggerValue);
        SetMapping(DeviceInputType.GripPress, grip);
        SetMapping(DeviceInputType.Menu, menu);
        SetMapping(DeviceInputType.ThumbStick, stick);
    }
}
