namespace Talven.Avatars;

/// <summary>Poses of the avatar's hands.</summary>
public enum HandPose
{
    Idle = 0,
    Point = 1,
    PinchSuggest = 2,
    Pinch = 3,
    GrabSuggest = 4,
    Grab = 5,
    GrabPen = 6,
    GrabEraser = 7,
    GrabLaserPointer = 8,
    GrabTablet = 9,
}
