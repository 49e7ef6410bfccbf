using Talven.AppState;
using Talven.Engine;

namespace Talven.XRCore;

// The device registry and the controller models of registered devices.
public partial class BaseXRDeviceManager
{
    /// <summary>
    /// Registers the transform under the type. A transform registered under another type moves to this
    /// one; a type holding another transform takes the new one (one transform per type).
    /// </summary>
    protected void SetupDevice(Transform? device, XRDeviceType type)
    {
        if (device is null) return;
        foreach (var (registered, transform) in _activeDevices)
        {
            if (!ReferenceEquals(transform, device)) continue;
            if (registered == type) return;
            _activeDevices.Remove(registered);
            break;
        }
        _activeDevices[type] = device;
    }

    protected void RemoveDevice(XRDeviceType type) => _activeDevices.Remove(type);

    protected void RaiseDeviceAppeared(Transform device, XRDeviceType type) => DeviceAppeared?.Invoke(device, type);

    protected void RaiseDeviceDisappeared(XRDeviceType type) => DeviceDisappeared?.Invoke(type);

    /// <summary>Shows or hides the controller model under a registered device; ignored while quitting.</summary>
    public void SetRendererVisibility(bool visible, XRDeviceType type)
    {
        if (PlatformState.IsQuitting || Application.IsQuitting) return;
        if (GetDevice(type) is not { } device) return;
        Log.Info("[DEVICEMODEL] Trying to set RenderVis for " + type + " for transform " + device.SceneObject.Name);
        device.SceneObject.GetComponentInChildren<BaseControllerModel>()?.SetRendererVisibility(visible);
    }
}
