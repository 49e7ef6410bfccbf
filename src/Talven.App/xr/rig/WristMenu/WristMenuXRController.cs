/*
 * Keeps one blocked flag for each controller in static state and announces changes through
 * BlockChanged. BlockHandedness and UnblockHandedness both go through Set, which stores the flag
 * before it raises the event, so a handler that asks IsBlocked already sees the new value. The
 * flags do not count, so a single unblock ends any number of earlier blocks.
 */
using Talven.Engine;

namespace Talven.XRCore;

/// <summary>
/// The wrist menus of the two controllers: a hand that holds something has its menu blocked (hidden and not
/// opening) until it lets go.
/// </summary>
public static class WristMenuXRController
{
    private static bool _leftBlocked, _rightBlocked;

    /// <summary>
    /// The registered reset clears both flags directly, so it raises no BlockChanged.
    /// </summary>
    static WristMenuXRController() => StaticResets.Register("XRCore.WristMenuXRController", () => _leftBlocked = _rightBlocked = false);

    public static event Action<BaseXRDeviceManager.XRDeviceType, bool>? BlockChanged;

    public static void BlockHandedness(BaseXRDeviceManager.XRDeviceType controller) => Set(controller, true);

    public static void UnblockHandedness(BaseXRDeviceManager.XRDeviceType controller) => Set(controller, false);

    public static bool IsBlocked(BaseXRDeviceManager.XRDeviceType controller) => controller switch
    {
        BaseXRDeviceManager.XRDeviceType.ControllerLeft => _leftBlocked,
        BaseXRDeviceManager.XRDeviceType.ControllerRight => _rightBlocked,
        _ => false,
    };

    private static void Set(BaseXRDeviceManager.XRDeviceType controller, bool blocked)
    {
        switch (controller)
        {
            case BaseXRDeviceManager.XRDeviceType.ControllerLeft: _leftBlocked = blocked; break;
            case BaseXRDeviceManager.XRDeviceType.ControllerRight: _rightBlocked = blocked; break;
            // Another device type stores nothing and raises no event, which agrees with the false
            // that IsBlocked gives for it.
            default: return;
        }
        BlockChanged?.Invoke(controller, blocked);
    }
}
