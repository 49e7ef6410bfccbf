using System.Numerics;

namespace Talven.Engine.XR;

/// <summary>The features the engine's devices report.</summary>
public static class CommonUsages
{
    public static readonly InputFeatureUsage<bool> IsTracked = new("IsTracked");
    public static readonly InputFeatureUsage<Vector3> DevicePosition = new("DevicePosition");
    public static readonly InputFeatureUsage<Quaternion> DeviceRotation = new("DeviceRotation");
    public static readonly InputFeatureUsage<bool> TriggerButton = new("TriggerButton");
    public static readonly InputFeatureUsage<bool> GripButton = new("GripButton");
    public static readonly InputFeatureUsage<bool> PrimaryButton = new("PrimaryButton");
    public static readonly InputFeatureUsage<bool> SecondaryButton = new("SecondaryButton");
    public static readonly InputFeatureUsage<bool> MenuButton = new("MenuButton");
    public static readonly InputFeatureUsage<bool> Primary2DAxisClick = new("Primary2DAxisClick");
    public static readonly InputFeatureUsage<float> Trigger = new("Trigger");
    public static readonly InputFeatureUsage<float> Grip = new("Grip");
    public static readonly InputFeatureUsage<Vector2> Primary2DAxis = new("Primary2DAxis");
    public static readonly InputFeatureUsage<bool> UserPresence = new("UserPresence");
}
