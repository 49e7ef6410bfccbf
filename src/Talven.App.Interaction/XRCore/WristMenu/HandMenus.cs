using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.XRCore;

/// <summary>
/// A participant's hand menus as tools and pointers see them: the hands a held tool or object blocks, and whether a
/// hand's menu shows. The root makes one; a block set before the menus' controller exists holds once it comes.
/// </summary>
public sealed class HandMenus
{
    private bool _leftBlocked;
    private bool _rightBlocked;
    private WristMenuXRController? _controller;

    /// <summary>The controller that shows the menus; it names itself as it wakes.</summary>
    public WristMenuXRController? Controller
    {
        get => _controller is { } controller && controller ? controller : null;
        set => _controller = value;
    }

    public void Block(XRDeviceType type) => SetBlocked(type, true);

    public void Unblock(XRDeviceType type) => SetBlocked(type, false);

    public bool IsBlocked(XRDeviceType type) =>
        type == XRDeviceType.ControllerLeft ? _leftBlocked : type == XRDeviceType.ControllerRight && _rightBlocked;

    private void SetBlocked(XRDeviceType type, bool blocked)
    {
        if (type == XRDeviceType.ControllerLeft) _leftBlocked = blocked;
        else if (type == XRDeviceType.ControllerRight) _rightBlocked = blocked;
    }

    /// <summary>Whether the hand's menu shows; any type but the left hand asks about the right menu.</summary>
    public bool IsVisible(XRDeviceType type)
    {
        if (Controller is not { } controller) return false;
        var menu = type == XRDeviceType.ControllerLeft ? controller.LeftWristMenu : controller.RightWristMenu;
        return menu is not null && menu.IsActive;
    }
}
