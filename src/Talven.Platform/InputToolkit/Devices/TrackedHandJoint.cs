namespace Talven.Platform.InputToolkit;

/// <summary>Hand joints, wrist and palm first, then each finger from its base to its tip.</summary>
public enum TrackedHandJoint
{
    None = 0,
    Wrist = 1,
    Palm = 2,
    ThumbMetacarpal = 3,
    ThumbProximal = 4,
    ThumbDistal = 5,
    ThumbTip = 6,
    IndexMetacarpal = 7,
    IndexKnuckle = 8,
    IndexMiddle = 9,
    IndexDistal = 10,
    IndexTip = 11,
    MiddleMetacarpal = 12,
    MiddleKnuckle = 13,
    MiddleMiddle = 14,
    MiddleDistal = 15,
    MiddleTip = 16,
    RingMetacarpal = 17,
    RingKnuckle = 18,
    RingMiddle = 19,
    RingDistal = 20,
    RingTip = 21,
    PinkyMetacarpal = 22,
    PinkyKnuckle = 23,
    PinkyMiddle = 24,
    PinkyDistal = 25,
    PinkyTip = 26,
}
