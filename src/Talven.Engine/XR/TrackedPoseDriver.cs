using System.Numerics;

namespace Talven.Engine.XR;

/// <summary>
/// Puts its transform (local pose) at a device's pose: right after the devices are read in the input
/// phase, so updates see the new pose, and again just before rendering. An untracked device leaves
/// the transform where it was.
/// </summary>
public sealed class TrackedPoseDriver : Component
{
    public enum TrackingKind { RotationAndPosition, RotationOnly, PositionOnly }

    public enum UpdateKind { UpdateAndBeforeRender, Update, BeforeRender }

    private static readonly List<TrackedPoseDriver> Instances = new();

    static TrackedPoseDriver() => StaticResets.Register("Engine.XR.TrackedPoseDrivers", Instances.Clear);

    public XRNode Node { get; set; } = XRNode.Head;

    public TrackingKind TrackingType { get; set; } = TrackingKind.RotationAndPosition;

    public UpdateKind UpdateType { get; set; } = UpdateKind.UpdateAndBeforeRender;

    protected override void OnEnable() => Instances.Add(this);

    protected override void OnDisable() => Instances.Remove(this);

    protected override void OnBeforeRender()
    {
        if (UpdateType != UpdateKind.Update) Apply();
    }

    internal static void ApplyAll(UpdateKind phase)
    {
        for (int i = 0; i < Instances.Count; i++)
        {
            var d = Instances[i];
            if (d.UpdateType == UpdateKind.BeforeRender) continue;
            d.Apply();
        }
    }

    /// <summary>Reads the device now and moves the transform; false when it is missing or untracked.</summary>
    public bool Apply()
    {
        var device = InputDevices.GetDeviceAtXRNode(Node);
        if (!device.IsValid) return false;
        bool hasPos = device.TryGetFeatureValue(CommonUsages.DevicePosition, out Vector3 p);
        bool hasRot = device.TryGetFeatureValue(CommonUsages.DeviceRotation, out Quaternion r);
        if (TrackingType != TrackingKind.RotationOnly && hasPos) Transform.LocalPosition = p;
        if (TrackingType != TrackingKind.PositionOnly && hasRot) Transform.LocalRotation = r;
        return hasPos || hasRot;
    }
}
