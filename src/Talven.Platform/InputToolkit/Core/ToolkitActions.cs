/*
 * Defines the default profile's actions under distinct ids. Actions compare by id alone, so
 * reusing a number would make two of them the same when presses and releases are matched.
 */
namespace Talven.Platform.InputToolkit;

/// <summary>The input actions of the default profile.</summary>
public static class ToolkitActions
{
    public static readonly InputAction Select = new(1, "Select", AxisType.Digital);
    public static readonly InputAction Menu = new(2, "Menu", AxisType.Digital);
    public static readonly InputAction GripPose = new(3, "Grip Pose", AxisType.SixDof);
    public static readonly InputAction PointerPose = new(4, "Pointer Pose", AxisType.SixDof);
    public static readonly InputAction TeleportDirection = new(5, "Teleport Direction", AxisType.DualAxis);
    public static readonly InputAction Trigger = new(6, "Trigger", AxisType.SingleAxis);
    public static readonly InputAction GripPress = new(7, "Grip Press", AxisType.Digital);
    public static readonly InputAction IndexFingerPose = new(8, "Index Finger Pose", AxisType.SixDof);
    public static readonly InputAction Scroll = new(9, "Scroll", AxisType.DualAxis);

    /// <summary>
    /// Static initialisers run in textual order, so this list must stay below the fields it
    /// gathers; placed above them, it would hold default values.
    /// </summary>
    public static IReadOnlyList<InputAction> All { get; } = new[] { InputAction.None, Select, Menu, GripPose, PointerPose, TeleportDirection, Trigger, GripPress, IndexFingerPose, Scroll };
}
