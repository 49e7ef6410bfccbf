/*
 * Labels an interaction mapping with the device input it stands for; the label plays no part in
 * event dispatch, which goes by axis type.
 */
namespace Talven.Platform.InputToolkit;

/// <summary>The physical input an interaction mapping reads.</summary>
public enum DeviceInputType
{
    None = 0,
    Gaze = 1,
    Voice = 2,
    ButtonPress = 3,
    ButtonTouch = 4,
    Trigger = 5,
    TriggerTouch = 6,
    TriggerPress = 7,
    Select = 8,
    ThumbStick = 9,
    ThumbStickPress = 10,
    Touchpad = 11,
    Menu = 12,
    SpatialPointer = 13,
    SpatialGrip = 14,
    GripPress = 15,
    IndexFinger = 16,
    PointerPosition = 17,
}
