namespace Talven.Engine.XR;

/// <summary>Where a tracked device sits on the user.</summary>
public enum XRNode
{
    LeftEye = 0,
    RightEye = 1,
    CenterEye = 2,
    Head = 3,
    LeftHand = 4,
    RightHand = 5,
    GameController = 6,
    TrackingReference = 7,
    HardwareTracker = 8,
}
