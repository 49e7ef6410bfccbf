/*
 * Reads a hand device into joint poses and controller mappings on every poll. UpdateController
 * settles tracking first, then refreshes the joints, and picks the grip from the palm joint or,
 * failing that, the device pose. TryGetJoint serves the stored joints to others, such as the joint
 * visualizer, and relies on the tracking state and flags left by the last poll.
 */
using System.Numerics;
using Talven.Engine.XR;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// An articulated hand fed from an engine XR hand device: joint poses, pinching (select) and grabbing
/// (grip press); its grip pose is the palm and its pointer pose a ray from the palm along the hand.
/// </summary>
public class HandController : BaseController
{
    private readonly Pose[] _joints = new Pose[XRDeviceState.HandJointCount];
    /// <summary>
    /// Tells which entries of _joints are current; an entry whose flag is false may still hold an
    /// older pose.
    /// </summary>
    private readonly bool[] _tracked = new bool[XRDeviceState.HandJointCount];

    public HandController(InputDevice device, Handedness handedness) : base(handedness, SupportedControllerType.ArticulatedHand)
    {
        Device = device;
        IsRotationAvailable = true;
    }

    public InputDevice Device { get; }

    public override bool IsHand => true;

    public bool IsPinching { get; private set; }

    public bool IsGrabbing { get; private set; }

    public HandPointerMode PointerMode { get; set; } = HandPointerMode.HandPointer;

    public bool TryGetJoint(TrackedHandJoint joint, out Pose pose)
    {
        int i = (int)joint;
        // Index 0 is refused because the poll never fills it, and a joint is withheld while the
        // hand as a whole is untracked, even if its own flag is set.
        if (i <= 0 || i >= _joints.Length || !_tracked[i] || TrackingState != TrackingState.Tracked)
        {
            pose = Pose.Identity;
            return false;
        }
        pose = _joints[i];
        return true;
    }

    protected override void UpdateController()
    {
        // The single & runs both reads even when the first fails, so p and r are both assigned;
        // the hand counts as tracked only if both succeed.
        bool tracked = Device.TryGetFeatureValue(CommonUsages.DevicePosition, out Vector3 p)
                       & Device.TryGetFeatureValue(CommonUsages.DeviceRotation, out Quaternion r);
        TrackingState = tracked ? TrackingState.Tracked : TrackingState.NotTracked;
        IsPositionAvailable = tracked;
        for (int i = 1; i < _joints.Length; i++)
        {
            _tracked[i] = Device.TryGetHandJoint(i, out var jp, out var jr);
            if (_tracked[i]) _joints[i] = new Pose(jp, jr);
        }
        if (tracked)
        {
            // The palm joint can be missing while the device pose is known; the device pose then
            // stands in for the grip.
            var grip = _tracked[(int)TrackedHandJoint.Palm] ? _joints[(int)TrackedHandJoint.Palm] : new Pose(p, r);
            SetMapping(DeviceInputType.SpatialGrip, grip);
            SetMapping(DeviceInputType.SpatialPointer, new Pose(p, r));
            if (_tracked[(int)TrackedHandJoint.IndexTip]) SetMapping(DeviceInputType.IndexFinger, _joints[(int)TrackedHandJoint.IndexTip]);
        }
        Device.TryGetFeatureValue(CommonUsages.TriggerButton, out bool pinch);
        Device.TryGetFeatureValue(CommonUsages.GripButton, out bool grab);
        // Combined with tracked and written outside the block above, so losing the hand in
        // mid-pinch writes false to Select instead of leaving it held.
        IsPinching = tracked && pinch;
        IsGrabbing = tracked && grab;
        SetMapping(DeviceInputType.Select, IsPinching);
        SetMapping(DeviceInputType.GripPress, IsGrabbing);
    }
}
